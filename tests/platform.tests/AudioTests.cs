/*
 * Provides the shared audio helpers and checks the mixer and the reading of audio files against
 * them. Sound builds clips, WAV bytes, content folders and worlds, and MixCapture, added as a tap
 * before the first step, keeps the finished mix so that tests can look up exact frames. A typical
 * test sets up a source, plays it, steps the world and compares captured samples with a level
 * worked out by hand. At the default 1/60 s a step yields 800 frames at 48 kHz, so frame n * 800
 * opens step n, counted from zero.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>Keeps everything the mixer finishes.</summary>
public sealed class MixCapture : IAudioTap
{
    /// <summary>
    /// Interleaved stereo: frame f has its left sample at 2 * f and its right one at 2 * f + 1.
    /// Count is therefore twice the number of frames.
    /// </summary>
    public readonly List<float> samples = new();
    /// <summary>
    /// A span cannot be stored in a field of this class, so the samples are copied out one by one
    /// during the call.
    /// </summary>
    public void Write(ReadOnlySpan<float> frames) { foreach (var s in frames) samples.Add(s); }
    public float Left(int frame) => samples[frame * 2];
    public float Right(int frame) => samples[frame * 2 + 1];
    public int Frames => samples.Count / 2;
    public void Dispose() { }
}

/// <summary>Clips, files and worlds for the audio tests.</summary>
public static class Sound
{
    public const int Rate = AudioSystem.SampleRate;

    /// <summary>
    /// Asks the callback for each frame and channel and stores the answers interleaved, so a test
    /// can state a clip as a formula. The rate may differ from the mixer's, which is how the
    /// resampling tests get their clips.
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
    /// Mono, starting at phase zero. A loop joins without a jump when hz times seconds is a whole
    /// number, as with 440 Hz over one second.
    /// </summary>
    public static AudioClip Sine(float hz, float seconds = 1f, float amplitude = 1f, int rate = Rate) =>
        Clip((int)(seconds * rate), 1, rate, (i, _) => amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate));

    /// <summary>
    /// With a constant clip the mixed value divided by the clip's value is the total gain,
    /// whichever frame is read.
    /// </summary>
    public static AudioClip Constant(float value, float seconds = 1f) => Clip((int)(seconds * Rate), 1, Rate, (_, _) => value);

    /// <summary>
    /// The tap is in place before any step, so captured frame 0 is the first frame the world mixes.
    /// The caller owns the returned world and has to dispose it.
    /// </summary>
    public static (HeadlessWorld w, AudioSystem audio, MixCapture mix) World(string? content = null, float frameTime = 1f / 60f)
    {
        var w = new HeadlessWorld(frameTime: frameTime, contentRoot: content);
        var audio = AudioSystem.Of(w.world);
        var mix = new MixCapture();
        audio.AddTap(mix);
        return (w, audio, mix);
    }

    /// <summary>
    /// Leaves the source stopped, so a test can set volume, group or position before it calls Play.
    /// </summary>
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
            // Relative paths such as "audio/t.wav" need their subfolder created before the file
            // can be written.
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
        // WAV numbers are little-endian, so they are written that way explicitly and do not depend
        // on the machine's byte order.
        void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); ms.Write(b); }
        void U16(int v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v); ms.Write(b); }
        void Id(string s) => ms.Write(System.Text.Encoding.ASCII.GetBytes(s));
        // The RIFF size is a zero placeholder, filled in at the end when the total length is
        // known. It comes from the real length even when the data size is declared falsely.
        Id("RIFF"); U32(0); Id("WAVE");
        Id("fmt "); U32(extensible ? 40u : 16u);
        // The two derived fields are bytes per second and bytes per frame: 44100 Hz stereo at 16
        // bits gives 176400 and 4. An extensible header puts 0xFFFE here and carries the real
        // format code further on.
        U16(extensible ? 0xFFFE : format); U16(channels); U32((uint)rate); U32((uint)(rate * channels * bits / 8)); U16(channels * bits / 8); U16(bits);
        if (extensible)
        {
            // The extension adds 24 bytes to the basic 16, which makes the 40 declared above: its
            // own size of 22, the valid bits, a speaker mask and a 16-byte sub-format that starts
            // with the real format code.
            U16(22); U16(bits); U32(3);
            U16(format); ms.Write(new byte[] { 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 });
        }
        // RIFF chunks start on even offsets, so an odd body gets a pad byte that its size field
        // does not count. Three bytes of LIST take 8 + 3 + 1 = 12 in the file.
        foreach (var (id, body) in extra) { Id(id); U32((uint)body.Length); ms.Write(body); if (body.Length % 2 == 1) ms.WriteByte(0); }
        Id("data"); U32(declaredDataSize ?? (uint)data.Length); ms.Write(data);
        var bytes = ms.ToArray();
        // The first 8 bytes, the RIFF mark and this field itself, are not part of the size.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    /// <summary>Encodes samples (-1..1) the way a WAV of that format holds them.</summary>
    public static byte[] Encode(float[] s, int format, int bits)
    {
        // Bytes rather than samples: three samples at 24 bits take 9.
        var o = new byte[s.Length * bits / 8];
        for (int i = 0; i < s.Length; i++)
        {
            var at = o.AsSpan(i * bits / 8);
            switch (format, bits)
            {
                // 8-bit WAV samples are unsigned with silence at 128. An input of 1 gives 256 and
                // is clamped to 255, while -1 gives 0.
                case (1, 8): at[0] = (byte)Math.Clamp(MathF.Round(s[i] * 128f) + 128, 0, 255); break;
                // There is no clamp here, so callers keep their samples within -1 to 1.
                case (1, 16): BinaryPrimitives.WriteInt16LittleEndian(at, (short)MathF.Round(s[i] * 32767f)); break;
                case (1, 24):
                    int v = (int)MathF.Round(s[i] * 8388607f);
                    // Writes the low three bytes, lowest first. A negative value keeps its sign in
                    // the top bit of the third byte.
                    at[0] = (byte)v; at[1] = (byte)(v >> 8); at[2] = (byte)(v >> 16); break;
                // The float is stored bit for bit, so a NaN survives into the file, which the
                // "nan" row of the bad files relies on.
                case (3, 32): BinaryPrimitives.WriteSingleLittleEndian(at, s[i]); break;
                default: throw new ArgumentException("no such test format");
            }
        }
        return o;
    }

    /// <summary>
    /// Takes frames from "from" up to but not including "to". The range must not be empty, since it
    /// would divide zero by zero.
    /// </summary>
    public static double Rms(MixCapture m, int from, int to, int channel)
    {
        double sum = 0;
        for (int i = from; i < to; i++) { double v = m.samples[i * 2 + channel]; sum += v * v; }
        return Math.Sqrt(sum / (to - from));
    }

    /// <summary>
    /// Counts sign changes between neighbouring frames, treating zero as positive. A sine crosses
    /// twice a cycle, so the count over a known time gives its pitch: 440 Hz over 0.3 s is 132
    /// cycles, or 264 crossings. The stride is the number of floats per frame.
    /// </summary>
    public static int ZeroCrossings(IReadOnlyList<float> s, int from, int to, int stride, int channel)
    {
        int n = 0;
        for (int i = from + 1; i < to; i++) if ((s[(i - 1) * stride + channel] < 0) != (s[i * stride + channel] < 0)) n++;
        return n;
    }
}

/// <summary>
/// Most of these tests run a world at the default step and find their frames by multiplying steps
/// by 800. Where a level is changed in mid-play, they usually skip the step in which it may still
/// be moving and read a later one.
/// </summary>
[Collection(Allocations.Collection)]
public class MixerTests
{
    [Fact]
    public void SourcesSumThroughTheirGroupsAndAGroupAtMinus80IsSilent()
    {
        var (w, audio, mix) = Sound.World();
        using var _w = w;
        var a = Sound.Sine(300, amplitude: 0.8f);
        var b = Sound.Sine(1250, amplitude: 0.3f);
        var sa = Sound.Source(w, a);
        sa.volume = 0.5f;
        sa.outputGroupName = "SFX";
        var sb = Sound.Source(w, b, name: "B");
        // A group can be named by its full path as well as by its bare name, and this source
        // covers the path form.
        sb.outputGroupName = "Master/Music";
        Assert.True(audio.mixer.SetFloat("SFX", -6f));
        sa.Play(); sb.Play();
        w.Step(3);

        Assert.Equal(3 * 800, mix.Frames);
        float g = 0.5f * MathF.Pow(10, -6f / 20f); // 0.5 x 0.501
        // Each clip lasts one second at the mixer's rate and starts at frame 0, so clip index i
        // and mix frame i line up with no resampling.
        var da = new float[48000]; a.GetData(da, 0);
        var db = new float[48000]; b.GetData(db, 0);
        for (int i = 0; i < mix.Frames; i++)
        {
            Assert.Equal(g * da[i] + db[i], mix.Left(i), 5);
            Assert.Equal(g * da[i] + db[i], mix.Right(i), 5);
        }
        // the source's own output: after its volume, before the group
        var outData = new float[256];
        // Returns the newest 256 frames. After 2400 frames these are clip frames 2144 to 2399,
        // scaled by the source's 0.5 but not by the group's -6 dB.
        sa.GetOutputData(outData, 0);
        for (int k = 0; k < 256; k++) Assert.Equal(0.5f * da[mix.Frames - 256 + k], outData[k], 5);

        Assert.True(audio.mixer.GetFloat("SFX", out var db6));
        Assert.Equal(-6f, db6);
        // An unknown group name is reported through the return value and does not throw.
        Assert.False(audio.mixer.SetFloat("Voices", 0f));
        Assert.False(audio.mixer.GetFloat("Voices", out _));

        // the listener's volume scales everything; it ramps in over one frame
        AudioListener.volume = 0.5f;
        w.Step(2);
        // Frames 2400 to 3199 hold the ramp, so the comparison starts at 3200, where the halved
        // volume is steady.
        for (int i = 4 * 800; i < 5 * 800; i++) Assert.Equal(0.5f * (g * da[i] + db[i]), mix.Left(i), 5);

        // Master at -80 dB silences both groups under it
        audio.mixer.SetFloat("Master", -80f);
        w.Step(2);
        // Five steps came before the change. The sixth may still be fading, so silence is demanded
        // from the seventh, frames 4800 to 5599.
        Assert.Equal(0.0, Sound.Rms(mix, 6 * 800, 7 * 800, 0));
        Assert.Same(audio.mixer.FindMatchingGroups("SFX")[0], sa.outputAudioMixerGroup);
    }

    /// <summary>
    /// A ring of 1000 frames is written twelve times. Reader a drains it after each write and must
    /// receive the whole stream, while reader b is placed a given lag behind the end and makes a
    /// single read.
    /// </summary>
    [Theory]
    // frames written at a time, reader lag before reading, writes of silence first
    [InlineData(300, 0, 0)]
    [InlineData(700, 650, 0)]
    [InlineData(999, 2500, 0)] // fell more than the ring behind: skips to the oldest frame kept
    [InlineData(300, 0, 5)] // a ring that starts silent keeps no frames until the first sound, and reads as silence
    [InlineData(700, 650, 2)]
    public void TheRingHandsEveryReaderTheSameFramesAcrossItsWrap(int chunk, int lag, int silentRounds)
    {
        long silent = (long)chunk * silentRounds;
        // A frame's value is its own number, so a lost, repeated or shifted frame shows up at
        // once. The right channel holds the negative, which exposes swapped channels.
        float Value(long i) => i < silent ? 0 : i;
        var ring = new AudioRing(1000);
        long a = 0, b = 0;
        var got = new List<float>();
        var buf = new float[2 * 256];
        long next = 0;
        for (int round = 0; round < 12; round++)
        {
            var frames = new float[chunk * 2];
            for (int i = 0; i < chunk; i++) { frames[2 * i] = Value(next); frames[2 * i + 1] = -Value(next); next++; }
            ring.Write(frames);
            int n;
            // Read moves the reader's position forward and returns the frames copied, at most the
            // 256 that fit the buffer. A chunk of 300 comes out as 256, then 44, then 0. No chunk
            // exceeds the ring, so this reader does not fall behind.
            while ((n = ring.Read(ref a, buf)) > 0)
                for (int i = 0; i < n * 2; i++) got.Add(buf[i]);
        }
        Assert.Equal(Enumerable.Range(0, (int)next).SelectMany(i => new float[] { Value(i), -Value(i) }), got);
        b = ring.written - lag;
        int first = ring.Read(ref b, buf);
        // Limited by the buffer, by the lag and by what the ring still holds. A lag of 0 reads
        // nothing, and 650 fills the buffer.
        Assert.Equal(Math.Min(256, Math.Min(lag, 1000)), first);
        // With chunks of 999, 11988 frames have been written. A reader 2500 behind gets frame
        // 10988 first, because just the last 1000 remain.
        if (first > 0) Assert.Equal((float)(ring.written - Math.Min(lag, 1000)), buf[0]);
    }

    /// <summary>
    /// "Master" also returns the groups beneath it, since their paths contain that segment. "usic"
    /// is part of a segment and matches nothing, and a trailing slash makes no difference. Joining
    /// the names makes their order part of the test.
    /// </summary>
    [Theory]
    [InlineData("Master", "Master,Music,SFX,Vocals,Ambience")]
    [InlineData("Music", "Music")]
    [InlineData("Master/SFX", "SFX")]
    [InlineData("usic", "")]
    [InlineData("Vocals/", "Vocals")]
    public void GroupsAreFoundByWholePathSegments(string query, string expected)
    {
        var names = string.Join(",", new AudioMixer().FindMatchingGroups(query).Select(g => g.name));
        Assert.Equal(expected, names);
    }

    /// <summary>
    /// Beyond the minimum distance the level is minDistance / distance: 2 units away gives 0.5, and
    /// 4 units gives 0.25, which becomes 0.25 * 0.7071 = 0.17678 in each ear straight ahead. A
    /// blend of 0.5 lies halfway between the 2D gains (1, 1) and the 3D gains (0, 0.5), hence (0.5,
    /// 0.75).
    /// </summary>
    [Theory]
    // x, z of the source, listener yaw, spatial blend -> left, right gain of a constant 1
    [InlineData(2f, 0f, 0f, 1f, 0f, 0.5f)]        // right of the listener, twice the min distance
    [InlineData(-2f, 0f, 0f, 1f, 0.5f, 0f)]       // left
    [InlineData(0f, 4f, 0f, 1f, 0.17678f, 0.17678f)] // ahead at 4: a quarter, split at -3 dB
    [InlineData(0f, 0.5f, 0f, 1f, 0.70711f, 0.70711f)] // inside the min distance: full
    [InlineData(0f, 10.5f, 0f, 1f, 0f, 0f)]       // past the max distance: silent
    [InlineData(0f, -2f, 90f, 1f, 0f, 0.5f)]      // the listener turned right: what was behind-left is its right
    [InlineData(2f, 0f, 0f, 0f, 1f, 1f)]          // 2D ignores placement
    [InlineData(2f, 0f, 0f, 0.5f, 0.5f, 0.75f)]   // half and half
    public void ThreeDSourcesFallOffAndPanTowardTheListenersEars(float x, float z, float yaw, float blend, float left, float right)
    {
        var (w, _, mix) = Sound.World();
        using var _w = w;
        var ears = w.Add<AudioListener>("Ears");
        ears.transform.localEulerAngles = new Vector3(0, yaw, 0);
        // The listener stands away from the origin, so a mixer that used the source's absolute
        // position would fail.
        ears.transform.position = new Vector3(5, 1, 5);
        var s = Sound.Source(w, Sound.Constant(1f), loop: true);
        s.transform.position = ears.transform.position + new Vector3(x, 0, z);
        s.spatialBlend = blend;
        s.minDistance = 1f;
        s.maxDistance = 10f;
        s.Play();
        w.Step(2);
        // Frame 1200 is in the middle of the second step.
        Assert.Equal(left, mix.Left(1200), 4);
        Assert.Equal(right, mix.Right(1200), 4);
        // what the source gives is the same wherever it stands
        var data = new float[256];
        // Reads the source before distance and panning are applied, so the expected value is 1
        // even in the row where the mix is silent.
        s.GetOutputData(data, 1);
        Assert.All(data, v => Assert.Equal(1f, v, 5));
    }

    /// <summary>
    /// The measure is energy, the square of the amplitude ratio. A gain of 4 at the cut-off
    /// therefore shows as 16, inside 14 to 18, and the upper limit of 0.0005 means a drop of at
    /// least 33 dB.
    /// </summary>
    [Theory]
    // tone, cut-off, Q, filter on -> energy kept (ratio of RMS squared), between
    [InlineData(10000f, 1000f, 1f, true, 0.0, 0.0005)]
    [InlineData(200f, 1000f, 1f, true, 0.95, 1.1)]
    [InlineData(10000f, 1000f, 1f, false, 0.99, 1.01)]
    [InlineData(1000f, 1000f, 4f, true, 14.0, 18.0)] // at the cut-off the gain is Q
    public void TheLowPassFilterTakesTheHighsAway(float hz, float cutoff, float q, bool on, double min, double max)
    {
        var (w, _, mix) = Sound.World();
        using var _w = w;
        // At a quarter of full scale, the row with a gain of 4 peaks at about 1.
        var s = Sound.Source(w, Sound.Sine(hz, amplitude: 0.25f), loop: true);
        var f = s.gameObject.AddComponent<AudioLowPassFilter>();
        f.cutoffFrequency = cutoff;
        f.lowpassResonanceQ = q;
        f.enabled = on;
        s.Play();
        w.Step(6);
        // Skips the first two steps so the filter's start does not count, then divides by the RMS
        // of the unfiltered sine, 0.25 / sqrt(2).
        double kept = Sound.Rms(mix, 1600, 4800, 0) / (0.25 / Math.Sqrt(2));
        Assert.InRange(kept * kept, min, max);
    }

    [Fact]
    public void AFilterAddedToAPlayingSourceTakesHoldAndLetsGoWhenRemoved()
    {
        var (w, _, mix) = Sound.World();
        using var _w = w;
        var s = Sound.Source(w, Sound.Sine(10000f, seconds: 2f, amplitude: 0.25f), loop: true);
        s.Play();
        w.Step(3);
        double full = 0.25 / Math.Sqrt(2);
        Assert.InRange(Sound.Rms(mix, 800, 2400, 0) / full, 0.99, 1.01);

        var f = s.gameObject.AddComponent<AudioLowPassFilter>();
        f.cutoffFrequency = 1000f;
        w.Step(3);
        // The filter arrives at frame 2400. The window covers just the third step after it, so the
        // change itself is left out of the measurement.
        Assert.InRange(Sound.Rms(mix, 4000, 4800, 0) / full, 0, 0.03);

        GameObject.Destroy(f);
        w.Step(3);
        // Three more steps end at frame 7200, and again just the last of them is measured, now
        // back at full level.
        Assert.InRange(Sound.Rms(mix, 6400, 7200, 0) / full, 0.99, 1.01);
    }

    [Fact]
    public void TheGlobalPauseHoldsWhatDoesNotIgnoreItAndAPausedSourceResumesWhereItWas()
    {
        var (w, _, mix) = Sound.World();
        using var _w = w;
        var music = Sound.Source(w, Sound.Constant(0.25f), loop: true, name: "Music");
        var menu = Sound.Source(w, Sound.Constant(0.5f), loop: true, name: "Menu");
        menu.ignoreListenerPause = true;
        music.Play(); menu.Play();
        w.Step(6);
        Assert.Equal(0.75f, mix.Left(5 * 800 - 1), 5);

        AudioListener.pause = true;
        // Read after the pause is set and before the next step, so it is the position at which the
        // music must stay.
        float held = music.time;
        w.Step(6);
        // The range begins with the first frame after the pause. The music must be gone at once,
        // leaving the menu's 0.5 with no fade.
        Assert.All(Enumerable.Range(6 * 800, 6 * 800), i => Assert.Equal(0.5f, mix.Left(i), 5));
        Assert.Equal(held, music.time);
        // A source held by the global pause still reports that it is playing. One stopped by its
        // own Pause, further down, does not.
        Assert.True(music.isPlaying);
        Assert.Equal(12 / 60f, menu.time, 4);

        AudioListener.pause = false;
        // Pausing the source before the next step keeps its position from moving when the global
        // pause is lifted.
        music.Pause();
        Assert.False(music.isPlaying);
        w.Step(3);
        Assert.Equal(held, music.time);
        music.UnPause();
        w.Step(3);
        // Eighteen steps have run by now, so this is the last captured frame, with both sources
        // sounding again.
        Assert.Equal(0.75f, mix.Left(18 * 800 - 1), 5);
        Assert.Equal(held + 3 / 60f, music.time, 4);
    }

    /// <summary>
    /// A clip lasts its length divided by the pitch, whatever its own rate. One second at pitch 2
    /// takes 30 steps, and at pitch 0.5 it takes 120.
    /// </summary>
    [Theory]
    // clip rate, pitch -> frames until it ends (1 s clips)
    [InlineData(48000, 2f, 30)]
    [InlineData(24000, 1f, 60)]
    [InlineData(96000, 0.5f, 120)]
    public void PitchAndTheClipsRateSetHowLongItPlays(int rate, float pitch, int frames)
    {
        var (w, _, _) = Sound.World();
        using var _w = w;
        var s = Sound.Source(w, Sound.Sine(100, rate: rate));
        s.pitch = pitch;
        s.Play();
        w.Step(frames - 1);
        Assert.True(s.isPlaying);
        // The time is a position in the clip, not time elapsed: after 29 steps at pitch 2 it is
        // about 0.967 s.
        Assert.Equal((frames - 1) / 60f * pitch, s.time, 3);
        w.Step();
        // The source must stop on exactly this step, and its position returns to zero.
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void AClipAtHalfTheRateIsInterpolatedAndPitchZeroOrBelowIsSilentAndStill()
    {
        var (w, _, mix) = Sound.World();
        using var _w = w;
        var ramp = Sound.Clip(24000, 1, 24000, (i, _) => i / 24000f);
        var s = Sound.Source(w, ramp);
        s.Play();
        w.Step();
        // Mix frame i falls at clip position i / 2. Frame 3 is at 1.5, halfway between 1/24000 and
        // 2/24000, which is 3/48000. Taking the nearest sample instead would miss by more than the
        // tolerance.
        for (int i = 0; i < 800; i++) Assert.Equal(i / 48000f, mix.Left(i), 1e-6f);

        foreach (var p in new[] { 0f, -1f })
        {
            s.pitch = p;
            float at = s.time;
            w.Step(2);
            Assert.Equal(at, s.time);
            Assert.True(s.isPlaying);
            // Silence is measured in the second of the two steps.
            Assert.Equal(0.0, Sound.Rms(mix, mix.Frames - 800, mix.Frames, 0));
        }
    }

    [Fact]
    public void OneShotsPlayBesideTheClipOnceAndStopStopsThemToo()
    {
        var (w, _, mix) = Sound.World();
        using var _w = w;
        var s = Sound.Source(w, Sound.Constant(0.25f), loop: true);
        s.volume = 0.8f;
        s.Play();
        // At 0.1 s the shot lasts six steps. The first covers steps 0 to 5, and the second,
        // started after three, covers steps 3 to 8.
        var shot = Sound.Constant(0.5f, seconds: 0.1f); // six frames
        s.PlayOneShot(shot, 0.5f);
        w.Step(3);
        s.PlayOneShot(shot, 0.5f); // overlaps the first for its last three frames
        w.Step(8);
        // Reads the middle of a step, counted from zero, away from the edges where shots begin and
        // end.
        float Level(int frame) => mix.Left(frame * 800 + 400);
        Assert.Equal(0.8f * (0.25f + 0.25f), Level(0), 5);
        // Step 4 hears both shots at 0.5 * 0.5 = 0.25 each on top of the clip's 0.25, and the
        // source's volume of 0.8 scales the sum.
        Assert.Equal(0.8f * (0.25f + 0.5f), Level(4), 5);
        Assert.Equal(0.8f * (0.25f + 0.25f), Level(7), 5);
        Assert.Equal(0.8f * 0.25f, Level(10), 5);
        Assert.Equal(clipTime(11), s.time, 4);

        // A source without a clip can still play a one-shot and counts as playing until that ends.
        var lone = Sound.Source(w, null, name: "Lone");
        lone.PlayOneShot(shot);
        s.PlayOneShot(shot);
        Assert.True(lone.isPlaying);
        w.Step(2);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        w.Step(4);
        Assert.Equal(0.5f, Level(14), 5); // the lone one-shot alone: Stop took the other source's one-shot with it
        // The lone shot began at step 11 and its six steps are now over.
        Assert.False(lone.isPlaying);
        w.Step();
        Assert.Equal(0.0, Sound.Rms(mix, 17 * 800, 18 * 800, 0));

        static float clipTime(int frames) => frames / 60f % 1f;
    }

    /// <summary>
    /// The total is time multiplied by 48000, however it is cut up. At 144 frames a second each
    /// step is due 333.33 frames, so the remainder has to be carried over for 144 steps to reach
    /// exactly 48000.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 48000)]
    [InlineData(1f / 30f, 30, 48000)]
    [InlineData(1f / 144f, 144, 48000)]
    [InlineData(0.007f, 1000, 336000)]
    [InlineData(20f, 1, 480000)] // a stall mixes at most ten seconds
    public void EachFrameMixesWhatItsRealTimeAsks(float frameTime, int frames, long expected)
    {
        var (w, audio, _) = Sound.World(frameTime: frameTime);
        using var _w = w;
        w.Step(frames);
        Assert.Equal(expected, audio.ring.written);
    }

    /// <summary>
    /// Runs a varied load through the audio phase once to warm it up, then again under measurement,
    /// where it must allocate nothing.
    /// </summary>
    [Fact]
    public void AWarmMixAllocatesNothing()
    {
        var dir = FileFixtures.TempDir("mix");
        var (w, audio, capture) = Sound.World();
        using var _w = w;
        audio.RemoveTap(capture); // a list that grows; the file tap stands in
        using var file = WavWriter.Create(Path.Combine(dir, "mix.wav"));
        audio.AddTap(file);
        var ears = w.Add<AudioListener>("Ears");
        // A stereo clip at 44.1 kHz makes the mixer resample two channels.
        var stereo = Sound.Clip(44100, 2, 44100, (i, c) => MathF.Sin(i * (c + 1) * 0.01f) * 0.3f);
        var sources = new List<AudioSource>();
        // The six sources spread over blends from 0 to 1, pitches from 0.5 to 2, two groups and
        // filtered or plain playback, so the measured run takes many of the mixer's paths.
        for (int i = 0; i < 6; i++)
        {
            var s = Sound.Source(w, stereo, loop: true, name: $"S{i}");
            s.spatialBlend = i / 5f;
            s.pitch = 0.5f + i * 0.3f;
            s.outputGroupName = i % 2 == 0 ? "SFX" : "Music";
            s.transform.position = new Vector3(i - 3, 0, 2);
            if (i % 2 == 1) s.gameObject.AddComponent<AudioLowPassFilter>().cutoffFrequency = 500 + i * 1000;
            s.Play();
            sources.Add(s);
        }
        var shot = Sound.Constant(0.1f, 0.05f);
        var blip = Sound.Source(w, shot, name: "Blip"); // ends, idles, plays again
        var output = new float[256];
        w.Step();
        // the audio phase and what game code calls on it each frame; the rest of the frame is the frame tests' to measure
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                sources[f % 6].PlayOneShot(shot, 0.5f);
                if (f % 30 == 0) blip.Play();
                // The level changes on each pass, so the group's volume is kept moving while
                // allocations are counted.
                audio.mixer.SetFloat("Music", -(f % 20));
                ears.transform.position = new Vector3(0, 0, f * 0.01f);
                audio.paused = f % 50 < 5;
                sources[2].GetOutputData(output, 0);
                w.world.phases.Run(Phase.Audio);
            }
        }
        // The first 120 passes let buffers reach their size and code get compiled before anything
        // is counted.
        Frames(120);
        var allocated = Allocations.Measure(() => Frames(120));
        Assert.True(allocated.Clean, allocated.ToString());
        // One step, the warm-up and the measured runs, whose number the measuring helper reports.
        // A single run gives 1 + 240 = 241 frames, or 192800 samples per channel. Paused passes
        // count too, since mixing goes on.
        int frames = 1 + 120 * (1 + allocated.Runs);
        Assert.Equal(frames * 800, audio.ring.written);
        Assert.Equal(frames * 800, file.frames);
        // Guards against a pass in which nothing sounded and so nothing had to be allocated.
        Assert.Contains(output, v => v != 0);
    }
}

/// <summary>
/// Takes audio files from raw bytes to the finished mix. Broken files must fail with a precise
/// reason, sound ones must return their samples, and scene data must connect clips, filters and
/// mixer groups.
/// </summary>
public class AudioFileTests
{
    private static byte[] Pcm16(int frames, int channels) => Sound.Encode(new float[frames * channels], 1, 16);

    /// <summary>
    /// The rows go from a missing header to well-formed files whose content is refused. The
    /// expected text is compared as the start of the message, so it must match the reader's
    /// wording, numbers included. "truncated" declares 48000 bytes and carries 100.
    /// </summary>
    public static IEnumerable<object[]> BadFiles() => new[]
    {
        new object[] { "audio/empty.wav", Array.Empty<byte>(), "not a WAV file (no RIFF/WAVE header)" },
        new object[] { "audio/riff.wav", "RIFX\0\0\0\0WAVEfmt "u8.ToArray(), "not a WAV file (no RIFF/WAVE header)" },
        new object[] { "audio/truncated.wav", Sound.Wav(1, 1, 48000, 16, new byte[100], declaredDataSize: 48000), "truncated: the 'data' chunk declares 48000 bytes, only 100 follow" },
        new object[] { "audio/huge.wav", Sound.Wav(1, 2, 48000, 16, Pcm16(10, 2), declaredDataSize: 0xFFFFFFF0), "truncated: the 'data' chunk declares 4294967280 bytes, only 40 follow" },
        new object[] { "audio/long.wav", Sound.Wav(1, 1, 1000, 8, new byte[21 * 60 * 1000]), "lasts 21.0 minutes, more than 20" },
        new object[] { "audio/nofmt.wav", "RIFF\x0c\0\0\0WAVEdata\0\0\0\0"u8.ToArray(), "the data chunk comes before the fmt chunk" },
        new object[] { "audio/surround.wav", Sound.Wav(1, 3, 48000, 16, Pcm16(10, 3)), "3 channels; mono and stereo are read" },
        new object[] { "audio/12bit.wav", Sound.Wav(1, 1, 48000, 12, new byte[30]), "12-bit PCM is not read" },
        new object[] { "audio/slow.wav", Sound.Wav(1, 1, 10, 16, Pcm16(10, 1)), "sample rate 10 Hz is outside 1000 to 384000" },
        new object[] { "audio/alaw.wav", Sound.Wav(6, 1, 8000, 8, new byte[10]), "sample format 6 is not PCM or float" },
        new object[] { "audio/nan.wav", Sound.Wav(3, 1, 48000, 32, Sound.Encode(new[] { 0f, float.NaN, 0.5f }, 3, 32)), "sample 1 is not a finite number" },
        new object[] { "audio/noise.ogg", Enumerable.Range(0, 4000).Select(i => (byte)(i * 7919 % 251)).ToArray(), "not an Ogg file (no OggS page)" },
        new object[] { "audio/fake.ogg", "OggS"u8.ToArray().Concat(Enumerable.Range(0, 4000).Select(i => (byte)(i * 31 % 256))).ToArray(), "not a readable Ogg Vorbis file" },
        new object[] { "audio/wav-named.ogg", Sound.Wav(1, 1, 48000, 16, Pcm16(10, 1)), "not an Ogg file (no OggS page)" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AClipThatCannotBeReadIsNamedInTheLogAndPlaysAsSilence(string rel, byte[] bytes, string why)
    {
        var (w, _, mix) = Sound.World(Sound.Content((rel, bytes)));
        using var _w = w;
        var clip = w.world.content.Load<AudioClip>(rel);
        var s = Sound.Source(w, clip, loop: false);
        var looped = Sound.Source(w, clip, loop: true, name: "Looped");
        s.Play(); looped.Play();
        // Both sources were told to play before the clip had been read. The failure has to reach
        // them within these two steps.
        w.Step(2);
        Assert.Equal(AudioDataLoadState.Failed, clip.loadState);
        var error = Assert.Single(w.Messages(LogLevel.Error));
        Assert.StartsWith($"Audio clip '{rel}' could not be read: {why}", error);
        Assert.False(s.isPlaying);
        Assert.True(looped.isPlaying); // a loop goes on, silently
        // The whole capture is checked, both channels from frame 0, so a burst of garbage at the
        // start would be caught.
        Assert.All(mix.samples, v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// The 8-bit row allows 0.01, above the 1/256 that rounding to steps of 1/128 can cost. The
    /// 24-bit row allows 1e-6, several times its step of about 1.2e-7.
    /// </summary>
    [Theory]
    // format (1 PCM, 3 float), bits, channels, rate, tolerance
    [InlineData(1, 8, 1, 22050, false, 1 / 100f)]
    [InlineData(1, 16, 2, 44100, false, 2 / 32768f)]
    [InlineData(1, 24, 1, 48000, false, 1e-6f)]
    [InlineData(3, 32, 2, 96000, false, 0f)]
    [InlineData(1, 16, 2, 8000, true, 2 / 32768f)] // extensible header, an odd-sized chunk before the data
    public void WavFilesOfEveryFormatReadTheirSamples(int format, int bits, int channels, int rate, bool extensible, float tolerance)
    {
        int frames = rate / 10;
        // At a peak of 0.9 the tones stay clear of the limits, so the encoder's 8-bit clamp does
        // not come into play.
        var want = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) want[i * channels + c] = 0.9f * MathF.Sin(2 * MathF.PI * (220 + 110 * c) * i / rate);
        var bytes = Sound.Wav(format, channels, rate, bits, Sound.Encode(want, format, bits), extensible: extensible,
            extra: extensible ? new[] { ("LIST", new byte[] { 1, 2, 3 }) } : Array.Empty<(string, byte[])>());
        var (w, _, _) = Sound.World(Sound.Content(("audio/t.wav", bytes)));
        using var _w = w;

        // The state is read straight after loading, before a step, because publishing happens on a
        // frame.
        var clip = w.world.content.Load<AudioClip>("audio/t");
        Assert.Equal(AudioDataLoadState.Loading, clip.loadState); // decoded in the background, published on the frame
        w.Step();
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        Assert.Equal((channels, rate, frames), (clip.channels, clip.frequency, clip.samples));
        Assert.Equal(0.1f, clip.length, 5);
        var got = new float[want.Length];
        clip.GetData(got, 0);
        for (int i = 0; i < want.Length; i++) Assert.True(MathF.Abs(want[i] - got[i]) <= tolerance + 1e-7f, $"sample {i}: {got[i]} for {want[i]}");
    }

    /// <summary>tone-440-660.ogg: half a second of stereo at 22.05 kHz, 440 Hz left and 660 Hz right at half amplitude, made by
    /// fixtures/make.sh with sox and oggenc.</summary>
    [Fact]
    public void AnOggClipDecodesAndPlaysResampledThroughTheMixer()
    {
        // The fixture is read from the fixtures folder next to the test binaries, so it has to be
        // copied there by the build.
        var ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "tone-440-660.ogg"));
        var (w, _, mix) = Sound.World(Sound.Content(("audio/tone.ogg", ogg)));
        using var _w = w;
        var clip = w.world.content.Load<AudioClip>("audio/tone.ogg");
        var s = Sound.Source(w, clip);
        s.Play();
        // Thirty steps cover the half-second clip and the last one mixes silence.
        w.Step(31);

        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        Assert.Equal((2, 22050, 11025), (clip.channels, clip.frequency, clip.samples));
        var data = new float[clip.samples * 2];
        clip.GetData(data, 0);
        // 0.1 s to 0.4 s: 0.3 s of tone is 264 zero crossings at 440 Hz and 396 at 660 Hz
        Assert.InRange(Sound.ZeroCrossings(data, 2205, 8820, 2, 0), 262, 266);
        Assert.InRange(Sound.ZeroCrossings(data, 2205, 8820, 2, 1), 394, 398);
        // the mix at 48 kHz keeps the pitch and the level, and the clip ends after its half second
        Assert.InRange(Sound.ZeroCrossings(mix.samples, 4800, 19200, 2, 0), 262, 266);
        Assert.InRange(Sound.ZeroCrossings(mix.samples, 4800, 19200, 2, 1), 394, 398);
        Assert.InRange(Sound.Rms(mix, 4800, 19200, 0), 0.33, 0.37);
        Assert.False(s.isPlaying);
        // Starts 100 frames after the clip's end at 24000, and from there the mix must be exactly
        // zero.
        Assert.Equal(0.0, Sound.Rms(mix, 24100, 24800, 0));
    }

    [Fact]
    public void SceneDataPointsASourceAtAGroupOfTheWorldsMixerByName()
    {
        var tone = Sound.Wav(1, 1, 48000, 16, Sound.Encode(Enumerable.Range(0, 4800).Select(i => 0.5f).ToArray(), 1, 16));
        var dir = Sound.Content(("audio/hum.wav", tone));
        File.WriteAllText(Path.Combine(dir, "audio", "Main.mixer.json"), """{ "type": "AudioMixer" }""");
        // The build list names the scene that LoadNow is asked for.
        File.WriteAllText(Path.Combine(dir, "scenes", "build.json"), """{ "scenes": ["S"] }""");
        File.WriteAllText(Path.Combine(dir, "scenes", "S.json"), """
        { "objects": [
          { "name": "Ears", "components": [ { "type": "AudioListener" } ] },
          { "name": "Hum", "position": [3, 0, 0], "components": [
              { "type": "AudioSource", "clip": "audio/hum.wav", "loop": true, "volume": 0.5, "outputGroupName": "Music",
                "spatialBlend": 1, "minDistance": 3, "maxDistance": 20 },
              { "type": "AudioLowPassFilter", "cutoffFrequency": 800, "lowpassResonanceQ": 2 } ] },
          { "name": "Lost", "components": [ { "type": "AudioSource", "clip": "audio/hum", "playOnAwake": false, "outputGroupName": "Voices" } ] }
        ] }
        """);
        var (w, audio, mix) = Sound.World(dir);
        using var _w = w;
        w.world.scenes.LoadNow("S");
        var hum = GameObject.Find("Hum")!.GetComponent<AudioSource>()!;
        var mixer = w.world.content.Load<AudioMixer>("audio/Main.mixer.json");
        // The mixer file in the audio folder has become the world's mixer, and the scene's group
        // names are looked up in it.
        Assert.Same(mixer, audio.mixer);
        Assert.Same(mixer.FindGroup("Music"), hum.outputAudioMixerGroup);
        Assert.Equal((800f, 2f), (hum.GetComponent<AudioLowPassFilter>()!.cutoffFrequency, hum.GetComponent<AudioLowPassFilter>()!.lowpassResonanceQ));
        Assert.True(hum.isPlaying); // playOnAwake
        w.Step(10);
        // hard right at the min distance: 0.5 x 0.5, through a filter that passes a constant as it is
        Assert.Equal(0f, mix.Left(7999), 4);
        Assert.Equal(0.25f, mix.Right(7999), 3);

        mixer.SetFloat("Music", -80f);
        w.Step(2);
        Assert.Equal(0f, mix.Right(mix.Frames - 1));
        // An unknown group leaves the source with no group and a warning in the log, and the scene
        // still loads.
        Assert.Null(GameObject.Find("Lost")!.GetComponent<AudioSource>()!.outputAudioMixerGroup);
        Assert.Contains(w.Messages(LogLevel.Warning), m => m.StartsWith("Audio source 'Lost': the mixer has no group 'Voices'"));

        // it plays on awake once: enabled again, it stays quiet
        hum.gameObject.SetActive(false);
        hum.gameObject.SetActive(true);
        Assert.False(hum.isPlaying);
    }

    [Fact]
    public void TheWavTapWritesTheMixAndItsSizes()
    {
        var path = Path.Combine(FileFixtures.TempDir("tap"), "mix.wav");
        var (w, audio, mix) = Sound.World();
        // The block ends the world, and with it the tap, before the file is opened for reading.
        using (w)
        {
            audio.AddTap(WavWriter.Create(path));
            var s = Sound.Source(w, Sound.Sine(440, amplitude: 0.7f), loop: true);
            s.spatialBlend = 1f;
            s.transform.position = new Vector3(1, 0, 0);
            s.Play();
            w.Step(10);
        } // closing the world closes its taps
        var bytes = File.ReadAllBytes(path);
        // Each frame holds two 16-bit samples, 4 bytes, after a 44-byte header.
        Assert.Equal(44 + 8000 * 4, bytes.Length);
        Assert.Equal((uint)(bytes.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(8000u * 4, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));
        var read = AudioFormats.ReadWav(bytes);
        Assert.Equal((2, 48000), (read.channels, read.frequency));
        // Both taps must have received the same frames, so the file and the capture hold equally
        // many samples.
        Assert.Equal(mix.samples.Count, read.data!.Length);
        // The file keeps 16 bits and the capture keeps floats, hence an allowance of two steps.
        for (int i = 0; i < read.data.Length; i++) Assert.True(MathF.Abs(read.data[i] - mix.samples[i]) <= 2 / 32768f, $"sample {i}: {read.data[i]} for {mix.samples[i]}");
        Assert.Contains(read.data, v => v > 0.6f); // the right channel carries the tone
    }
}
