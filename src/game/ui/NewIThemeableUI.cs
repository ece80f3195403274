/*
 * The same contract for the palette-based NewUIThemeData, which may be null.
 */
namespace Game;

public interface NewIThemeableUI
{
    void ApplyTheme(NewUIThemeData? theme);
}
