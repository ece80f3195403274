using System.Numerics;

namespace Engine;

public enum MaterialRenderMode { Opaque, Transparent }

public enum CullMode { Back, Front, Off }

/// <summary>How a surface looks: colour times texture, lit, plus emission. Lives in content as JSON.</summary>
public sealed partial class Material : DataAsset
{
    public Color color = Color.white;
    public Texture2D? mainTexture;
    /// <summary>Texture repeats across the surface.</summary>
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset = Vector2.Zero;
    public Color emissionColor = Color.black;
    public MaterialRenderMode renderMode = MaterialRenderMode.Opaque;
    /// <summary>Draw order inside a pass; -1 takes the mode's default (2000 opaque, 3000 transparent).</summary>
    public int renderQueue = -1;
    /// <summary>Front culling draws only the back faces: outline hulls use it.</summary>
    public CullMode cull = CullMode.Back;
    /// <summary>Ignores lights and fog: colour times texture plus emission.</summary>
    public bool unlit;

    private static int lastId;
    /// <summary>Given when the material is made (read from content, or copied), in that order: a stable draw-order key.</summary>
    public int id { get; private set; } = Interlocked.Increment(ref lastId);

    public Material() { }
    public Material(Color c) { color = c; }

    public int queue => renderQueue >= 0 ? renderQueue : renderMode == MaterialRenderMode.Transparent ? 3000 : 2000;
    /// <summary>Drawn in the transparent pass (after the opaque surfaces, back to front): queues above 2500.</summary>
    public bool isTransparent => queue > 2500;

    // ---- shader properties, by the names the lit shader gives them ----

    /// <summary>Blend factors (0 zero, 1 one, 2 destination colour, 3 source colour, 4 one minus destination colour,
    /// 5 source alpha, 6 one minus source colour, 7 destination alpha, 8 one minus destination alpha, 9 source alpha
    /// saturated, 10 one minus source alpha) and depth writing, as used in the transparent pass; -1 takes the render mode's
    /// (opaque: 1, 0, on; transparent: 5, 10, off).</summary>
    public int srcBlend = -1, dstBlend = -1, zWrite = -1;

    /// <summary>A transparent surface drawn after a depth-only pass over every such surface of its object tree ("_ZPrepass"
    /// 1), so only the nearest of them blends: a faded figure shows no inner shells, and no eyes through its hair.</summary>
    public bool depthPrepass;

    public int SrcBlend => srcBlend >= 0 ? srcBlend : renderMode == MaterialRenderMode.Transparent ? 5 : 1;
    public int DstBlend => dstBlend >= 0 ? dstBlend : renderMode == MaterialRenderMode.Transparent ? 10 : 0;
    public bool ZWrite => zWrite >= 0 ? zWrite != 0 : renderMode != MaterialRenderMode.Transparent;

    private List<string> keywords = new();
    private Dictionary<string, string> tags = new();

    public const string ColorProperty = "_Color";

    /// <summary>The blend state by its property name ("_SrcBlend", "_DstBlend", "_ZWrite", "_ZPrepass"); false for other names.</summary>
    private bool GetBlendProperty(string property, out float value)
    {
        value = property switch
        {
            "_SrcBlend" => SrcBlend, "_DstBlend" => DstBlend, "_ZWrite" => ZWrite ? 1 : 0, "_ZPrepass" => depthPrepass ? 1 : 0,
            _ => float.NaN,
        };
        return !float.IsNaN(value);
    }

    /// <summary>Sets the blend state by its property name; false for other names. Blend factors outside 0 to 10 are refused.</summary>
    private bool SetBlendProperty(string property, float value)
    {
        int v = (int)MathF.Round(value);
        switch (property)
        {
            case "_SrcBlend": if (v is >= 0 and <= 10) srcBlend = v; return true;
            case "_DstBlend": if (v is >= 0 and <= 10) dstBlend = v; return true;
            case "_ZWrite": zWrite = v != 0 ? 1 : 0; return true;
            case "_ZPrepass": depthPrepass = v != 0; return true;
            default: return false;
        }
    }

    public void SetInt(string property, int value) => SetFloat(property, value);
    public int GetInt(string property) => (int)GetFloat(property);

    public void EnableKeyword(string keyword) { if (!keywords.Contains(keyword)) keywords.Add(keyword); }
    public void DisableKeyword(string keyword) => keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);
    public string[] shaderKeywords => keywords.ToArray();

    /// <summary>A tag of the shader ("RenderType") replaced for this material; an empty value takes the shader's back.</summary>
    public void SetOverrideTag(string tag, string value)
    {
        if (string.IsNullOrEmpty(value)) tags.Remove(tag); else tags[tag] = value;
    }

    public string GetTag(string tag, bool searchFallbacks, string defaultValue = "") =>
        tags.TryGetValue(tag, out var v) ? v : tag == "RenderType" ? (renderMode == MaterialRenderMode.Transparent ? "Transparent" : "Opaque") : defaultValue;

    public Material Clone()
    {
        var m = (Material)MemberwiseClone();
        m.id = Interlocked.Increment(ref lastId);
        m.destroyed = false;
        m.assetPath = "";
        m.name = name.EndsWith(" (Instance)") ? name : name + " (Instance)";
        m.keywords = new List<string>(keywords);
        m.tags = new Dictionary<string, string>(tags);
        return m;
    }
}
