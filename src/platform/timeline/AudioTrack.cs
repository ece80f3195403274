/*
 * Switches the bound source between clips as the clock crosses their spans. Evaluate finds the
 * clip for the new time and compares it with s.next, the index of the one started, or -1 for none;
 * on a change Release hands the source back and Start takes it over. Finish releases it when the
 * director stops or rebinds the track.
 */
namespace Engine;

/// <summary>Plays its clips on the bound audio source over their spans, one at a time; the source's own clip is put
/// back when a span ends.</summary>
public sealed class AudioTrack : ClipTrack<AudioTrackClip>
{
    protected override string? CheckClip(AudioTrackClip c, string at)
    {
        if (c.clip is null) return $"{at}.clip: names no audio clip";
        if (c.clipIn < 0) return $"{at}.clipIn: {c.clipIn} is not a time of 0 or more";
        return null;
    }

    protected override string? CheckAll()
    {
        // Sorts a copy, so the index reported is the one in the list itself. Clips without a
        // duration are skipped as the earlier one, because their end depends on loading.
        var order = clips.OrderBy(c => c.start).ToList();
        for (int i = 1; i < order.Count; i++)
            if (order[i - 1].duration > 0 && order[i].start < order[i - 1].end)
                return $"clips[{clips.IndexOf(order[i])}].start: starts at {order[i].start} s, before the clip before it ends ({order[i - 1].end} s): one source plays one clip at a time";
        return null;
    }

    internal override EngineObject? BindingFrom(GameObject go) => go.GetComponent<AudioSource>();
    internal override string BindingKind => "an AudioSource";
    internal override bool Accepts(EngineObject o) => o is AudioSource;

    internal override void Evaluate(Director d, TrackState s, double from, double to, bool seek, bool held)
    {
        if (s.target is not AudioSource src || !src.Exists()) return;
        int now = -1;
        for (int i = 0; i < clips.Count; i++)
            if (Inside(to, clips[i].start, clips[i].end, false)) now = i; // a later clip takes over where a loading one overlaps
        // Release must run before Start, which would otherwise save the outgoing timeline clip as
        // the source's own. Without a seek or a change the source runs on unadjusted.
        if (now != s.next) { Release(src, s); if (now >= 0) Start(src, s, now, to); }
        else if (now >= 0 && seek) src.time = (float)(to - clips[now].start + clips[now].clipIn);
    }

    private void Start(AudioSource src, TrackState s, int i, double t)
    {
        var c = clips[i];
        s.ownClip = src.clip;
        s.next = i;
        src.clip = c.clip;
        src.Play();
        src.time = (float)(t - c.start + c.clipIn);
    }

    private void Release(AudioSource src, TrackState s)
    {
        if (s.next < 0) return;
        // A clip that other code put on the source meanwhile is neither stopped nor replaced.
        if (src.clip == clips[s.next].clip) { src.Stop(); src.clip = s.ownClip; }
        s.next = -1;
        s.ownClip = null;
    }

    internal override void Finish(Director d, TrackState s)
    {
        if (s.target is AudioSource src && src.Exists()) Release(src, s);
        s.next = -1;
    }
}
