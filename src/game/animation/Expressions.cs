// placeholder until the face work lands
using Engine;

namespace Game;

/// <summary>The face: the head whose blend shapes it drives, and the expression it plays.</summary>
public class Expressions : Behaviour
{
    public SkinnedMeshRenderer? headRenderer;

    internal string? lastPlayed;

    public void PlayExpression(string name) => lastPlayed = name;
}
