namespace Engine;

public enum TextureWrapMode { Repeat, Clamp }

public sealed class Texture2D : Asset, IDisposable
{
    public int width, height;
    /// <summary>RGBA, 8 bits a channel, rows top to bottom.</summary>
    public byte[] pixels = Array.Empty<byte>();
    public bool linearFilter = true;
    /// <summary>How samples outside 0..1 are read; text bitmaps clamp so their edges do not bleed.</summary>
    public TextureWrapMode wrap = TextureWrapMode.Repeat;
    /// <summary>Set by the window backend: its own handle of the uploaded copy.</summary>
    public object? gpuHandle;
    public int version;
    public void Dispose() { (gpuHandle as IDisposable)?.Dispose(); gpuHandle = null; }
}

/// <summary>A picture for UI images: a texture and the part of it to show.</summary>
public sealed class Sprite : Asset
{
    public Texture2D texture = null!;
    public Rect region;
    public static Sprite Of(Texture2D t) => new() { texture = t, region = new Rect(0, 0, t.width, t.height), name = t.name };
}
