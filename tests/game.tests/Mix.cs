using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

/// <summary>Keeps the mixer's finished frames, to hear which sound played and how many times.</summary>
internal sealed class Mix : IAudioTap
{
    public readonly List<float> samples = new();
    public void Write(ReadOnlySpan<float> frames) { foreach (var s in frames) samples.Add(s); }
    public int Frames => samples.Count / 2;
    public float LeftAt(int frame) => samples[frame * 2];
    public void Dispose() { }

    /// <summary>The peak of the left channel over the frames mixed since <paramref name="from"/>.</summary>
    public float PeakSince(int from)
    {
        float p = 0;
        for (int i = from; i < Frames; i++) p = MathF.Max(p, MathF.Abs(LeftAt(i)));
        return p;
    }
}
