/*
 * ApplyTheme looks up each assigned component's index in the theme's colour list and writes the
 * result straight to that component. A missing theme changes nothing, and missing components are
 * skipped.
 */
using Engine;

namespace Game;

/// <summary>A UI element coloured from a palette by index; an index outside the palette gives white.</summary>
public class NewThemeableUI : Behaviour, NewIThemeableUI
{
    public Image? image;
    public UIGradient? gradient;
    public Shadow? shadow;
    public Text? legacyText;
    public int imageColorIndex = -1;
    public int textColorIndex = -1;
    public int shadowColorIndex = -1;
    public int gradientTopColorIndex = -1;
    public int gradientBottomColorIndex = -1;
    public int sdfGradientIndex = -1;
    public int sdfMaterialIndex = -1;
    public bool useCharacterTheme;
    public bool useAlpha;

    public void ApplyTheme(NewUIThemeData? theme)
    {
        if (!theme.Exists()) return;
        var colors = theme.themeColors;
        Color Pick(int i) => i >= 0 && i < colors.Count ? colors[i] : Color.white;

        // For these three a negative index, the default, keeps the present colour: with a palette
        // of 3, index -1 changes nothing while 3 paints white.
        if (image.Exists() && imageColorIndex >= 0) image.color = Pick(imageColorIndex);
        if (legacyText.Exists() && textColorIndex >= 0) legacyText.color = Pick(textColorIndex);
        if (shadow.Exists() && shadowColorIndex >= 0) shadow.effectColor = Pick(shadowColorIndex);
        if (gradient.Exists())
        {
            // Gradient ends have no such opt-out: an index of -1 comes out of Pick as white.
            gradient.color1 = Pick(gradientTopColorIndex);
            gradient.color2 = Pick(gradientBottomColorIndex);
        }
    }
}
