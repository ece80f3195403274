using SkiaSharp;

namespace Engine;

/// <summary>The recent text bitmaps of one world (or of code that runs without one), least recently used dropped first.
/// Locked, so a loading thread may ask too; the world's frames decide when a dropped bitmap's GPU copy can go.</summary>
public sealed class TextRasterCache
{
    private readonly record struct Key(string text, TextSettings settings, float scale, Color32 rgb);

    private readonly World? world;
    private readonly object sync = new();
    /// <summary>Most bitmaps kept, and most pixel bytes: each cache its own, so one world's test of eviction never
    /// reaches another's.</summary>
    public int capacity = 256;
    public long byteBudget = 64L << 20;
    private readonly Dictionary<Key, LinkedListNode<(Key key, TextBitmap? bitmap)>> map = new();
    private readonly LinkedList<(Key key, TextBitmap? bitmap)> order = new();
    private long bytes;
    // dropped textures may still be queued for drawing this frame; their GPU copies go next frame
    private readonly List<Texture2D> retired = new();
    private int retiredFrame = -1;

    /// <summary>A cache whose dropped bitmaps wait for the next frame of <paramref name="world"/>; without a world
    /// nothing draws them, so they go at once.</summary>
    public TextRasterCache(World? world) { this.world = world; }

    public int Count { get { lock (sync) return map.Count; } }

    /// <summary>The bitmap of a text, from the cache when the same text, settings, scale and colour were drawn lately.
    /// Null when nothing is visible.</summary>
    public TextBitmap? Get(string text, TextSettings settings, float scale, Color32 rgb, TextLayoutResult? layout = null)
    {
        rgb.a = 255;
        var key = new Key(text, settings, scale, rgb);
        lock (sync)
        {
            ReleaseRetired();
            if (map.TryGetValue(key, out var node))
            {
                order.Remove(node); order.AddFirst(node);
                return node.Value.bitmap;
            }
        }
        var bmp = TextRaster.Render(layout ?? TextLayout.Layout(text, settings), scale, rgb);
        lock (sync)
        {
            if (map.TryGetValue(key, out var again)) return again.Value.bitmap;
            map[key] = order.AddFirst((key, bmp));
            bytes += bmp?.pixels.Length ?? 0;
            while (order.Count > 1 && (order.Count > capacity || bytes > byteBudget))
            {
                var last = order.Last!;
                order.RemoveLast();
                map.Remove(last.Value.key);
                if (last.Value.bitmap is { } b) { bytes -= b.pixels.Length; Retire(b.texture); }
            }
        }
        return bmp;
    }

    public void Clear()
    {
        lock (sync)
        {
            foreach (var (_, b) in order) if (b is not null) Retire(b.texture);
            map.Clear(); order.Clear(); bytes = 0;
        }
    }

    private void Retire(Texture2D t)
    {
        if (world is null) t.Dispose();
        else retired.Add(t);
    }

    private void ReleaseRetired()
    {
        int frame = world?.time.frameCount ?? -2;
        if (frame == retiredFrame || retired.Count == 0) { retiredFrame = frame; return; }
        retiredFrame = frame;
        foreach (var t in retired) t.Dispose();
        retired.Clear();
    }
}
