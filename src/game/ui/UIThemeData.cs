using Engine;

namespace Game;

/// <summary>A named set of UI colours, ambient or for one character.</summary>
public class UIThemeData : DataAsset
{
    public string characterName = "";
    public Color mainColor;
    public Color mainColorAlpha;
    public Color secondaryColor;
    public Color secondaryColorAlpha;
    public Color tertiaryColor;
    public Color textColor;
    public Color highlight;
    public Color highlight2;
    public Color primaryGradientColor;
    public Color secondaryGradientColor;
    public Color tertiaryGradientColor;
    public Color quaterniaryGradientColor;
    public Color backingColor;
    public Color backingColor2;
    public ColorGradientPreset? sdfGradient;
    /// <summary>Carried with the theme; nothing reads it yet.</summary>
    public DistanceFieldMaterial? material;
}
