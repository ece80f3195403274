namespace Engine;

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
