namespace Engine;

/// <summary>A track of clips on spans of the clock: their list, their checks and their time order, shared by every kind.</summary>
public abstract class ClipTrack<TClip> : TrackAsset where TClip : TimelineSpan
{
    public List<TClip> clips = new();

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
            var c = clips[i];
            string at = $"clips[{i}]";
            if (c is null) return $"{at}: a clip cannot be null";
            if ((Span(c.start, c.duration, at) ?? CheckClip(c, at)) is string why) return why;
        }
        return CheckAll();
    }

    /// <summary>The kind's own checks of one clip, as "clips[i].field: why", or null.</summary>
    protected virtual string? CheckClip(TClip c, string at) => null;

    /// <summary>Checks across the clips, once each is sound.</summary>
    protected virtual string? CheckAll() => null;

    internal override void Sort() => clips.Sort((a, b) => a.start.CompareTo(b.start));
}
