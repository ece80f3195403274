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
    public List<GameObject> Finish() { BuildAll(); builder.Resolve(); return builder.roots; }
}
