/*
 * Runs graphics through a headless world and checks the triangles, UVs, colours and textures they
 * produce, then the sorted item lists those meshes come from. A test opens its HeadlessWorld
 * first, builds objects with OnCanvas, and calls Step so the UI lists take in the new state; after
 * that ItemOf can find a graphic's item and Populate can fill a mesh from it. Vertex positions are
 * in the element's own units with y down, and an item's toScreen matrix takes them to pixels. The
 * xUnit collection keeps these tests from running in parallel with others of the same collection,
 * which matters to the allocation test at the end.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>The draw data graphics make of themselves, and the kept draw list of the UI pass.</summary>
[Collection(Allocations.Collection)]
public class UIDrawTests
{
    /// <summary>
    /// Leaves the anchors at their defaults, so size and pivot alone shape the box. Every call
    /// makes a canvas of its own, which the draw list test uses to get three independent roots.
    /// </summary>
    private static (Canvas canvas, T graphic) OnCanvas<T>(Vector2 size, Vector2 pivot) where T : Graphic, new()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject(typeof(T).Name);
        go.transform.SetParent(canvas.transform, false);
        var g = go.AddComponent<T>();
        g.rectTransform.sizeDelta = size;
        g.rectTransform.pivot = pivot;
        return (canvas, g);
    }

    /// <summary>
    /// Searches both lists because the canvas's render mode decides which one holds the graphic.
    /// Single throws unless exactly one item matches, so a graphic that is missing or listed twice
    /// fails here.
    /// </summary>
    private static UIDrawItem ItemOf(World w, Graphic g) =>
        w.ui.ScreenItems.Concat(w.ui.WorldItems).Single(i => i.graphic == g);

    /// <summary>
    /// The camera counts for world-space text, whose bitmap scale depends on its distance; screen
    /// canvases are populated with null.
    /// </summary>
    private static UIMesh Populate(World w, Graphic g, Camera? cam = null)
    {
        var mesh = new UIMesh();
        ItemOf(w, g).Populate(mesh, cam);
        return mesh;
    }

    /// <summary>
    /// Reads the vertices as separate triangles and sums half the cross product of two edges of
    /// each, as a share of the box. The absolute value makes winding irrelevant, but overlapping
    /// triangles would count twice. A quarter fill of a 200 x 100 box is two triangles of 2500
    /// each: 5000 / 20000 = 0.25.
    /// </summary>
    private static float Area(ReadOnlySpan<UIVertex> v, Rect r)
    {
        float a = 0;
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            Vector2 p = v[i].position, q = v[i + 1].position, s = v[i + 2].position;
            a += MathF.Abs((q.X - p.X) * (s.Y - p.Y) - (s.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a / (r.width * r.height);
    }

    /// <summary>
    /// Area and bounds work as a pair: the share says how much is covered, the box part says where.
    /// Radial origin 0 starts at the top and origin 1 at the right, so half a turn clockwise from
    /// the right covers the lower half. The 0.125 row shows that angles follow the box's
    /// proportions: half of the 100 x 50 quadrant is 2500 / 20000, while a true 45 degrees would
    /// cover only 0.0625. The Simple row shows that fillAmount is ignored there.
    /// </summary>
    [Theory]
    // type, method, origin, clockwise, amount -> covered share of the box, and the box part (0..1, y down) it lies in
    [InlineData(ImageType.Simple, FillMethod.Horizontal, 0, true, 0.3f, 1f, 0f, 0f, 1f, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 0, true, 0.25f, 0.25f, 0f, 0f, 0.25f, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 1, true, 0.25f, 0.25f, 0.75f, 0f, 1f, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, 0, true, 0.5f, 0.5f, 0f, 0f, 1f, 0.5f)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, 1, true, 0.5f, 0.5f, 0f, 0.5f, 1f, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 0, true, 0.25f, 0.25f, 0.5f, 0f, 1f, 0.5f)]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 0, false, 0.25f, 0.25f, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 0, true, 0.125f, 0.125f, 0.5f, 0f, 1f, 0.5f)]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 1, true, 0.5f, 0.5f, 0f, 0.5f, 1f, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 3, false, 0.75f, 0.75f, 0f, 0f, 1f, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 2, true, 1f, 1f, 0f, 0f, 1f, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 0, true, 0f, 0f, 0f, 0f, 0f, 0f)]
    public void ImagesMakeTheirShapes(ImageType type, FillMethod method, int origin, bool clockwise, float amount,
        float share, float x0, float y0, float x1, float y1)
    {
        using var hw = new HeadlessWorld(width: 1920, height: 1080);
        // The off-centre pivot puts the box's min at (-50, -75), so a mesh built around the centre
        // or the corner would fail the bounds below.
        var (_, img) = OnCanvas<Image>(new(200, 100), new(0.25f, 0.75f));
        img.type = type; img.fillMethod = method; img.fillOrigin = origin; img.fillClockwise = clockwise; img.fillAmount = amount;
        img.color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        hw.Step();
        var mesh = Populate(hw.world, img);
        var r = img.rectTransform.rect;
        Assert.Equal(share, Area(mesh.Vertices, r), 3);
        // An empty fill must leave no vertices at all, not triangles without area; there is then
        // no batch to look at, so the case ends here.
        if (share == 0) { Assert.Equal(0, mesh.vertexCount); return; }
        Assert.Equal(0, mesh.vertexCount % 3);
        Assert.Null(Assert.Single(mesh.Batches.ToArray()).texture);
        foreach (var v in mesh.Vertices)
        {
            // Brings the position to 0..1 across the box, the form in which the rows give their
            // bounds.
            var n = (v.position - r.min) / r.size;
            Assert.InRange(n.X, x0 - 1e-4f, x1 + 1e-4f);
            Assert.InRange(n.Y, y0 - 1e-4f, y1 + 1e-4f);
            // UVs equal to the position in the box mean that a partial fill crops the picture
            // instead of squeezing all of it into the covered part.
            Assert.Equal(n.X, v.uv.X, 4); Assert.Equal(n.Y, v.uv.Y, 4);
            Assert.Equal(Color32.From(img.color), v.color);
        }
    }

    /// <summary>
    /// The region grows by the smaller of the two box ratios. For the 10 x 2 region that is min(200
    /// / 10, 100 / 2) = 20, giving 200 x 40; for 5 x 10 it is min(40, 10) = 10, giving 50 x 100.
    /// UVs are the region over the texture size, so y 5..7 of 10 becomes 0.5..0.7.
    /// </summary>
    [Theory]
    // sprite region (x, y, w, h) of a 10x10 texture, in a 200x100 box -> drawn size and uv box
    [InlineData(0f, 0f, 10f, 10f, 100f, 100f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 5f, 10f, 50f, 100f, 0f, 0f, 0.5f, 1f)]
    [InlineData(0f, 5f, 10f, 2f, 200f, 40f, 0f, 0.5f, 1f, 0.7f)]
    public void PreserveAspectFitsTheSpriteRegionInTheMiddle(float rx, float ry, float rw, float rh, float w, float h, float u0, float v0, float u1, float v1)
    {
        using var hw = new HeadlessWorld(width: 1920, height: 1080);
        var (_, img) = OnCanvas<Image>(new(200, 100), new(0.5f, 0.5f));
        // 400 bytes are 10 x 10 pixels of four bytes.
        var tex = new Texture2D { width = 10, height = 10, pixels = new byte[400] };
        img.sprite = new Sprite { texture = tex, region = new Rect(rx, ry, rw, rh) };
        img.preserveAspect = true;
        hw.Step();
        var mesh = Populate(hw.world, img);
        Assert.Same(tex, Assert.Single(mesh.Batches.ToArray()).texture);
        var v = mesh.Vertices.ToArray();
        Assert.Equal(w, v.Max(p => p.position.X) - v.Min(p => p.position.X), 3);
        Assert.Equal(h, v.Max(p => p.position.Y) - v.Min(p => p.position.Y), 3);
        // A plain average works although two corners occur twice in the six vertices: those two
        // are opposite ends of the diagonal and cancel out around the centre.
        Assert.Equal(0f, v.Average(p => p.position.X), 3); // centred on the pivot
        Assert.Equal(0f, v.Average(p => p.position.Y), 3);
        Assert.Equal((u0, v0, u1, v1), (v.Min(p => p.uv.X), v.Min(p => p.uv.Y), v.Max(p => p.uv.X), v.Max(p => p.uv.Y)), new NearTuple());
    }

    /// <summary>
    /// Compares UV boxes with a tolerance, since a value such as 0.7 comes out of float division
    /// and need not match exactly.
    /// </summary>
    private sealed class NearTuple : IEqualityComparer<(float, float, float, float)>
    {
        private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            Near(a.Item1, b.Item1) && Near(a.Item2, b.Item2) && Near(a.Item3, b.Item3) && Near(a.Item4, b.Item4);
        /// <summary>
        /// Tuples that count as equal may differ in their last bits, so a hash of their values
        /// could break the rule that equal items hash alike; a constant keeps it.
        /// </summary>
        public int GetHashCode((float, float, float, float) t) => 0;
    }

    /// <summary>
    /// The first half uses an image, where the effects only change vertices. The second uses text,
    /// where the shadow needs a bitmap of its own.
    /// </summary>
    [Fact]
    public void ShadowIsTheGraphicAgainBehindItInCanvasUnitsAndTheGradientSpansTheBox()
    {
        using var hw = new HeadlessWorld(width: 960, height: 540); // canvas scale 0.5
        var (_, img) = OnCanvas<Image>(new(200, 100), new(0.5f, 0.5f));
        img.transform.localScale = new Vector3(2, 2, 1); // the element's scale does not stretch the shadow's distance
        img.color = new Color(1, 1, 1, 0.5f);
        var sh = img.gameObject.AddComponent<Shadow>();
        // At canvas scale 0.5 the distance (8, -4) becomes (4, -2) pixels. The shadow's alpha is
        // multiplied by the image's: 0.6 * 0.5 = 0.3.
        sh.effectColor = new Color(0, 0, 0, 0.6f); sh.effectDistance = new Vector2(8, -4);
        var gr = img.gameObject.AddComponent<UIGradient>();
        gr.color1 = new Color(1, 0, 0, 1); gr.color2 = new Color(0, 0, 1, 1);
        hw.Step();
        var item = ItemOf(hw.world, img);
        var mesh = Populate(hw.world, img);
        var v = mesh.Vertices.ToArray();
        // Six vertices for the shadow come first, so that it is drawn behind, then six for the
        // image.
        Assert.Equal(12, v.Length);
        for (int i = 0; i < 6; i++)
        {
            // Pairing i with i + 6 relies on both copies having the same vertex order. The
            // comparison is made in pixels because the image's own scale of 2 is already part of
            // toScreen.
            var shadowAt = Vector2.Transform(v[i].position, item.toScreen);
            var mainAt = Vector2.Transform(v[i + 6].position, item.toScreen);
            Assert.Equal(4f, shadowAt.X - mainAt.X, 3);
            Assert.Equal(-2f, shadowAt.Y - mainAt.Y, 3);
            Assert.Equal(Color32.From(new Color(0, 0, 0, 0.3f)), v[i].color); // no gradient on the shadow
        }
        var r = img.rectTransform.rect;
        foreach (var m in v.Skip(6))
        {
            // With y down, the smaller Y is the top, which takes color1. The gradient's alpha of 1
            // is multiplied by the image's 0.5.
            bool top = m.position.Y < r.center.Y;
            Assert.Equal(Color32.From(top ? new Color(1, 0, 0, 0.5f) : new Color(0, 0, 1, 0.5f)), m.color);
        }

        // a text's gradient is laid over its box, so its bitmap's corners (inside the box) take the colours between
        var text = new GameObject("Label").AddComponent<Text>();
        // The label goes under the canvas, not under the image, so the image's scale of 2 does not
        // reach it.
        text.transform.SetParent(img.transform.parent, false);
        text.rectTransform.sizeDelta = new Vector2(600, 100);
        text.text = "Hi"; text.fontSize = 40; text.alignment = TextAnchor.MiddleCenter;
        var tg = text.gameObject.AddComponent<UIGradient>();
        tg.direction = GradientDirection.Horizontal; tg.color1 = new Color(1, 0, 0, 1); tg.color2 = new Color(0, 0, 1, 1);
        text.gameObject.AddComponent<Shadow>().effectColor = new Color(0, 1, 0, 1);
        hw.Step();
        var tm = Populate(hw.world, text);
        var batches = tm.Batches.ToArray();
        Assert.Equal(2, batches.Length);
        Assert.All(batches, b => Assert.Equal(TextureWrapMode.Clamp, b.texture!.wrap));
        // the shadow's bitmap is made in the shadow colour, the text's in its own
        Assert.Contains(Enumerable.Range(0, batches[0].texture!.pixels.Length / 4), i => batches[0].texture!.pixels[i * 4 + 3] > 200 && batches[0].texture!.pixels[i * 4 + 1] == 255 && batches[0].texture!.pixels[i * 4] == 0);
        Assert.Contains(Enumerable.Range(0, batches[1].texture!.pixels.Length / 4), i => batches[1].texture!.pixels[i * 4 + 3] > 200 && batches[1].texture!.pixels[i * 4] == 255 && batches[1].texture!.pixels[i * 4 + 1] == 255);
        var box = text.rectTransform.rect;
        // A batch's start indexes the vertex array, so this skips the shadow's vertices. The text
        // quad begins with its top left corner, followed by its right one.
        var left = tm.Vertices[batches[1].start];
        var right = tm.Vertices[batches[1].start + 1];
        // "Hi" centred in a 600-wide box spans little more than its middle tenth: a red-blue mix just either side of even
        Assert.InRange((left.position.X - box.x) / box.width, 0.42f, 0.48f);
        Assert.InRange((right.position.X - box.x) / box.width, 0.52f, 0.58f);
        Assert.Equal(new Vector2(0, 0), left.uv);
        foreach (var (c, redder) in new[] { (left.color, true), (right.color, false) })
        {
            Assert.Equal(0, c.g);
            Assert.InRange(c.r + c.b, 253, 257);
            // The channel follows from the position range above: at 0.48 of the box red is 255 *
            // 0.52, about 133, and at 0.42 it is about 148. The right corner mirrors this in blue.
            // The sum may miss 255 slightly because each channel is rounded separately.
            Assert.InRange(redder ? c.r : c.b, 133, 150);
        }
    }

    /// <summary>
    /// The scale is window width / 1920 times the element's scale, rounded to the nearest sixteenth
    /// and held between 1/16 and 8. For 1280 that is 0.667 * 16 = 10.67, so 11/16 = 0.6875; with
    /// scale 2 it is 21.33, so 21/16 = 1.3125. The 192 row comes to 0.01 and is raised to 1/16, and
    /// the last row is cut from 20 to 8.
    /// </summary>
    [Theory]
    // window, element scale -> bitmap pixels per canvas unit (screen canvases step in sixteenths)
    [InlineData(1920, 1f, 1f)]
    [InlineData(1280, 1f, 0.6875f)]
    [InlineData(1280, 2f, 1.3125f)]
    [InlineData(192, 0.1f, 0.0625f)]
    [InlineData(1920, 20f, 8f)]
    public void ScreenTextIsMadeAtTheScaleItIsDrawn(int width, float scale, float expected)
    {
        // A 16:9 height keeps the width and height ratios equal, so the canvas scale does not
        // depend on how the two are blended.
        using var hw = new HeadlessWorld(width: width, height: width * 9 / 16);
        var (_, text) = OnCanvas<Text>(new(300, 80), new(0.5f, 0.5f));
        text.text = "Scale"; text.transform.localScale = new Vector3(scale, scale, 1);
        hw.Step();
        var item = ItemOf(hw.world, text);
        Assert.Equal(expected, item.RasterScale(null), 4);
        Populate(hw.world, text);
        Assert.Equal(expected, text.GetRaster(item.RasterScale(null), item.color)!.scale, 4);
    }

    [Fact]
    public void WorldTextScaleFollowsTheCameraDistanceInPowersOfTwo()
    {
        using var hw = new HeadlessWorld(width: 1280, height: 720);
        var cam = hw.Add<Camera>("Camera");
        var (canvas, text) = OnCanvas<Text>(new(300, 80), new(0.5f, 0.5f));
        canvas.renderMode = RenderMode.WorldSpace;
        text.text = "Sign";
        canvas.transform.position = new Vector3(0, 0, 2); // 3.1 pixels per canvas unit: 4
        hw.Step();
        Assert.Equal(4f, ItemOf(hw.world, text).RasterScale(cam), 4);
        canvas.transform.position = new Vector3(0, 0, 8); // 0.78: 1
        hw.Step();
        var item = ItemOf(hw.world, text);
        Assert.Equal(1f, item.RasterScale(cam), 4);
        Assert.Equal(1f, item.RasterScale(null), 4); // a screen canvas's rule would see only its matrix
        var mesh = Populate(hw.world, text, cam);
        // Asking for scale 1 after Populate returns the very texture the mesh uses, so the bitmap
        // is shared rather than made again.
        Assert.Same(text.GetRaster(1f)!.texture, mesh.Batches[0].texture);
    }

    [Fact]
    public void DrawListIsKeptSortedAndFollowsChanges()
    {
        using var hw = new HeadlessWorld(width: 1920, height: 1080);
        var (a, ia) = OnCanvas<Image>(new(10, 10), new(0.5f, 0.5f));
        var (b, ib) = OnCanvas<Image>(new(10, 10), new(0.5f, 0.5f));
        var (c, ic) = OnCanvas<Image>(new(10, 10), new(0.5f, 0.5f));
        // The expected order below follows from this: b comes first, a and c tie and stay in scene
        // order, and the nested canvas's -100 has no effect, leaving its image right after ia.
        b.sortingOrder = -1;
        var nested = new GameObject("Nested").AddComponent<Canvas>(); // a canvas inside a canvas draws with its root
        nested.transform.SetParent(a.transform, false);
        nested.sortingOrder = -100;
        var inNested = new GameObject("In Nested").AddComponent<Image>();
        inNested.transform.SetParent(nested.transform, false);
        hw.Step();
        var ui = hw.world.ui;
        Assert.Equal(new Graphic[] { ib, ia, inNested, ic }, ui.ScreenItems.Select(i => i.graphic));
        // The array holds references to the items, so the later checks on kept[1], which is ia's
        // item, also prove that Step refreshes items in place.
        var kept = ui.ScreenItems.ToArray();

        // nothing structural: the same items, refreshed
        ia.color = new Color(1, 0, 0, 1);
        ia.transform.localScale = new Vector3(3, 3, 1);
        hw.Step();
        Assert.Equal(kept, ui.ScreenItems);
        Assert.Equal(new Color(1, 0, 0, 1), kept[1].color);
        Assert.Equal(3f * a.scaleFactor, kept[1].toScreen.M11, 4);

        // a sorting order or a render mode moves canvases without any structural change
        a.sortingOrder = 5;
        c.renderMode = RenderMode.WorldSpace;
        hw.Step();
        Assert.Equal(new Graphic[] { ib, ia, inNested }, ui.ScreenItems.Select(i => i.graphic));
        Assert.Equal(new Graphic[] { ic }, ui.WorldItems.Select(i => i.graphic));

        // hidden, disabled and destroyed graphics leave; shown ones come back in scene order
        ia.gameObject.SetActive(false);
        ib.enabled = false;
        // Destroys the Image component only; its GameObject stays in the scene.
        GameObject.Destroy(inNested);
        hw.Step();
        Assert.Empty(ui.ScreenItems);
        ia.gameObject.SetActive(true);
        // Enabling ib again is not enough to bring it back, because its canvas is now disabled.
        b.enabled = false;
        ib.enabled = true;
        hw.Step();
        Assert.Equal(new Graphic[] { ia }, ui.ScreenItems.Select(i => i.graphic));
    }

    /// <summary>
    /// Covers pointer handling, layout, mesh building and text measuring with rich text, effects, a
    /// group, a button and a world canvas, after a warm-up that lets caches and buffers fill.
    /// </summary>
    [Fact]
    public void AWarmUIPassAllocatesNothing()
    {
        using var hw = new HeadlessWorld(width: 1280, height: 720);
        var cam = hw.Add<Camera>("Camera");
        var (canvas, bar) = OnCanvas<Image>(new(400, 40), new(0.5f, 0.5f));
        bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Radial360; bar.fillAmount = 0.6f;
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.9f;
        bar.gameObject.AddComponent<Button>();
        var text = new GameObject("Label").AddComponent<Text>();
        text.transform.SetParent(bar.transform, false);
        text.text = "Start <b>now</b>"; text.fontSize = 30;
        text.gameObject.AddComponent<Shadow>();
        text.gameObject.AddComponent<UIGradient>().color2 = new Color(0.5f, 0.5f, 1, 1);
        var (sign, signText) = OnCanvas<Text>(new(300, 80), new(0.5f, 0.5f));
        sign.renderMode = RenderMode.WorldSpace;
        sign.transform.position = new Vector3(0, 0, 3); sign.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        signText.text = "Welcome";
        hw.MouseTo(640, 360); // over the button
        var ui = hw.world.ui;
        // One mesh serves all passes, so its buffers can be reused; a new one per pass would
        // itself be an allocation.
        var mesh = new UIMesh();
        void Pass()
        {
            ui.ProcessPointer();
            // Both values flip between two states, fill 0.6 and 0.4, alpha 0.9 and 0.8, so each
            // pass has changed values to take in while the scene keeps its shape.
            bar.fillAmount = bar.fillAmount == 0.6f ? 0.4f : 0.6f; // values change, structure does not
            group.alpha = 1.7f - group.alpha;
            ui.LayoutPass();
            var s = ui.ScreenItems; var w = ui.WorldItems;
            // Indexing avoids an enumerator, which would be allocated if foreach went through an
            // interface.
            for (int i = 0; i < s.Count; i++) s[i].Populate(mesh, null);
            for (int i = 0; i < w.Count; i++) w[i].Populate(mesh, cam);
            _ = text.preferredWidth + text.preferredHeight; // layout scripts read these every frame
        }
        for (int i = 0; i < 5; i++) { hw.Step(); Pass(); }
        // Proves that the measured passes do real work: the pointer hits the button, the bar and
        // its label are on the screen list, and the sign is on the world list.
        Assert.True(ui.IsPointerOverUI);
        Assert.Equal((2, 1), (ui.ScreenItems.Count, ui.WorldItems.Count));

        // The lambda is created before Measure is entered, so its own allocation falls outside the
        // measurement.
        var allocated = Allocations.Measure(() => { for (int i = 0; i < 20; i++) Pass(); });
        Assert.True(allocated.Clean, allocated.ToString());
    }

    /// <summary>
    /// The 16-pixel border is divided by the multiplier, so 2 gives corners of 8. In the 10-wide
    /// box both edges would need 32, so each gets 5, while the height of 100 leaves the vertical 16
    /// untouched.
    /// </summary>
    [Theory]
    // box width and height, border multiplier -> the corner's size in canvas units, and whether a middle column shows
    [InlineData(200f, 100f, 2f, 8f, 8f, true)]
    [InlineData(200f, 100f, 1f, 16f, 16f, true)]
    [InlineData(10f, 100f, 1f, 5f, 16f, false)]   // narrower than both edges: they share the width, no middle
    public void ASlicedImageKeepsItsCornersWhileTheMiddleStretches(float width, float height, float multiplier, float cornerW, float cornerH, bool middle)
    {
        using var hw = new HeadlessWorld();
        var (_, img) = OnCanvas<Image>(new(width, height), new(0, 0));
        img.sprite = Sprite.Of(new Texture2D { width = 64, height = 64, pixels = new byte[64 * 64 * 4] });
        img.type = ImageType.Sliced;
        img.border = new Vector4(16, 16, 16, 16);
        img.pixelsPerUnitMultiplier = multiplier;
        hw.Step();
        var v = Populate(hw.world, img).Vertices.ToArray();
        // Nine cells of six vertices, or six cells when the middle column has no width and is left
        // out.
        Assert.Equal((middle ? 9 : 6) * 6, v.Length);
        var r = img.rectTransform.rect;
        // the top-left corner: its own size on screen, the sprite's corner quarter of the texture
        var corner = v.Where(x => x.uv.X <= 0.25f + 1e-4f && x.uv.Y <= 0.25f + 1e-4f).ToArray();
        Assert.Equal(r.x + cornerW, corner.Max(x => x.position.X), 3);
        Assert.Equal(r.y + cornerH, corner.Max(x => x.position.Y), 3);
        Assert.Equal(0.25f, corner.Max(x => x.uv.X), 4);
        // the far corner ends on the box's far corner with the texture's far corner
        Assert.Contains(v, x => x.uv == new Vector2(1, 1) && x.position == r.max);
    }
}
