using System.Diagnostics;
using System.Text;
using Engine;

// Times the scene reader on generated content. Not a test: it prints figures.
//   dotnet run -c Release --project tools/content/bench -- [case|all] [size] [--unload]
// Cases: flat (roots), siblings (children of one root, each referencing the one before), chain (template whose root is
// a copy of the next), nested (template whose child is a copy of the next), nested-refs (the same, with components,
// references and poses at every level).
var cases = new Dictionary<string, (int size, Func<int, string> scene, Func<int, IEnumerable<(int k, string text)>>? templates)>
{
    ["flat"] = (200_000, n => Scene(Enumerable.Range(0, n).Select(i => $"{{ \"name\": \"O{i}\", \"position\": [{i}, 0, 0] }}")), null),
    ["siblings"] = (200_000, n => Scene(new[] { "{ \"name\": \"Root\", \"children\": [" + string.Join(",\n", Enumerable.Range(0, n).Select(i =>
        $"{{ \"name\": \"C{i}\", \"components\": [ {{ \"type\": \"BenchProbe\", \"other\": \"Root/C{Math.Max(0, i - 1)}\" }} ] }}")) + "] }" }), null),
    ["chain"] = (3000, _ => Scene(new[] { "{ \"template\": \"templates/T0.json\" }" }),
        n => Enumerable.Range(0, n).Select(k => (k, k + 1 < n ? $"{{ \"name\": \"L{k}\", \"template\": \"templates/T{k + 1}.json\" }}" : "{ \"name\": \"End\" }"))),
    ["nested"] = (1000, _ => Scene(new[] { "{ \"template\": \"templates/T0.json\" }" }),
        n => Enumerable.Range(0, n).Select(k => (k, k + 1 < n ? $"{{ \"name\": \"L{k}\", \"children\": [ {{ \"template\": \"templates/T{k + 1}.json\" }} ] }}" : "{ \"name\": \"End\" }"))),
    ["nested-refs"] = (1000, _ => Scene(new[] { "{ \"template\": \"templates/T0.json\", \"position\": [0, 1, 0] }" }),
        n => Enumerable.Range(0, n).Select(k => (k, k + 1 < n
            ? $"{{ \"name\": \"L{k}\", \"components\": [ {{ \"type\": \"BenchProbe\", \"other\": \".\" }} ], \"children\": [ {{ \"template\": \"templates/T{k + 1}.json\", \"position\": [1, 0, 0], \"components\": [ {{ \"type\": \"BenchProbe\", \"other\": \".\" }} ] }} ] }}"
            : "{ \"name\": \"End\" }"))),
};

var which = args.FirstOrDefault(a => !a.StartsWith("--")) ?? "all";
int? size = args.Skip(1).FirstOrDefault(a => !a.StartsWith("--")) is { } s ? int.Parse(s) : null;
bool unload = args.Contains("--unload");
foreach (var (name, c) in cases)
    if (which == "all" || which == name) Run(name, size ?? c.size, c.scene, c.templates, unload);

static string Scene(IEnumerable<string> objs) => "{ \"objects\": [\n" + string.Join(",\n", objs) + "\n] }";

static void Run(string what, int n, Func<int, string> scene, Func<int, IEnumerable<(int k, string text)>>? templates, bool unload)
{
    var dir = Path.Combine(Path.GetTempPath(), "reader-bench-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(Path.Combine(dir, "scenes"));
    Directory.CreateDirectory(Path.Combine(dir, "templates"));
    File.WriteAllText(Path.Combine(dir, "scenes", "build.json"), "{ \"scenes\": [\"S\", \"Empty\"] }");
    File.WriteAllText(Path.Combine(dir, "scenes", "S.json"), scene(n), Encoding.UTF8);
    File.WriteAllText(Path.Combine(dir, "scenes", "Empty.json"), "{ \"objects\": [] }");
    if (templates is not null) foreach (var (k, text) in templates(n)) File.WriteAllText(Path.Combine(dir, "templates", $"T{k}.json"), text);
    try
    {
        var world = new World(dir, 1);
        var sw = Stopwatch.StartNew();
        string result;
        try { world.scenes.LoadNow("S"); result = "loaded"; }
        catch (ContentException e) { result = "refused: " + (e.Message.Length > 160 ? e.Message[..160] + "..." : e.Message); }
        var load = sw.Elapsed.TotalSeconds;
        sw.Restart();
        world.Step(1f / 60f);
        var frame = sw.Elapsed.TotalSeconds;
        string tail = "";
        if (unload)
        {
            sw.Restart();
            world.scenes.LoadNow("Empty");
            tail = $"  unload {sw.Elapsed.TotalSeconds,7:F2} s";
            world.Dispose();
        }
        // without --unload the world is left to the process exit: tearing down a big scene is not what is timed here
        Console.WriteLine($"{what,-12} n={n,7}  load {load,7:F2} s  first frame {frame,6:F2} s{tail}  {result}");
    }
    finally { Directory.Delete(dir, true); }
}

public sealed class BenchProbe : Behaviour
{
    public GameObject? other;
}
