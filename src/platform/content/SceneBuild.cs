namespace Engine;

/// <summary>One scene being built, a slice at a time, ready to activate.</summary>
internal sealed class SceneBuild
{
    private readonly ObjectBuilder builder;

    public SceneBuild(World world, SceneSpec spec)
    {
        builder = new ObjectBuilder(world.content, spec.file, template: false);
        builder.QueueSceneObjects(spec.Objects);
    }

    public bool Done => builder.Done;
    public float Fraction => builder.Fraction;
    public void BuildSome(int n) => builder.BuildSome(n);
    public void BuildAll() => builder.BuildSome(int.MaxValue);

    /// <summary>Builds for about <paramref name="ms"/> milliseconds (at least one entry), then stops until the next call.</summary>
    public void BuildFor(double ms)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        do builder.BuildSome(1);
        while (!builder.Done && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < ms);
    }

    /// <summary>The roots, every entry built and every reference resolved: what the switch will bring in.</summary>
    public List<GameObject> Resolved() { BuildAll(); builder.Resolve(); return builder.roots; }
    public List<GameObject> Finish() { BuildAll(); builder.Resolve(); return builder.roots; }
}
