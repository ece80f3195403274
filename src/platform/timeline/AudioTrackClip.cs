namespace Engine;

/// <summary>A clip of an audio track: <see cref="clip"/> played on the bound source from <see cref="start"/> for
/// <see cref="duration"/> seconds (0: until the clip ends).</summary>
public sealed class AudioTrackClip : TimelineSpan
{
    public AudioClip? clip;
    public double clipIn;

    /// <summary>Without a duration the clip's own length, once it is known (a file still loading counts as endless).</summary>
    public override double end
    {
        get
        {
            if (duration > 0) return start + duration;
            if (clip is null || clip.loadState == AudioDataLoadState.Failed) return start;
            return clip.loadState == AudioDataLoadState.Loaded || clip.length > 0 ? start + Math.Max(0, clip.length - clipIn) : double.PositiveInfinity;
        }
    }
}
