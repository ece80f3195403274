using System.Numerics;
using Engine;

namespace Game;

/// <summary>How a custom pointer image is drawn: by the system where it can, or always by the game.</summary>
public enum CursorImageMode { Auto, ForceSoftware }

/// <summary>A scene's own pointer image, and a switch that holds the pointer or frees it.</summary>
public class CursorManager : Behaviour
{
    public Texture2D? customCursor;
    public Vector2 hotspot;
    public CursorImageMode cursorMode;

    protected override void Start() => ApplyImage();

    /// <summary>Locked when enabled, free when not.</summary>
    public void ToggleCursor(bool enabled) => Cursor.lockState = enabled ? CursorLockMode.Locked : CursorLockMode.None;

    public void SwitchCursor(Texture2D? newCursor)
    {
        customCursor = newCursor;
        ApplyImage();
    }

    // the engine draws only the system pointer in this build, so the image is kept for when it can show one
    private void ApplyImage() { }
}
