using System.Text.Json;

namespace Engine;

/// <summary>One track of a timeline: its name (what bindings look for) and what it does to the object bound to it while
/// the director plays. Written in content as <c>{ "type": "AnimationTrack", "name": "Tavo Track", ... }</c>.</summary>
public abstract class TrackAsset
{
    public string name = "";

    /// <summary>The latest time anything on the track happens.</summary>
    internal abstract double End();

    /// <summary>The first fault, as "field: why" below the track ("clips[1].duration: ..."), or null.</summary>
    internal abstract string? Check();

    /// <summary>Puts clips and markers in time order, once read and checked.</summary>
    internal virtual void Sort() { }

    /// <summary>What the track binds to, from an object: its component of the kind the track drives, or the object.</summary>
    internal abstract EngineObject? BindingFrom(GameObject go);

    /// <summary>The kind of binding, for messages ("an Animator").</summary>
    internal abstract string BindingKind { get; }

    internal virtual bool Accepts(EngineObject o) => o is GameObject;

    /// <summary>The director started playing at <paramref name="time"/>.</summary>
    internal virtual void Begin(Director d, TrackState s, double time) { }

    /// <summary>The clock moved from <paramref name="from"/> to <paramref name="to"/> (a seek when <paramref name="seek"/>:
    /// markers between are passed over, not fired). <paramref name="held"/>: the clock stands at the end and clips that
    /// end there still count.</summary>
    internal abstract void Evaluate(Director d, TrackState s, double from, double to, bool seek, bool held);

    /// <summary>Once a frame while playing, in the timelines' phase: what the track feeds the animators.</summary>
    internal virtual void Feed(Director d, TrackState s, double time, bool held) { }

    /// <summary>The director stopped: the track lets go of its object.</summary>
    internal virtual void Finish(Director d, TrackState s) { }

    internal static bool Inside(double t, double start, double end, bool held) => t >= start && (t < end || (held && t <= end));

    internal static string? Span(double start, double duration, string at)
    {
        if (start < 0) return $"{at}.start: {start} is not a time of 0 or more";
        if (duration < 0) return $"{at}.duration: {duration} is not a time of 0 or more";
        return null;
    }

    private static readonly Dictionary<string, Type> kinds = new(StringComparer.Ordinal)
    {
        ["AnimationTrack"] = typeof(AnimationTrack),
        ["ActivationTrack"] = typeof(ActivationTrack),
        ["SignalTrack"] = typeof(SignalTrack),
        ["AudioTrack"] = typeof(AudioTrack),
    };

    /// <summary>Content form: an object naming its kind with "type", then the kind's fields.</summary>
    internal static TrackAsset Read(JsonElement v, ContentContext c)
    {
        if (v.ValueKind != JsonValueKind.Object) throw c.Error($"a track is {{ \"type\": {string.Join(" | ", kinds.Keys)}, \"name\": ..., ... }}");
        if (!v.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            throw c.Error($"a track names its kind with \"type\": {string.Join(", ", kinds.Keys)}");
        if (!kinds.TryGetValue(tn.GetString()!, out var type))
            throw c.ForField(c.Field + ".type").Error($"unknown track kind '{tn.GetString()}' ({string.Join(", ", kinds.Keys)})");
        var track = (TrackAsset)Activator.CreateInstance(type)!;
        foreach (var p in v.EnumerateObject())
        {
            if (p.Name == "type") continue;
            var at = c.ForField($"{c.Field}.{p.Name}");
            var m = ContentMembers.Find(type, p.Name) ?? throw at.Error($"{type.Name} has no field '{p.Name}'");
            m.Set(track, at.Read(p.Value, m.type), at);
        }
        return track;
    }
}
