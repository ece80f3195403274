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

    /// <summary>One quad of the bitmap, made in the context colour's RGB; its alpha and the gradient tint the vertices.
    /// The gradient spans the element's box, not the bitmap.</summary>
    protected internal override void PopulateMesh(UIMesh mesh, in UIDrawContext ctx)
    {
        var l = GetLayout();
        var rgb = Color32.From(ctx.color.WithAlpha(1f));
        var bmp = (ctx.rasters ?? TextRaster.Cache).Get(layoutText ?? "", layoutKey, ctx.rasterScale, rgb, l);
        if (bmp is null) return;
        mesh.SetTexture(bmp.texture);
        var place = bmp.PlaceIn(ctx.rect);
        var box = ctx.rect;
        var tint = new Color(1, 1, 1, ctx.color.a);
        UIVertex At(in UIDrawContext c, float u, float v)
        {
            var p = new Vector2(place.x + u * place.width, place.y + v * place.height);
            if (c.gradient is null) return new UIVertex(p, new Vector2(u, v), c.ColorAt(tint, new Vector2(u, v)));
            var n = new Vector2((p.X - box.x) / MathF.Max(box.width, 1e-4f), (p.Y - box.y) / MathF.Max(box.height, 1e-4f));
            return new UIVertex(p, new Vector2((p.X - place.x) / place.width, (p.Y - place.y) / place.height), c.ColorAt(tint, n));
        }
        mesh.AddQuad(At(ctx, 0, 0), At(ctx, 1, 0), At(ctx, 1, 1), At(ctx, 0, 1));
    }
}
