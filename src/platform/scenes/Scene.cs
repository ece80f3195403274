namespace Engine;

public sealed class Scene
{
    public readonly string name;
    public readonly int buildIndex;
    internal readonly List<GameObject> roots = new();
    // membership in constant time: scenes can have hundreds of thousands of roots
    private readonly HashSet<GameObject> rootSet = new(ReferenceEqualityComparer.Instance);
    public bool isLoaded = true;

    internal void AddRoot(GameObject go) { if (rootSet.Add(go)) roots.Add(go); }

    internal void RemoveRoot(GameObject go)
    {
        if (!rootSet.Remove(go)) return;
        // unloading removes from the end, which costs nothing
        if (roots[^1] == go) roots.RemoveAt(roots.Count - 1); else roots.Remove(go);
    }
    public Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }
    public IReadOnlyList<GameObject> rootObjects => roots;
    public override string ToString() => name;
}
