/*
 * Feeds audio files made in memory, plus one Ogg fixture, through content loading and the mixer,
 * and checks what comes out. Most tests write the bytes to a temporary content folder with
 * Sound.Content, open a world on it with Sound.World, load the clip and step frames so that the
 * decode is published and mixed. The captured mix is then compared with numbers worked out from
 * the input. Steps last 1/60 s, which is 800 mix frames at 48 kHz, and the frame indexes rest on
 * that.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

public class AudioFileTests
{
    /// <summary>
    /// Silence as 16-bit PCM takes two bytes a sample, so 10 stereo frames give the 40 bytes quoted
    /// in the "huge" row.
    /// </summary>
    private static byte[] Pcm16(int frames, int channels) => Sound.Encode(new float[frames * channels], 1, 16);

    /// <summary>
    /// Each row holds a path, the file's bytes and the reason expected in the log. The "huge" size
    /// 0xFFFFFFF0 is 4294967280 unsigned but -16 as a signed int, so the row also pins how sizes
    /// are read. The "long" row has 21 * 60 * 1000 one-byte samples at 1000 Hz, which is 1260 s or
    /// 21 minutes.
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

    /// <summary>
    /// One unreadable clip is shared by a plain source and a looping one. The failure must be
    /// logged once, not once per source, and the two sources differ only in whether they still
    /// count as playing.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AClipThatCannotBeReadIsNamedInTheLogAndPlaysAsSilence(string rel, byte[] bytes, string why)
    {
        var (w, _, mix) = Sound.World(Sound.Content((rel, bytes)));
        // A deconstructed tuple cannot be declared with using, so this second name is what
        // disposes the world.
        using var _w = w;
        var clip = w.world.content.Load<AudioClip>(rel);
        var s = Sound.Source(w, clip, loop: false);
        var looped = Sound.Source(w, clip, loop: true, name: "Looped");
        s.Play(); looped.Play();
        w.Step(2);
        Assert.Equal(AudioDataLoadState.Failed, clip.loadState);
        var error = Assert.Single(w.Messages(LogLevel.Error));
        Assert.StartsWith($"Audio clip '{rel}' could not be read: {why}", error);
        Assert.False(s.isPlaying);
        Assert.True(looped.isPlaying); // a loop goes on, silently
        Assert.All(mix.samples, v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// Tolerances follow the sample size. For 16 bits the encoder scales by 32767 and rounds, so
    /// dividing by 32768 on reading can be off by about 1.4 steps at a level of 0.9, within the two
    /// allowed. 32-bit float must come back unchanged apart from the 1e-7 slack.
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
        // A tenth of a second, for example 2205 frames at 22050 Hz, which is why the length is
        // expected to be 0.1 s at each rate.
        int frames = rate / 10;
        var want = new float[frames * channels];
        // The channels carry 220 Hz and 330 Hz, so swapped or merged channels would fail the
        // comparison.
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) want[i * channels + c] = 0.9f * MathF.Sin(2 * MathF.PI * (220 + 110 * c) * i / rate);
        // The three-byte LIST body is followed by a pad byte. A reader that skips just three bytes
        // would look for the data chunk one byte too early.
        var bytes = Sound.Wav(format, channels, rate, bits, Sound.Encode(want, format, bits), extensible: extensible,
            extra: extensible ? new[] { ("LIST", new byte[] { 1, 2, 3 }) } : Array.Empty<(string, byte[])>());
        var (w, _, _) = Sound.World(Sound.Content(("audio/t.wav", bytes)));
        using var _w = w;

        // The path has no extension here, so this also covers finding t.wav by its bare name.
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
        var ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "tone-440-660.ogg"));
        var (w, _, mix) = Sound.World(Sound.Content(("audio/tone.ogg", ogg)));
        using var _w = w;
        var clip = w.world.content.Load<AudioClip>("audio/tone.ogg");
        var s = Sound.Source(w, clip);
        s.Play();
        // The clip's 11025 frames at 22050 Hz last 0.5 s, or 30 steps. The extra step leaves a
        // tail, frames 24000 to 24799, in which silence can be checked.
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
        // A sine of amplitude 0.5 has an RMS of 0.5 / sqrt(2), about 0.354, which sits inside this
        // range.
        Assert.InRange(Sound.Rms(mix, 4800, 19200, 0), 0.33, 0.37);
        Assert.False(s.isPlaying);
        Assert.Equal(0.0, Sound.Rms(mix, 24100, 24800, 0));
    }

    [Fact]
    public void SceneDataPointsASourceAtAGroupOfTheWorldsMixerByName()
    {
        // A constant signal makes the mixed level equal to the product of the gains, so it can be
        // read from a single frame.
        var tone = Sound.Wav(1, 1, 48000, 16, Sound.Encode(Enumerable.Range(0, 4800).Select(i => 0.5f).ToArray(), 1, 16));
        var dir = Sound.Content(("audio/hum.wav", tone));
        File.WriteAllText(Path.Combine(dir, "audio", "Main.mixer.json"), """{ "type": "AudioMixer" }""");
        File.WriteAllText(Path.Combine(dir, "scenes", "build.json"), """{ "scenes": ["S"] }""");
        // Hum stands 3 units to the right with a minimum distance of 3, so distance takes nothing
        // off its level. Lost names a group the mixer lacks, to provoke the warning checked below.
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
        // The audio system and the content loader must hand out the same mixer object. Otherwise
        // the SetFloat call below would change a mixer that nothing plays through.
        Assert.Same(mixer, audio.mixer);
        Assert.Same(mixer.FindGroup("Music"), hum.outputAudioMixerGroup);
        Assert.Equal((800f, 2f), (hum.GetComponent<AudioLowPassFilter>()!.cutoffFrequency, hum.GetComponent<AudioLowPassFilter>()!.lowpassResonanceQ));
        Assert.True(hum.isPlaying); // playOnAwake
        w.Step(10);
        // hard right at the min distance: 0.5 x 0.5, through a filter that passes a constant as it is
        Assert.Equal(0f, mix.Left(7999), 4);
        Assert.Equal(0.25f, mix.Right(7999), 3);

        // Two steps are run and just the final frame is read, which leaves the volume change a
        // step in which to take effect.
        mixer.SetFloat("Music", -80f);
        w.Step(2);
        Assert.Equal(0f, mix.Right(mix.Frames - 1));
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
        // The world is disposed before the file is read, because the sizes and the full length are
        // checked on the closed file.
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
        // The header takes 44 bytes, and ten steps of 800 stereo 16-bit frames take 8000 * 4 more.
        Assert.Equal(44 + 8000 * 4, bytes.Length);
        // The RIFF size at offset 4 leaves out the first 8 bytes of the file. The data chunk's
        // size sits at offset 40.
        Assert.Equal((uint)(bytes.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(8000u * 4, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));
        var read = AudioFormats.ReadWav(bytes);
        Assert.Equal((2, 48000), (read.channels, read.frequency));
        Assert.Equal(mix.samples.Count, read.data!.Length);
        for (int i = 0; i < read.data.Length; i++) Assert.True(MathF.Abs(read.data[i] - mix.samples[i]) <= 2 / 32768f, $"sample {i}: {read.data[i]} for {mix.samples[i]}");
        // Without this check a silent mix and a silent file would agree and pass.
        Assert.Contains(read.data, v => v > 0.6f); // the right channel carries the tone
    }
}
