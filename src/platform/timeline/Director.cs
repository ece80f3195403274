namespace Engine;

/// <summary>Plays a timeline asset on the scene: its tracks drive the objects bound to them by track name (in the scene's
/// <see cref="bindings"/>, or at run time with <see cref="SetGenericBinding(string, EngineObject?)"/>), on a clock of
/// its own that the timelines' phase advances once a frame.</summary>
public sealed class Director : Behaviour
{
    public TimelineAsset? playableAsset;
    /// <summary>Plays on its first frame.</summary>
    public bool playOnAwake = true;
    public DirectorWrapMode extrapolationMode = DirectorWrapMode.None;
    public DirectorUpdateMode timeUpdateMode = DirectorUpdateMode.GameTime;
    /// <summary>Where the clock starts, and goes back to when the director stops.</summary>
    public double initialTime;
    public List<DirectorBinding> bindings = new();

    /// <summary>Raised when it starts playing, and when it stops: by <see cref="Stop"/>, at the timeline's end, or when the
    /// director is switched off while it plays.</summary>
    public event Action<Director>? played, stopped;

    private double _time;
    private bool _playing, held;
    // a time set while stopped is where the next Play starts; otherwise it starts at initialTime
    private bool timeSet;
    private int playedFrame = -1;
    /// <summary>Bumped by every Play and Stop, so a pass that a signal's reaction stopped or restarted ends there.</summary>
    internal int runId;
    private TrackState[] states = Array.Empty<TrackState>();
    private TimelineAsset? statesFor;
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public PlayState state => _playing ? PlayState.Playing : PlayState.Paused;
    public bool isPlaying => _playing;

    /// <summary>The timeline's length in seconds (0 without a timeline).</summary>
    public double duration => playableAsset?.playDuration ?? 0;

    /// <summary>The clock, in seconds. Setting it seeks: markers passed over do not fire, spans follow at once.</summary>
    public double time
    {
        get => _time;
        set
        {
            if (!double.IsFinite(value)) return;
            double from = _time;
            _time = Math.Max(0, value);
            held = false;
            if (_playing) Evaluate(from, _time, seek: true);
            else timeSet = true;
        }
    }

    protected internal override void Awake()
    {
        _time = initialTime;
        if (playableAsset is null) return;
        Tracks();
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (playableAsset.Find(b.track) is null)
                Log.Error($"Director on '{gameObject.name}': field 'bindings[{i}].track': the timeline '{playableAsset.assetPath}' has no track '{b.track}' ({playableAsset.TrackNames})", this);
        }
    }

    protected internal override void Start() { if (playOnAwake) Play(); }

    protected internal override void OnDisable() => Stop();

    internal void Warn(string message)
    {
        if (warned.Add(message)) Log.Warning($"Director on '{gameObject.name}': {message}", this);
    }

    // a track left for code to bind (a player's animator) is no fault: said once, as information
    private void Note(string message)
    {
        if (warned.Add(message)) Log.Info($"Director on '{gameObject.name}': {message}", this);
    }

    private TrackState[] Tracks()
    {
        if (statesFor == playableAsset && states.Length == (playableAsset?.tracks.Count ?? 0)) return states;
        statesFor = playableAsset;
        states = new TrackState[playableAsset?.tracks.Count ?? 0];
        for (int i = 0; i < states.Length; i++) states[i] = new TrackState();
        return states;
    }

    // ---------------- bindings ----------------

    /// <summary>Binds a track by its name: an animation track to an Animator (or an object carrying one), an audio track
    /// to an AudioSource (or its object), an activation or signal track to an object. False, with a warning naming the
    /// track, when the timeline has no such track or the value does not fit it.</summary>
    public bool SetGenericBinding(string trackName, EngineObject? value)
    {
        var track = playableAsset?.Find(trackName);
        if (track is null)
        {
            Log.Warning(playableAsset is null
                ? $"Director on '{gameObject.name}': cannot bind the track '{trackName}': the director has no timeline"
                : $"Director on '{gameObject.name}': the timeline '{playableAsset.assetPath}' has no track '{trackName}' ({playableAsset.TrackNames})", this);
            return false;
        }
        return SetGenericBinding(track, value);
    }

    /// <summary>Binds one of the timeline's own tracks (from <see cref="TimelineAsset.tracks"/>).</summary>
    public bool SetGenericBinding(TrackAsset track, EngineObject? value)
    {
        int i = playableAsset?.IndexOf(track) ?? -1;
        if (i < 0) { Log.Warning($"Director on '{gameObject.name}': the track '{track.name}' is not one of its timeline's", this); return false; }
        var target = value is GameObject go ? track.BindingFrom(go) : value;
        if (value is not null && (target is null || !track.Accepts(target)))
        {
            Log.Warning($"Director on '{gameObject.name}': the track '{track.name}' binds to {track.BindingKind}, not to {Describe(value)}", this);
            return false;
        }
        var s = Tracks()[i];
        if (_playing && s.target != target) { track.Finish(this, s); s.target = target; track.Begin(this, s, _time); track.Evaluate(this, s, _time, _time, seek: true, held); }
        s.explicitBinding = target;
        s.hasExplicit = true;
        return true;
    }

    /// <summary>What a track drives: the binding set at run time, else the scene's, else nothing (a signal track: this object).</summary>
    public EngineObject? GetGenericBinding(TrackAsset track)
    {
        int i = playableAsset?.IndexOf(track) ?? -1;
        if (i < 0) return null;
        var s = Tracks()[i];
        if (s.hasExplicit) return s.explicitBinding;
        foreach (var b in bindings)
            if (b.track == track.name) return b.target.Exists() ? track.BindingFrom(b.target) : null;
        return track is SignalTrack ? gameObject : null;
    }

    private static string Describe(EngineObject o) => o is Component c ? $"a {c.GetType().Name} on '{c.gameObject.name}'" : $"'{o.name}'";

    // ---------------- playing ----------------

    /// <summary>Starts the clock from <see cref="initialTime"/> (or the time set since it stopped), applying the timeline there at once (a marker at that very time
    /// fires now); the clock advances from the next frame. Playing again while it plays changes nothing.</summary>
    public void Play()
    {
        if (_playing) return;
        if (playableAsset is null) { Warn("has no timeline to play"); return; }
        if (!isActiveAndEnabled || world is not { } w) { Warn("cannot play while it is inactive"); return; }
        var tracks = playableAsset.tracks;
        var st = Tracks();
        if (!timeSet) _time = initialTime;
        timeSet = false;
        _playing = true;
        held = false;
        runId++;
        int run = runId;
        playedFrame = w.time.frameCount;
        TimelineSystem.Of(w).Add(this);
        for (int i = 0; i < st.Length; i++)
        {
            var s = st[i];
            s.target = GetGenericBinding(tracks[i]);
            if (s.target is null && tracks[i] is not SignalTrack && !s.hasExplicit)
                Note($"track '{tracks[i].name}' is bound to nothing: it does nothing until it is bound");
            tracks[i].Begin(this, s, _time);
        }
        Raise(played, "played");
        if (runId == run) Evaluate(_time, _time, seek: false);
    }

    /// <summary>Stops: every track lets go of its object, the clock goes back to <see cref="initialTime"/> and
    /// <see cref="stopped"/> is raised. Nothing happens when it does not play.</summary>
    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        runId++;
        world?.GetSystem<TimelineSystem>()?.Remove(this);
        var tracks = playableAsset?.tracks;
        if (tracks is not null && statesFor == playableAsset)
            for (int i = 0; i < states.Length && i < tracks.Count; i++)
            {
                try { tracks[i].Finish(this, states[i]); }
                catch (Exception e) { world?.ReportException(e, this, $"track {tracks[i].name}"); }
                states[i].target = null;
            }
        _time = initialTime;
        held = false;
        Raise(stopped, "stopped");
    }

    private void Raise(Action<Director>? handlers, string what)
    {
        if (handlers is null) return;
        try { handlers(this); }
        catch (Exception e) { world?.ReportException(e, this, what); }
    }

    /// <summary>One frame of the clock, from the timelines' phase.</summary>
    internal void Tick()
    {
        if (!_playing || world is not { } w || playableAsset is null) return;
        int run = runId;
        if (playedFrame != w.time.frameCount)
        {
            double dt = timeUpdateMode == DirectorUpdateMode.UnscaledGameTime ? w.time.unscaledDeltaTime : w.time.deltaTime;
            Advance(dt);
            if (runId != run || !_playing) return;
        }
        var tracks = playableAsset.tracks;
        for (int i = 0; i < states.Length && i < tracks.Count; i++) tracks[i].Feed(this, states[i], _time, held);
    }

    private void Advance(double dt)
    {
        if (!(dt > 0) || held) return;
        double from = _time, to = from + dt, end = duration;
        int run = runId;
        if (to < end) { _time = to; Evaluate(from, to, seek: false); return; }
        switch (extrapolationMode)
        {
            case DirectorWrapMode.Loop when end > 0:
                // to the end, then round again from the start
                _time = end;
                Evaluate(from, end, seek: false);
                double rest = (to - end) % end; // a frame longer than the timeline goes round once
                if (runId != run) return;
                _time = 0;
                Evaluate(end, 0, seek: true);
                if (runId != run) return;
                _time = rest;
                Evaluate(0, rest, seek: false);
                break;
            case DirectorWrapMode.Hold:
                _time = end;
                held = true;
                Evaluate(from, end, seek: false);
                break;
            default:
                // spans that end with the timeline are over once it stops
                _time = end;
                Evaluate(from, end, seek: false);
                if (runId == run) Stop();
                break;
        }
    }

    private void Evaluate(double from, double to, bool seek)
    {
        var tracks = playableAsset!.tracks;
        var st = Tracks();
        int run = runId;
        for (int i = 0; i < st.Length && i < tracks.Count; i++)
        {
            tracks[i].Evaluate(this, st[i], from, to, seek, held);
            if (runId != run) return;
        }
    }
}
