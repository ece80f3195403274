using Engine;

namespace Game;

/// <summary>The player's camera takes its field of view from the settings.</summary>
public class PlayerCamera : Behaviour
{
    public Camera? playerCam;
    public SettingsManager? settings;
    public float currentFOV;

    protected override void Start()
    {
        settings = Void.instance.Exists() ? Void.instance.settings : null;
        if (!settings.Exists()) settings = SettingsManager.Instance;
        UpdateFovViaSettings();
    }

    public void UpdateFovViaSettings()
    {
        if (!playerCam.Exists()) return;
        // no settings store (a room opened on its own in a test): the camera keeps the field of view the scene gave it
        if (settings.Exists()) playerCam.fieldOfView = settings.fov;
        currentFOV = playerCam.fieldOfView;
    }
}
