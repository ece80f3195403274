/*
 * Exercises content loading end to end: JSON scenes, data assets, resources and templates are
 * written to a temporary folder and read back through a HeadlessWorld. Scenes come in either by
 * LoadNow, whose objects are there when it returns, or by LoadScene and LoadSceneAsync, which need
 * the world to be stepped. The tests then look at live objects through GameObject.Find and at
 * failures through the world's log.
 */
using Engine;
using TestSupport;

namespace Platform.Tests;

public class ContentTests
{
    /// <summary>
    /// Puts sceneJson at scenes/S.json, so a test loads it by the name S.
    /// </summary>
    private static HeadlessWorld WorldWith(string sceneJson, params (string file, string text)[] extra)
    {
        var files = new Dictionary<string, string> { ["scenes/S.json"] = sceneJson };
        foreach (var (f, t) in extra) files[f] = t;
        return new HeadlessWorld(contentRoot: HeadlessWorld.TempContent(files, "S", "Other"));
    }

    /// <summary>
    /// A names B/C before B appears in the file, and B is inactive, so references can only be
    /// resolved once the objects exist and must reach inactive ones.
    /// </summary>
    [Fact]
    public void SceneFileBuildsObjectsFieldsReferencesAndEvents()
    {
        using var w = WorldWith("""
        { "objects": [
          { "name": "A", "position": [1, 2, 3], "components": [
              { "type": "Probe", "count": 3, "speed": 2.5, "label": "hi", "tint": "#FF000080",
                "other": "B/C", "peer": "B/C", "list": ["B", "B/C"],
                "onFire": [ { "target": "B/C", "component": "Probe", "method": "Fire" },
                            { "target": "B/C", "component": "Probe", "method": "Say", "arg": "yo" } ] } ] },
          { "name": "B", "active": false, "children": [ { "name": "C", "components": [ { "type": "Probe" } ] } ] }
        ] }
        """, ("data/d.json", """{ "type": "ProbeData", "title": "T", "main": [0.5, 0.25, 1, 1] }"""));
        w.world.scenes.LoadNow("S");
        var a = GameObject.Find("A")!.GetComponent<Probe>()!;
        var c = w.world.Find("B/C", includeInactive: true)!;
        Assert.Equal((3, 2.5f, "hi"), (a.count, a.speed, a.label));
        // The last pair of #FF000080 is alpha: hex 80 is 128, giving 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), a.tint);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.transform.position);
        Assert.Same(c, a.other);
        Assert.Same(c.GetComponent<Probe>(), a.peer);
        Assert.Equal(new[] { "B", "C" }, a.list.Select(g => g.name));
        // One Invoke runs both listeners: Fire brings fired to 1 and Say stores its arg, yo.
        a.onFire.Invoke();
        Assert.Equal((1, "yo"), (c.GetComponent<Probe>()!.fired, c.GetComponent<Probe>()!.lastArg));
        var d = w.world.content.Load<ProbeData>("data/d");
        Assert.Equal(("T", 0.25f), (d.title, d.main.g));
        // With or without the extension, the path leads to the same cached instance.
        Assert.Same(d, w.world.content.Load<ProbeData>("data/d.json"));
    }

    [Fact]
    public void AFailedSceneLoadLeavesTheCurrentSceneAndLogs()
    {
        var files = new Dictionary<string, string>
        {
            ["scenes/S.json"] = """{ "objects": [ { "name": "Keep" } ] }""",
            ["scenes/Other.json"] = """{ "objects": [ { "name": "X", "components": [ { "type": "Nope" } ] } ] }""",
        };
        using var w = new HeadlessWorld(contentRoot: HeadlessWorld.TempContent(files, "S", "Other"));
        w.world.scenes.LoadNow("S");
        w.world.scenes.LoadScene("Other");
        // The step carries out the requested load; Other fails on its unknown component type, and
        // Keep must survive that.
        w.Step();
        Assert.NotNull(GameObject.Find("Keep"));
        Assert.Contains(w.Messages(LogLevel.Error), m => m.StartsWith("Scene 'Other' was not loaded") && m.Contains("unknown type 'Nope'"));
        w.world.scenes.LoadScene("NotListed");
        // No step comes before this check, so an unlisted name has to be refused within the
        // LoadScene call.
        Assert.Contains(w.Messages(LogLevel.Error), m => m.Contains("'NotListed'"));
    }

    [Fact]
    public void BackgroundLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        // A hundred objects make Other big enough for its build to spread over several frames,
        // which the progress check below relies on.
        var files = new Dictionary<string, string>
        {
            ["scenes/S.json"] = """{ "objects": [ { "name": "First" } ] }""",
            ["scenes/Other.json"] = "{ \"objects\": [" + string.Join(",", Enumerable.Range(0, 100).Select(i => $"{{ \"name\": \"O{i}\" }}")) + "] }",
        };
        using var w = new HeadlessWorld(contentRoot: HeadlessWorld.TempContent(files, "S", "Other"));
        w.world.scenes.LoadNow("S");
        GameObject.DontDestroyOnLoad(new GameObject("Survivor"));
        var loaded = new List<string>();
        w.world.scenes.sceneLoaded += s => loaded.Add(s.name);
        var op = w.world.scenes.LoadSceneAsync("Other")!;
        // Must be off before the first step, or the scene could activate as soon as it is built.
        op.allowSceneActivation = false;
        // Progress is kept after each step, because the values between 0.1 and 0.9 are gone by the
        // time of the checks. The 600-step cap turns a stuck load into a failed assertion instead
        // of an endless loop.
        var seen = new List<float>();
        // the file is read on a worker thread: step until the build is through, then hold a while longer
        for (int i = 0; i < 600 && op.progress < 0.9f; i++) { w.Step(); seen.Add(op.progress); }
        for (int i = 0; i < 20; i++) { w.Step(); seen.Add(op.progress); }
        Assert.Contains(seen, p => p > 0.1f && p < 0.9f); // built over several frames
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.NotNull(GameObject.Find("First"));
        op.allowSceneActivation = true;
        w.Step();
        Assert.True(op.isDone);
        // Activation swaps the scenes in one step: First goes, O99, the last of O0 to O99, is
        // there, and Survivor stays because of DontDestroyOnLoad.
        Assert.Null(GameObject.Find("First"));
        Assert.NotNull(GameObject.Find("O99"));
        Assert.NotNull(GameObject.Find("Survivor"));
        Assert.Equal(new[] { "Other" }, loaded);
    }

    [Fact]
    public void ResourcesLoadOnlyUnderTheResourcesFolder()
    {
        // secret.json really exists, so the null for ../secret comes from the folder rule and not
        // from a missing file.
        var files = new Dictionary<string, string>
        {
            ["scenes/S.json"] = """{ "objects": [] }""",
            ["resources/Themes/A.json"] = """{ "type": "ProbeData", "title": "inside" }""",
            ["secret.json"] = """{ "type": "ProbeData", "title": "outside" }""",
        };
        using var w = new HeadlessWorld(contentRoot: HeadlessWorld.TempContent(files, "S"));
        Assert.Equal("inside", Resources.Load<ProbeData>("Themes/A")!.title);
        Assert.Null(Resources.Load<ProbeData>("../secret"));
        Assert.Null(Resources.Load<ProbeData>("/etc/passwd"));
        Assert.Null(Resources.Load<ProbeData>("Themes/Missing"));
        Assert.Contains(w.Messages(LogLevel.Warning), m => m.Contains("'../secret'"));
    }

    [Fact]
    public void TemplatesCopyUnderAParentWithTheirOwnReferences()
    {
        var files = new Dictionary<string, string>
        {
            ["scenes/S.json"] = """{ "objects": [ { "name": "Holder" } ] }""",
            ["templates/T.json"] = """{ "name": "Row", "components": [ { "type": "Probe", "other": "Label" } ], "children": [ { "name": "Label" } ] }""",
        };
        using var w = new HeadlessWorld(contentRoot: HeadlessWorld.TempContent(files, "S"));
        w.world.scenes.LoadNow("S");
        var t = w.world.content.Load<Template>("templates/T");
        var holder = GameObject.Find("Holder")!;
        var one = t.Instantiate(holder.transform)!;
        var two = t.Instantiate(holder.transform)!;
        Assert.Equal(2, holder.transform.childCount);
        // Label is looked up within the copy, so each Probe points at its own child; a reference
        // shared by the copies would fail for one of them.
        Assert.Same(one.transform.Find("Label")!.gameObject, one.GetComponent<Probe>()!.other);
        Assert.Same(two.transform.Find("Label")!.gameObject, two.GetComponent<Probe>()!.other);
        Assert.True(one.GetComponent<Probe>()!.awoken);
    }
}
