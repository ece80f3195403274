using System.Numerics;

namespace Engine;

/// <summary>Plays a clip, and one-shots beside it, into a mixer group. 2D sources play as the clip is; 3D ones fall off with
/// distance from the listener (minDistance / distance, silent past maxDistance) and pan toward its ears.
/// In content the group is named: <c>"outputGroupName": "Music"</c>, resolved against the world's mixer.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;
    public bool ignoreListenerPause;
    /// <summary>Within this distance a 3D source plays at full volume.</summary>
    public float minDistance = 1f;
    /// <summary>Past this distance a 3D source is silent.</summary>
    public float maxDistance = 500f;
    /// <summary>The group to play into by name or path ("SFX", "Master/Music"), when <see cref="outputAudioMixerGroup"/> is not set.</summary>
    public string? outputGroupName;

    private float _volume = 1f, _pitch = 1f, _spatialBlend;
    private AudioMixerGroup? _group, resolvedGroup;
    private string? resolvedName;
    private AudioMixer? resolvedIn;

    public float volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback speed (-3..3); it also shifts the pitch. Zero or below is silent and holds still.</summary>
    public float pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 0f : Math.Clamp(value, -3f, 3f); }
    /// <summary>0 plays as 2D, 1 fully 3D.</summary>
    public float spatialBlend { get => _spatialBlend; set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>The group this source plays into: the one set, else the one <see cref="outputGroupName"/> names; null plays straight out.</summary>
    public AudioMixerGroup? outputAudioMixerGroup
    {
        get => _group ?? ResolveByName();
        set => _group = value;
    }

    // ---- playback state ----
    private bool playing, paused, everEnabled;
    /// <summary>Seconds into the clip of the main voice.</summary>
    private double position;

    private struct Voice
    {
        public AudioClip clip;
        public double position;
        public float scale;
    }
    private const int MaxOneShots = 8;
    private readonly Voice[] voices = new Voice[MaxOneShots];
    private int voiceCount;

    // ---- mixing state ----
    internal const int HistoryFrames = 8192;
    private float[]? history;
    private int historyAt, silentFrames;
    private float lastVolume, mLL, mLR, mRL, mRR;
    private bool fresh = true;
    private int filterVersion = -1;
    private AudioLowPassFilter? filter;
    private Vector3 framePosition;

    public bool isPlaying => !paused && (playing || voiceCount > 0);

    /// <summary>Seconds into the clip; setting it seeks.</summary>
    public float time
    {
        get => (float)position;
        set
        {
            double len = clip?.length ?? 0;
            position = float.IsNaN(value) || value < 0 ? 0 : len > 0 ? Math.Min(value, len) : value;
        }
    }

    protected internal override void OnEnable()
    {
        var sys = AudioSystem.Of(world!);
        if (!sys.sources.Contains(this)) sys.sources.Add(this);
        history ??= new float[HistoryFrames * 2];
        if (everEnabled) return;
        everEnabled = true;
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        StopVoices();
        world?.GetSystem<AudioSystem>()?.sources.Remove(this);
        if (history is not null) Array.Clear(history);
        silentFrames = HistoryFrames;
    }

    public void Play()
    {
        if (!isActiveAndEnabled) { Log.Warning($"Can not play a disabled audio source ('{name}').", this); return; }
        if (clip is null) return;
        if (clip.loadState == AudioDataLoadState.Unloaded) clip.LoadAudioData();
        if (playing || paused) position = 0;
        if (!isPlaying) fresh = true;
        playing = true;
        paused = false;
    }

    /// <summary>Plays <paramref name="oneShot"/> once beside whatever plays, at volume × <paramref name="volumeScale"/>.</summary>
    /// <summary>The one-argument form scene events can bind (a button's click sound).</summary>
    public void PlayOneShot(AudioClip? oneShot) => PlayOneShot(oneShot, 1f);

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) { Log.Warning($"PlayOneShot was called with no clip on '{name}'.", this); return; }
        if (!isActiveAndEnabled) { Log.Warning($"Can not play a disabled audio source ('{name}').", this); return; }
        if (oneShot.loadState == AudioDataLoadState.Unloaded) oneShot.LoadAudioData();
        if (!isPlaying) fresh = true;
        // full: the oldest one-shot gives way
        if (voiceCount == MaxOneShots) { Array.Copy(voices, 1, voices, 0, MaxOneShots - 1); voiceCount--; }
        voices[voiceCount++] = new Voice { clip = oneShot, position = 0, scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale) };
    }

    /// <summary>Whether the source holds <paramref name="c"/> as its clip or is playing it as a one-shot.</summary>
    internal bool Uses(AudioClip c)
    {
        if (ReferenceEquals(clip, c)) return true;
        for (int i = 0; i < voiceCount; i++) if (ReferenceEquals(voices[i].clip, c)) return true;
        return false;
    }

    public void Stop() => StopVoices();

    private void StopVoices()
    {
        playing = paused = false;
        position = 0;
        Array.Clear(voices);
        voiceCount = 0;
    }

    public void Pause() { if (playing || voiceCount > 0) paused = true; }
    public void UnPause() => paused = false;

    /// <summary>The latest samples this source played, newest last, after its volume and filter and before any group or
    /// 3D placement (as a 2D source gives them). Channel 0 is left, 1 right; a mono clip gives both.</summary>
    public void GetOutputData(float[] samples, int channel)
    {
        Array.Clear(samples);
        if (history is null || channel is not (0 or 1)) return;
        int n = Math.Min(samples.Length, HistoryFrames);
        int start = samples.Length - n;
        for (int k = 0; k < n; k++)
        {
            int at = (historyAt - n + k + HistoryFrames) % HistoryFrames;
            samples[start + k] = history[at * 2 + channel];
        }
    }

    private AudioMixerGroup? ResolveByName()
    {
        if (string.IsNullOrEmpty(outputGroupName)) return null;
        var sys = Attached && gameObject.world is { } w ? AudioSystem.Of(w) : World.HasCurrent ? AudioSystem.Of(World.Current) : null;
        if (sys is null) return null;
        var m = sys.mixer;
        if (ReferenceEquals(resolvedName, outputGroupName) && resolvedIn == m) return resolvedGroup;
        resolvedName = outputGroupName;
        resolvedIn = m;
        resolvedGroup = m.FindGroup(outputGroupName);
        if (resolvedGroup is null)
            Log.Warning($"Audio source '{name}': the mixer has no group '{outputGroupName}' (it has {string.Join(", ", m.Groups.Select(g => g.name))}); it plays straight out.", this);
        return resolvedGroup;
    }

    // ---------------- mixing (the world's audio phase) ----------------

    internal void BeginFrame(AudioSystem sys)
    {
        framePosition = transform.position;
        // looked up again only when this object's components changed
        var v = gameObject.componentsVersion;
        if (v != filterVersion) { filterVersion = v; filter = gameObject.GetComponent<AudioLowPassFilter>(); }
    }

    internal void Render(AudioSystem sys, int frames, Span<float> mixOut)
    {
        if (!playing && voiceCount == 0)
        {
            // idle: the history fills with silence, once
            if (silentFrames < HistoryFrames) { WriteSilence(frames); silentFrames += frames; }
            filter?.Reset();
            return;
        }
        silentFrames = 0;
        var dry = sys.dry.AsSpan(0, frames * 2);
        dry.Clear();
        bool held = paused || (sys.paused && !ignoreListenerPause);
        float step = _pitch;
        if (!held && step > 0)
        {
            if (playing && clip is not null && !RenderVoice(clip, ref position, step, loop, 1f, dry, frames)) { playing = false; position = 0; }
            else if (playing && clip is null) { playing = false; position = 0; }
            int keep = 0;
            for (int i = 0; i < voiceCount; i++)
            {
                ref var v = ref voices[i];
                if (RenderVoice(v.clip, ref v.position, step, false, v.scale, dry, frames)) voices[keep++] = v;
            }
            for (int i = keep; i < voiceCount; i++) voices[i] = default;
            voiceCount = keep;
        }

        float vol = mute ? 0f : _volume;
        if (fresh) lastVolume = vol;
        Ramp(dry, frames, lastVolume, vol);
        lastVolume = vol;

        if (filter is not null && filter.enabled) filter.Process(dry, frames);
        else filter?.Reset();

        WriteHistory(dry, frames);
        Place(sys, dry, frames, mixOut);
        fresh = false;
    }

    /// <summary>Adds a clip's samples from <paramref name="pos"/> (seconds) on, resampled by linear interpolation; false
    /// when a voice that does not loop came to its end. A clip still loading holds its voice in place.</summary>
    private static bool RenderVoice(AudioClip c, ref double pos, float pitch, bool looping, float gain, Span<float> dry, int frames)
    {
        var st = c.loadState;
        if (st == AudioDataLoadState.Loading) return true;
        int len = c.samples, ch = c.channels;
        // nothing to play (failed or unloaded): a loop goes on silently, a single play ends
        if (st != AudioDataLoadState.Loaded || len == 0) return looping;
        if (c.pcm is { } pcm) return Resample(new Pcm16Samples(pcm), len, ch, c.frequency, ref pos, pitch, looping, gain, dry, frames);
        if (c.data is { } data) return Resample(new FloatSamples(data), len, ch, c.frequency, ref pos, pitch, looping, gain, dry, frames);
        return looping;
    }

    // the clip's storage, read as floats; a struct, so each kind gets its own compiled loop
    private interface ISamples { float this[int i] { get; } }
    private readonly struct FloatSamples(float[] a) : ISamples { public float this[int i] => a[i]; }
    private readonly struct Pcm16Samples(short[] a) : ISamples { public float this[int i] => a[i] * Pcm16.Scale; }

    private static bool Resample<T>(T data, int len, int ch, double rate, ref double pos, float pitch, bool looping, float gain, Span<float> dry, int frames)
        where T : struct, ISamples
    {
        double p = pos * rate, step = pitch * rate / AudioSystem.SampleRate;
        if (looping && p >= len) p %= len;
        for (int i = 0; i < frames; i++)
        {
            if (p >= len)
            {
                if (!looping) { pos = 0; return false; }
                p %= len;
            }
            int i0 = (int)p;
            float f = (float)(p - i0);
            int i1 = i0 + 1;
            bool wrap = i1 >= len;
            if (ch == 1)
            {
                float a = data[i0], b = wrap ? (looping ? data[0] : 0f) : data[i1];
                float s = (a + (b - a) * f) * gain;
                dry[2 * i] += s;
                dry[2 * i + 1] += s;
            }
            else
            {
                int j0 = i0 * 2, j1 = wrap ? 0 : i1 * 2;
                float aL = data[j0], aR = data[j0 + 1];
                float bL = wrap && !looping ? 0f : data[j1], bR = wrap && !looping ? 0f : data[j1 + 1];
                dry[2 * i] += (aL + (bL - aL) * f) * gain;
                dry[2 * i + 1] += (aR + (bR - aR) * f) * gain;
            }
            p += step;
        }
        if (!looping && p >= len) { pos = 0; return false; }
        pos = p / rate;
        return true;
    }

    private static void Ramp(Span<float> buf, int frames, float from, float to)
    {
        if (from == to)
        {
            if (to != 1f) for (int i = 0; i < frames * 2; i++) buf[i] *= to;
            return;
        }
        float d = (to - from) / frames;
        for (int i = 0; i < frames; i++)
        {
            float g = from + d * (i + 1);
            buf[2 * i] *= g;
            buf[2 * i + 1] *= g;
        }
    }

    private void WriteHistory(Span<float> dry, int frames)
    {
        var h = history!;
        for (int i = 0; i < frames; i++)
        {
            h[historyAt * 2] = dry[2 * i];
            h[historyAt * 2 + 1] = dry[2 * i + 1];
            if (++historyAt == HistoryFrames) historyAt = 0;
        }
    }

    private void WriteSilence(int frames)
    {
        var h = history;
        if (h is null) return;
        for (int i = 0; i < frames; i++)
        {
            h[historyAt * 2] = h[historyAt * 2 + 1] = 0f;
            if (++historyAt == HistoryFrames) historyAt = 0;
        }
    }

    /// <summary>Blends the 2D signal with its 3D placement, applies the group chain and the listener's volume, and adds it to the mix.</summary>
    private void Place(AudioSystem sys, Span<float> dry, int frames, Span<float> mixOut)
    {
        float blend = _spatialBlend, gL = 0f, gR = 0f;
        if (blend > 0f)
        {
            var d = framePosition - sys.earPosition;
            float dist = d.Length();
            float minD = MathF.Max(0f, minDistance);
            float g = dist > maxDistance ? 0f : dist <= minD ? 1f : minD / dist;
            float x = dist > 1e-6f ? Math.Clamp(Vector3.Dot(d, sys.earRight) / dist, -1f, 1f) : 0f;
            // constant power: equal loudness across the arc, -3 dB each side at the centre
            float angle = (x + 1f) * MathF.PI / 4f;
            gL = g * MathF.Cos(angle);
            gR = g * MathF.Sin(angle);
        }
        float G = (outputAudioMixerGroup?.ChainGain() ?? 1f) * sys.volume;
        float flat = 1f - blend, k = blend * 0.5f;
        // 3D plays the mono sum: (l + r) / 2 panned
        float tLL = G * (flat + k * gL), tLR = G * k * gL, tRL = G * k * gR, tRR = G * (flat + k * gR);
        if (fresh) { mLL = tLL; mLR = tLR; mRL = tRL; mRR = tRR; }
        float inv = 1f / frames;
        float dLL = (tLL - mLL) * inv, dLR = (tLR - mLR) * inv, dRL = (tRL - mRL) * inv, dRR = (tRR - mRR) * inv;
        for (int i = 0; i < frames; i++)
        {
            float t = i + 1;
            float l = dry[2 * i], r = dry[2 * i + 1];
            mixOut[2 * i] += (mLL + dLL * t) * l + (mLR + dLR * t) * r;
            mixOut[2 * i + 1] += (mRL + dRL * t) * l + (mRR + dRR * t) * r;
        }
        mLL = tLL; mLR = tLR; mRL = tRL; mRR = tRR;
    }
}
