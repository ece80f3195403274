namespace Engine;

/// <summary>A call fired when the director's clock passes its time.</summary>
public sealed class DirectorSignal
{
    public float time;
    public SceneEvent fire = new();
}

/// <summary>An object kept active between two times of the director's clock, inactive outside them.</summary>
public sealed class DirectorActivation
{
    public GameObject? target;
    public float start;
    public float end = float.MaxValue;
}

/// <summary>A small timeline: signal calls and activation spans on one clock, started on its first frame.</summary>
public sealed class Director : Behaviour
{
    public bool playOnAwake = true;
    /// <summary>Real time keeps the timeline going while the game's time is stopped.</summary>
    public bool useRealTime;
    public float duration;
    public List<DirectorSignal> signals = new();
    public List<DirectorActivation> activations = new();

    public float time { get; private set; }
    public bool isPlaying { get; private set; }
    private int nextSignal;

    protected internal override void Start() { if (playOnAwake) Play(); }

    public void Play()
    {
        signals.Sort((a, b) => a.time.CompareTo(b.time));
        time = 0; nextSignal = 0; isPlaying = true;
        Apply();
    }

    public void Stop() => isPlaying = false;

    protected internal override void Update()
    {
        if (!isPlaying) return;
        time += useRealTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Apply();
        float end = MathF.Max(duration, signals.Count > 0 ? signals[^1].time : 0);
        if (time >= end && nextSignal >= signals.Count) isPlaying = false;
    }

    private void Apply()
    {
        foreach (var a in activations)
            if (a.target.Exists()) a.target.SetActive(time >= a.start && time < a.end);
        while (nextSignal < signals.Count && signals[nextSignal].time <= time)
            signals[nextSignal++].fire.Invoke();
    }
}
