namespace Engine;

/// <summary>What every clip of a track has: a start and a length on the director's clock.</summary>
public abstract class TimelineSpan
{
    public double start, duration;
    public virtual double end => start + duration;
}

/// <summary>A clip of an animation track: <see cref="clip"/> played on the bound animator from <see cref="start"/> for
/// <see cref="duration"/> seconds (0: the clip's length), faded in and out over <see cref="easeIn"/> and
/// <see cref="easeOut"/> against what the animator's own controller plays.</summary>
public sealed class AnimationTrackClip : TimelineSpan
{
    public AnimationClip? clip;
    /// <summary>Seconds into the clip at the span's start.</summary>
    public double clipIn;
    public double easeIn, easeOut;

    public override double end => start + (duration > 0 ? duration : Math.Max(0, (clip?.duration ?? 0) - clipIn));
}

/// <summary>A span of an activation track: the bound object is active inside it.</summary>
public sealed class ActivationClip : TimelineSpan { }

/// <summary>A named signal at a time of a signal track, sent to the receivers on the bound object.</summary>
public sealed class SignalMarker
{
    public double time;
    public string signal = "";
}
