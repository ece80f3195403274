
namespace Engine;

/// <summary>The debug shape sets of one world.</summary>
public sealed class DebugShapes : WorldSystem
{
    private readonly List<DebugShapeSet> sets = new();
    public IReadOnlyList<DebugShapeSet> Sets => sets;

    public static DebugShapes Of(World world) => world.GetSystem<DebugShapes>()!;

    /// <summary>The set of that name, made empty the first time.</summary>
    public DebugShapeSet Get(string name)
    {
        foreach (var s in sets) if (s.name == name) return s;
        var set = new DebugShapeSet(name);
        sets.Add(set);
        return set;
    }
}
