using Engine;

namespace Game;

/// <summary>Holds the image effects a scene wants reachable from the hub; nothing here drives them.</summary>
public class FXManager : Behaviour
{
    public Behaviour? vignette;
    public Behaviour? cVignette;
    public Behaviour? glitch;
}
