/*
 * Checks how long clips are kept in memory and when they are let go. AudioClip.LongSeconds is the
 * dividing line, and the tests build clips on both sides of it from generated tones. One test
 * compares the samples and the mix of a long file clip with the floats it was made from. The other
 * moves between two scenes and watches which clips stay loaded.
 */
using Engine;
using TestSupport;

namespace Platform.Tests;

public class AudioMemoryTests
{
    /// <summary>
    /// Interleaves 110 Hz and, for a second channel, 165 Hz. The amplitude stays just under 1 so
    /// that a 16-bit copy does not have to clip the peaks.
    /// </summary>
    private static float[] Tone(int frames, int channels, int rate)
    {
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) s[i * channels + c] = 0.999f * MathF.Sin(2 * MathF.PI * (110 + 55 * c) * i / rate);
        return s;
    }

    [Fact]
    public void ALongFileClipIsHeldAs16BitAndPlaysTheSamplesOfItsWholeDecode()
    {
        const int rate = 8000, channels = 2;
        // The long clip passes the limit by 400 frames, 0.05 s at this rate, while the short one
        // lasts half a second.
        int longFrames = (int)(AudioClip.LongSeconds * rate) + 400, shortFrames = rate / 2;
        var longWant = Tone(longFrames, channels, rate);
        var shortWant = Tone(shortFrames, channels, rate);
        // The files hold 32-bit floats, so any difference found later comes from how the clip is
        // held, not from the file.
        var dir = Sound.Content(("audio/long.wav", Sound.Wav(3, channels, rate, 32, Sound.Encode(longWant, 3, 32))),
            ("audio/short.wav", Sound.Wav(3, channels, rate, 32, Sound.Encode(shortWant, 3, 32))));
        var (w, _, mix) = Sound.World(dir);
        using var _w = w;
        var longClip = w.world.content.Load<AudioClip>("audio/long.wav");
        var shortClip = w.world.content.Load<AudioClip>("audio/short.wav");
        w.Step();
        Assert.Equal((AudioDataLoadState.Loaded, longFrames), (longClip.loadState, longClip.samples));
        // Two bytes a sample show the 16-bit form. The short clip keeps four, so its 4000 stereo
        // frames take 32000 bytes.
        Assert.Equal(longFrames * channels * 2L, longClip.dataBytes);
        Assert.Equal(shortFrames * channels * 4L, shortClip.dataBytes); // a short one stays as it was read

        var got = new float[longWant.Length];
        longClip.GetData(got, 0);
        // Rounding to the nearest 16-bit value is off by at most half a step, and the small extra
        // allows for float arithmetic.
        for (int i = 0; i < got.Length; i++)
            Assert.True(MathF.Abs(got[i] - longWant[i]) <= 0.5f / 32768f + 1e-7f, $"sample {i}: {got[i]} for {longWant[i]}");

        // the mix of the file clip and of the same floats made in code, side by side (objects join the newest world)
        var a = Sound.Source(w, longClip);
        var (w2, _, mixFloat) = Sound.World();
        using var _w2 = w2;
        var floats = AudioClip.Create("floats", longFrames, channels, rate);
        floats.SetData(longWant, 0);
        var b = Sound.Source(w2, floats);
        // The first world has already run one step, so one more here and two in the other bring
        // both captures to the same length before playing starts.
        w.Step();
        w2.Step(2);
        int at = mix.samples.Count;
        Assert.Equal(at, mixFloat.samples.Count);
        a.Play();
        b.Play();
        w.Step(30);
        w2.Step(30);
        // The variable counts floats and Rms takes frames, hence the halving. The first 1000
        // frames after the start are left out.
        double rms = Sound.Rms(mix, at / 2 + 1000, mix.Frames, 0);
        Assert.True(rms > 0.3, $"the long clip played (RMS {rms})");
        double worst = 0;
        for (int i = at; i < Math.Min(mix.samples.Count, mixFloat.samples.Count); i++) worst = Math.Max(worst, Math.Abs(mix.samples[i] - mixFloat.samples[i]));
        // A difference of up to one 16-bit step is allowed anywhere in the mix.
        Assert.InRange(worst, 0, 1 / 32768.0);
    }

    [Fact]
    public void ASceneChangeReleasesTheLongClipsNothingPlaysAndAReturnReadsThemAgain()
    {
        const int rate = 1000;
        // The threshold clips are one second over the limit, and the low rate keeps these files
        // small.
        byte[] Wav(float seconds) => Sound.Wav(1, 1, rate, 16, Sound.Encode(Tone((int)(seconds * rate), 1, rate), 1, 16));
        var dir = Sound.Content(("audio/music.wav", Wav(AudioClip.LongSeconds + 1)), ("audio/bed.wav", Wav(AudioClip.LongSeconds + 1)),
            ("audio/tick.wav", Wav(0.2f)));
        File.WriteAllText(Path.Combine(dir, "scenes", "build.json"), """{ "scenes": ["Menu", "Home"] }""");
        File.WriteAllText(Path.Combine(dir, "scenes", "Menu.json"), """
        { "objects": [
          { "name": "Ears", "components": [ { "type": "AudioListener" } ] },
          { "name": "Music", "components": [ { "type": "AudioSource", "clip": "audio/music.wav", "loop": true } ] },
          { "name": "Bed", "components": [ { "type": "AudioSource", "clip": "audio/bed.wav", "loop": true } ] },
          { "name": "Tick", "components": [ { "type": "AudioSource", "clip": "audio/tick.wav", "playOnAwake": false } ] }
        ] }
        """);
        // the bed's source here is switched off: a source that only holds the clip keeps it
        File.WriteAllText(Path.Combine(dir, "scenes", "Home.json"), """
        { "objects": [
          { "name": "Ears", "components": [ { "type": "AudioListener" } ] },
          { "name": "Bed", "active": false, "components": [ { "type": "AudioSource", "clip": "audio/bed.wav", "loop": true } ] }
        ] }
        """);
        var (w, audio, mix) = Sound.World(dir);
        using var _w = w;
        // The test keeps its own references, so the same clip objects can be inspected after the
        // scenes that used them are gone.
        var music = w.world.content.Load<AudioClip>("audio/music.wav");
        var bed = w.world.content.Load<AudioClip>("audio/bed.wav");
        var tick = w.world.content.Load<AudioClip>("audio/tick.wav");
        w.world.scenes.LoadNow("Menu");
        w.Step(3);
        Assert.All(new[] { music, bed, tick }, c => Assert.Equal(AudioDataLoadState.Loaded, c.loadState));

        // Home has no source for the music, a switched-off one for the bed and none for the tick.
        // Just the music is both long and unheld, so it alone is released.
        w.world.scenes.LoadNow("Home");
        w.Step(3);
        Assert.Equal(AudioDataLoadState.Unloaded, music.loadState);
        Assert.Equal(0, music.dataBytes);
        Assert.Equal(AudioDataLoadState.Loaded, bed.loadState);
        Assert.Equal(AudioDataLoadState.Loaded, tick.loadState); // short: cheap to keep
        Assert.Single(w.Messages(), m => m.StartsWith("Audio clip 'audio/music.wav' released"));

        w.world.scenes.LoadNow("Menu");
        // Marks where the second visit to Menu begins. The level is measured from 4800 frames
        // later, which leaves 0.1 s for the clip to be read again.
        int from = mix.Frames;
        w.Step(30);
        Assert.Equal(AudioDataLoadState.Loaded, music.loadState);
        Assert.True(GameObject.Find("Music")!.GetComponent<AudioSource>()!.isPlaying);
        Assert.True(Sound.Rms(mix, from + 4800, mix.Frames, 0) > 0.3, "the music plays again");
        Assert.Equal(0, audio.ReleaseUnused()); // everything loaded is in use
    }
}
