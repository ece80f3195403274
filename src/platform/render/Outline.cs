namespace Engine;

/// <summary>An outline around renderers: drawn as their mesh pushed out along its normals by <see cref="width"/> (world
/// units), back faces only, unlit in <see cref="color"/>, so the object itself covers its middle. An alpha below 1 fades
/// it (drawn with the transparent surfaces). Switch it with <c>enabled</c>.</summary>
public sealed class Outline : Behaviour
{
    public Color color = new(1f, 0.85f, 0.2f, 1f);
    /// <summary>The renderers outlined; empty takes the mesh renderers of this object and its children, as they are when enabled.</summary>
    public List<MeshRenderer> renderers = new();
    public float width = 0.02f;

    private readonly List<MeshRenderer> own = new();

    /// <summary>What is drawn: the listed renderers, else the object's own.</summary>
    public List<MeshRenderer> targets => renderers.Count > 0 ? renderers : own;

    protected internal override void OnEnable()
    {
        own.Clear();
        if (renderers.Count == 0) own.AddRange(GetComponentsInChildren<MeshRenderer>());
        Outlines.Of(world!).Add(this);
    }

    protected internal override void OnDisable() { if (world is { } w) Outlines.Of(w).Remove(this); }
}

/// <summary>The enabled outlines of one world, for the renderer.</summary>
public sealed class Outlines : WorldSystem
{
    internal readonly List<Outline> list = new();
    public IReadOnlyList<Outline> Enabled => list;

    public static Outlines Of(World world) => world.GetSystem<Outlines>() ?? world.AddSystem(new Outlines());

    internal void Add(Outline o) { if (!list.Contains(o)) list.Add(o); }
    internal void Remove(Outline o) => list.Remove(o);
}
