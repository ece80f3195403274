using Engine;

namespace Game;

/// <summary>Names both Q interactions of a scene, so scene events can reach either.</summary>
public class QLogic : Behaviour
{
    public QHold? hold;
    public QSimple? simple;
}
