/*
 * Keeps lists of the themeable components in the world and hands each ThemeableUI the ambient or
 * the character theme, as its useCharacterTheme flag says. Awake collects and applies once. After
 * objects appear or become active, FindThemeableElements has to run again, since the apply methods
 * work only from the lists of the last collection.
 */
using Engine;

namespace Game;

/// <summary>On the hub: collects the scene's themeable elements and pushes the current themes into them.</summary>
public class UIManager : Behaviour
{
    public UIThemeData? ambientTheme;
    public UIThemeData? characterTheme;
    public List<IThemeableUI> themeableElements = new();
    public List<NewIThemeableUI> newThemeableElements = new();

    protected override void Awake()
    {
        Collect();
        ApplyThemes(ambientTheme, characterTheme);
    }

    public void FindThemeableElements(bool apply)
    {
        Collect();
        if (apply) ApplyThemes(ambientTheme, characterTheme);
    }

    public void ApplyThemes(UIThemeData? ambient, UIThemeData? character)
    {
        ambientTheme = ambient;
        characterTheme = character;
        // Loops over a copy, so an element whose ApplyTheme leads to a new collection does not
        // break the loop.
        foreach (var e in themeableElements.ToArray())
        {
            if (e is not ThemeableUI t || !t.Exists()) continue;
            var theme = t.useCharacterTheme ? characterTheme : ambientTheme;
            // Without a theme on its side, an element keeps the colours it has.
            if (theme.Exists()) t.ApplyTheme(theme);
        }
    }

    public void ApplyTheme(bool character)
    {
        var theme = character ? characterTheme : ambientTheme;
        if (!theme.Exists()) return;
        foreach (var e in themeableElements.ToArray())
            if (e is ThemeableUI t && t.Exists() && t.useCharacterTheme == character) t.ApplyTheme(theme);
    }

    // only elements on active objects right now; later activations wait for the next collection
    private void Collect()
    {
        themeableElements.Clear();
        newThemeableElements.Clear();
        var world = this.world ?? World.Current;
        foreach (var go in world.AllObjects(includeInactive: false))
            foreach (var c in go.Components)
            {
                if (!c.Exists()) continue;
                // A component that implements both interfaces goes into both lists.
                if (c is IThemeableUI a) themeableElements.Add(a);
                if (c is NewIThemeableUI b) newThemeableElements.Add(b);
            }
    }
}
