/*
 * Loads small scene, template and data files from temporary content folders and checks the
 * outcome: values set on components, trees built from nested templates, or error text naming file,
 * object and field. WorldWith turns pairs of path and text into a world, and Scene, TallyOn and
 * GaugeOn wrap JSON fragments for it. Loading tests go through scenes.LoadNow, while the tests of
 * long chains and deep nesting use BuildOffThread, which reads a SceneSpec and finishes a
 * SceneBuild on a thread with a small stack. The types around the test class are the components,
 * assets and records that the JSON fills.
 */
using System.Numerics;
using System.Runtime.ExceptionServices;
using Engine;
using TestSupport;

namespace Platform.Tests;

public sealed class Link
{
    public GameObject? to;
    public float weight;
}

/// <summary>A record that holds itself: reading it must not loop.</summary>
public sealed class Chain
{
    public int value;
    public Chain? next;
}

/// <summary>
/// Its constructor throws, so a scene naming this type must fail with a ContentException that
/// carries "boom" along with the file and object, not with the bare InvalidOperationException.
/// </summary>
public sealed class Exploding : Behaviour
{
    public Exploding() => throw new InvalidOperationException("boom");
}

/// <summary>
/// A data asset may not point into a scene, so a target of "B" is refused even though the scene
/// that uses the asset has an object B.
/// </summary>
public sealed class LinkData : DataAsset
{
    public GameObject? target;
}

/// <summary>One field of each whole-number width, and a float.</summary>
public sealed class Tally : Behaviour
{
    /// <summary>
    /// One test sets these fields to both ends of their ranges, and BadContent goes one past an end
    /// for each whole-number width, such as 256 for b and -32769 for s.
    /// </summary>
    public byte b;
    public short s;
    public int i;
    public uint u;
    public long l;
    public float f;
}

/// <summary>
/// Content finds this class as "Renamed Probe" only; the class name itself counts as an unknown
/// type.
/// </summary>
[ContentName("Renamed Probe")]
public sealed class ProbeWithAContentName : Behaviour
{
    public int count;
}

// two classes claiming one content name: the registry must refuse the name, not pick one
[ContentName("Twin")]
public sealed class TwinA : Behaviour { }

public class ContentFormatTests
{
    private static HeadlessWorld WorldWith(params string[] fileAndText)
    {
        var files = new Dictionary<string, string>();
        // Arguments come in pairs, path then text, so an odd count would index past the end. A
        // repeated path keeps its last text.
        for (int i = 0; i < fileAndText.Length; i += 2) files[fileAndText[i]] = fileAndText[i + 1];
        // The name Other is passed on below in any case, so it gets an empty scene here unless the
        // caller brought one.
        files.TryAdd("scenes/Other.json", """{ "objects": [] }""");
        return new HeadlessWorld(contentRoot: HeadlessWorld.TempContent(files, "S", "Other"));
    }

    /// <summary>
    /// With two dollar signs only double braces are holes, so the single braces stay as JSON. The
    /// argument is a comma-separated run of object entries and may be empty.
    /// </summary>
    private static string Scene(string objects) => $$"""{ "version": 1, "objects": [ {{objects}} ] }""";
    private static string TallyOn(string fields) => Scene($$"""{ "name": "A", "components": [ { "type": "Tally", {{fields}} } ] }""");
    /// <summary>
    /// Object B is there for the LinkData row: since the path "B" does exist in the scene, the
    /// refusal can only be about data assets and not about a missing object.
    /// </summary>
    private static string GaugeOn(string fields) => Scene($$"""{ "name": "A", "components": [ { "type": "Gauge", {{fields}} } ] }, { "name": "B" }""");

    /// <summary>
    /// Each row holds the expected start of the message, a label shown when the check fails, and
    /// the files as pairs for WorldWith. The place follows the nesting: a bad value in a data asset
    /// is reported after the scene field that asked for the asset, while a loop of templates is
    /// reported from the template file that closes it, as templates/B.json does for A -&gt; B -&gt;
    /// A.
    /// </summary>
    public static TheoryData<string, string, string[]> BadContent => new()
    {
        { "scenes/S.json: object 'A', field 'Gauge.speed': 1e39 is not a finite float", "float too big", new[] { "scenes/S.json", GaugeOn("\"speed\": 1e39") } },
        { "scenes/S.json: object 'A', field 'position': 1e999 is not a finite float", "vector overflows a double", new[] { "scenes/S.json", Scene("""{ "name": "A", "position": [0, 1e999, 0] }""") } },
        { "scenes/S.json: object 'A', field 'Gauge.tint': 1e39 is not a finite float", "colour", new[] { "scenes/S.json", GaugeOn("\"tint\": [1, 1e39, 0, 1]") } },
        { "scenes/S.json: object 'A', field 'Gauge.points[1]': -1e39 is not a finite float", "vector in a list", new[] { "scenes/S.json", GaugeOn("\"points\": [[0, 0, 0], [0, -1e39, 0]]") } },
        { "scenes/S.json: object 'A', field 'Gauge.mode': 7 is not one of Off (0), Slow (1), Fast (2)", "enum number", new[] { "scenes/S.json", GaugeOn("\"mode\": 7") } },
        { "scenes/S.json: object 'A', field 'Gauge.mode': 'Medium' is not one of Off, Slow, Fast", "enum name", new[] { "scenes/S.json", GaugeOn("\"mode\": \"Medium\"") } },
        { "scenes/S.json: object 'A', field 'Gauge.parts': 8 is not one of", "flags number with an unknown bit", new[] { "scenes/S.json", GaugeOn("\"parts\": 8") } },
        { "scenes/S.json: object 'A', field 'type': unknown type 'Nope'", "unknown type", new[] { "scenes/S.json", Scene("""{ "name": "A", "components": [ { "type": "Nope" } ] }""") } },
        { "scenes/S.json: object 'A/B', field 'Probe.nope'", "unknown field, on a child", new[] { "scenes/S.json", Scene("""{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "Probe", "nope": 1 } ] } ] }""") } },
        { "scenes/S.json: object 'A', field 'other': no object at path 'Missing/Path'", "reference to nothing", new[] { "scenes/S.json", Scene("""{ "name": "A", "components": [ { "type": "Probe", "other": "Missing/Path" } ] }""") } },
        { "scenes/S.json: object 'A', field 'Probe.count': expected a whole number", "text for an int", new[] { "scenes/S.json", Scene("""{ "name": "A", "components": [ { "type": "Probe", "count": "three" } ] }""") } },
        { "scenes/S.json: object 'A', field 'onFire[0]': Probe has no public method Nothing taking no argument", "call to a missing method", new[] { "scenes/S.json", Scene("""{ "name": "A", "components": [ { "type": "Probe", "onFire": [ { "target": "A", "component": "Probe", "method": "Nothing" } ] } ] }""") } },
        { "scenes/S.json: bad JSON", "cut short", new[] { "scenes/S.json", """{ "objects": [ { "name": "A", """ } },
        { "scenes/S.json: object 'A', field 'Tally.b': expected a whole number from 0 to 255, got 256", "past a byte", new[] { "scenes/S.json", TallyOn("\"b\": 256") } },
        { "scenes/S.json: object 'A', field 'Tally.s': expected a whole number from -32768 to 32767, got -32769", "below a short", new[] { "scenes/S.json", TallyOn("\"s\": -32769") } },
        { "scenes/S.json: object 'A', field 'Tally.i': expected a whole number from -2147483648 to 2147483647, got 2147483648", "past an int", new[] { "scenes/S.json", TallyOn("\"i\": 2147483648") } },
        { "scenes/S.json: object 'A', field 'Tally.u': expected a whole number from 0 to 4294967295, got -1", "below a uint", new[] { "scenes/S.json", TallyOn("\"u\": -1") } },
        { "scenes/S.json: object 'A', field 'Tally.l': expected a whole number from -9223372036854775808 to 9223372036854775807, got 9223372036854775808", "past a long", new[] { "scenes/S.json", TallyOn("\"l\": 9223372036854775808") } },
        { "scenes/S.json: object 'A', field 'Probe.count': expected a whole number", "fraction for an int", new[] { "scenes/S.json", Scene("""{ "name": "A", "components": [ { "type": "Probe", "count": 1.5 } ] }""") } },
        { "scenes/S.json: field 'objects[1].name': a name is a string, not 5", "name a number", new[] { "scenes/S.json", Scene("""{ "name": "A" }, { "name": 5 }""") } },
        { "scenes/S.json: object 'A', field 'children[0].name': a name is a string, not null", "child name null", new[] { "scenes/S.json", Scene("""{ "name": "A", "children": [ { "name": null } ] }""") } },
        { "scenes/S.json: field 'objects[0]': an object entry must be a JSON object", "entry not an object", new[] { "scenes/S.json", Scene("5") } },
        { "scenes/S.json: object 'A', field 'layer': layer 47 is outside 0 to 31", "layer past the mask", new[] { "scenes/S.json", Scene("""{ "name": "A", "layer": 47 }""") } },
        { "scenes/S.json: object 'A/B', field 'layer': layer 32 is outside 0 to 31", "layer one past", new[] { "scenes/S.json", Scene("""{ "name": "A", "children": [ { "name": "B", "layer": 32 } ] }""") } },
        { "scenes/S.json: object 'A', field 'layer': layer -1 is outside 0 to 31", "negative layer", new[] { "scenes/S.json", Scene("""{ "name": "A", "layer": -1 }""") } },
        { "scenes/S.json: object 'A', field 'colour': unknown key of an object entry", "unknown key", new[] { "scenes/S.json", Scene("""{ "name": "A", "colour": "#FFFFFF" }""") } },
        { "scenes/S.json: object 'A', field 'Gauge.level': level is from 0 to 1", "setter refuses", new[] { "scenes/S.json", GaugeOn("\"level\": 2") } },
        { "scenes/S.json: object 'A', field 'type': cannot make a Exploding: boom", "constructor throws", new[] { "scenes/S.json", Scene("""{ "name": "A", "components": [ { "type": "Exploding" } ] }""") } },
        { "scenes/S.json: object 'A', field 'onFire[0]': \"target\" is a string", "call target", new[] { "scenes/S.json", Scene("""{ "name": "A", "components": [ { "type": "Probe", "onFire": [ { "target": 3, "method": "Fire" } ] } ] }""") } },
        { "scenes/S.json: object 'A', field 'Gauge.data': data/d.json: field 'main': 1e39 is not a finite float", "data asset value", new[] {
            "scenes/S.json", GaugeOn("\"data\": \"data/d.json\""), "data/d.json", """{ "version": 1, "type": "ProbeData", "main": [1e39, 0, 0, 1] }""" } },
        { "scenes/S.json: object 'A', field 'Gauge.linked': data/l.json: field 'target': a data asset cannot reference scene objects", "data asset reference", new[] {
            "scenes/S.json", GaugeOn("\"linked\": \"data/l.json\""), "data/l.json", """{ "type": "LinkData", "target": "B" }""" } },
        { "scenes/S.json: object 'A', field 'template': materials/m.json: is a data asset (ProbeData), not a template", "template is a data asset", new[] {
            "scenes/S.json", Scene("""{ "name": "A", "template": "materials/m.json" }"""), "materials/m.json", """{ "type": "ProbeData", "title": "m" }""" } },
        { "scenes/S.json: object 'A', field 'template': scenes/Other.json: is a scene file, not a template", "template is a scene", new[] {
            "scenes/S.json", Scene("""{ "name": "A", "template": "scenes/Other.json" }""") } },
        { "scenes/S.json: object 'A', field 'template': asset 'templates/Gone' (Template) not found", "template missing", new[] {
            "scenes/S.json", Scene("""{ "name": "A", "template": "templates/Gone" }""") } },
        { "templates/A.json: object 'A/A', field 'template': templates contain each other: templates/A.json -> templates/A.json", "template holds itself", new[] {
            "scenes/S.json", Scene("""{ "template": "templates/A.json" }"""), "templates/A.json", """{ "name": "A", "children": [ { "template": "templates/A.json" } ] }""" } },
        { "templates/B.json: object 'B/A', field 'template': templates contain each other: templates/A.json -> templates/B.json -> templates/A.json", "through another file", new[] {
            "scenes/S.json", Scene("""{ "template": "templates/A.json" }"""),
            "templates/A.json", """{ "name": "A", "children": [ { "template": "templates/B.json" } ] }""",
            "templates/B.json", """{ "name": "B", "children": [ { "template": "templates/A.json" } ] }""" } },
        { "templates/B.json: object 'A', field 'template': templates contain each other: templates/A.json -> templates/B.json -> templates/A.json", "roots that copy each other", new[] {
            "scenes/S.json", Scene("""{ "template": "templates/A.json" }"""),
            "templates/A.json", """{ "template": "templates/B.json" }""", "templates/B.json", """{ "template": "templates/A.json", "name": "A" }""" } },
        { "scenes/S.json: object 'A', field 'overrides': overrides change a template copy", "overrides without a template", new[] {
            "scenes/S.json", Scene("""{ "name": "A", "overrides": [] }""") } },
        { "scenes/S.json: object 'Row', field 'overrides': no child at path 'Nope'", "override path", new[] {
            "scenes/S.json", Scene("""{ "template": "templates/Row.json", "overrides": [ { "path": "Nope", "type": "Probe", "count": 1 } ] }"""),
            "templates/Row.json", """{ "name": "Row" }""" } },
        { "scenes/S.json: object 'A', field 'type': content name 'Twin' is claimed by 2 classes: Platform.Tests.Other.TwinB (Platform.Tests) and Platform.Tests.TwinA (Platform.Tests)", "ambiguous class", new[] {
            "scenes/S.json", Scene("""{ "name": "A", "components": [ { "type": "Twin" } ] }""") } },
        { "scenes/S.json: object 'A', field 'type': unknown type 'ProbeWithAContentName'", "a renamed class is known by its content name only", new[] {
            "scenes/S.json", Scene("""{ "name": "A", "components": [ { "type": "ProbeWithAContentName" } ] }""") } },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void BadContentIsRefusedNamingFileObjectAndField(string expected, string what, string[] files)
    {
        using var w = WorldWith(files);
        var e = Assert.Throws<ContentException>(() => w.world.scenes.LoadNow("S"));
        // Only the start is compared, so a row can stop before details it does not pin, as "8 is
        // not one of" does. The label tells rows apart in the failure output.
        Assert.True(e.Message.StartsWith(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    /// <summary>
    /// The version is pasted in as raw JSON: "\"1\"" becomes a string and 1.0 a number written
    /// differently from 1, and both are refused.
    /// </summary>
    [Theory]
    [InlineData("scenes/S.json", "2")]
    [InlineData("scenes/S.json", "\"1\"")]
    [InlineData("scenes/S.json", "-1")]
    [InlineData("scenes/S.json", "1.5")]
    [InlineData("scenes/S.json", "1.0")]
    [InlineData("templates/T.json", "2")]
    [InlineData("data/d.json", "\"1\"")]
    public void AnUnknownFormatVersionIsRefusedNamingTheFile(string file, string version)
    {
        // Scene S pulls in the template and, through the Gauge, the data asset, so loading S
        // reaches whichever of the three files is altered.
        var files = new Dictionary<string, string>
        {
            ["scenes/S.json"] = Scene("""{ "template": "templates/T.json" }, { "name": "D", "components": [ { "type": "Gauge", "data": "data/d.json" } ] }"""),
            ["templates/T.json"] = """{ "version": 1, "name": "T" }""",
            ["data/d.json"] = """{ "type": "ProbeData" }""",
        };
        // The untouched files have to load first; otherwise the exception expected below could
        // come from a mistake in them and not from the version.
        using (var ok = new HeadlessWorld(contentRoot: HeadlessWorld.TempContent(files, "S")))
            ok.world.scenes.LoadNow("S"); // version 1 and no version at all both read

        var text = files[file];
        // Puts the tested version in as the first key. Substring(1) cuts the opening brace, and
        // Replace removes a version 1 already there so that the key does not appear twice. For the
        // template and version 2, { "version": 1, "name": "T" } turns into a version 2 followed by
        // the name.
        files[file] = "{ \"version\": " + version + ", " + text.TrimStart().Substring(1).Replace("\"version\": 1, ", "");
        using var w = new HeadlessWorld(contentRoot: HeadlessWorld.TempContent(files, "S"));
        var e = Assert.Throws<ContentException>(() => w.world.scenes.LoadNow("S"));
        // Contains is used because an error in a data asset comes after the scene place that led
        // to it, so the file name need not open the message.
        Assert.Contains($"{file}: field 'version': unknown content format version {version} (this game reads version 1)", e.Message);
    }

    [Theory]
    [InlineData("""{ "scenes": ["S", null] }""", "field 'scenes[1]': expected a scene name, not null")]
    [InlineData("""{ "scenes": ["S", ""] }""", "field 'scenes[1]': expected a scene name, not \"\"")]
    [InlineData("""{ "scenes": [7] }""", "field 'scenes[0]': expected a scene name, not 7")]
    [InlineData("""{ "scenes": ["S", "S"] }""", "field 'scenes[1]': 'S' is listed twice")]
    [InlineData("""{ "scenes": ["../secret"] }""", "field 'scenes[0]': '../secret' is not a file name under scenes/")]
    [InlineData("""{ "scenes": ["S", "Gone"] }""", "field 'scenes[1]': 'Gone' has no scene file scenes/Gone.json")]
    [InlineData("""{ "scenes": "S" }""", "field 'scenes': expected an array")]
    [InlineData("""{ "version": 2, "scenes": ["S"] }""", "field 'version': unknown content format version 2")]
    public void ABadListOfLoadableScenesIsRefusedWholeNamingBuildJson(string buildJson, string expected)
    {
        var files = new Dictionary<string, string> { ["scenes/S.json"] = Scene(""), ["scenes/build.json"] = buildJson };
        using var w = new HeadlessWorld(contentRoot: HeadlessWorld.TempContent(files, "S"));
        // A bad list does not throw from the constructor. The error is logged, and the list is
        // dropped whole: even S, which has a scene file and is a good entry in several rows, is
        // not loadable.
        Assert.Empty(w.world.scenes.BuildScenes);
        Assert.False(w.world.scenes.IsLoadable("S"));
        Assert.Contains(w.Messages(LogLevel.Error), m => m.Contains($"scenes/build.json: {expected}"));
    }

    [Fact]
    public void ValuesOfEveryKindReadThroughTheTable()
    {
        using var w = WorldWith("scenes/S.json", Scene("""
            { "name": "A", "components": [ { "type": "Gauge", "speed": -2.5, "tint": [1, 0.5, 0], "mode": "Fast", "parts": "Dial, Glass",
                "limit": null, "points": [[1, 2, 3], [4, 5, 6]], "link": { "to": "B/C", "weight": 0.5 }, "chain": { "value": 1, "next": { "value": 2 } },
                "level": 0.25 },
              { "type": "Renamed Probe", "count": 4 } ] },
            { "name": "B", "children": [ { "name": "C", "components": [ { "type": "Gauge", "mode": 1, "parts": 3, "limit": 9 } ] } ] }
            """));
        w.world.scenes.LoadNow("S");
        var a = GameObject.Find("A")!.GetComponent<Gauge>()!;
        var c = w.world.Find("B/C", includeInactive: true)!;
        // Three numbers make a colour with alpha 1, "Dial, Glass" joins two flags, and null reads
        // as no value for the nullable limit.
        Assert.Equal((-2.5f, new Color(1, 0.5f, 0, 1), GaugeMode.Fast, GaugeParts.Dial | GaugeParts.Glass, (int?)null), (a.speed, a.tint, a.mode, a.parts, a.limit));
        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6) }, a.points);
        Assert.Same(c, a.link!.to); // a record holding a reference is read once the tree is built
        // The chain goes only as deep as its JSON, value 1 holding value 2. The level passes
        // through a setter that takes 0 to 1, which is why 0.25 is stored here and 2 is refused in
        // BadContent.
        Assert.Equal((0.5f, 1, 2, 0.25f), (a.link.weight, a.chain!.value, a.chain.next!.value, a.level));
        Assert.Equal(4, GameObject.Find("A")!.GetComponent<ProbeWithAContentName>()!.count);
        var g = c.GetComponent<Gauge>()!;
        // C gives its enums as numbers: mode 1 is Slow, and parts 3 is Dial and Needle together.
        Assert.Equal((GaugeMode.Slow, GaugeParts.Dial | GaugeParts.Needle, (int?)9), (g.mode, g.parts, g.limit));
    }

    [Fact]
    public void NumbersReadUpToBothEndsOfTheirTypes()
    {
        // The long ends catch a reader that goes through a double: 9223372036854775807 would round
        // to 9223372036854775808, one past the range. The float ends are the largest finite
        // values, while 1e39 in BadContent is already too big.
        using var w = WorldWith("scenes/S.json", Scene("""
            { "name": "Top", "components": [ { "type": "Tally", "b": 255, "s": 32767, "i": 2147483647, "u": 4294967295,
                "l": 9223372036854775807, "f": 3.4028235e38 } ] },
            { "name": "Bottom", "components": [ { "type": "Tally", "b": 0, "s": -32768, "i": -2147483648, "u": 0,
                "l": -9223372036854775808, "f": -3.4028235e38 } ] }
            """));
        w.world.scenes.LoadNow("S");
        var top = GameObject.Find("Top")!.GetComponent<Tally>()!;
        var bottom = GameObject.Find("Bottom")!.GetComponent<Tally>()!;
        Assert.Equal((byte.MaxValue, short.MaxValue, int.MaxValue, uint.MaxValue, long.MaxValue, float.MaxValue), (top.b, top.s, top.i, top.u, top.l, top.f));
        Assert.Equal((byte.MinValue, short.MinValue, int.MinValue, uint.MinValue, long.MinValue, float.MinValue), (bottom.b, bottom.s, bottom.i, bottom.u, bottom.l, bottom.f));
    }

    [Fact]
    public void TwoClassesWithOneContentNameAreReportedNamingBoth()
    {
        // Single demands exactly one message for the clash, not one for each class that claims the
        // name.
        var error = Assert.Single(TypeRegistry.Validate(), m => m.Contains("'Twin'"));
        Assert.Equal("content name 'Twin' is claimed by 2 classes: Platform.Tests.Other.TwinB (Platform.Tests) and Platform.Tests.TwinA (Platform.Tests); "
            + "give one of them another name with [ContentName]", error);
        // Find does not throw: it returns null and explains itself through the out argument. A
        // clash gives the same text as Validate, and a name that exists under another base type
        // gives a message about that base.
        Assert.Null(TypeRegistry.Find("Twin", typeof(Component), out var found));
        Assert.Equal(error, found);
        Assert.Equal(typeof(ProbeWithAContentName), TypeRegistry.Find("Renamed Probe", typeof(Component), out _));
        Assert.Null(TypeRegistry.Find("Renamed Probe", typeof(DataAsset), out var notData));
        Assert.Equal("'Renamed Probe' is not a DataAsset", notData);
    }

    [Fact]
    public void TemplateCopiesLayerTheirEntriesOutermostLast()
    {
        // Fancy is a copy of Row with more on it; the scene copies Fancy twice and references into the first copy
        using var w = WorldWith(
            "templates/Row.json", """{ "name": "Row", "components": [ { "type": "Probe", "other": "Label", "count": 1, "label": "row" } ], "children": [ { "name": "Label", "components": [ { "type": "Probe", "label": "row" } ] } ] }""",
            "templates/Fancy.json", """{ "template": "templates/Row.json", "name": "Fancy", "components": [ { "type": "Probe", "count": 2 } ], "overrides": [ { "path": "Label", "type": "Probe", "label": "fancy" } ], "children": [ { "name": "Extra" } ] }""",
            "scenes/S.json", Scene("""
                { "template": "templates/Fancy.json", "name": "A", "position": [1, 2, 3], "components": [ { "type": "Probe", "speed": 3 } ], "children": [ { "name": "Mine" } ] },
                { "template": "templates/Fancy.json" },
                { "name": "B", "components": [ { "type": "Probe", "other": "A/Label", "peer": "A/Label", "list": ["A/Extra", "Fancy/Label"] } ] }
                """));
        w.world.scenes.LoadNow("S");
        var roots = w.world.scenes.activeScene.rootObjects;
        // The name follows the outermost layer that sets one: the scene calls the first copy A,
        // while the second keeps Fancy, which had already replaced Row.
        Assert.Equal(new[] { "A", "Fancy", "B" }, roots.Select(r => r.name));
        var a = roots[0];
        var probe = a.GetComponent<Probe>()!;
        // A component entry for a type the template already has changes that component; a second
        // Probe here would mean the layers had been added side by side.
        Assert.Single(a.GetComponents<Probe>());
        // Layers apply from the inside out. Row sets count 1 and label "row", Fancy sets count 2,
        // and the scene sets speed 3. What an outer layer leaves out keeps its inner value, which
        // gives (2, 3, "row").
        Assert.Equal((2, 3f, "row"), (probe.count, probe.speed, probe.label));
        Assert.Equal(new Vector3(1, 2, 3), a.transform.localPosition);
        // Children stand in layer order: Row's Label, Fancy's Extra, then the scene's own Mine.
        Assert.Equal(new[] { "Label", "Extra", "Mine" }, a.transform.Children.Select(t => t.gameObject.name));
        var label = a.transform.Find("Label")!.gameObject;
        // Row's "Label" is looked up inside the copy, so each copy refers to its own child; the
        // second copy is checked for the same below.
        Assert.Same(label, probe.other);
        Assert.Equal("fancy", label.GetComponent<Probe>()!.label);
        var second = roots[1];
        Assert.Same(second.transform.Find("Label")!.gameObject, second.GetComponent<Probe>()!.other);
        var b = roots[2].GetComponent<Probe>()!;
        Assert.Same(label, b.other);
        // One path serves two field types: "A/Label" gives the object itself for other and the
        // Probe on it for peer.
        Assert.Same(label.GetComponent<Probe>(), b.peer);
        // Paths written in the scene start from its roots, so "Fancy/Label" reaches the second
        // copy; the first is known as A by then.
        Assert.Equal(new[] { a.transform.Find("Extra")!.gameObject, second.transform.Find("Label")!.gameObject }, b.list);
    }

    /// <summary>
    /// Runs f on a new thread with a 256 KB stack and returns its result. The exception is carried
    /// over by hand because one that escapes a thread ends the process, and Assert.Throws on the
    /// calling thread would not see it. A stack overflow cannot be caught at all, so recursion that
    /// grows with the content would bring down the whole test run.
    /// </summary>
    private static T OnSmallStack<T>(Func<T> f)
    {
        T? result = default;
        ExceptionDispatchInfo? error = null;
        var t = new Thread(() => { try { result = f(); } catch (Exception e) { error = ExceptionDispatchInfo.Capture(e); } }, 256 * 1024);
        t.Start();
        // Result and error may be read only after Join, which waits for the thread and makes its
        // writes visible here.
        t.Join();
        // Throws the captured exception with its first stack trace kept; the result below is
        // reached only when f finished.
        error?.Throw();
        return result!;
    }

    /// <summary>
    /// Goes around LoadNow so that both halves of the work, reading the spec with its templates and
    /// building the objects, run on the small stack.
    /// </summary>
    private static List<GameObject> BuildOffThread(HeadlessWorld w) => OnSmallStack(() =>
    {
        var spec = SceneSpec.Read(w.world.content.ScenePath("S"), "scenes/S.json");
        return new SceneBuild(w.world, spec).Finish();
    });

    [Fact]
    public void ALongTemplateChainBuildsOnAWorkerThreadWithASmallStack()
    {
        // T0 is a copy of T1, ..., of T4999: each layer sets count, the innermost alone sets the label
        const int n = 5000;
        var files = new List<string> { "scenes/S.json", Scene("""{ "template": "templates/T0.json" }""") };
        // Stops one short of n because T4999 is written separately and copies nothing. The counts
        // fall from 5000 in T0 to 2 in T4998, so the final count tells which layer won.
        for (int k = 0; k < n - 1; k++)
            files.AddRange(new[] { $"templates/T{k}.json", $$"""{ "name": "L{{k}}", "template": "templates/T{{k + 1}}.json", "components": [ { "type": "Probe", "count": {{n - k}} } ] }""" });
        files.AddRange(new[] { $"templates/T{n - 1}.json", """{ "name": "End", "components": [ { "type": "Probe", "label": "end", "count": -1 } ] }""" });
        using var w = WorldWith(files.ToArray());
        var root = Assert.Single(BuildOffThread(w));
        var probe = Assert.Single(root.GetComponents<Probe>());
        // Name and count come from the outermost layer T0. The label "end" is set only in T4999,
        // so it proves that the chain was followed to its last file and merged into one Probe.
        Assert.Equal(("L0", n, "end"), (root.name, probe.count, probe.label));
    }

    [Fact]
    public void NestingDeeperThanTheLimitIsRefusedAndAtTheLimitBuilds()
    {
        // each template holds a copy of the next as its child; the scene's object is level 1
        static string[] Nest(int levels)
        {
            var files = new List<string> { "scenes/S.json", Scene("""{ "template": "templates/T1.json" }""") };
            // Nest(3) writes T1 holding T2 and T2 holding T3, and the line after this loop writes
            // T3 as "Deepest", which makes a tree of three levels. Unlike the copies of copies in
            // the chain test, each file here adds a level.
            for (int k = 1; k < levels; k++) files.AddRange(new[] { $"templates/T{k}.json", $$"""{ "name": "L{{k}}", "children": [ { "template": "templates/T{{k + 1}}.json" } ] }""" });
            files.AddRange(new[] { $"templates/T{levels}.json", """{ "name": "Deepest" }""" });
            return files.ToArray();
        }
        using (var ok = WorldWith(Nest(ObjectBuilder.MaxDepth)))
        {
            var deepest = BuildOffThread(ok)[0];
            int depth = 1;
            // Every level has a single child, so following child 0 visits them all. Counting
            // starts at 1 for the root, to match how the limit is counted.
            while (deepest.transform.childCount > 0) { deepest = deepest.transform.GetChild(0).gameObject; depth++; }
            Assert.Equal(("Deepest", ObjectBuilder.MaxDepth), (deepest.name, depth));
        }
        using var w = WorldWith(Nest(ObjectBuilder.MaxDepth + 1));
        var e = Assert.Throws<ContentException>(() => BuildOffThread(w));
        // The file named is the one whose child goes one level too deep, and the object path
        // starts at that template's own root and not at the scene's.
        Assert.StartsWith($"templates/T{ObjectBuilder.MaxDepth}.json: object 'L{ObjectBuilder.MaxDepth}/Deepest': objects nest deeper than {ObjectBuilder.MaxDepth} levels", e.Message);
    }
}

/// <summary>
/// Written in content as one text: "0.5..2" gives min 0.5 and max 2.
/// </summary>
public struct Span2
{
    public float min, max;
}

/// <summary>
/// TaggedConverter creates this with Activator and sets the fields by name through reflection, so
/// renaming tag or value, or taking away the parameterless constructor, would break reading without
/// a compile error.
/// </summary>
public sealed class Tagged<T>
{
    public string tag = "";
    /// <summary>
    /// For an unconstrained T the question mark does not make a Nullable: in Tagged&lt;int&gt; this
    /// is a plain int that starts at 0.
    /// </summary>
    public T? value;
}

/// <summary>
/// Sets the custom types against the cases that differ: a value alone, the same value in a list, a
/// generic around a number, and a generic around a scene object, which has to wait for the tree.
/// </summary>
public sealed class Ranged : Behaviour
{
    public Span2 range;
    public List<Span2> ranges = new();
    public Tagged<int>? count;
    public Tagged<GameObject>? target;
}
