namespace Engine;

// shader properties by name, as scene code and content address them ("_MainTex", "_Color", "_Opacity")
public sealed partial class Material
{
    /// <summary>Multiplies the surface's alpha ("_Opacity"): overlays fade with it without touching their colour.</summary>
    public float opacity = 1f;

    // other named floats, copy-on-write so a Clone never shares a later change
    private (string name, float value)[] floats = Array.Empty<(string, float)>();

    public bool HasProperty(string property) => property switch
    {
        "_MainTex" or "_Color" or "_EmissionColor" or "_Opacity" or "_SrcBlend" or "_DstBlend" or "_ZWrite" or "_ZPrepass" => true,
        _ => IndexOf(property) >= 0,
    };

    public void SetFloat(string property, float value)
    {
        if (property == "_Opacity") { opacity = value; return; }
        if (SetBlendProperty(property, value)) return;
        int i = IndexOf(property);
        var copy = new (string, float)[i >= 0 ? floats.Length : floats.Length + 1];
        floats.CopyTo(copy, 0);
        copy[i >= 0 ? i : floats.Length] = (property, value);
        floats = copy;
    }

    /// <summary>The named float, 0 when the material has none.</summary>
    public float GetFloat(string property)
    {
        if (property == "_Opacity") return opacity;
        if (GetBlendProperty(property, out var blend)) return blend;
        int i = IndexOf(property);
        return i >= 0 ? floats[i].value : 0f;
    }

    /// <summary>"_MainTex" is the main texture; other names are ignored.</summary>
    public void SetTexture(string property, Texture2D? texture)
    {
        if (property == "_MainTex") mainTexture = texture;
    }

    public Texture2D? GetTexture(string property) => property == "_MainTex" ? mainTexture : null;

    public void SetColor(string property, Color value)
    {
        if (property == "_Color") color = value;
        else if (property == "_EmissionColor") emissionColor = value;
    }

    public Color GetColor(string property) => property switch { "_Color" => color, "_EmissionColor" => emissionColor, _ => Color.clear };

    private int IndexOf(string property)
    {
        for (int i = 0; i < floats.Length; i++) if (floats[i].name == property) return i;
        return -1;
    }
}
