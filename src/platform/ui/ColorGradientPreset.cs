namespace Engine;

/// <summary>Four corner colours for distance-field text: each glyph's quad takes them at its corners.</summary>
public sealed class ColorGradientPreset : DataAsset
{
    public Color topLeft = Color.white;
    public Color topRight = Color.white;
    public Color bottomLeft = Color.white;
    public Color bottomRight = Color.white;
}
