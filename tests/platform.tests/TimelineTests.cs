/*
 * Plays timelines through a Director in a headless world and checks what they do to signals,
 * object activity, poses and audio sources. Tests build the asset in code or load it from
 * temporary JSON content, bind its tracks by name, then step frames and compare the state after
 * each. A director that plays on awake starts in the first step at time 0, so after n steps its
 * clock reads (n - 1) times the frame time. Bindings, listeners and receivers therefore go on
 * between creating the director and the first step. The content tests also check that bad files
 * are refused with a message naming the place.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>Writes down every signal it hears, with the director's clock.</summary>
public sealed class SignalLog : Behaviour, INotificationReceiver
{
    public readonly List<string> heard = new();
    /// <summary>
    /// While null it matches no named signal, so the director runs on undisturbed.
    /// </summary>
    public string? stopOn;
    public void OnNotify(Director origin, SignalMarker marker)
    {
        // Recorded before the stop, so the signal that halts the director is itself in the list.
        heard.Add(marker.signal);
        if (marker.signal == stopOn) origin.Stop();
    }
}

/// <summary>Counts signals without allocating.</summary>
public sealed class SignalCount : Behaviour, INotificationReceiver
{
    /// <summary>
    /// A plain integer, because a growing list would allocate inside the measured steps.
    /// </summary>
    public int count;
    public void OnNotify(Director origin, SignalMarker marker) => count++;
}

/// <summary>A data asset with a curve, for reading curves from content.</summary>
public sealed class CurveAsset : DataAsset
{
    /// <summary>
    /// The field name is the JSON key the curve tests write, and it begins the path in their
    /// expected errors, as in curve[0].val.
    /// </summary>
    public AnimationCurve curve = new();
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps its members from
/// allocating while the last test here measures.
/// </summary>
[Collection(Allocations.Collection)]
public class TimelineTests
{
    // 1/8 s frames add up exactly, so clocks land on the marker times
    private const float Frame = 0.125f;

    /// <summary>
    /// The clip holds x of the child "Body" at one value over its whole length. Giving each clip
    /// its own value makes the position tell which clip is posing the body, and a value in between
    /// tells the blend weight. There is no curve for y or z, so those stay as they were.
    /// </summary>
    private static AnimationClip Constant(string name, float length, float x, WrapMode wrap = WrapMode.Clamp)
    {
        var c = new AnimationClip { name = name, length = length, wrapMode = wrap };
        c.SetCurve("Body", "localPosition.x", AnimationCurve.Constant(0, length, x));
        return c;
    }

    /// <summary>
    /// Markers keep the order of the arguments, which decides who fires first when two share a
    /// time. Called with nothing it gives an empty track, for tests that look at the clock alone.
    /// </summary>
    private static SignalTrack Signals(params (double time, string signal)[] markers) =>
        new() { name = "Signals", markers = markers.Select(m => new SignalMarker { time = m.time, signal = m.signal }).ToList() };

    /// <summary>A director on its own object with the timeline, not yet started (its first frame plays it when it plays on awake).</summary>
    private static Director Director(TimelineAsset timeline, DirectorWrapMode wrap = DirectorWrapMode.None, bool playOnAwake = true, string name = "Director")
    {
        var go = new GameObject(name);
        // The settings come after AddComponent, which works because playing on awake waits for the
        // first step.
        var d = go.AddComponent<Director>();
        d.playableAsset = timeline;
        d.extrapolationMode = wrap;
        d.playOnAwake = playOnAwake;
        return d;
    }

    [Theory]
    [InlineData(0.125f)]
    // 0.3 to 0.6 passes three markers in one frame
    [InlineData(0.3f)]
    // the longest frame the game's clock takes
    [InlineData(1f / 3f)]
    public void SignalsFireOnceEachInOrderAlsoWhenAFrameJumpsOverThem(float frame)
    {
        using var w = new HeadlessWorld(frame);
        // "a" and "b" share 0.5, so their order must come from the list. The markers at 0 and at 1
        // sit on the two ends of the timeline and must fire as well. With 0.3 s frames the clock
        // goes 0, 0.3, 0.6, 0.9 and then past the end, so "end" fires although no frame lands on
        // it.
        var d = Director(new TimelineAsset { duration = 1, tracks = { Signals((0, "start"), (0.5, "a"), (0.5, "b"), (0.55, "c"), (1, "end")) } });
        var ears = d.gameObject.AddComponent<SignalLog>();
        int stops = 0;
        d.stopped += s => { Assert.Same(d, s); stops++; };
        // Runs well past the end, so that a second round or a second stop would show up in the
        // list or the count.
        w.Run(4f);
        Assert.Equal(new[] { "start", "a", "b", "c", "end" }, ears.heard);
        Assert.Equal(1, stops);
        Assert.False(d.isPlaying);
        // Without a wrap mode the end stops the director, and its clock goes back to the initial
        // time, here 0.
        Assert.Equal(0, d.time);
    }

    [Fact]
    public void ALoopingTimelineFiresItsMarkersEveryRoundAndNeverStops()
    {
        using var w = new HeadlessWorld(0.25f);
        var d = Director(new TimelineAsset { duration = 1, tracks = { Signals((0, "zero"), (0.5, "half")) } }, DirectorWrapMode.Loop);
        var ears = d.gameObject.AddComponent<SignalLog>();
        bool stopped = false;
        d.stopped += _ => stopped = true;
        w.Step(9); // played on the first frame, then two rounds of four frames
        // Frame 3 is at 0.5. Frame 5 reaches 1, wraps to 0 and fires "zero" again, and frame 9
        // does the same, giving three of "zero" and two of "half".
        Assert.Equal(new[] { "zero", "half", "zero", "half", "zero" }, ears.heard);
        Assert.False(stopped);
        Assert.Equal(0, d.time, 6);
    }

    [Fact]
    public void HoldKeepsTheLastMomentAndAnUnscaledClockRunsWhileTheGameIsStopped()
    {
        using var w = new HeadlessWorld(Frame);
        var lamp = new GameObject("Lamp");
        // No duration is set, so the length follows from the clip's end: 0 + 0.5 = 0.5 s.
        var held = Director(new TimelineAsset { tracks = { new ActivationTrack { name = "Lamp", clips = { new ActivationClip { start = 0, duration = 0.5 } } } } }, DirectorWrapMode.Hold);
        held.SetGenericBinding("Lamp", lamp);
        bool stopped = false;
        held.stopped += _ => stopped = true;
        // These two differ in their update mode alone. Their empty tracks do nothing, and 10 s is
        // long enough that neither ends during the test.
        var game = Director(new TimelineAsset { duration = 10, tracks = { Signals() } }, name: "Game");
        var real = Director(new TimelineAsset { duration = 10, tracks = { Signals() } }, name: "Real");
        real.timeUpdateMode = DirectorUpdateMode.UnscaledGameTime;
        w.Step(9);
        // Nine steps would bring the clock to 1, but Hold keeps it at 0.5 and still playing. A
        // clip's end normally lies outside its span, yet the held last moment counts as inside, so
        // the lamp stays on.
        Assert.Equal((0.5, true, true, false), (held.time, held.isPlaying, lamp.activeSelf, stopped));
        Assert.Equal((1.0, 1.0), (game.time, real.time));
        w.world.time.timeScale = 0;
        w.Step(4);
        // Four more frames of 0.125 s add 0.5 s to the unscaled clock and nothing to the scaled
        // one.
        Assert.Equal((1.0, 1.5), (game.time, real.time));
    }

    [Fact]
    public void StopPlayAndTheStoppedNotification()
    {
        using var w = new HeadlessWorld(Frame);
        var d = Director(new TimelineAsset { duration = 1, tracks = { Signals((0.25, "halt"), (0.25, "never")) } }, playOnAwake: false);
        // A start other than 0 makes it visible that both Play and Stop put the clock at the
        // initial time.
        d.initialTime = 0.125;
        var ears = d.gameObject.AddComponent<SignalLog>();
        var events = new List<string>();
        // Reads the clock inside the handler, so it also checks that the initial time is in place
        // before played is raised.
        d.played += _ => events.Add($"played@{d.time}");
        d.stopped += _ => events.Add("stopped");
        w.Step(4);
        Assert.False(d.isPlaying);
        // stopping what does not play says nothing
        d.Stop();
        Assert.Empty(events);

        // The second call finds the director already playing and must not raise played again; the
        // event list below holds one entry for the pair.
        d.Play();
        d.Play();
        Assert.Equal(PlayState.Playing, d.state);
        // a reaction that stops the director ends the pass: the marker beside it does not fire
        ears.stopOn = "halt";
        // Two steps are enough to get from 0.125 to the markers at 0.25.
        w.Step(2);
        Assert.Equal(new[] { "halt" }, ears.heard);
        Assert.Equal(new[] { "played@0.125", "stopped" }, events);
        Assert.Equal(0.125, d.time);

        // switched off while playing, it stops and says so
        ears.stopOn = null;
        d.Play();
        // The events are compared before any further step, so the stop has to happen within
        // SetActive itself.
        d.gameObject.SetActive(false);
        Assert.Equal(new[] { "played@0.125", "stopped", "played@0.125", "stopped" }, events);
        // Had the director gone on, its clock would pass 0.25 again in these steps and a second
        // "halt" would be heard.
        w.Step(10);
        Assert.Equal(new[] { "halt" }, ears.heard);
    }

    [Theory]
    [InlineData(PostPlaybackState.LeaveAsIs, false)]
    [InlineData(PostPlaybackState.Active, true)]
    [InlineData(PostPlaybackState.Inactive, false)]
    [InlineData(PostPlaybackState.Revert, true)]
    public void AnActivationTrackKeepsItsObjectActiveInItsSpanOnly(PostPlaybackState after, bool activeAfter)
    {
        using var w = new HeadlessWorld(Frame);
        // The lamp starts out active, while the track's clip ends at 1 s and the timeline at 1.5
        // s. The track has thus switched it off by the time the timeline ends: LeaveAsIs keeps it
        // off, Revert brings back the active state from before, and the other two set their own.
        var lamp = new GameObject("Lamp");
        var track = new ActivationTrack { name = "Lamp", postPlayback = after, clips = { new ActivationClip { start = 0.5, duration = 0.5 } } };
        var d = Director(new TimelineAsset { duration = 1.5, tracks = { track } });
        Assert.True(d.SetGenericBinding("Lamp", lamp));
        var seen = new List<bool>();
        // The state is sampled after each step, so entry i belongs to time i * 0.125. The track
        // already holds the lamp off at time 0, before its clip begins.
        for (int i = 0; i < 14; i++) { w.Step(); seen.Add(lamp.activeSelf); }
        // frame 1 plays at 0; frames 5 to 8 are 0.5 to 0.875; frame 13 reaches the end
        Assert.Equal(new[] { false, false, false, false, true, true, true, true, false, false, false, false, activeAfter, activeAfter }, seen);
    }

    [Fact]
    public void AnAnimationTrackPlaysOverTheControllerAndHandsBackToItsStateMachine()
    {
        using var w = new HeadlessWorld(Frame);
        var root = new GameObject("Figure");
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        // Idle holds x at 0, Walk at 2 and the timeline's Wave at 1, so each sample shows who is
        // posing the body.
        var idle = new AnimatorState { name = "Idle", clip = Constant("Idle", 1, 0, WrapMode.Loop) };
        var walk = new AnimatorState { name = "Walk", clip = Constant("Walk", 1, 2, WrapMode.Loop) };
        idle.transitions.Add(new AnimatorStateTransition { destination = "Walk", conditions = { new AnimatorCondition { mode = AnimatorConditionMode.Greater, parameter = "Speed", threshold = 0.5f } } });
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = new RuntimeAnimatorController
        {
            parameters = { new AnimatorControllerParameter { name = "Speed", type = AnimatorControllerParameterType.Float } },
            layers = { new AnimatorControllerLayer { name = "Base", states = { idle, walk } } },
        };
        // Fades in over 0.25 s: at 0.625 the weight is 0.125 / 0.25 = 0.5, and x is halfway
        // between Idle's 0 and Wave's 1. No fade out is set, so the pose jumps from 1 to 2 when
        // the span ends at 1.5.
        var wave = new AnimationTrackClip { start = 0.5, duration = 1, clip = Constant("Wave", 1, 1), easeIn = 0.25 };
        var d = Director(new TimelineAsset { duration = 2, tracks = { new AnimationTrack { name = "Tavo Track", clips = { wave } } } });
        // bound through its object: the animator on it
        Assert.True(d.SetGenericBinding("Tavo Track", root));
        Assert.Same(animator, d.GetGenericBinding(d.playableAsset!.tracks[0]));

        var xs = new List<float>();
        for (int i = 0; i < 14; i++)
        {
            // Set before the ninth frame, at time 1, where the clip has full weight. The change to
            // Walk therefore stays hidden in x until frame 13.
            if (i == 8) animator.SetFloat("Speed", 1); // the state machine moves on underneath
            w.Step();
            xs.Add(body.transform.localPosition.X);
        }
        // 0.5: the fade starts at 0; 0.625 halfway in; from 0.75 the clip alone; at 1.5 the span ends and Walk shows
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 0f, 0.5f, 1f, 1f, 1f, 1f, 1f, 1f, 2f, 2f }, xs);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
    }

    [Fact]
    public void AnAnimatorWithoutAControllerIsPosedByTheTimelineAndReturnsToItsRestAfter()
    {
        using var w = new HeadlessWorld(Frame);
        var root = new GameObject("Prop");
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        // With no state machine underneath, this position is the rest pose the body must return
        // to.
        body.transform.localPosition = new Vector3(5, 0, 0);
        var animator = root.AddComponent<Animator>();
        var d = Director(new TimelineAsset { duration = 1, tracks = { new AnimationTrack { name = "Move", clips = { new AnimationTrackClip { start = 0.25, duration = 0.5, clip = Constant("Slide", 0.5f, 1) } } } } });
        d.SetGenericBinding("Move", animator);
        var xs = new List<float>();
        // The clip spans 0.25 to 0.75, which is frames 3 to 6. Frame 7 is at 0.75, already
        // outside, and shows the rest position again.
        for (int i = 0; i < 8; i++) { w.Step(); xs.Add(body.transform.localPosition.X); }
        Assert.Equal(new[] { 5f, 5f, 1f, 1f, 1f, 1f, 5f, 5f }, xs);
        Assert.False(animator.hasController);
        // handed back, it is free to move; played again, the clip starts from where it is now
        body.transform.localPosition = new Vector3(7, 3, 0);
        // The ninth step reaches the end at 1 s. Neither the end nor the step after it may put the
        // old rest pose back over the new position.
        w.Step(2);
        Assert.Equal(new Vector3(7, 3, 0), body.transform.localPosition);
        d.Play();
        w.Step(3);
        // The clip drives x alone, so y keeps the 3 it was given.
        Assert.Equal(new Vector3(1, 3, 0), body.transform.localPosition);
        d.Stop();
        // The pose is read one frame after Stop, and x must return to 7, not 5: the rest pose is
        // taken anew for the second play.
        w.Step();
        Assert.Equal(new Vector3(7, 3, 0), body.transform.localPosition);
    }

    [Fact]
    public void AnAudioTrackPlaysItsClipOnTheSourceAndGivesTheSourceBack()
    {
        using var w = new HeadlessWorld(Frame);
        // At 48000 samples a second "Own" lasts 1 s and "Tune" 4 s, long enough for the clip's
        // second of lead-in and its 1 s span.
        var own = AudioClip.Create("Own", 48000, 1, 48000);
        var tune = AudioClip.Create("Tune", 48000 * 4, 1, 48000);
        var radio = new GameObject("Radio").AddComponent<AudioSource>();
        // Otherwise the source could start by itself, and isPlaying would say nothing about the
        // track.
        radio.playOnAwake = false;
        radio.clip = own;
        var d = Director(new TimelineAsset
        {
            duration = 2,
            tracks = { new AudioTrack { name = "Music", clips = { new AudioTrackClip { start = 0.5, duration = 1, clip = tune, clipIn = 1 } } } },
        });
        d.SetGenericBinding("Music", radio.gameObject);
        w.Step(4);
        Assert.False(radio.isPlaying);
        w.Step(); // 0.5
        Assert.True(radio.isPlaying);
        Assert.Same(tune, radio.clip);
        w.Step(2);
        // The clock is at 0.75, so the source should be near clipIn + (0.75 - 0.5) = 1.25. The
        // range leaves room for the source's own progress.
        Assert.InRange(radio.time, 1.1f, 1.4f);
        // a seek inside the span moves the source with it
        d.time = 1.25;
        // 1 + (1.25 - 0.5) = 1.75, read without a step in between: setting the time moves the
        // source at once.
        Assert.InRange(radio.time, 1.74f, 1.76f);
        w.Step(2); // 1.5: the span is over
        Assert.False(radio.isPlaying);
        Assert.Same(own, radio.clip);
        // stopped inside a span, the source stops too
        d.Play();
        // Puts the clock back inside the span of 0.5 to 1.5, which starts the source without
        // waiting for a frame.
        d.time = 1;
        Assert.True(radio.isPlaying);
        d.Stop();
        Assert.False(radio.isPlaying);
        Assert.Same(own, radio.clip);
    }

    [Fact]
    public void BindingsByNameSayWhatIsWrong()
    {
        using var w = new HeadlessWorld(Frame);
        var source = new GameObject("Radio").AddComponent<AudioSource>();
        var d = Director(new TimelineAsset { tracks = { new AnimationTrack { name = "Tavo Track" }, Signals() } }, playOnAwake: false);
        // A failed binding returns false and leaves a warning rather than throwing. The message
        // lists the tracks there are, so a misspelt name is easy to find.
        Assert.False(d.SetGenericBinding("Nela Track", new GameObject("Nela")));
        Assert.Contains(w.Messages(LogLevel.Warning), m => m.Contains("Director on 'Director'") && m.Contains("has no track 'Nela Track'") && m.Contains("its tracks: 'Tavo Track', 'Signals'"));
        Assert.False(d.SetGenericBinding("Tavo Track", source));
        Assert.Contains(w.Messages(LogLevel.Warning), m => m.Contains("the track 'Tavo Track' binds to an Animator, not to a AudioSource on 'Radio'"));
        // An object is accepted for the component on it, and this one has no Animator.
        Assert.False(d.SetGenericBinding("Tavo Track", source.gameObject));
        // a signal track left unbound speaks to the director's own object
        Assert.Same(d.gameObject, d.GetGenericBinding(d.playableAsset!.tracks[1]));
        var none = Director(new TimelineAsset(), playOnAwake: false, name: "Empty");
        // Playing without an asset is a warning too, not an exception.
        none.playableAsset = null;
        none.Play();
        Assert.Contains(w.Messages(LogLevel.Warning), m => m == "Director on 'Empty': has no timeline to play");
    }

    /// <summary>
    /// Builds a new dictionary on each call, so a test may change an entry without touching the
    /// others. The scene binds a track "Lamps" that the timeline lacks and leaves "Tavo Track"
    /// unbound; both messages are checked. The tone is binary and not among these strings, so
    /// callers add it with WriteTone before loading. The refusal test searches the timeline for
    /// exact fragments, so a change of spacing here can break its rows.
    /// </summary>
    private static Dictionary<string, string> SceneFiles() => new()
    {
        ["anim/Wave.json"] = """{ "type": "AnimationClip", "length": 1, "curves": [ { "path": "Body", "property": "localPosition.x", "curve": [[0, 1], [1, 1]] } ] }""",
        ["timelines/Show.json"] = """
        {
          "version": 1,
          "type": "TimelineAsset",
          "duration": 1.5,
          "tracks": [
            { "type": "SignalTrack", "name": "Signals", "markers": [ { "time": 0.25, "signal": "Hello" } ] },
            { "type": "ActivationTrack", "name": "Lamp", "postPlayback": "Revert", "clips": [ { "start": 0.5, "duration": 0.5 } ] },
            { "type": "AnimationTrack", "name": "Tavo Track", "clips": [ { "start": 0, "duration": 1, "clip": "anim/Wave.json", "easeIn": 0.25, "easeOut": 0.25 } ] },
            { "type": "AudioTrack", "name": "Music", "clips": [ { "start": 0, "duration": 1, "clip": "audio/tone.wav" } ] }
          ]
        }
        """,
        ["scenes/S.json"] = """
        {
          "objects": [
            { "name": "Lamp", "active": false },
            { "name": "Show", "components": [
              { "type": "Director", "playableAsset": "timelines/Show.json", "bindings": [ { "track": "Lamp", "target": "Lamp" }, { "track": "Lamps", "target": "Lamp" } ] },
              { "type": "SignalReceiver", "events": [ { "signal": "Hello", "reaction": [ { "target": "Lamp", "method": "SetActive", "arg": true } ] } ] }
            ] }
          ]
        }
        """,
    };

    [Fact]
    public void ATimelineFromContentPlaysItsBindingsAndNamesABadOne()
    {
        var files = SceneFiles();
        var dir = HeadlessWorld.TempContent(files, "S");
        WriteTone(Path.Combine(dir, "audio", "tone.wav"));
        using var w = new HeadlessWorld(Frame, contentRoot: dir);
        w.world.scenes.LoadNow("S");
        // The scene has the lamp switched off, so a search among active objects would miss it.
        var lamp = w.world.Find("Lamp", includeInactive: true)!;
        var d = GameObject.Find("Show")!.GetComponent<Director>()!;
        // The bad second binding is reported by its index, and loading goes on: the first binding
        // still works below.
        Assert.Contains(w.Messages(LogLevel.Error), m => m.Contains("Director on 'Show'") && m.Contains("bindings[1].track") && m.Contains("has no track 'Lamps'"));
        var tracks = d.playableAsset!.tracks.Select(t => (t.GetType().Name, t.name));
        Assert.Equal(new[] { ("SignalTrack", "Signals"), ("ActivationTrack", "Lamp"), ("AnimationTrack", "Tavo Track"), ("AudioTrack", "Music") }, tracks);
        w.Step(3); // 0.25: the signal switches the lamp on, then the track holds it off until its span
        Assert.False(lamp.activeSelf);
        // Frame 5 is at 0.5, the start of the lamp's span.
        w.Step(2);
        Assert.True(lamp.activeSelf);
        // Fifteen steps in all; the timeline ends on the thirteenth, at 1.5 s.
        w.Step(10);
        Assert.False(d.isPlaying);
        Assert.False(lamp.activeSelf); // reverted to how it was when the timeline began
        Assert.Contains(w.Messages(LogLevel.Log), m => m == "Director on 'Show': track 'Tavo Track' is bound to nothing: it does nothing until it is bound");
    }

    /// <summary>
    /// Writes a mono 16-bit PCM WAV file of 4800 samples, 0.1 s at 48000 a second. BinaryWriter
    /// writes little-endian, as the format needs.
    /// </summary>
    private static void WriteTone(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var f = File.Create(path);
        using var b = new BinaryWriter(f);
        int n = 4800;
        // The u8 literals go out as bare bytes, where a string would get a length prefix. The RIFF
        // size counts what follows it: 4 bytes for WAVE, 24 for the format chunk, 8 for the data
        // header and n * 2 for the samples, here 9636.
        b.Write("RIFF"u8); b.Write(36 + n * 2); b.Write("WAVE"u8);
        // The casts set the field widths, since an uncast number would take four bytes. The byte
        // rate is 48000 samples * 2 bytes = 96000.
        b.Write("fmt "u8); b.Write(16); b.Write((short)1); b.Write((short)1); b.Write(48000); b.Write(96000); b.Write((short)2); b.Write((short)16);
        b.Write("data"u8); b.Write(n * 2);
        // A sine with a peak of 8000, well within the range of a short.
        for (int i = 0; i < n; i++) b.Write((short)(8000 * Math.Sin(i * 0.1)));
    }

    /// <summary>
    /// Each row swaps one fragment of the valid timeline for a broken one and gives the part of the
    /// message that names the place. In the fade row, 0.9 + 0.25 = 1.15 s does not fit a span of 1
    /// s. The last row adds a second audio clip at 0.5 while the first runs until 1.
    /// </summary>
    [Theory]
    [InlineData("\"type\": \"SignalTrack\"", "\"type\": \"SignalTrak\"", "tracks[0].type': unknown track kind 'SignalTrak'")]
    [InlineData("\"type\": \"SignalTrack\", ", "", "tracks[0]': a track names its kind with \"type\"")]
    [InlineData("\"name\": \"Lamp\"", "\"name\": \"Signals\"", "tracks[1].name': a second track named 'Signals'")]
    [InlineData("\"name\": \"Lamp\"", "\"name\": \"\"", "tracks[1].name': a track needs a name")]
    [InlineData("\"start\": 0.5", "\"start\": -1", "tracks[1].clips[0].start: -1 is not a time of 0 or more")]
    [InlineData("\"signal\": \"Hello\"", "\"signal\": \"\"", "tracks[0].markers[0].signal: a marker names the signal it sends")]
    [InlineData("\"time\": 0.25", "\"time\": \"soon\"", "tracks[0].markers[0].time': expected a number")]
    [InlineData("anim/Wave.json", "anim/Missing.json", "anim/Missing.json")]
    [InlineData("\"easeIn\": 0.25", "\"easeIn\": 0.9", "tracks[2].clips[0].easeIn: the fades (0.9 + 0.25 s) are longer than the clip's span (1 s)")]
    [InlineData("\"postPlayback\": \"Revert\"", "\"postPlayback\": \"Undo\"", "tracks[1].postPlayback")]
    [InlineData("\"clips\": [ { \"start\": 0.5", "\"clip\": [ { \"start\": 0.5", "ActivationTrack has no field 'clip'")]
    [InlineData("\"duration\": 1.5", "\"duration\": -2", "field 'duration': -2 is not a time of 0 or more")]
    [InlineData("{ \"start\": 0, \"duration\": 1, \"clip\": \"audio/tone.wav\" }", "{ \"start\": 0, \"duration\": 1, \"clip\": \"audio/tone.wav\" }, { \"start\": 0.5, \"clip\": \"audio/tone.wav\" }",
        "tracks[3].clips[1].start: starts at 0.5 s, before the clip before it ends (1 s): one source plays one clip at a time")]
    public void BadTimelineFilesAreRefusedNamingThePlace(string from, string to, string expected)
    {
        var files = SceneFiles();
        // Replace does nothing when the fragment is absent, so this catches a row that has fallen
        // out of step with the file.
        Assert.Contains(from, files["timelines/Show.json"]);
        files["timelines/Show.json"] = files["timelines/Show.json"].Replace(from, to);
        var dir = HeadlessWorld.TempContent(files, "S");
        // With the tone in place, the row's edit is what is left to make loading fail.
        WriteTone(Path.Combine(dir, "audio", "tone.wav"));
        using var w = new HeadlessWorld(Frame, contentRoot: dir);
        var e = Assert.Throws<ContentException>(() => w.world.content.Load<TimelineAsset>("timelines/Show.json"));
        Assert.Contains("timelines/Show.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Bare lists clamp outside their keys: 7 gives the last value and -7 the first. The looped
    /// line maps 1.25 to 0.25, and the ping-pong one mirrors -0.25 to 0.25. A single key gives its
    /// value at any time.
    /// </summary>
    [Theory]
    [InlineData("[[0, 0], [1, 2]]", 0.5f, 1f)]
    [InlineData("[[0, 0], [1, 2]]", 7f, 2f)]
    [InlineData("[[0, 0], [1, 2]]", -7f, 0f)]
    [InlineData("{ \"keys\": [[0, 0, 1, 1], [1, 1, 1, 1]], \"postWrapMode\": \"Loop\" }", 1.25f, 0.25f)]
    [InlineData("{ \"keys\": [[0, 0, 1, 1], [1, 1, 1, 1]], \"preWrapMode\": \"PingPong\" }", -0.25f, 0.25f)]
    [InlineData("[{ \"time\": 0, \"value\": 3 }, { \"time\": 2, \"value\": 3, \"inTangent\": 0, \"outTangent\": 0 }]", 1f, 3f)]
    [InlineData("[[0, 4]]", 9f, 4f)]
    public void CurvesReadFromContentEvaluate(string curve, float t, float expected)
    {
        // With two dollar signs, {{curve}} is filled in and single braces remain plain JSON.
        using var w = new HeadlessWorld(contentRoot: HeadlessWorld.TempContent(new Dictionary<string, string> { ["data/c.json"] = $$"""{ "type": "CurveAsset", "curve": {{curve}} }""" }));
        Assert.Equal(expected, w.world.content.Load<CurveAsset>("data/c.json").curve.Evaluate(t), 5);
    }

    /// <summary>
    /// 1e39 is a valid JSON number but lies beyond the largest float, about 3.4e38, so it is
    /// refused rather than read as infinity.
    /// </summary>
    [Theory]
    [InlineData("{ \"keys\": [[0, 0]], \"wrap\": \"Loop\" }", "curve.wrap': a curve has no field 'wrap' (keys, preWrapMode, postWrapMode)")]
    [InlineData("{ \"keys\": [[0, 0]], \"postWrapMode\": \"Bounce\" }", "curve.postWrapMode'")]
    [InlineData("[[0, 0], [1, 1e39]]", "curve[1]': 1e39 is not a finite float")]
    [InlineData("[[0, 0], [1]]", "curve[1]': a key is [time, value] or [time, value, inTangent, outTangent], got 1 numbers")]
    [InlineData("[{ \"time\": 0, \"val\": 1 }]", "curve[0].val': Keyframe has no field 'val'")]
    [InlineData("3", "expected a curve")]
    public void BadCurvesAreRefusedNamingTheField(string curve, string expected)
    {
        using var w = new HeadlessWorld(contentRoot: HeadlessWorld.TempContent(new Dictionary<string, string> { ["data/c.json"] = $$"""{ "type": "CurveAsset", "curve": {{curve}} }""" }));
        var e = Assert.Throws<ContentException>(() => w.world.content.Load<CurveAsset>("data/c.json"));
        Assert.Contains("data/c.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void APlayingTimelineAllocatesNothingOnceWarm()
    {
        using var w = new HeadlessWorld(Frame);
        var root = new GameObject("Figure");
        new GameObject("Body").transform.SetParent(root.transform, false);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = new RuntimeAnimatorController
        {
            layers = { new AnimatorControllerLayer { name = "Base", states = { new AnimatorState { name = "Idle", clip = Constant("Idle", 1, 0, WrapMode.Loop) } } } },
        };
        var lamp = new GameObject("Lamp");
        var radio = new GameObject("Radio").AddComponent<AudioSource>();
        radio.playOnAwake = false;
        // One track of each kind, with clips that begin and end inside the 2 s loop, so the
        // measured steps cover entering, fading and leaving as well as steady play. The assets are
        // built here, outside the measurement.
        var timeline = new TimelineAsset
        {
            duration = 2,
            tracks =
            {
                Signals((0, "a"), (0.5, "b"), (1.5, "c")),
                new ActivationTrack { name = "Lamp", clips = { new ActivationClip { start = 0.5, duration = 1 } } },
                new AnimationTrack { name = "Body", clips = { new AnimationTrackClip { start = 0.25, duration = 1.5, clip = Constant("Wave", 1.5f, 1), easeIn = 0.5, easeOut = 0.5 } } },
                new AudioTrack { name = "Music", clips = { new AudioTrackClip { start = 1, duration = 0.5, clip = AudioClip.Create("Tune", 48000, 1, 48000) } } },
            },
        };
        var d = Director(timeline, DirectorWrapMode.Loop);
        var ears = d.gameObject.AddComponent<SignalCount>();
        d.SetGenericBinding("Lamp", lamp);
        d.SetGenericBinding("Body", animator);
        d.SetGenericBinding("Music", radio);
        // 64 frames of 0.125 s are 8 s, four rounds of the loop.
        var allocated = Allocations.Measure(() => w.Step(64));
        Assert.True(allocated.Clean, allocated.ToString());
        // An idle timeline would allocate nothing either, so this proves that it ran. One run of
        // 64 steps fires 3 markers * 4 rounds = 12 signals, and the bound of 36 asks for three
        // such runs.
        Assert.True(ears.count >= 3 * 4 * 3, $"{ears.count} signals");
        Assert.True(d.isPlaying);
    }
}
