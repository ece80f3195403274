/*
 * Checks how anchors, pivots, canvases and parents determine a RectTransform's box, and that
 * cached boxes follow changes made above them. The main theory builds the same tree in two worlds:
 * in one the change comes before the first read, in the other after the boxes were read and
 * cached, and both must give the same numbers. Layout is computed on reading, so no test here
 * calls Step. The remaining tests cover boxes set from scene files and the arithmetic of stretched
 * anchors.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>Cached UI layout: a box read, then changed, lays out as one built with the change from the start.</summary>
public class UILayoutTests
{
    private sealed class Tree
    {
        public GameObject holder = null!, plain = null!;
        public Canvas canvas = null!;
        public RectTransform panel = null!, box = null!, leaf = null!, underPlain = null!;

        /// <summary>
        /// Samples the far ends of both branches and the box between them, so a stale cache at any
        /// level above shows up in at least one value. Calling it is also what makes the layout run
        /// and be cached.
        /// </summary>
        public Vector2[] Read() => leaf.ScreenCorners().Concat(underPlain.ScreenCorners()).Concat(new[] { box.PivotInParent(), box.rect.size }).ToArray();
    }

    /// <summary>
    /// Sets the parent first, then the layout values. Where the anchors are apart, size is added to
    /// the span between them, so a negative size is a margin.
    /// </summary>
    private static RectTransform Box(string name, Transform parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, rect: true).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.pivot = pivot; rt.anchoredPosition = pos; rt.sizeDelta = size;
        return rt;
    }

    // holder (a plain box) > canvas > panel (stretched) > box > leaf, and box > plain (no rect) > underPlain
    private static Tree Build()
    {
        var t = new Tree();
        t.holder = new GameObject("Holder", rect: true);
        t.canvas = new GameObject("Canvas").AddComponent<Canvas>();
        t.canvas.transform.SetParent(t.holder.transform, false);
        var crt = (RectTransform)t.canvas.transform;
        // A size and pivot unlike those of the 1280 x 800 window keep the canvas's own box
        // distinguishable from one taken from the screen.
        crt.sizeDelta = new Vector2(400, 300); crt.pivot = new Vector2(0.25f, 0.5f);
        t.panel = Box("Panel", t.canvas.transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-100, -60));
        t.box = Box("Box", t.panel, new(0.25f, 0.75f), new(0.25f, 0.75f), new(0, 1), new(10, -20), new(200, 50));
        t.leaf = Box("Leaf", t.box, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-10, -10));
        // Made without a rect on purpose: the box below it has to find its layout through a parent
        // that has none.
        t.plain = new GameObject("Plain");
        t.plain.transform.SetParent(t.box, false);
        t.underPlain = Box("Under Plain", t.plain.transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(3, 4), new(40, 30));
        return t;
    }

    /// <summary>
    /// Each name must have a case in Apply, which throws on a name it does not know.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "panel size", "box anchors", "box pivot", "box position", "panel scale", "panel rotation", "box moved to the canvas",
        "reference resolution", "match", "world space", "screen size", "canvas above added", "canvas removed", "plain parent becomes a box",
    };

    /// <summary>
    /// Makes exactly one change and does not read the layout, so that the caller decides whether
    /// anything was cached beforehand.
    /// </summary>
    private static void Apply(string change, Tree t, World w)
    {
        switch (change)
        {
            case "panel size": t.panel.sizeDelta = new Vector2(-300, -20); break;
            case "box anchors": t.box.anchorMin = new Vector2(0, 0.1f); t.box.anchorMax = new Vector2(1, 0.5f); break;
            case "box pivot": t.box.pivot = new Vector2(1, 0); break;
            case "box position": t.box.anchoredPosition = new Vector2(-40, 70); break;
            case "panel scale": t.panel.localScale = new Vector3(0.5f, 2f, 1f); break;
            case "panel rotation": t.panel.localEulerAngles = new Vector3(0, 0, 30); break;
            case "box moved to the canvas": t.box.SetParent(t.canvas.transform, false); break;
            case "reference resolution": t.canvas.referenceResolution = new Vector2(1280, 720); break;
            case "match": t.canvas.matchWidthOrHeight = 1f; break;
            case "world space": t.canvas.renderMode = RenderMode.WorldSpace; break;
            case "screen size": w.screen.width = 800; w.screen.height = 900; break;
            // The holder becomes a canvas above the existing one, which makes the old canvas a
            // nested one.
            case "canvas above added": t.holder.AddComponent<Canvas>().referenceResolution = new Vector2(1000, 1000); break;
            // Only the component goes; the object, its RectTransform and its children stay and
            // must be laid out without a canvas.
            case "canvas removed": GameObject.Destroy(t.canvas); break;
            // Adding a graphic gives the plain object a rect, so the box below it gets a new kind
            // of parent.
            case "plain parent becomes a box": t.plain.AddComponent<Image>(); break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeReachesTheCachedBoxesBelowIt(string change)
    {
        Vector2[] expected;
        // This world is closed before the second one opens, so only one is live at a time;
        // expected holds plain values and outlives it.
        using (var fresh = new HeadlessWorld(width: 1280, height: 800))
        {
            var f = Build();
            Apply(change, f, fresh.world);
            expected = f.Read();
        }
        using var hw = new HeadlessWorld(width: 1280, height: 800);
        var t = Build();
        // The first read fills the cache and the second goes through it, so the change that
        // follows meets boxes that are already in use.
        var before = t.Read(); t.Read(); // laid out and cached
        Apply(change, t, hw.world);
        var after = t.Read();
        Assert.NotEqual(before, after); // the change moves something, or the case proves nothing
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].X, after[i].X, 3);
            Assert.Equal(expected[i].Y, after[i].Y, 3);
        }
    }

    /// <summary>
    /// Anchors running from 0 to 1 in x make the width 1920 - 10 = 1910, while equal anchors in y
    /// make the height the plain 40. The second scene gives text where a pair of numbers belongs,
    /// and the error must name both the object's path and the field.
    /// </summary>
    [Fact]
    public void SceneFilesSetTheBoxAndNameABadField()
    {
        var content = HeadlessWorld.TempContent(new Dictionary<string, string>
        {
            ["scenes/S.json"] = """
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "B", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0, 0], "anchoredPosition": [5, 6], "sizeDelta": [-10, 40] } } ] } ] }
            """,
            ["scenes/Bad.json"] = """
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "B", "rect": { "sizeDelta": "wide" } } ] } ] }
            """,
        }, "S", "Bad");
        using var hw = new HeadlessWorld(contentRoot: content, width: 1920, height: 1080);
        hw.world.scenes.LoadNow("S");
        var b = (RectTransform)GameObject.Find("Canvas/B")!.transform;
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 0), new Vector2(5, 6), new Vector2(-10, 40)), (b.anchorMin, b.anchorMax, b.anchoredPosition, b.sizeDelta));
        Assert.Equal(new Vector2(1910, 40), b.rect.size);
        var e = Assert.Throws<ContentException>(() => hw.world.scenes.LoadNow("Bad"));
        Assert.Contains("Canvas/B", e.Message);
        Assert.Contains("rect.sizeDelta", e.Message);
    }

    /// <summary>
    /// The anchors span half of 1920, so a width of 1000 is stored as a sizeDelta of 1000 - 960 =
    /// 40. In y the anchors coincide and 70 is stored as it is. The flag is true for the horizontal
    /// axis.
    /// </summary>
    [Fact]
    public void SizeWithCurrentAnchorsKeepsTheOtherAxis()
    {
        using var hw = new HeadlessWorld(width: 1920, height: 1080);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var b = Box("B", canvas.transform, new(0.25f, 0), new(0.75f, 0), new(0.5f, 0.5f), Vector2.Zero, new(10, 30));
        b.SetSizeWithCurrentAnchors(true, 1000);
        Assert.Equal(new Vector2(1000, 30), b.rect.size);
        b.SetSizeWithCurrentAnchors(false, 70);
        Assert.Equal(new Vector2(1000 - 960, 70), b.sizeDelta);
    }

    // a 400 x 200 parent centred on its pivot; the child's anchors stretch over x 0.25..0.75 and y 0.5..1
    [Theory]
    [InlineData(0f, 1f, -90f, 80f)]
    [InlineData(1f, 0f, 110f, -20f)]
    [InlineData(0.25f, 0.75f, -40f, 55f)]
    [InlineData(0.5f, 0.5f, 10f, 30f)]
    public void StretchedAnchorsPlaceThePivotBetweenThemAndResizeOnEachAxis(float px, float py, float x, float y)
    {
        using var hw = new HeadlessWorld();
        var root = new GameObject("Root", rect: true);
        // Equal anchors keep the parent at 400 x 200 whatever size the root has.
        var parent = Box("Parent", root.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
        var child = Box("Child", parent, new(0.25f, 0.5f), new(0.75f, 1f), new(px, py), new(10, -20), new(20, -40));

        Assert.Equal(new Vector2(x, y), child.PivotInParent());
        // The spans of 200 and 100 plus sizeDelta (20, -40) give 220 x 60.
        Assert.Equal(new Vector2(220, 60), child.rect.size);
        Assert.Equal(new Vector2(-220 * px, -60 * py), child.rect.min);

        child.SetSizeWithCurrentAnchors(false, 150);
        Assert.Equal(new Vector2(220, 150), child.rect.size);
        // The anchor span in y is 100, so a height of 150 leaves 50 in sizeDelta, and the x value
        // stays as it was.
        Assert.Equal(new Vector2(20, 50), child.sizeDelta);
        child.SetSizeWithCurrentAnchors(true, 300);
        Assert.Equal(new Vector2(300, 150), child.rect.size);
        Assert.Equal(new Vector2(x, y), child.PivotInParent());   // resizing about the pivot leaves it in place
    }
}
