namespace Engine;

/// <summary>What a decoder hands back: float or 16-bit samples, or why there are none.</summary>
internal sealed class DecodedAudio
{
    public readonly float[]? data;
    public readonly short[]? pcm;
    public readonly int channels, frequency;
    public readonly string? error;
    public DecodedAudio(float[] data, int channels, int frequency) { this.data = data; this.channels = channels; this.frequency = frequency; }
    public DecodedAudio(short[] pcm, int channels, int frequency) { this.pcm = pcm; this.channels = channels; this.frequency = frequency; }
    public DecodedAudio(string error) { this.error = error; }

    /// <summary>The same sound as 16-bit samples when it lasts <paramref name="longSeconds"/> or more; otherwise (and an
    /// error) as it is.</summary>
    public DecodedAudio HeldFor(float longSeconds)
    {
        if (data is null || channels <= 0 || frequency <= 0 || data.Length / channels < longSeconds * frequency) return this;
        var p = new short[data.Length];
        for (int i = 0; i < p.Length; i++) p[i] = Pcm16.From(data[i]);
        return new DecodedAudio(p, channels, frequency);
    }
}
