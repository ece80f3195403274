using System.Numerics;

namespace Engine;

/// <summary>Applies the world's volumes for a view position. Volumes go lowest priority first (ties in the order they were
/// enabled); each moves the values toward its own by its weight, and its switches win where its weight is above 0.
/// An effect's values count only from volumes that switch it on or leave the switch alone. Allocates nothing.</summary>
public sealed class PostProcessStack
{
    private readonly RenderWorld render;
    private readonly List<PostProcessVolume> sorted = new();

    internal PostProcessStack(RenderWorld render) { this.render = render; }

    public PostProcessFrame Evaluate(Vector3 viewPosition)
    {
        var f = PostProcessFrame.Neutral;
        sorted.Clear();
        foreach (var v in render.volumes)
        {
            if (!v.isActiveAndEnabled || v.profile is null || v.profile.destroyed) continue;
            sorted.Add(v);
            float p = Priority(v);
            int j = sorted.Count - 1;
            while (j > 0 && Priority(sorted[j - 1]) > p) { sorted[j] = sorted[j - 1]; j--; }
            sorted[j] = v;
        }
        foreach (var v in sorted)
        {
            float w = Weight(v, viewPosition);
            if (w <= 0) continue;
            var p = v.profile!;
            if (p.bloom is { active: true } b && Switch(ref f.bloom, b))
            {
                f.bloomIntensity = Mix(f.bloomIntensity, MathF.Max(0, Finite(b.intensity, 0)), w);
                f.bloomThreshold = Mix(f.bloomThreshold, MathF.Max(0, Finite(b.threshold, 1)), w);
                f.bloomSoftKnee = Mix(f.bloomSoftKnee, Math.Clamp(Finite(b.softKnee, 0.5f), 0, 1), w);
                f.bloomColor = Color.Lerp(f.bloomColor, b.color, w);
                f.bloomFastMode = b.fastMode;
            }
            if (p.colorGrading is { active: true } c && Switch(ref f.colorGrading, c))
            {
                f.postExposure = Mix(f.postExposure, Finite(c.postExposure, 0), w);
                f.brightness = Mix(f.brightness, Finite(c.brightness, 0), w);
            }
            if (p.ambientOcclusion is { active: true } ao) Switch(ref f.ambientOcclusion, ao);
            if (p.autoExposure is { active: true } ae) Switch(ref f.autoExposure, ae);
            if (p.depthOfField is { active: true } dof) Switch(ref f.depthOfField, dof);
            if (p.motionBlur is { active: true } mb) Switch(ref f.motionBlur, mb);
        }
        return f;
    }

    /// <summary>Sets the switch when this volume overrides it; true when its values are to be mixed in.</summary>
    private static bool Switch(ref bool on, PostProcessEffectSettings s)
    {
        var e = s.enabled;
        if (e is null) return true;
        if (!e.overrideState) return true;
        on = e.value;
        return e.value;
    }

    private static float Priority(PostProcessVolume v) => Finite(v.priority, 0);

    /// <summary>The volume's weight at the view: its own, times how far inside a local volume the view is.</summary>
    public static float Weight(PostProcessVolume v, Vector3 viewPosition)
    {
        float w = Math.Clamp(Finite(v.weight, 0), 0, 1);
        if (w <= 0 || v.isGlobal) return w;
        var l2w = v.transform.localToWorld;
        if (!Matrix4x4.Invert(l2w, out var w2l)) return 0;
        var local = Vector3.Transform(viewPosition, w2l);
        var inside = Vector3.Clamp(local, new Vector3(-0.5f), new Vector3(0.5f));
        if (inside == local) return w;
        float blend = Finite(v.blendDistance, 0);
        if (blend <= 0) return 0;
        float d = Vector3.Distance(Vector3.Transform(inside, l2w), viewPosition);
        return d >= blend ? 0 : w * (1 - d / blend);
    }

    private static float Mix(float a, float b, float t) => a + (b - a) * t;
    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;
}
