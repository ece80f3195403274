/*
 * Tests distance-field text from the bottom up: the distance transform, the glyph cells in the
 * atlases, then the meshes, colours and materials of labels, and last the loading from content.
 * Label tests follow one order: OnCanvas builds the label, Step gives the world a frame to take it
 * in, and Populate fills a mesh from its screen item. Glyphs enter a font asset's atlas during
 * Populate, not during Step, so atlas counts are read after it. Vertices come six to a quad.
 */
using System.Numerics;
using Engine;
using SkiaSharp;
using TestSupport;

namespace Platform.Tests;

/// <summary>Distance-field atlases, and the quads and materials distance-field texts make of themselves.</summary>
public class DistanceFieldTextTests
{
    /// <summary>
    /// The label has to sit under a Canvas for Populate to find it among the screen items.
    /// </summary>
    private static DistanceFieldText OnCanvas(string text, DistanceFieldFontAsset? font = null)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Label");
        go.transform.SetParent(canvas.transform, false);
        var t = go.AddComponent<DistanceFieldText>();
        t.rectTransform.sizeDelta = new Vector2(600, 120);
        t.text = text; t.font = font; t.fontSize = 48;
        return t;
    }

    /// <summary>
    /// Takes the graphic's one screen item and has it write its quads into a fresh mesh. Single
    /// throws if the graphic has no item or more than one, so call this after a Step.
    /// </summary>
    private static UIMesh Populate(World w, Graphic g)
    {
        var mesh = new UIMesh();
        w.ui.ScreenItems.Single(i => i.graphic == g).Populate(mesh, null);
        return mesh;
    }

    [Fact]
    public void The_transform_gives_the_distance_to_a_discs_edge()
    {
        // The disc is centred on (32, 32) and r keeps it more than 11 pixels from the sides, so
        // outside distances get tested too.
        const int n = 64; const float r = 20.3f;
        var c = new byte[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                c[y * n + x] = Vector2.Distance(new(x + 0.5f, y + 0.5f), new(32, 32)) <= r ? (byte)255 : (byte)0;
        var d = DistanceField.Signed(c, n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance is positive inside and negative outside. Pixel (32, 32) has its centre
                // 0.71 from the middle, so exact is 19.59; for pixel (0, 0) it is 20.3 - 44.55 =
                // -24.25.
                float exact = r - Vector2.Distance(new(x + 0.5f, y + 0.5f), new(32, 32));
                // one pixel of staircase on the pixelated edge
                Assert.True(MathF.Abs(d[y * n + x] - exact) < 0.75f, $"({x}, {y}): {d[y * n + x]} against {exact}");
            }
    }

    [Theory]
    [InlineData('O')]
    [InlineData('l')]
    [InlineData('&')]
    public void A_glyphs_field_is_above_half_inside_and_below_outside(char ch)
    {
        using var hw = new HeadlessWorld();
        var asset = DistanceFieldFontAsset.CreateDynamic(Font.Default);
        var font = Font.Default;
        ushort id = (ushort)(font.shaper.TryGetGlyph(ch, out var g) ? g : 0);
        Assert.True(asset.TryGetGlyph(font, id, false, false, out var glyph));

        // the glyph's coverage at the sampling size, drawn straight, against the field a quarter pixel or more from the edge
        int w = (int)glyph.size.X, h = (int)glyph.size.Y;
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul));
        // Text size 48 has to match the size the asset samples at, or the coverage and field
        // pixels would not line up.
        using (var canvas = new SKCanvas(bmp))
        using (var skFont = new SKFont(font.typeface, 48) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None, Subpixel = true })
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            canvas.Clear(SKColors.Transparent);
            // DrawText takes the baseline origin, so minus the glyph's offset moves the cell's
            // top-left corner to pixel (0, 0).
            canvas.DrawText(ch.ToString(), -glyph.offset.X, -glyph.offset.Y, SKTextAlign.Left, skFont, paint);
        }
        var page = glyph.texture;
        // uv runs from 0 to 1 over the page; times the page size it gives the cell's corner in
        // pixels, and rounding removes float error.
        int px0 = (int)MathF.Round(glyph.uv.x * page.width), py0 = (int)MathF.Round(glyph.uv.y * page.height);
        int inside = 0, outside = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte cov = bmp.GetPixel(x, y).Alpha;
                byte field = page.pixels[((py0 + y) * page.width + px0 + x) * 4 + 3];
                // 128 marks the outline. Coverage from 65 to 191 belongs to edge pixels, where
                // either side could be right, so they are left out.
                if (cov >= 192) { inside++; Assert.True(field >= 128, $"'{ch}' ({x}, {y}) covered {cov}, field {field}"); }
                if (cov <= 64) { outside++; Assert.True(field < 128, $"'{ch}' ({x}, {y}) covered {cov}, field {field}"); }
            }
        // Without these counts a blank glyph would pass, since the inside check would not run at
        // all.
        Assert.True(inside > 20 && outside > 20);
        // the cell's border lies the whole spread away from the outline
        Assert.True(page.pixels[(py0 * page.width + px0) * 4 + 3] < 20);
    }

    [Fact]
    public void Glyphs_are_added_when_a_text_first_needs_them()
    {
        using var hw = new HeadlessWorld();
        var asset = DistanceFieldFontAsset.CreateDynamic(Font.Default);
        var t = OnCanvas("AB", asset);
        hw.Step();
        Assert.Equal(0, asset.GlyphCount(Font.Default));
        Populate(hw.world, t);
        Assert.Equal(2, asset.GlyphCount(Font.Default));
        var page = Assert.Single(asset.AtlasesOf(Font.Default));
        // The page's version rises when glyphs are drawn into it, so an equal version later shows
        // that A and B were reused.
        int version = page.version;

        t.text = "BA BA";
        Populate(hw.world, t);
        Assert.Equal(version, page.version); // nothing drawn again
        t.text = "ABC";
        Populate(hw.world, t);
        Assert.Equal(3, asset.GlyphCount(Font.Default));
        Assert.True(page.version > version);
    }

    [Fact]
    public void Each_shaped_face_gets_atlases_of_its_own()
    {
        using var hw = new HeadlessWorld();
        var asset = DistanceFieldFontAsset.CreateDynamic(Font.Default);
        var t = OnCanvas("Bold", asset);
        // Bold text is shaped with another face, found in the layout's first run, and its glyphs
        // go to that face's atlases. The count of 4 is B, o, l and d.
        t.fontStyle = FontStyle.Bold;
        hw.Step();
        Populate(hw.world, t);
        var face = t.GetLayout().lines[0].runs[0].font;
        Assert.NotSame(Font.Default, face);
        Assert.Empty(asset.AtlasesOf(Font.Default));
        Assert.Equal(4, asset.GlyphCount(face));
    }

    /// <summary>
    /// Four glyphs on pages with room for one: with more pages allowed there are 4 pages and 4
    /// quads; without, one glyph is drawn, the rest are left out and a warning is logged.
    /// </summary>
    [Theory]
    [InlineData(true, 4, 4)]
    [InlineData(false, 1, 1)]
    public void A_full_atlas_opens_another_when_allowed(bool multiAtlas, int pages, int quads)
    {
        using var hw = new HeadlessWorld();
        // room for one glyph a page
        var asset = DistanceFieldFontAsset.CreateDynamic(Font.Default, 48, 5, 64, 64, multiAtlas);
        var t = OnCanvas("WXYZ", asset);
        hw.Step();
        var mesh = Populate(hw.world, t);
        Assert.Equal(pages, asset.AtlasesOf(Font.Default).Count);
        Assert.Equal(quads * 6, mesh.vertexCount);
        Assert.Equal(quads, mesh.Batches.ToArray().Select(b => b.texture).Distinct().Count());
        Assert.Equal(!multiAtlas, hw.Messages(LogLevel.Warning).Any(m => m.Contains("does not fit in the full atlas")));
    }

    [Fact]
    public void One_quad_a_visible_glyph_with_the_preset_at_its_corners()
    {
        using var hw = new HeadlessWorld();
        var t = OnCanvas("Hi there");
        // This alpha multiplies the corner colours' alpha of 1: 0.5 * 255 is 127.5, seen as 128 in
        // the vertices.
        t.color = new Color(1, 1, 1, 0.5f);
        t.enableVertexGradient = true;
        t.colorGradientPreset = new ColorGradientPreset
        {
            topLeft = new Color(1, 0, 0, 1), topRight = new Color(0, 1, 0, 1), bottomLeft = new Color(0, 0, 1, 1), bottomRight = new Color(1, 1, 0, 1),
        };
        hw.Step();
        var mesh = Populate(hw.world, t);
        Assert.Equal(7 * 6, mesh.vertexCount); // the space has nothing to draw
        var v = mesh.Vertices;
        for (int q = 0; q < 7; q++)
        {
            // a, b, c and a, c, d: top-left, top-right, bottom-right, bottom-left
            var tl = v[q * 6]; var tr = v[q * 6 + 1]; var br = v[q * 6 + 2]; var bl = v[q * 6 + 5];
            Assert.Equal(new Color32(255, 0, 0, 128), tl.color);
            Assert.Equal(new Color32(0, 255, 0, 128), tr.color);
            Assert.Equal(new Color32(255, 255, 0, 128), br.color);
            Assert.Equal(new Color32(0, 0, 255, 128), bl.color);
            // Y grows downward in positions and in uv, so the top corners have the smaller values.
            Assert.True(tl.position.X < tr.position.X && tl.position.Y < bl.position.Y);
            Assert.True(tl.uv.X < tr.uv.X && tl.uv.Y < bl.uv.Y);
        }
        // glyphs go left to right inside the box
        var r = t.rectTransform.rect;
        Assert.True(v[0].position.X < v[6].position.X);
        // A quad takes in the margin around the outline, so its left edge may start a little
        // before the box.
        Assert.InRange(v[0].position.X, r.xMin - 6, r.xMin + 10);

        t.enableVertexGradient = false;
        foreach (var x in Populate(hw.world, t).Vertices) Assert.Equal(new Color32(255, 255, 255, 128), x.color);
    }

    [Fact]
    public void A_rich_text_colour_stands_for_the_texts_colour()
    {
        using var hw = new HeadlessWorld();
        var t = OnCanvas("<color=#FF000080>A</color>B");
        t.color = new Color(0, 1, 0, 0.5f);
        hw.Step();
        var v = Populate(hw.world, t).Vertices;
        Assert.Equal(12, v.Length);
        // The tag replaces red, green and blue, but its alpha is multiplied by the text's: hex 80
        // is 128, and 128 * 0.5 is 64.
        Assert.Equal(new Color32(255, 0, 0, 64), v[0].color);
        Assert.Equal(new Color32(0, 255, 0, 128), v[6].color);
    }

    [Fact]
    public void Batches_carry_the_outline_and_a_shadow_is_one_colour()
    {
        using var hw = new HeadlessWorld();
        var shared = new DistanceFieldMaterial { outlineColor = new Color32(10, 20, 30, 255), outlineWidth = 0.3f };
        var t = OnCanvas("Ok");
        t.fontMaterial = shared;
        var shadow = t.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0, 0, 0, 0.5f);
        hw.Step();
        var mesh = Populate(hw.world, t);
        var batches = mesh.Batches.ToArray();
        Assert.All(batches, b => Assert.Equal(DistanceFieldShader.Name, b.material!.shader.name));
        // The shadow is drawn beneath the text, so its batch comes first and the face's last.
        var shadowBatch = batches[0]; var face = batches[^1];
        // The shadow's outline takes the effect colour in place of the material's own, so the
        // whole shadow is one colour.
        Assert.Equal(new Vector4(0, 0, 0, 0.5f), shadowBatch.material!.values[DistanceFieldShader.OutlineColor]);
        Assert.Equal(new Vector4(10 / 255f, 20 / 255f, 30 / 255f, 1), face.material!.values[DistanceFieldShader.OutlineColor]);
        Assert.Equal(0.3f, face.material.values[DistanceFieldShader.Shape].X);
        Assert.Equal(new Color32(0, 0, 0, 128), mesh.Vertices[0].color);

        // a text's own outline colour leaves the shared material as authored, until it takes another material
        t.outlineColor = new Color32(200, 100, 0, 255);
        Assert.Equal(new Color32(10, 20, 30, 255), shared.outlineColor);
        Assert.Equal(new Color32(200, 100, 0, 255), t.outlineColor);
        Assert.Equal(0.3f, t.outlineWidth);
        var other = new DistanceFieldMaterial { outlineColor = new Color32(1, 2, 3, 255) };
        // Assigning a material drops the text's own outline colour, so the colour of other is read
        // back.
        t.fontMaterial = other;
        Assert.Equal(other.outlineColor, t.outlineColor);
    }

    [Fact]
    public void Content_names_the_font_asset_and_material_by_path()
    {
        using var hw = new HeadlessWorld();
        var asset = hw.world.content.Load<DistanceFieldFontAsset>("fonts/NotoSans SDF.json");
        Assert.Equal((48, 5, 1024, 1024, true), (asset.samplingPointSize, asset.padding, asset.atlasWidth, asset.atlasHeight, asset.multiAtlas));
        Assert.Same(Font.Default, asset.font);
        Assert.True(hw.world.content.Load<DistanceFieldMaterial>("fonts/NotoSans Outline.json").outlineWidth > 0);
    }

    [Theory]
    [InlineData("\"fonts/Missing.ttf\"", "fonts/Missing.ttf")]
    [InlineData("\"fonts/NotAFont.ttf\"", "not a font")]
    [InlineData("12", "expected an asset path")]
    public void A_font_asset_with_a_bad_source_font_names_the_file_and_field(string value, string why)
    {
        // value goes into the JSON as it stands, so the two path cases bring their own quotes
        // while 12 stays a number.
        var dir = HeadlessWorld.TempContent(new Dictionary<string, string>
        {
            ["fonts/NotAFont.ttf"] = "plain words",
            ["fonts/Bad SDF.json"] = "{ \"type\": \"DistanceFieldFontAsset\", \"sourceFont\": " + value + " }",
        });
        try
        {
            // Declared inside the try, so the store is disposed before finally deletes its folder.
            using var store = new ContentStore(dir);
            var e = Assert.Throws<ContentException>(() => store.Load<DistanceFieldFontAsset>("fonts/Bad SDF.json"));
            Assert.Contains("fonts/Bad SDF.json", e.Message);
            Assert.Contains("sourceFont", e.Message);
            Assert.Contains(why, e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
