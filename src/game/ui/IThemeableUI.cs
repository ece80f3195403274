/*
 * The contract by which an element receives a UIThemeData, which may be null.
 */
namespace Game;

public interface IThemeableUI
{
    void ApplyTheme(UIThemeData? theme);
}
