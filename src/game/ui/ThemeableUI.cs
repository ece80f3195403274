/*
 * Awake finds the components to colour, and ApplyTheme then copies colours from the theme to those
 * that exist, so it should run after Awake. The flags choose between theme colours, and whether a
 * gradient is present also changes the colour of the text and image. A null theme leaves
 * everything as it is.
 */
using Engine;

namespace Game;

/// <summary>A UI element that takes its colours from a theme.</summary>
public class ThemeableUI : Behaviour, IThemeableUI
{
    public Image? image;
    public DistanceFieldText? sdfText;
    public UIGradient? gradient;
    public Shadow? shadow;
    public Text? text;
    public bool useCharacterTheme;
    public bool useSecondaryGradient;
    public bool useSecondaryColor;
    public bool useAlpha;
    public bool isOutline;
    public bool useTextColor;
    public bool childComponents = true;

    protected override void Awake()
    {
        // Either branch overwrites these four fields, even with null when nothing is found, so
        // values assigned beforehand do not last. Only one component of each kind is kept, and
        // text is not looked up: it must be assigned.
        if (childComponents)
        {
            image = GetComponentInChildren<Image>();
            sdfText = GetComponentInChildren<DistanceFieldText>();
            gradient = GetComponentInChildren<UIGradient>();
            shadow = GetComponentInChildren<Shadow>();
        }
        else
        {
            image = GetComponent<Image>();
            sdfText = GetComponent<DistanceFieldText>();
            gradient = GetComponent<UIGradient>();
            shadow = GetComponent<Shadow>();
        }
    }

    /// <summary>The text outline is stored at 8 bits a channel.</summary>
    public static Color32 OutlineColor(UIThemeData theme) => Color32.From(theme.tertiaryColor);

    public void ApplyTheme(UIThemeData? theme)
    {
        if (!theme.Exists()) return;
        bool hasGradient = gradient.Exists();

        // With a gradient the text takes the backing colour instead of its own, just as the image
        // does below with backingColor2.
        if (text.Exists()) text.color = hasGradient ? theme.backingColor : theme.textColor;

        if (shadow.Exists()) shadow.effectColor = theme.tertiaryColor;

        if (image.Exists()) image.color = ImageColor(theme, hasGradient);

        if (sdfText.Exists())
        {
            sdfText.color = theme.backingColor;
            if (sdfText.enableVertexGradient) sdfText.colorGradientPreset = theme.sdfGradient;
            // a text drawn without an outline keeps the outline colour it was authored with
            if (sdfText.outlineWidth != 0f) sdfText.outlineColor = OutlineColor(theme);
        }

        if (gradient.Exists())
        {
            gradient.color1 = theme.primaryGradientColor;
            gradient.color2 = theme.secondaryGradientColor;
            // The second pair replaces the first as a whole, so the two ends never mix pairs.
            if (useSecondaryGradient)
            {
                gradient.color1 = theme.tertiaryGradientColor;
                gradient.color2 = theme.quaterniaryGradientColor;
            }
        }
        // a button's hover and fade start from the colours just given
        if (GetComponent<UIButtonCore>() is { } core && core.Exists()) core.RefreshCache();
    }

    // first match wins; the order is part of how the menus are authored
    private Color ImageColor(UIThemeData theme, bool hasGradient)
    {
        // Being first, this beats the secondary colour: with useAlpha and useSecondaryColor set,
        // no gradient and no character theme, the result is mainColorAlpha. Setting
        // useCharacterTheme lets the next line give secondaryColorAlpha.
        if (!useCharacterTheme && useAlpha && !hasGradient) return theme.mainColorAlpha;
        if (useAlpha && useSecondaryColor) return theme.secondaryColorAlpha;
        if (!useAlpha && useSecondaryColor && !hasGradient) return theme.secondaryColor;
        // Also catches useSecondaryColor without useAlpha when a gradient exists, because the line
        // above requires that there is none.
        if (hasGradient) return theme.backingColor2;
        if (isOutline) return theme.tertiaryColor;
        if (useTextColor) return theme.textColor;
        // mainColorAlpha is reached here only with useCharacterTheme set; otherwise the first test
        // has already returned it.
        return useAlpha ? theme.mainColorAlpha : theme.mainColor;
    }
}
