namespace Engine;

/// <summary>The mixer's finished stereo frames (interleaved floats), kept for a while so readers at different paces
/// (the device, a file tap) take the same mix. Each reader keeps its own position in frames.</summary>
public sealed class AudioRing
{
    public const int Channels = 2;
    public readonly int capacityFrames;
    // made when the first sound arrives: until then every frame is silent, and a world that never plays (most tests'
    // worlds; every world has a mixer) keeps no second of it
    private float[]? data;

    /// <summary>Frames written since the start.</summary>
    public long written { get; private set; }

    public AudioRing(int capacityFrames)
    {
        this.capacityFrames = capacityFrames;
    }

    internal void Write(ReadOnlySpan<float> frames)
    {
        int n = frames.Length / Channels;
        if (n > capacityFrames) { written += n - capacityFrames; frames = frames[((n - capacityFrames) * Channels)..]; n = capacityFrames; }
        if (data is null)
        {
            // as bits: a float search compares one value at a time
            if (System.Runtime.InteropServices.MemoryMarshal.Cast<float, uint>(frames[..(n * Channels)]).IndexOfAnyExcept(0u) < 0) { written += n; return; }
            data = new float[capacityFrames * Channels];
        }
        int at = (int)(written % capacityFrames);
        int first = Math.Min(n, capacityFrames - at);
        frames[..(first * Channels)].CopyTo(data.AsSpan(at * Channels));
        frames[(first * Channels)..].CopyTo(data);
        written += n;
    }

    /// <summary>Frames a reader at <paramref name="position"/> has not taken yet (at most the capacity).</summary>
    public long Available(long position) => Math.Min(written - position, capacityFrames);

    /// <summary>Copies frames from <paramref name="position"/> on and advances it; returns the frames copied. A reader that
    /// fell more than the capacity behind skips to the oldest frame still kept.</summary>
    public int Read(ref long position, Span<float> destination)
    {
        if (written - position > capacityFrames) position = written - capacityFrames;
        int n = (int)Math.Min(written - position, destination.Length / Channels);
        if (n <= 0) return 0;
        if (data is null) { destination[..(n * Channels)].Clear(); position += n; return n; }
        int at = (int)(position % capacityFrames);
        int first = Math.Min(n, capacityFrames - at);
        data.AsSpan(at * Channels, first * Channels).CopyTo(destination);
        data.AsSpan(0, (n - first) * Channels).CopyTo(destination[(first * Channels)..]);
        position += n;
        return n;
    }

    /// <summary>Moves a reader forward so that at most <paramref name="frames"/> are left for it (a device that fell behind).</summary>
    public void SkipTo(ref long position, long frames)
    {
        if (written - position > frames) position = written - frames;
    }
}
