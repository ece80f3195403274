using System.Numerics;
using Engine;

namespace Game;

/// <summary>Shrinks the named bones of the player's own figure to nothing, so the first-person camera that sits in the
/// head sees the world instead of the inside of the head; arms and hands stay and show when they reach.</summary>
public class FirstPersonBody : Behaviour
{
    public List<string> hiddenBones = new() { "Head" };

    // not zero: a zero scale would leave the skinned normals undefined
    private static readonly Vector3 Hidden = new(1e-4f);

    protected override void Start()
    {
        foreach (var name in hiddenBones)
        {
            var bone = transform.FindDescendant(name);
            if (bone is null) { Log.Warning($"[FirstPersonBody] No bone '{name}' below {gameObject.name}.", this); continue; }
            bone.localScale = Hidden;
        }
    }
}
