using System.Numerics;

namespace Engine;

public static class Cursor
{
    public static bool visible { get => World.Current.cursor.visible; set => World.Current.cursor.visible = value; }
    public static CursorLockMode lockState { get => World.Current.cursor.lockState; set => World.Current.cursor.lockState = value; }

    /// <summary>Draws <paramref name="texture"/> as the pointer with its <paramref name="hotspot"/> (texture pixels from
    /// the top-left) on the pointer's point; null goes back to the system's arrow.</summary>
    public static void SetCursor(Texture2D? texture, Vector2 hotspot, CursorMode mode) => World.Current.cursor.SetImage(texture, hotspot, mode);
}

public sealed class CursorState
{
    public bool visible = true;
    public CursorLockMode lockState = CursorLockMode.None;
    public Texture2D? image { get; private set; }
    public Vector2 hotspot { get; private set; }
    public CursorMode mode { get; private set; }

    public void SetImage(Texture2D? texture, Vector2 spot, CursorMode m)
    {
        if (texture is not null && (texture.width <= 0 || texture.height <= 0)) { Log.Warning($"Cursor image '{texture.name}' has no pixels; the system cursor stays."); texture = null; }
        // a hot spot off the picture would click somewhere the player cannot see
        if (texture is not null && !(spot.X >= 0 && spot.Y >= 0 && spot.X < texture.width && spot.Y < texture.height))
        {
            var clamped = new Vector2(Math.Clamp(float.IsFinite(spot.X) ? spot.X : 0, 0, texture.width - 1), Math.Clamp(float.IsFinite(spot.Y) ? spot.Y : 0, 0, texture.height - 1));
            Log.Warning($"Cursor hot spot {spot} lies outside the {texture.width}x{texture.height} image '{texture.name}'; using {clamped}.");
            spot = clamped;
        }
        image = texture; hotspot = texture is null ? Vector2.Zero : spot; mode = m;
    }

    /// <summary>The system's own pointer shows: visible, not locked, and no image drawn in its place.</summary>
    public bool SystemCursorShown => visible && lockState != CursorLockMode.Locked && image is null;
    /// <summary>The image is drawn at the pointer this frame.</summary>
    public bool ImageShown => image is not null && visible && lockState != CursorLockMode.Locked;
}

public enum CursorLockMode { None, Locked, Confined }

/// <summary>Auto lets the platform draw the image where it can; ForceSoftware always draws it in the frame.</summary>
public enum CursorMode { Auto, ForceSoftware }
