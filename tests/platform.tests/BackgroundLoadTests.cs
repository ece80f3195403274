/*
 * Checks that a scene loaded in the background ends up the same as one loaded at once, and that a
 * failed load does no harm. Each test writes a small content folder, opens a HeadlessWorld on it
 * and steps frames by hand, so the reading, building and activation of a scene can be watched
 * through its AsyncLoad. One group breaks a file the scene needs, one measures how objects are
 * spread over frames, and one compares walkable fields as text. WallMover is attached by name from
 * the scene JSON of that last group.
 */
using System.Numerics;
using System.Text;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>Moves a wall when it wakes: after the walkable field was read in the background, before it is used.</summary>
public sealed class WallMover : Behaviour
{
    /// <summary>
    /// The wall of NavScene starts at z = 0, so it stands at z = 2 once awake and a field read
    /// earlier no longer fits it.
    /// </summary>
    protected internal override void Awake() => transform.position += new Vector3(0, 0, 2);
}

public class BackgroundLoadTests
{
    /// <summary>
    /// Gives up after 1000 frames, so the operation may come back neither done nor failed; callers
    /// must assert the outcome they expect.
    /// </summary>
    private static AsyncLoad LoadToEnd(HeadlessWorld w, string scene)
    {
        var op = w.world.scenes.LoadSceneAsync(scene)!;
        for (int i = 0; i < 1000 && !op.isDone && !op.failed; i++) w.Step();
        return op;
    }

    private const string WithModel = """{ "objects": [ { "name": "Figure", "components": [ { "type": "ModelInstance", "model": "models/Bad.glb" } ] } ] }""";
    private const string WithCopy = """{ "objects": [ { "name": "Copy", "template": "templates/T.json" } ] }""";

    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        // the scene, the file it reads that is broken (its text): the error names that file
        { WithModel, "models/Bad.glb", "glTF but not really" },
        { WithCopy, "templates/T.json", "{ \"name\": " },
        { WithCopy, "scenes/Other.json", "{ \"objects\": [ { \"name\": " },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void AFailingBackgroundReadNamesTheFileAndLeavesTheCurrentScene(string scene, string file, string text)
    {
        var files = new Dictionary<string, string>
        {
            ["scenes/S.json"] = """{ "objects": [ { "name": "Keep" } ] }""",
            ["scenes/Good.json"] = """{ "objects": [ { "name": "Fine" } ] }""",
            ["scenes/Other.json"] = scene,
            ["templates/T.json"] = """{ "name": "T" }""",
        };
        // Adds the broken model, or replaces the good template or scene. In the third case this
        // overwrites the scene text put in above, so Other.json itself is cut short.
        files[file] = text;
        string named = file;
        using var w = new HeadlessWorld(contentRoot: HeadlessWorld.TempContent(files, "S", "Good", "Other"));
        w.world.scenes.LoadNow("S");

        var op = LoadToEnd(w, "Other");
        Assert.True(op.failed, "a broken file was loaded");
        Assert.Contains(named, op.error);
        Assert.Contains(w.Messages(LogLevel.Error), m => m.StartsWith("Scene 'Other' was not loaded") && m.Contains(named));
        Assert.Equal("S", w.world.scenes.activeScene.name);
        using (w.world.Enter()) Assert.NotNull(GameObject.Find("Keep"));

        // and the next load goes through
        Assert.True(LoadToEnd(w, "Good").isDone);
        using (w.world.Enter()) Assert.NotNull(GameObject.Find("Fine"));
    }

    /// <summary>
    /// With 0 ms a frame still builds one object, the least it may do; with 10 seconds the first
    /// timed frame builds all that remain.
    /// </summary>
    [Theory]
    [InlineData(0.0, false)]
    [InlineData(10_000.0, true)]
    public void ObjectsAreBuiltInTimeSlicesThatFinish(double msPerFrame, bool oneFrame)
    {
        var files = new Dictionary<string, string>
        {
            ["scenes/S.json"] = """{ "objects": [] }""",
            ["scenes/Big.json"] = "{ \"objects\": [" + string.Join(",", Enumerable.Range(0, 200).Select(i => $"{{ \"name\": \"O{i}\" }}")) + "] }",
        };
        using var w = new HeadlessWorld(contentRoot: HeadlessWorld.TempContent(files, "S", "Big"));
        w.world.scenes.LoadNow("S");
        var op = w.world.scenes.LoadSceneAsync("Big")!;
        // Holds the finished load at progress 0.9, which gives the loop below a fixed end to wait
        // for.
        op.allowSceneActivation = false;
        while (op.progress < 0.1f) w.Step(); // the file is read (frames wait for it), the first slice built by count
        float after = op.progress;
        // from here on, frames do not wait: slices are cut by time, at least one object each
        w.world.scenes.waitForReads = false;
        w.world.scenes.buildMsPerFrame = msPerFrame;
        int frames = 0;
        var seen = new List<float>();
        while (op.progress < 0.9f && frames < 1000) { w.Step(); frames++; seen.Add(op.progress); }
        Assert.Equal(0.9f, op.progress);
        if (oneFrame) Assert.Equal(1, frames);
        else
        {
            // one object a frame: the 200 less those of the first slice
            Assert.Equal(200 - w.world.scenes.objectsPerFrame, frames);
            // Pairs each progress value with the next: it must rise every frame until it rests at
            // 0.9.
            Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second > p.First || p.Second == 0.9f), "a slice built nothing");
        }
        // Proves that the first slice left objects over; otherwise the frame counts above would
        // say nothing about time slices.
        Assert.True(after < 0.9f);
        op.allowSceneActivation = true;
        w.Step();
        Assert.True(op.isDone);
        using (w.world.Enter()) Assert.NotNull(GameObject.Find("O199"));
    }

    /// <summary>
    /// The wall is 8 wide on a floor 10 wide, which leaves a way round at both ends. In this raw
    /// string only doubled braces interpolate; single ones are JSON.
    /// </summary>
    private static string NavScene(bool moveWall) => $$"""
    { "objects": [
      { "name": "Navigation", "components": [ { "type": "NavMeshSurface" } ] },
      { "name": "Floor", "position": [0, -0.05, 0], "components": [ { "type": "BoxCollider", "size": [10, 0.1, 10] } ] },
      { "name": "Wall", "position": [0, 1, 0], "components": [ { "type": "BoxCollider", "size": [8, 2, 0.4] }{{(moveWall ? ", { \"type\": \"WallMover\" }" : "")}} ] }
    ] }
    """;

    /// <summary>
    /// Turns the field into text that two worlds can be compared by: 21 by 21 sample points, then a
    /// path from z = -3 to z = 4, which has to get past the wall at z = 0 or z = 2.
    /// </summary>
    private static string Field(World world)
    {
        using var scope = world.Enter();
        var sb = new StringBuilder();
        var filter = new NavMeshQueryFilter(0, NavMesh.AllAreas);
        for (float x = -5; x <= 5; x += 0.5f)
            for (float z = -5; z <= 5; z += 0.5f)
                sb.Append(NavMesh.SamplePosition(new Vector3(x, 0, z), out var hit, 0.2f, filter) ? $"{hit.position:F3} " : "- ");
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(0, 0, -3), new Vector3(0, 0, 4), filter, path);
        sb.Append($"{path.status} {string.Join(" ", path.corners.Take(path.cornerCount).Select(c => c.ToString("F3")))}");
        return sb.ToString();
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)] // the wall moved after it was read: the field is built again from where it stands
    public void TheWalkableFieldBuiltInTheBackgroundIsTheOneBuiltAtOnce(bool moveWall, int fromBackground)
    {
        var files = new Dictionary<string, string> { ["scenes/S.json"] = """{ "objects": [] }""", ["scenes/Nav.json"] = NavScene(moveWall) };
        var content = HeadlessWorld.TempContent(files, "S", "Nav");
        using var now = new HeadlessWorld(contentRoot: content);
        now.world.scenes.LoadNow("Nav");
        using var bg = new HeadlessWorld(contentRoot: content);
        bg.world.scenes.LoadNow("S");
        Assert.True(LoadToEnd(bg, "Nav").isDone);

        // Equal fields alone would not show which way the field was made, so the count is checked
        // too.
        Assert.Equal(fromBackground, NavMeshSystem.Of(bg.world).fieldsFromBackground);
        Assert.Equal(Field(now.world), Field(bg.world));
        // Two empty fields would also be equal; a complete path rules that out.
        Assert.Contains("PathComplete", Field(bg.world));
    }
}
