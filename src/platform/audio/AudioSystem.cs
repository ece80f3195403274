using System.Numerics;

namespace Engine;

/// <summary>The world's mixer: every frame it mixes as many 48 kHz stereo frames as the frame's real time asks, from the
/// enabled sources through their mixer groups, into one ring that the device and any taps read.</summary>
public sealed class AudioSystem : WorldSystem
{
    public const int SampleRate = 48000;
    /// <summary>The mixer asset the world mixes through, when the content has it.</summary>
    public const string MixerPath = "audio/Main.mixer.json";
    /// <summary>The most one frame mixes: after a longer stall the rest is dropped rather than mixed in one go.</summary>
    public const float MaxFrameSeconds = 10f;
    internal const int Chunk = 1024;

    /// <summary>One second of finished frames.</summary>
    public readonly AudioRing ring = new(SampleRate);
    internal readonly List<AudioSource> sources = new();
    internal readonly List<AudioListener> listeners = new();
    private readonly List<AudioClip> decoding = new();
    // every clip read from a file in this world, and every source the last release looked at
    private readonly List<AudioClip> fileClips = new();
    private readonly List<AudioSource> allSources = new();
    private bool releasePending;

    /// <summary>Long clips (music, ambience beds) have their samples dropped once a scene change leaves no source that
    /// holds or plays them; a later play reads them again. Shorter ones are cheap and stay.</summary>
    public const float ReleaseSeconds = AudioClip.LongSeconds;
    private readonly List<Tap> taps = new();
    private AudioMixer? _mixer;
    private float _volume = 1f;
    private double remainder;
    private bool? waitOverride;
    private bool warnedListeners;

    // per chunk: the mix, one source's own signal, what a tap is handed
    internal readonly float[] mix = new float[Chunk * 2], dry = new float[Chunk * 2];
    private readonly float[] tapBuffer = new float[Chunk * 2];

    // the ears, once a frame
    internal Vector3 earPosition, earRight = Vector3.UnitX;

    private sealed class Tap(IAudioTap tap, long position)
    {
        public readonly IAudioTap tap = tap;
        public long position = position;
    }

    /// <summary>The world's mixer.</summary>
    public static AudioSystem Of(World world) => world.GetSystem<AudioSystem>()!;

    // the frame after a load: the old scene's objects are gone by then
    protected internal override void OnAttach() => world.scenes.sceneLoaded += _ => releasePending = true;

    /// <summary>Global pause (AudioListener.pause): sources that do not ignore it hold still and are silent.</summary>
    public bool paused;

    /// <summary>Master output gain (AudioListener.volume), 0..1.</summary>
    public float volume { get => _volume; set => _volume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f); }

    /// <summary>When set, the frame waits for clips still decoding, so a run with a fixed frame time hears them in the same
    /// frames every time; it follows the scene manager's <see cref="SceneManager.waitForReads"/> unless set.</summary>
    public bool waitForDecodes { get => waitOverride ?? world.scenes.waitForReads; set => waitOverride = value; }

    /// <summary>The mixer sources play through: the asset at <see cref="MixerPath"/>, or a built-in one when the content has none.</summary>
    public AudioMixer mixer
    {
        get => _mixer ??= LoadMixer();
        set => _mixer = value;
    }

    private AudioMixer LoadMixer()
    {
        using var _ = world.Enter();
        try
        {
            if (world.content.SafePath(MixerPath) is string full && File.Exists(full)) return world.content.Load<AudioMixer>(MixerPath);
        }
        catch (ContentException e) { Log.Error($"The audio mixer could not be read ({e.Message}); sources play through a built-in one."); }
        return new AudioMixer { name = "Main" };
    }

    /// <summary>The listener whose ears the world hears through: the one enabled last.</summary>
    public AudioListener? listener => listeners.Count == 0 ? null : listeners[^1];

    /// <summary>Hands every frame mixed from now on to <paramref name="tap"/>; the tap is closed with the world.</summary>
    public void AddTap(IAudioTap tap) => taps.Add(new Tap(tap, ring.written));

    public bool RemoveTap(IAudioTap tap)
    {
        for (int i = 0; i < taps.Count; i++)
            if (taps[i].tap == tap) { taps.RemoveAt(i); return true; }
        return false;
    }

    internal void Track(AudioClip clip)
    {
        if (!decoding.Contains(clip)) decoding.Add(clip);
        if (!fileClips.Contains(clip)) fileClips.Add(clip);
    }

    /// <summary>Drops the samples of long file clips that no source in the loaded scenes (inactive ones too) holds or
    /// plays; returns how many.</summary>
    public int ReleaseUnused()
    {
        world.FindAll(allSources, includeInactive: true);
        int released = 0;
        for (int i = fileClips.Count - 1; i >= 0; i--)
        {
            var c = fileClips[i];
            if (c.loadState != AudioDataLoadState.Loaded || c.length < ReleaseSeconds || Used(c)) continue;
            long bytes = c.dataBytes;
            c.UnloadAudioData();
            fileClips.RemoveAt(i);
            released++;
            Log.Info($"Audio clip '{c.rel}' released ({bytes / (1024.0 * 1024.0):0.0} MB): nothing in the scene plays it");
        }
        allSources.Clear();
        return released;
    }

    private bool Used(AudioClip c)
    {
        foreach (var s in allSources) if (s.Uses(c)) return true;
        return false;
    }

    internal void AddListener(AudioListener l)
    {
        if (!listeners.Contains(l)) listeners.Add(l);
        if (listeners.Count > 1 && !warnedListeners)
        {
            warnedListeners = true;
            Log.Warning($"{listeners.Count} audio listeners are enabled; the world hears through the last enabled, '{l.gameObject.name}'.", l);
        }
    }

    internal void Frame()
    {
        if (releasePending) { releasePending = false; ReleaseUnused(); }
        PublishDecodes();
        double want = world.time.realDeltaTime * (double)SampleRate + remainder;
        // a float frame time carries a few millionths of a frame of rounding: 1/60 s is 800 frames, not 800.00004
        double whole = Math.Round(want);
        if (Math.Abs(want - whole) < 1e-3) want = whole;
        want = Math.Min(want, MaxFrameSeconds * SampleRate);
        int n = (int)want;
        remainder = want - n;
        if (n <= 0) return;

        var ears = listener;
        if (ears is not null && ears.isActiveAndEnabled) { earPosition = ears.transform.position; earRight = ears.transform.right; }
        else { earPosition = Vector3.Zero; earRight = Vector3.UnitX; }
        for (int i = 0; i < sources.Count; i++) sources[i].BeginFrame(this);

        while (n > 0)
        {
            int c = Math.Min(n, Chunk);
            MixChunk(c);
            n -= c;
        }
    }

    private void PublishDecodes()
    {
        if (decoding.Count == 0) return;
        bool wait = waitForDecodes;
        int keep = 0;
        for (int i = 0; i < decoding.Count; i++)
        {
            var c = decoding[i];
            if (wait) c.WaitForDecode();
            if (!c.Publish()) decoding[keep++] = c;
        }
        decoding.RemoveRange(keep, decoding.Count - keep);
    }

    private void MixChunk(int frames)
    {
        var m = mix.AsSpan(0, frames * 2);
        m.Clear();
        for (int i = 0; i < sources.Count; i++) sources[i].Render(this, frames, m);
        ring.Write(m);
        for (int i = 0; i < taps.Count; i++)
        {
            var t = taps[i];
            try
            {
                int got;
                while ((got = ring.Read(ref t.position, tapBuffer)) > 0) t.tap.Write(tapBuffer.AsSpan(0, got * 2));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Audio tap {t.tap} stopped: {e.Message}");
                taps.RemoveAt(i--);
                try { t.tap.Dispose(); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    protected internal override void Dispose()
    {
        foreach (var t in taps)
        {
            try { t.tap.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Audio tap {t.tap} could not be closed: {e.Message}"); }
        }
        taps.Clear();
        decoding.Clear();
        fileClips.Clear();
    }
}
