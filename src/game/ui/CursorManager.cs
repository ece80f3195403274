using System.Numerics;
using Engine;

namespace Game;

/// <summary>A scene's own pointer image, and a switch that holds the pointer or frees it.</summary>
public class CursorManager : Behaviour
{
    public Texture2D? customCursor;
    public Vector2 hotspot;
    public CursorMode cursorMode;

    protected override void Start() => ApplyImage();

    /// <summary>Locked when enabled, free when not.</summary>
    public void ToggleCursor(bool enabled) => Cursor.lockState = enabled ? CursorLockMode.Locked : CursorLockMode.None;

    public void SwitchCursor(Texture2D? newCursor)
    {
        customCursor = newCursor;
        ApplyImage();
    }

    private void ApplyImage() => Cursor.SetCursor(customCursor, hotspot, cursorMode);
}
