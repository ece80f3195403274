using Engine;

namespace Game;

/// <summary>Leaves the named bones' part of the player's own figure undrawn (the head, by default), so the first-person
/// camera that sits in the head sees the world instead of the inside of the head, and looking down shows the chest and
/// legs from outside; arms and hands stay and show when they reach.</summary>
public class FirstPersonBody : Behaviour
{
    public List<string> hiddenBones = new() { "Head" };

    protected override void Start()
    {
        var found = new List<Transform>();
        foreach (var name in hiddenBones)
        {
            var bone = transform.FindDescendant(name);
            if (bone is null) { Log.Warning($"[FirstPersonBody] No bone '{name}' below {gameObject.name}.", this); continue; }
            found.Add(bone);
        }
        foreach (var skin in GetComponentsInChildren<SkinnedMeshRenderer>(true)) skin.HideBones(found);
    }
}
