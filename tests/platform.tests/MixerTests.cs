/*
 * Mixes known clips in a headless world and compares the captured output with values worked out by
 * hand. Sound.World gives a world, its audio system and a MixCapture; a test sets up sources,
 * calls Step and then reads the capture by frame index. At 48000 Hz and 60 steps a second a step
 * adds 800 frames, so n * 800 is where step n begins, counted from zero. Changes to volume, filter
 * or pitch are measured a step or more later, once they have settled. The ring and group-name
 * tests need no world.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps them from disturbing the
/// allocation measurement in the last test.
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
        sb.outputGroupName = "Master/Music";
        Assert.True(audio.mixer.SetFloat("SFX", -6f));
        sa.Play(); sb.Play();
        w.Step(3);

        Assert.Equal(3 * 800, mix.Frames);
        float g = 0.5f * MathF.Pow(10, -6f / 20f); // 0.5 x 0.501
        var da = new float[48000]; a.GetData(da, 0);
        var db = new float[48000]; b.GetData(db, 0);
        for (int i = 0; i < mix.Frames; i++)
        {
            // Left and right must carry the same sum; B's group was not changed, so it enters at
            // full amplitude.
            Assert.Equal(g * da[i] + db[i], mix.Left(i), 5);
            Assert.Equal(g * da[i] + db[i], mix.Right(i), 5);
        }
        // the source's own output: after its volume, before the group
        var outData = new float[256];
        sa.GetOutputData(outData, 0);
        // The window is the latest 256 frames mixed, so its first sample is clip frame 2400 - 256
        // = 2144.
        for (int k = 0; k < 256; k++) Assert.Equal(0.5f * da[mix.Frames - 256 + k], outData[k], 5);

        Assert.True(audio.mixer.GetFloat("SFX", out var db6));
        Assert.Equal(-6f, db6);
        Assert.False(audio.mixer.SetFloat("Voices", 0f));
        Assert.False(audio.mixer.GetFloat("Voices", out _));

        // the listener's volume scales everything; it ramps in over one frame
        AudioListener.volume = 0.5f;
        // Step 3, frames 2400 to 3199, holds the ramp, so only step 4 is compared.
        w.Step(2);
        for (int i = 4 * 800; i < 5 * 800; i++) Assert.Equal(0.5f * (g * da[i] + db[i]), mix.Left(i), 5);

        // Master at -80 dB silences both groups under it
        audio.mixer.SetFloat("Master", -80f);
        w.Step(2);
        Assert.Equal(0.0, Sound.Rms(mix, 6 * 800, 7 * 800, 0));
        Assert.Same(audio.mixer.FindMatchingGroups("SFX")[0], sa.outputAudioMixerGroup);
    }

    [Theory]
    // frames written at a time, reader lag before reading, writes of silence first
    [InlineData(300, 0, 0)]
    [InlineData(700, 650, 0)]
    [InlineData(999, 2500, 0)] // fell more than the ring behind: skips to the oldest frame kept
    [InlineData(300, 0, 5)] // a ring that starts silent keeps no frames until the first sound, and reads as silence
    [InlineData(700, 650, 2)]
    public void TheRingHandsEveryReaderTheSameFramesAcrossItsWrap(int chunk, int lag, int silentRounds)
    {
        // The frame number doubles as the sample value, negated on the right, so a lost, repeated
        // or swapped frame shows at once; the frames of the silent rounds are zero instead.
        long silent = (long)chunk * silentRounds;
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
            // Reader a drains the ring after every write. As no chunk exceeds the 1000 frames
            // kept, it must miss nothing, and the list has to equal the whole input.
            while ((n = ring.Read(ref a, buf)) > 0)
                for (int i = 0; i < n * 2; i++) got.Add(buf[i]);
        }
        Assert.Equal(Enumerable.Range(0, (int)next).SelectMany(i => new float[] { Value(i), -Value(i) }), got);
        // Reader b starts lag frames back, once. With chunks of 999 and a lag of 2500 the ring has
        // written 11988 frames and holds the last 1000, so b gets 256 frames starting at 10988;
        // with no lag it gets 0.
        b = ring.written - lag;
        int first = ring.Read(ref b, buf);
        Assert.Equal(Math.Min(256, Math.Min(lag, 1000)), first);
        if (first > 0) Assert.Equal((float)(ring.written - Math.Min(lag, 1000)), buf[0]);
    }

    [Theory]
    [InlineData("Master", "Master,Music,SFX,Vocals,Ambience")]
    [InlineData("Music", "Music")]
    [InlineData("Master/SFX", "SFX")]
    [InlineData("usic", "")]
    [InlineData("Vocals/", "Vocals")]
    public void GroupsAreFoundByWholePathSegments(string query, string expected)
    {
        // A query returns the named group and what lies under it, matched segment by segment: usic
        // finds nothing, and a trailing slash is ignored.
        var names = string.Join(",", new AudioMixer().FindMatchingGroups(query).Select(g => g.name));
        Assert.Equal(expected, names);
    }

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
        // The listener stands off the origin, so a source judged by its world position alone would
        // give wrong gains.
        ears.transform.position = new Vector3(5, 1, 5);
        var s = Sound.Source(w, Sound.Constant(1f), loop: true);
        s.transform.position = ears.transform.position + new Vector3(x, 0, z);
        s.spatialBlend = blend;
        s.minDistance = 1f;
        s.maxDistance = 10f;
        s.Play();
        w.Step(2);
        // Up to the max distance the gain is min distance over distance, then panned: ahead at 4
        // gives 1/4 x 0.7071 = 0.17678 a side. The blend mixes that with the plain 2D gain of 1:
        // at 0.5 the right is 0.5 x 1 + 0.5 x 0.5 = 0.75.
        Assert.Equal(left, mix.Left(1200), 4);
        Assert.Equal(right, mix.Right(1200), 4);
        // what the source gives is the same wherever it stands
        var data = new float[256];
        s.GetOutputData(data, 1);
        Assert.All(data, v => Assert.Equal(1f, v, 5));
    }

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
        var s = Sound.Source(w, Sound.Sine(hz, amplitude: 0.25f), loop: true);
        var f = s.gameObject.AddComponent<AudioLowPassFilter>();
        f.cutoffFrequency = cutoff;
        f.lowpassResonanceQ = q;
        f.enabled = on;
        s.Play();
        w.Step(6);
        // A sine's RMS is its amplitude over the root of 2, so kept is the amplitude gain and its
        // square the energy. Q = 4 gives 16, inside 14 to 18; the filtered 10 kHz tone must fall
        // below 0.0005, about 0.022 in amplitude. The first two steps are left out while the
        // filter settles.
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
        // Steps 3 to 5 are filtered, frames 2400 to 4799; only the last of them is measured.
        Assert.InRange(Sound.Rms(mix, 4000, 4800, 0) / full, 0, 0.03);

        GameObject.Destroy(f);
        w.Step(3);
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
        // Six steps have played, so held is 0.1 s.
        float held = music.time;
        w.Step(6);
        // The pause bites on its first frame: from 4800 on only the menu's 0.5 is left, with no
        // ramp.
        Assert.All(Enumerable.Range(6 * 800, 6 * 800), i => Assert.Equal(0.5f, mix.Left(i), 5));
        Assert.Equal(held, music.time);
        // A global pause leaves isPlaying true, while the source's own Pause below turns it false;
        // both hold time still.
        Assert.True(music.isPlaying);
        Assert.Equal(12 / 60f, menu.time, 4);

        AudioListener.pause = false;
        music.Pause();
        Assert.False(music.isPlaying);
        w.Step(3);
        Assert.Equal(held, music.time);
        music.UnPause();
        w.Step(3);
        Assert.Equal(0.75f, mix.Left(18 * 800 - 1), 5);
        Assert.Equal(held + 3 / 60f, music.time, 4);
    }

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
        // Length in frames is 60 x clip seconds / pitch; the clip's rate does not enter. At pitch
        // 2 the last step before the end stands at 29/60 x 2 = 0.967 s, and the next one ends the
        // clip and rewinds time to 0.
        w.Step(frames - 1);
        Assert.True(s.isPlaying);
        Assert.Equal((frames - 1) / 60f * pitch, s.time, 3);
        w.Step();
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
        // Output frame i reads the clip at i/2: frame 1 falls halfway between samples 0 and 1,
        // giving 0.5/24000 = 1/48000.
        for (int i = 0; i < 800; i++) Assert.Equal(i / 48000f, mix.Left(i), 1e-6f);

        foreach (var p in new[] { 0f, -1f })
        {
            s.pitch = p;
            float at = s.time;
            w.Step(2);
            Assert.Equal(at, s.time);
            Assert.True(s.isPlaying);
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
        var shot = Sound.Constant(0.5f, seconds: 0.1f); // six frames
        s.PlayOneShot(shot, 0.5f);
        w.Step(3);
        s.PlayOneShot(shot, 0.5f); // overlaps the first for its last three frames
        w.Step(8);
        float Level(int frame) => mix.Left(frame * 800 + 400);
        // Step 0 has the first shot, step 4 both, step 7 the second alone, and by step 10 both are
        // over. The source's volume of 0.8 scales shots as well as the clip.
        Assert.Equal(0.8f * (0.25f + 0.25f), Level(0), 5);
        Assert.Equal(0.8f * (0.25f + 0.5f), Level(4), 5);
        Assert.Equal(0.8f * (0.25f + 0.25f), Level(7), 5);
        Assert.Equal(0.8f * 0.25f, Level(10), 5);
        Assert.Equal(clipTime(11), s.time, 4);

        var lone = Sound.Source(w, null, name: "Lone");
        lone.PlayOneShot(shot);
        s.PlayOneShot(shot);
        Assert.True(lone.isPlaying);
        w.Step(2);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        // The lone shot began at step 11 and lasts six, so it ends with step 16 and step 17 is
        // silent.
        w.Step(4);
        Assert.Equal(0.5f, Level(14), 5); // the lone one-shot alone: Stop took the other source's one-shot with it
        Assert.False(lone.isPlaying);
        w.Step();
        Assert.Equal(0.0, Sound.Rms(mix, 17 * 800, 18 * 800, 0));

        static float clipTime(int frames) => frames / 60f % 1f;
    }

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
        // Rounding must not build up: 48000/144 is 333.33 frames a step, yet 144 steps give
        // exactly 48000. At 0.007 s a step asks for 336, and the 20 s stall is cut to 10 x 48000.
        Assert.Equal(expected, audio.ring.written);
    }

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
        var stereo = Sound.Clip(44100, 2, 44100, (i, c) => MathF.Sin(i * (c + 1) * 0.01f) * 0.3f);
        var sources = new List<AudioSource>();
        // The six sources cover different mixing paths: blends from 0 to 1, pitches from 0.5 to 2,
        // two groups, and a filter on every second one.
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
                audio.mixer.SetFloat("Music", -(f % 20));
                ears.transform.position = new Vector3(0, 0, f * 0.01f);
                audio.paused = f % 50 < 5;
                sources[2].GetOutputData(output, 0);
                w.world.phases.Run(Phase.Audio);
            }
        }
        // The first 120 frames warm things up, so that only steady running is measured.
        Frames(120);
        var allocated = Allocations.Measure(() => Frames(120));
        Assert.True(allocated.Clean, allocated.ToString());
        // Measure may run its action more than once, so the total counts the runs. Paused frames
        // still write their 800.
        int frames = 1 + 120 * (1 + allocated.Runs);
        Assert.Equal(frames * 800, audio.ring.written);
        Assert.Equal(frames * 800, file.frames);
        // Guards against a pass earned by mixing silence.
        Assert.Contains(output, v => v != 0);
    }
}
