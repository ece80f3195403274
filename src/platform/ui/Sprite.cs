namespace Engine;

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>A picture for UI images: a texture and the part of it to show.</summary>
public sealed class Sprite : Asset
{
    public Texture2D texture = null!;
    public Rect region;
    public static Sprite Of(Texture2D t) => new() { texture = t, region = new Rect(0, 0, t.width, t.height), name = t.name };
}
