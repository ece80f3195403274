/*
 * Feeds the bound Animator weighted clips for the director's current time. CheckClip vets each
 * clip through ClipTrack.Check; during play the director's Tick calls Feed after moving the clock,
 * also while it is held, and Feed hands over each clip whose span covers that time. No state is
 * kept here between frames, so a seek needs no work of its own.
 */
namespace Engine;

/// <summary>Plays clips on the bound animator over their spans; between and after them the animator's own controller
/// plays, as it went on underneath, so a span's end hands back to its state machine.</summary>
public sealed class AnimationTrack : ClipTrack<AnimationTrackClip>
{
    protected override string? CheckClip(AnimationTrackClip c, string at)
    {
        if (c.clip is null) return $"{at}.clip: names no animation clip";
        if (c.clipIn < 0) return $"{at}.clipIn: {c.clipIn} is not a time of 0 or more";
        if (c.easeIn < 0 || c.easeOut < 0) return $"{at}.{(c.easeIn < 0 ? "easeIn" : "easeOut")}: a fade is a time of 0 or more";
        // The 1e-9 absorbs floating-point rounding, as with fades of 0.1 and 0.2 s on a 0.3 s
        // span.
        if (c.easeIn + c.easeOut > c.end - c.start + 1e-9) return $"{at}.easeIn: the fades ({c.easeIn} + {c.easeOut} s) are longer than the clip's span ({c.end - c.start} s)";
        return null;
    }

    internal override EngineObject? BindingFrom(GameObject go) => go.GetComponent<Animator>();
    internal override string BindingKind => "an Animator";
    internal override bool Accepts(EngineObject o) => o is Animator;

    internal override void Evaluate(Director d, TrackState s, double from, double to, bool seek, bool held) { }

    internal override void Feed(Director d, TrackState s, double time, bool held)
    {
        if (s.target is not Animator a || !a.Exists()) return;
        for (int i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            double end = c.end;
            if (!Inside(time, c.start, end, held)) continue;
            // The smaller fade wins: on a span from 2 to 6 with easeIn 1 and easeOut 2, time 2.5
            // gives 0.5 and time 5.5 gives 0.25.
            double w = 1;
            if (c.easeIn > 0) w = Math.Min(w, (time - c.start) / c.easeIn);
            if (c.easeOut > 0) w = Math.Min(w, (end - time) / c.easeOut);
            if (w <= 0) continue;
            a.AddTimelineClip(c.clip!, (float)(time - c.start + c.clipIn), (float)w);
        }
    }
}
