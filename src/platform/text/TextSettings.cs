using HB = HarfBuzzSharp;

namespace Engine;

/// <summary>Everything that decides how a text is laid out in its box. Sizes are canvas units. <c>language</c> (a code
/// such as "ja", or null when not known) only decides which fallback font draws the Han characters. <c>visibleEnd</c>
/// (-1: all) shows only the source text before that index, with its tags read over the whole text; the whole text is
/// laid out, so what shows sits where it will stay once all of it shows.</summary>
public readonly record struct TextSettings(
    Font? font = null,
    int fontSize = 14,
    FontStyle fontStyle = FontStyle.Normal,
    float lineSpacing = 1f,
    bool richText = true,
    TextAnchor alignment = TextAnchor.UpperLeft,
    HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap,
    VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate,
    bool bestFit = false,
    int minSize = 10,
    int maxSize = 40,
    float width = 100f,
    float height = 100f,
    string? language = null,
    int visibleEnd = -1);
