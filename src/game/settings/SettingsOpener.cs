using Engine;

namespace Game;

/// <summary>The settings buttons of the menus. The settings screen is not in the game yet, so a press only says so.</summary>
public class SettingsOpener : Behaviour
{
    public void Open() => Log.Info("[SettingsOpener] The settings screen is not in this build yet.", this);
}
