namespace Engine;

/// <summary>What an activation track leaves its object as when the director stops.</summary>
public enum PostPlaybackState { LeaveAsIs, Active, Inactive, Revert }

/// <summary>Keeps the bound object active inside its spans and inactive outside them while the director plays.</summary>
public sealed class ActivationTrack : TrackAsset
{
    public List<ActivationClip> clips = new();
    public PostPlaybackState postPlayback = PostPlaybackState.LeaveAsIs;

    internal override double End()
    {
        double e = 0;
        foreach (var c in clips) e = Math.Max(e, c.end);
        return e;
    }

    internal override string? Check()
    {
        for (int i = 0; i < clips.Count; i++)
        {
            if (clips[i] is null) return $"clips[{i}]: a span cannot be null";
            if (Span(clips[i].start, clips[i].duration, $"clips[{i}]") is string why) return why;
        }
        return null;
    }

    internal override void Sort() => clips.Sort((a, b) => a.start.CompareTo(b.start));

    internal override EngineObject? BindingFrom(GameObject go) => go;
    internal override string BindingKind => "an object";

    internal override void Begin(Director d, TrackState s, double time)
    {
        if (s.target is GameObject go && go.Exists()) s.wasActive = go.activeSelf;
    }

    internal override void Evaluate(Director d, TrackState s, double from, double to, bool seek, bool held)
    {
        if (s.target is not GameObject go || !go.Exists()) return;
        bool inside = false;
        for (int i = 0; i < clips.Count && !inside; i++) inside = Inside(to, clips[i].start, clips[i].end, held);
        if (go.activeSelf != inside) go.SetActive(inside);
    }

    internal override void Finish(Director d, TrackState s)
    {
        if (s.target is not GameObject go || !go.Exists()) return;
        switch (postPlayback)
        {
            case PostPlaybackState.Active: go.SetActive(true); break;
            case PostPlaybackState.Inactive: go.SetActive(false); break;
            case PostPlaybackState.Revert: go.SetActive(s.wasActive); break;
        }
    }
}
