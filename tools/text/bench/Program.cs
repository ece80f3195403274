using System.Diagnostics;
using Engine;

// Times distance-field glyphs: drawing glyphs into atlases, and a warm text's draw data. Not a test: it prints figures.
//   dotnet run -c Release --project tools/text/bench -- [glyphs] [font path under content/]
int count = args.Length > 0 ? int.Parse(args[0]) : 500;
var root = ContentStore.Locate() ?? throw new InvalidOperationException("content folder not found");
var font = Font.FromFile(Path.Combine(root, args.Length > 1 ? args[1] : Font.DefaultPath));
var asset = DistanceFieldFontAsset.CreateDynamic(font);

// every glyph id from 1 on, as a text in an unknown script would ask for them
var sw = Stopwatch.StartNew();
int drawn = 0;
for (int id = 1; id <= count; id++) if (asset.TryGetGlyph(font, (ushort)id, false, false, out _)) drawn++;
sw.Stop();
var pages = asset.AtlasesOf(font);
Console.WriteLine($"atlas: {drawn} glyphs of {font.name} in {sw.Elapsed.TotalMilliseconds:F0} ms, {sw.Elapsed.TotalMilliseconds / Math.Max(1, drawn):F2} ms a glyph, " +
    $"{pages.Count} atlas(es) of {asset.atlasWidth}x{asset.atlasHeight}");

sw.Restart();
for (int id = 1; id <= count; id++) asset.TryGetGlyph(font, (ushort)id, false, false, out _);
Console.WriteLine($"atlas: {count} look-ups of drawn glyphs in {sw.Elapsed.TotalMilliseconds * 1000 / count:F2} us each");

// a warm text on a canvas: what one frame's draw data costs
var canvas = new GameObject("Canvas").AddComponent<Canvas>();
var go = new GameObject("Label");
go.transform.SetParent(canvas.transform, false);
var text = go.AddComponent<DistanceFieldText>();
text.rectTransform.sizeDelta = new System.Numerics.Vector2(1200, 200);
text.text = "The quick brown fox jumps over the lazy dog";
text.font = asset; text.fontSize = 60;
text.enableVertexGradient = true; text.colorGradientPreset = new ColorGradientPreset();
text.fontMaterial = new DistanceFieldMaterial { outlineWidth = 0.3f };
var item = new UIDrawItem { graphic = text, canvas = canvas };
item.localRect = text.rectTransform.rect; item.toScreen = System.Numerics.Matrix3x2.Identity; item.color = Color.white;
var mesh = new UIMesh();
for (int i = 0; i < 100; i++) item.Populate(mesh, null);
const int frames = 10_000;
long before = GC.GetAllocatedBytesForCurrentThread();
sw.Restart();
for (int i = 0; i < frames; i++) item.Populate(mesh, null);
sw.Stop();
long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
Console.WriteLine($"text: {text.quadCount} quads, {sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} us a frame, allocated: {bytes / frames} B/frame");
