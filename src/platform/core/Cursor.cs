namespace Engine;

public static class Cursor
{
    public static bool visible { get => World.Current.cursor.visible; set => World.Current.cursor.visible = value; }
    public static CursorLockMode lockState { get => World.Current.cursor.lockState; set => World.Current.cursor.lockState = value; }
}

public sealed class CursorState { public bool visible = true; public CursorLockMode lockState = CursorLockMode.None; }

public enum CursorLockMode { None, Locked, Confined }
