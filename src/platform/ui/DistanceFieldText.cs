using System.Numerics;

namespace Engine;

/// <summary>Text drawn from a signed-distance-field font asset: one quad a glyph, shaded by the distance-field shader
/// with the material's face and outline, so it stays sharp at any size. Shaped by the same shaper as <see cref="Text"/>.</summary>
public sealed class DistanceFieldText : Graphic
{
    public string text = "";
    /// <summary>Null takes the font asset of the bundled UI font.</summary>
    public DistanceFieldFontAsset? font;
    public int fontSize = 36;
    public FontStyle fontStyle = FontStyle.Normal;
    public float lineSpacing = 1f;
    public bool richText = true;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool enableWordWrapping = true;
    /// <summary>Each glyph's corners take the preset's corner colours (times the text colour).</summary>
    public bool enableVertexGradient;
    public ColorGradientPreset? colorGradientPreset;
    /// <summary>The shared material; null is a plain face without outline.</summary>
    public DistanceFieldMaterial? fontMaterial;

    // a copy made when this text changes a material value, so the shared one stays as authored
    private DistanceFieldMaterial? instance;
    private DistanceFieldMaterial? instanceOf;
    private static readonly DistanceFieldMaterial plain = new() { name = "Plain" };

    private struct GlyphQuad { public Rect rect, uv; public Texture2D texture; public Color32? richColor; }
    private readonly List<GlyphQuad> quads = new();
    private string? builtText; private TextSettings builtKey; private DistanceFieldFontAsset? builtFont; private bool built;
    private TextLayoutResult? layout;
    private readonly UIMaterial faceMaterial = new(DistanceFieldShader.Shader);
    private readonly UIMaterial effectMaterial = new(DistanceFieldShader.Shader);

    /// <summary>The material values this text draws with: its own copy, else the shared one.</summary>
    public DistanceFieldMaterial material
    {
        get
        {
            if (instance is not null && ReferenceEquals(instanceOf, fontMaterial)) return instance;
            instance = null;
            return fontMaterial.Exists() ? fontMaterial : plain;
        }
    }

    private DistanceFieldMaterial Own()
    {
        var m = material;
        if (ReferenceEquals(m, instance)) return m;
        instanceOf = fontMaterial;
        return instance = m.Copy();
    }

    public Color faceColor { get => material.faceColor; set => Own().faceColor = value; }
    public Color32 outlineColor { get => material.outlineColor; set => Own().outlineColor = value; }
    public float outlineWidth { get => material.outlineWidth; set => Own().outlineWidth = Math.Clamp(value, 0f, 1f); }
    public float outlineSoftness { get => material.outlineSoftness; set => Own().outlineSoftness = Math.Clamp(value, 0f, 1f); }

    public DistanceFieldFontAsset fontAsset => font.Exists() ? font : DistanceFieldFontAsset.Default;

    public TextSettings Settings()
    {
        var r = rectTransform.rect;
        return new TextSettings(fontAsset.font, fontSize, fontStyle, lineSpacing, richText, alignment,
            enableWordWrapping ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow,
            false, fontSize, fontSize, r.width, r.height);
    }

    public float preferredWidth => TextLayout.PreferredWidth(text ?? "", Settings() with { width = 0, height = 0 });
    public float preferredHeight => TextLayout.PreferredHeight(text ?? "", Settings() with { height = 0 });

    public TextLayoutResult GetLayout() { Build(); return layout!; }

    /// <summary>Glyph quads in the box (origin top-left), their atlas cells and pages; kept until the text, its
    /// settings or its font asset change.</summary>
    private void Build()
    {
        var s = Settings();
        var t = text ?? "";
        var asset = fontAsset;
        if (built && (ReferenceEquals(builtText, t) || builtText == t) && builtKey == s && ReferenceEquals(builtFont, asset)) return;
        built = true; builtText = t; builtKey = s; builtFont = asset;
        layout = TextLayout.Layout(t, s);
        quads.Clear();
        float sampling = Math.Max(1, asset.samplingPointSize);
        foreach (var line in layout.lines)
            foreach (var run in line.runs)
            {
                float k = run.size / sampling;
                for (int g = 0; g < run.glyphs.Length; g++)
                {
                    if (!asset.TryGetGlyph(run.font, run.glyphs[g], run.fakeBold, run.fakeItalic, out var glyph)) continue;
                    var p = run.positions[g] + glyph.offset * k;
                    quads.Add(new GlyphQuad { rect = new Rect(p.X, p.Y, glyph.size.X * k, glyph.size.Y * k), uv = glyph.uv, texture = glyph.texture, richColor = run.color });
                }
            }
    }

    /// <summary>Quads drawn: one for each glyph that has an outline to draw (spaces have none).</summary>
    public int quadCount { get { Build(); return quads.Count; } }

    protected internal override void PopulateMesh(UIMesh mesh, in UIDrawContext ctx)
    {
        Build();
        if (quads.Count == 0) return;
        var m = material;
        var asset = fontAsset;
        var um = ctx.effectPass ? effectMaterial : faceMaterial;
        // an effect's copy is one colour, outline included
        var outline = ctx.effectPass ? ctx.color : m.outlineColor.ToColor();
        um.values[DistanceFieldShader.OutlineColor] = new Vector4(outline.r, outline.g, outline.b, outline.a);
        um.values[DistanceFieldShader.Shape] = new Vector4(m.outlineWidth, m.outlineSoftness, 1f / (2f * Math.Max(1, asset.padding)), 0);
        mesh.SetMaterial(um);
        var box = ctx.rect;
        var baseColor = ctx.effectPass ? ctx.color : ctx.color * m.faceColor;
        bool corners = !ctx.effectPass && enableVertexGradient && colorGradientPreset.Exists();
        var preset = colorGradientPreset;
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            mesh.SetTexture(q.texture);
            var r = new Rect(box.x + q.rect.x, box.y + q.rect.y, q.rect.width, q.rect.height);
            // a rich-text colour stands for the text's colour, under the same fades
            var c = q.richColor is { } rc && !ctx.effectPass ? rc.ToColor() * m.faceColor * new Color(1, 1, 1, ctx.color.a) : baseColor;
            mesh.AddQuad(
                Corner(ctx, box, new Vector2(r.x, r.y), new Vector2(q.uv.x, q.uv.y), corners ? c * preset!.topLeft : c),
                Corner(ctx, box, new Vector2(r.x + r.width, r.y), new Vector2(q.uv.x + q.uv.width, q.uv.y), corners ? c * preset!.topRight : c),
                Corner(ctx, box, new Vector2(r.x + r.width, r.y + r.height), new Vector2(q.uv.x + q.uv.width, q.uv.y + q.uv.height), corners ? c * preset!.bottomRight : c),
                Corner(ctx, box, new Vector2(r.x, r.y + r.height), new Vector2(q.uv.x, q.uv.y + q.uv.height), corners ? c * preset!.bottomLeft : c));
        }
        mesh.SetMaterial(null);
    }

    // a gradient effect spans the element's box, over the corner colours
    private static UIVertex Corner(in UIDrawContext ctx, Rect box, Vector2 p, Vector2 uv, Color c)
    {
        var n = new Vector2((p.X - box.x) / MathF.Max(box.width, 1e-4f), (p.Y - box.y) / MathF.Max(box.height, 1e-4f));
        return new UIVertex(p, uv, ctx.ColorAt(c, n));
    }
}
