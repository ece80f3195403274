using System.Numerics;

namespace Engine;

/// <summary>What a curve drives on the object at its path.</summary>
public enum CurveProperty
{
    /// <summary>localPosition: 3 values a key.</summary>
    LocalPosition,
    /// <summary>localRotation as x, y, z, w: 4 values a key.</summary>
    LocalRotation,
    /// <summary>localScale: 3 values a key.</summary>
    LocalScale,
    /// <summary>Blend shape weights 0..100 of the skinned meshes on the object, one value a shape, in the mesh's shape order.</summary>
    BlendShapeWeights,
}

public enum CurveInterpolation { Linear, Step }

/// <summary>Keyframes of one property of one object. Values are flat: key k holds values[k*stride .. k*stride+stride-1].</summary>
public sealed class AnimationCurveData
{
    /// <summary>Path from the model's root object ("Hips/Spine/Chest"); "" is the root itself.</summary>
    public string path = "";
    public CurveProperty property;
    public CurveInterpolation interpolation = CurveInterpolation.Linear;
    /// <summary>Key times in seconds, ascending.</summary>
    public float[] times = Array.Empty<float>();
    public float[] values = Array.Empty<float>();
    public int stride;

    /// <summary>The value at a time (clamped to the first and last key) into <paramref name="result"/> (stride long).
    /// Rotations are blended by shortest-arc slerp.</summary>
    public void Evaluate(float time, Span<float> result)
    {
        int n = times.Length;
        if (n == 0) { result.Clear(); return; }
        int k = 0;
        if (time <= times[0] || n == 1) k = -1;
        else if (time >= times[n - 1]) k = n - 1;
        else
        {
            int lo = 0, hi = n - 1;
            while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (times[mid] <= time) lo = mid; else hi = mid; }
            k = lo;
        }
        if (k < 0 || k == n - 1 || interpolation == CurveInterpolation.Step)
        {
            values.AsSpan(Math.Max(k, 0) * stride, stride).CopyTo(result);
            return;
        }
        float t = (time - times[k]) / (times[k + 1] - times[k]);
        var a = values.AsSpan(k * stride, stride); var b = values.AsSpan((k + 1) * stride, stride);
        if (property == CurveProperty.LocalRotation)
        {
            var q = Quaternion.Slerp(new Quaternion(a[0], a[1], a[2], a[3]), new Quaternion(b[0], b[1], b[2], b[3]), t);
            result[0] = q.X; result[1] = q.Y; result[2] = q.Z; result[3] = q.W;
            return;
        }
        for (int i = 0; i < stride; i++) result[i] = a[i] + (b[i] - a[i]) * t;
    }
}

/// <summary>A clip of keyframe curves on paths below a model's root, read from a model file.</summary>
public sealed class AnimationClip : Asset
{
    /// <summary>Seconds from the first to the last key.</summary>
    public float length;
    /// <summary>Keys a second the clip was made at.</summary>
    public float frameRate = 30f;
    /// <summary>Whether the clip repeats (glTF extras "loop"; true when the file does not say).</summary>
    public bool loop = true;
    public readonly List<AnimationCurveData> curves = new();

    public AnimationCurveData? FindCurve(string path, CurveProperty property)
    {
        foreach (var c in curves) if (c.path == path && c.property == property) return c;
        return null;
    }
}

/// <summary>Poses a skeleton from a clip. <see cref="Bind"/> finds the curves' objects once; <see cref="Sample(AnimationClip, float, Transform?[])"/>
/// then poses them without allocating.</summary>
public static class AnimationSampling
{
    /// <summary>The object each curve drives, by index of clip.curves; null where the path is missing below root.</summary>
    public static Transform?[] Bind(AnimationClip clip, Transform root)
    {
        var r = new Transform?[clip.curves.Count];
        for (int i = 0; i < r.Length; i++) r[i] = clip.curves[i].path.Length == 0 ? root : root.Find(clip.curves[i].path);
        return r;
    }

    /// <summary>Poses the objects below root at a time of the clip (looped clips wrap, others clamp).</summary>
    public static void Sample(AnimationClip clip, float time, Transform root) => Sample(clip, time, Bind(clip, root));

    public static void Sample(AnimationClip clip, float time, Transform?[] bound)
    {
        if (float.IsNaN(time) || float.IsInfinity(time)) time = 0f;
        // the end time itself is the last pose, so a clip played to its end stops there
        if (clip.loop && clip.length > 0f && (time > clip.length || time < 0f)) { time %= clip.length; if (time < 0f) time += clip.length; }
        Span<float> v = stackalloc float[64];
        int count = Math.Min(bound.Length, clip.curves.Count);
        for (int i = 0; i < count; i++)
        {
            var t = bound[i];
            if (t is null || !t.Exists()) continue;
            var c = clip.curves[i];
            if (c.stride <= 0 || c.stride > v.Length) continue;
            var s = v[..c.stride];
            c.Evaluate(time, s);
            switch (c.property)
            {
                case CurveProperty.LocalPosition: t.localPosition = new Vector3(s[0], s[1], s[2]); break;
                case CurveProperty.LocalScale: t.localScale = new Vector3(s[0], s[1], s[2]); break;
                case CurveProperty.LocalRotation: t.localRotation = new Quaternion(s[0], s[1], s[2], s[3]); break;
                case CurveProperty.BlendShapeWeights:
                    var comps = t.gameObject.Components;
                    for (int k = 0; k < comps.Count; k++)
                        if (comps[k] is SkinnedMeshRenderer smr)
                            for (int w = 0; w < s.Length; w++) smr.SetBlendShapeWeight(w, s[w]);
                    for (int ch = 0; ch < t.childCount; ch++)
                        if (t.GetChild(ch).gameObject.GetComponent<SkinnedMeshRenderer>() is { } part)
                            for (int w = 0; w < s.Length; w++) part.SetBlendShapeWeight(w, s[w]);
                    break;
            }
        }
    }
}
