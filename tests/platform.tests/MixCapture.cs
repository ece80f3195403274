/*
 * Stores the mixed audio as interleaved stereo, left sample first, so frame n sits at samples 2n
 * and 2n + 1 for tests to read back.
 */
using System.Buffers.Binary;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>Keeps everything the mixer finishes.</summary>
public sealed class MixCapture : IAudioTap
{
    public readonly List<float> samples = new();
    public void Write(ReadOnlySpan<float> frames) { foreach (var s in frames) samples.Add(s); }
    public float Left(int frame) => samples[frame * 2];
    public float Right(int frame) => samples[frame * 2 + 1];
    public int Frames => samples.Count / 2;
    public void Dispose() { }
}
