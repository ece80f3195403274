using System.Numerics;

namespace Engine;

/// <summary>UI text: shaped, wrapped and fitted into its rectangle, drawn from a cached bitmap.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    /// <summary>Null means the bundled UI font.</summary>
    public Font? font;
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public float lineSpacing = 1f;
    public bool supportRichText = true;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    /// <summary>The text's language code when known (picks the Japanese or Chinese shapes of Han characters), else null.</summary>
    public string? language;
    /// <summary>How many characters of <see cref="text"/> show, counted in the source with its tags (-1: all). A tag before
    /// that point applies whole, so typing a text out never shows a tag half-written or as letters.</summary>
    public int maxVisibleCharacters = -1;

    // fields are set directly (also by the content reader), so changes are found by comparing keys
    private string? layoutText; private TextSettings layoutKey; private TextLayoutResult? layout;
    // the whole text's layout while it is typed out: its bitmap is drawn once and shown a part at a time
    private string? wholeText; private TextSettings wholeKey; private TextLayoutResult? whole;
    private string? widthText; private TextSettings widthKey; private float widthValue;
    private string? heightText; private TextSettings heightKey; private float heightValue;

    /// <summary>The settings for the current fields and rectangle size.</summary>
    public TextSettings Settings()
    {
        var r = rectTransform.rect;
        return new TextSettings(font.Exists() ? font : Font.Default, fontSize, fontStyle, lineSpacing, supportRichText, alignment,
            horizontalOverflow, verticalOverflow, resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize, r.width, r.height, language,
            maxVisibleCharacters < 0 || maxVisibleCharacters >= (text?.Length ?? 0) ? -1 : maxVisibleCharacters);
    }

    public TextLayoutResult GetLayout()
    {
        var s = Settings();
        var t = text ?? "";
        if (layout is null || !ReferenceEquals(layoutText, t) && layoutText != t || layoutKey != s)
        {
            layout = TextLayout.Layout(t, s);
            layoutText = t; layoutKey = s;
        }
        return layout;
    }

    /// <summary>Width of the widest line without wrapping, at the font size.</summary>
    public float preferredWidth
    {
        get
        {
            // the box does not change the unwrapped width
            var s = Settings() with { width = 0, height = 0, alignment = TextAnchor.UpperLeft };
            var t = text ?? "";
            if (widthText != t || widthKey != s) { widthValue = TextLayout.PreferredWidth(t, s); widthText = t; widthKey = s; }
            return widthValue;
        }
    }

    /// <summary>Height of the text wrapped in the current width, at the font size.</summary>
    public float preferredHeight
    {
        get
        {
            var s = Settings() with { height = 0, alignment = TextAnchor.UpperLeft };
            var t = text ?? "";
            if (heightText != t || heightKey != s) { heightValue = TextLayout.PreferredHeight(t, s); heightText = t; heightKey = s; }
            return heightValue;
        }
    }

    /// <summary>The bitmap for the backend at <paramref name="scale"/> pixels per canvas unit, in the RGB of
    /// <paramref name="tint"/> (default: this text's colour); rich-text colours keep their own. The caller applies the
    /// alpha as a tint. Null when nothing is visible.</summary>
    public TextBitmap? GetRaster(float scale, Color? tint = null)
    {
        var l = GetLayout();
        var c = Color32.From((tint ?? color).WithAlpha(1f));
        return TextRaster.Get(layoutText ?? "", layoutKey, scale, c, l);
    }

    private TextLayoutResult GetWholeLayout(TextSettings typed)
    {
        var s = typed with { visibleEnd = -1 };
        var t = text ?? "";
        if (whole is null || !ReferenceEquals(wholeText, t) && wholeText != t || wholeKey != s)
        {
            whole = TextLayout.Layout(t, s);
            wholeText = t; wholeKey = s;
        }
        return whole;
    }

    /// <summary>The bitmap in quads, made in the context colour's RGB; its alpha and the gradient tint the vertices.
    /// The gradient spans the element's box, not the bitmap. A text being typed out shows the part of the whole text's
    /// bitmap its typed glyphs cover, so typing neither renders nor uploads a bitmap per character.</summary>
    protected internal override void PopulateMesh(UIMesh mesh, in UIDrawContext ctx)
    {
        var l = GetLayout();
        var rgb = Color32.From(ctx.color.WithAlpha(1f));
        var cache = ctx.rasters ?? TextRaster.Cache;
        bool typing = layoutKey.visibleEnd >= 0;
        TextBitmap? bmp;
        if (typing)
        {
            var wholeLayout = GetWholeLayout(layoutKey); // sets the text and key the bitmap is kept under
            bmp = cache.Get(wholeText ?? "", wholeKey, ctx.rasterScale, rgb, wholeLayout);
        }
        else bmp = cache.Get(layoutText ?? "", layoutKey, ctx.rasterScale, rgb, l);
        if (bmp is null) return;
        mesh.SetTexture(bmp.texture);
        var place = bmp.PlaceIn(ctx.rect);
        var box = ctx.rect;
        var tint = new Color(1, 1, 1, ctx.color.a);
        if (!typing) { Part(mesh, ctx, place, box, tint, place.x, place.y, place.x + place.width, place.y + place.height); return; }

        // the typed glyphs end on the last line that has any: the lines above show whole, that one up to its last glyph
        int cut = -1;
        for (int i = l.lines.Count - 1; i >= 0 && cut < 0; i--) if (l.lines[i].runs.Count > 0) cut = i;
        if (cut < 0) return;
        var line = l.lines[cut];
        var last = line.runs[^1];
        float top = box.y + line.top, bottom = cut + 1 < l.lines.Count ? box.y + l.lines[cut + 1].top : place.y + place.height;
        if (cut > 0) Part(mesh, ctx, place, box, tint, place.x, place.y, place.x + place.width, top);
        else top = place.y;
        Part(mesh, ctx, place, box, tint, place.x, top, box.x + last.x + last.width, bottom);
    }

    // the part of the bitmap inside x0..x1, y0..y1 (canvas units), clipped to the bitmap
    private static void Part(UIMesh mesh, in UIDrawContext ctx, Rect place, Rect box, Color tint, float x0, float y0, float x1, float y1)
    {
        x0 = MathF.Max(x0, place.x); y0 = MathF.Max(y0, place.y);
        x1 = MathF.Min(x1, place.x + place.width); y1 = MathF.Min(y1, place.y + place.height);
        if (x1 <= x0 || y1 <= y0) return;
        mesh.AddQuad(At(ctx, x0, y0), At(ctx, x1, y0), At(ctx, x1, y1), At(ctx, x0, y1));

        UIVertex At(in UIDrawContext c, float x, float y)
        {
            var p = new Vector2(x, y);
            var uv = new Vector2((x - place.x) / place.width, (y - place.y) / place.height);
            if (c.gradient is null) return new UIVertex(p, uv, c.ColorAt(tint, uv));
            var n = new Vector2((x - box.x) / MathF.Max(box.width, 1e-4f), (y - box.y) / MathF.Max(box.height, 1e-4f));
            return new UIVertex(p, uv, c.ColorAt(tint, n));
        }
    }
}
