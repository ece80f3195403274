/*
 * Serves the main menu's buttons. Start hides the listed elements and frees the cursor. GameStart
 * takes the hub's Loader, or else searches for one including inactive objects, and hands it
 * sceneName; a missing loader or an unloadable scene ends in an error with the menu left as it
 * was.
 */
using Engine;

namespace Game;

/// <summary>The main menu's operations: start, links and quit.</summary>
public class MainMenuManager : Behaviour
{
    // the title screen's theme cycler entry joins with theme cycling; nothing here reads it
    public string sceneName = "Version 0.5 ALPHA";
    public GameObject? vsyncUIElement;
    public GameObject? resElement;
    public GameObject? keybindsGuide;
    public GameObject? fullScreen;
    public GameObject? aoButton;

    protected override void Start()
    {
        foreach (var go in new[] { vsyncUIElement, resElement, keybindsGuide, fullScreen, aoButton })
            if (go.Exists()) go.SetActive(false);
        Cursor.lockState = CursorLockMode.None;
        // The loading screen hides the cursor and does not show it again, so the menu has to.
        Cursor.visible = true;
    }

    public void GameStart()
    {
        var loader = Void.instance.Exists() ? Void.instance.load : null;
        if (!loader.Exists()) loader = Objects.FindFirst<Loader>(includeInactive: true);
        if (!loader.Exists())
        {
            Log.Error("[MainMenuManager] Cannot start game: no Loader is available.", this);
            return;
        }
        // Checked before the loader starts, because LoadRoutine would fade out and leave the menu
        // before a bad name was noticed.
        if (string.IsNullOrWhiteSpace(sceneName) || !world!.scenes.IsLoadable(sceneName))
        {
            Log.Error("[MainMenuManager] Cannot start game: scene is not in Build Settings: " + sceneName, this);
            return;
        }
        loader.LoadScene(sceneName);
    }

    public void OpenLink(string url) => Links.Open(url, this);

    public void CloseGame() => App.Quit();
}
