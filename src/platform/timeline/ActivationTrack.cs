namespace Engine;

/// <summary>What an activation track leaves its object as when the director stops.</summary>
public enum PostPlaybackState { LeaveAsIs, Active, Inactive, Revert }

/// <summary>Keeps the bound object active inside its spans and inactive outside them while the director plays.</summary>
public sealed class ActivationTrack : ClipTrack<ActivationClip>
{
    public PostPlaybackState postPlayback = PostPlaybackState.LeaveAsIs;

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
