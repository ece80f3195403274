/*
 * Builds what the audio tests feed to the engine and measures what comes back. Clips are computed
 * sample by sample, and WAV files are assembled byte by byte: Encode makes the payload, Wav wraps
 * it in headers, and Content puts the bytes on disk for a world to load. World attaches a
 * MixCapture to the audio system, and Rms reads that capture as interleaved stereo. Nothing is
 * kept between calls, so the caller owns the returned world and disposes it.
 */
using System.Buffers.Binary;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>Clips, files and worlds for the audio tests.</summary>
public static class Sound
{
    public const int Rate = AudioSystem.SampleRate;

    /// <summary>
    /// Calls sample(frame, channel) for each value and stores the results interleaved: frame 2,
    /// channel 1 of a stereo clip lands at index 2 * 2 + 1 = 5.
    /// </summary>
    public static AudioClip Clip(int frames, int channels, int rate, Func<int, int, float> sample)
    {
        var clip = AudioClip.Create("test", frames, channels, rate);
        var data = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) data[i * channels + c] = sample(i, c);
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>
    /// The phase comes from the frame index, not from a running sum, so rounding does not build up
    /// along the clip.
    /// </summary>
    public static AudioClip Sine(float hz, float seconds = 1f, float amplitude = 1f, int rate = Rate) =>
        Clip((int)(seconds * rate), 1, rate, (i, _) => amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate));

    public static AudioClip Constant(float value, float seconds = 1f) => Clip((int)(seconds * Rate), 1, Rate, (_, _) => value);

    public static (HeadlessWorld w, AudioSystem audio, MixCapture mix) World(string? content = null, float frameTime = 1f / 60f)
    {
        var w = new HeadlessWorld(frameTime: frameTime, contentRoot: content);
        var audio = AudioSystem.Of(w.world);
        var mix = new MixCapture();
        // The tap is added before the world has stepped, so the capture misses nothing mixed in
        // later steps.
        audio.AddTap(mix);
        return (w, audio, mix);
    }

    public static AudioSource Source(HeadlessWorld w, AudioClip? clip, bool loop = false, string name = "Source")
    {
        var s = w.Add<AudioSource>(name);
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    /// <summary>A content folder holding the given binary files (and an empty scene list).</summary>
    public static string Content(params (string rel, byte[] bytes)[] files)
    {
        var dir = HeadlessWorld.TempContent(new Dictionary<string, string>());
        foreach (var (rel, bytes) in files)
        {
            var full = Path.Combine(dir, rel);
            // WriteAllBytes does not create folders, so a rel such as "a/b.wav" needs its parent
            // made first.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        return dir;
    }

    /// <summary>A WAV file: RIFF header, fmt, any extra chunks, then the data chunk as given (its size may lie).</summary>
    public static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, uint? declaredDataSize = null,
        bool extensible = false, params (string id, byte[] body)[] extra)
    {
        var ms = new MemoryStream();
        void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); ms.Write(b); }
        void U16(int v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v); ms.Write(b); }
        void Id(string s) => ms.Write(System.Text.Encoding.ASCII.GetBytes(s));
        // The RIFF size is written as 0 and patched at the end, once the total length is known.
        Id("RIFF"); U32(0); Id("WAVE");
        Id("fmt "); U32(extensible ? 40u : 16u);
        // The extensible form adds 24 bytes to the basic 16, hence 40. Its tag is 0xFFFE, and the
        // real format moves into the first two bytes of the 16-byte field written below.
        U16(extensible ? 0xFFFE : format); U16(channels); U32((uint)rate); U32((uint)(rate * channels * bits / 8)); U16(channels * bits / 8); U16(bits);
        if (extensible)
        {
            U16(22); U16(bits); U32(3);
            U16(format); ms.Write(new byte[] { 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 });
        }
        // A chunk with an odd length is followed by a pad byte that its size does not count, so a
        // reader has to skip it to find the next chunk.
        foreach (var (id, body) in extra) { Id(id); U32((uint)body.Length); ms.Write(body); if (body.Length % 2 == 1) ms.WriteByte(0); }
        Id("data"); U32(declaredDataSize ?? (uint)data.Length); ms.Write(data);
        var bytes = ms.ToArray();
        // This size is taken from the real bytes, so it stays true even when declaredDataSize does
        // not match the data.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    /// <summary>Encodes samples (-1..1) the way a WAV of that format holds them.</summary>
    public static byte[] Encode(float[] s, int format, int bits)
    {
        var o = new byte[s.Length * bits / 8];
        for (int i = 0; i < s.Length; i++)
        {
            var at = o.AsSpan(i * bits / 8);
            switch (format, bits)
            {
                // 8-bit samples are unsigned around 128: -1 gives 0, 0 gives 128, and 1 gives 256,
                // which is clamped to 255.
                case (1, 8): at[0] = (byte)Math.Clamp(MathF.Round(s[i] * 128f) + 128, 0, 255); break;
                case (1, 16): BinaryPrimitives.WriteInt16LittleEndian(at, (short)MathF.Round(s[i] * 32767f)); break;
                case (1, 24):
                    int v = (int)MathF.Round(s[i] * 8388607f);
                    // Low byte first, in two's complement: -1 becomes -8388607, stored as 01 00
                    // 80.
                    at[0] = (byte)v; at[1] = (byte)(v >> 8); at[2] = (byte)(v >> 16); break;
                case (3, 32): BinaryPrimitives.WriteSingleLittleEndian(at, s[i]); break;
                default: throw new ArgumentException("no such test format");
            }
        }
        return o;
    }

    /// <summary>
    /// from and to are frames, with to excluded, and to must be greater than from, since an empty
    /// range divides 0 by 0. A full-scale sine measures about 0.707.
    /// </summary>
    public static double Rms(MixCapture m, int from, int to, int channel)
    {
        double sum = 0;
        for (int i = from; i < to; i++) { double v = m.samples[i * 2 + channel]; sum += v * v; }
        return Math.Sqrt(sum / (to - from));
    }

    /// <summary>
    /// Zero counts as positive, so -0.5, 0, 0.5 is one crossing. A sine crosses about 2 * hz times
    /// a second. stride is the number of interleaved channels.
    /// </summary>
    public static int ZeroCrossings(IReadOnlyList<float> s, int from, int to, int stride, int channel)
    {
        int n = 0;
        for (int i = from + 1; i < to; i++) if ((s[(i - 1) * stride + channel] < 0) != (s[i * stride + channel] < 0)) n++;
        return n;
    }
}
