namespace Engine;

/// <summary>A timeline as data: named tracks of clips and markers on one clock. A director plays it on the objects its
/// tracks are bound to, by track name; the asset itself names no scene object, so one file serves many scenes.</summary>
public sealed class TimelineAsset : DataAsset
{
    /// <summary>Seconds; 0 takes the end of the latest clip or marker.</summary>
    public double duration;
    public List<TrackAsset> tracks = new();

    /// <summary>The playing length: <see cref="duration"/>, else the latest end of a clip or marker. A clip whose length
    /// comes from an audio file still loading counts as endless until it is known.</summary>
    public double playDuration
    {
        get
        {
            if (duration > 0) return duration;
            double end = 0;
            for (int i = 0; i < tracks.Count; i++) end = Math.Max(end, tracks[i].End());
            return end;
        }
    }

    /// <summary>The track of that name, or null.</summary>
    public TrackAsset? Find(string trackName)
    {
        for (int i = 0; i < tracks.Count; i++) if (tracks[i].name == trackName) return tracks[i];
        return null;
    }

    public int IndexOf(TrackAsset track) => tracks.IndexOf(track);

    /// <summary>The track names, for messages.</summary>
    public string TrackNames => tracks.Count == 0 ? "it has no tracks" : "its tracks: " + string.Join(", ", tracks.Select(t => $"'{t.name}'"));

    protected internal override void OnLoaded()
    {
        if (duration < 0) throw new ContentException($"{assetPath}: field 'duration': {duration} is not a time of 0 or more");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            string at = $"tracks[{i}]";
            if (t is null) throw new ContentException($"{assetPath}: field '{at}': a track cannot be null");
            if (string.IsNullOrEmpty(t.name)) throw new ContentException($"{assetPath}: field '{at}.name': a track needs a name (bindings find it by name)");
            if (!names.Add(t.name)) throw new ContentException($"{assetPath}: field '{at}.name': a second track named '{t.name}' (bindings find tracks by name)");
            if (t.Check() is string why) throw new ContentException($"{assetPath}: field '{at}.{why}");
            t.Sort();
        }
    }
}
