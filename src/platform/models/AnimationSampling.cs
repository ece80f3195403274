/*
 * Works in two passes over a clip: the first evaluates each curve and gathers the components per
 * object in a dictionary, the second writes the gathered poses to the transforms. Blend-shape
 * weights skip the dictionary and are set during the first pass. Curves whose path finds no
 * object, or whose property cannot be parsed, are passed over.
 */
using System.Numerics;

namespace Engine;

/// <summary>Poses objects from a clip without an animator (a model shown in a fixed pose, tools, tests).</summary>
public static class AnimationSampling
{
    /// <summary>Poses the objects below root at a time of the clip (looped clips wrap, others clamp).</summary>
    public static void Sample(AnimationClip clip, float time, Transform root)
    {
        if (!float.IsFinite(time)) time = 0f;
        // With a looped clip of 2 s, a time of 5 becomes 1, and -0.5 becomes 1.5 because the
        // remainder keeps its sign and one length is added.
        float length = clip.duration;
        // the end time itself is the last pose, so a clip played to its end stops there
        if (clip.loop && length > 0f && (time > length || time < 0f)) { time %= length; if (time < 0f) time += length; }
        // The bits of set tell which parts had a curve: 1 position, 2 quaternion, 4 scale, 8 Euler
        // angles.
        var poses = new Dictionary<Transform, (Vector3 p, Vector4 r, Vector3 s, Vector3 e, int set)>();
        foreach (var b in clip.curves)
        {
            var t = b.path.Length == 0 ? root : root.Find(b.path);
            if (t is null || !t.Exists() || AnimationClip.Parse(b.property, out _) is not { } prop) continue;
            float v = b.curve.Evaluate(time);
            if (prop.kind == ChannelKind.BlendShape)
            {
                foreach (var target in t.gameObject.GetComponentsInChildren<IBlendShapeTarget>(includeInactive: true))
                    if (target.GetBlendShapeIndex(prop.blendShape!) is int i and >= 0) target.SetBlendShapeWeight(i, v);
                continue;
            }
            if (!poses.TryGetValue(t, out var pose))
            {
                // Starting from the current pose keeps the components that have no curve of their
                // own.
                var q = t.localRotation;
                pose = (t.localPosition, new Vector4(q.X, q.Y, q.Z, q.W), t.localScale, t.localEulerAngles, 0);
            }
            switch (prop.kind)
            {
                case ChannelKind.Position: pose.p = With(pose.p, prop.axis, v); pose.set |= 1; break;
                case ChannelKind.Scale: pose.s = With(pose.s, prop.axis, v); pose.set |= 4; break;
                case ChannelKind.Rotation when prop.euler: pose.e = With(pose.e, prop.axis, v); pose.set |= 8; break;
                case ChannelKind.Rotation: pose.r = With4(pose.r, prop.axis, v); pose.set |= 2; break;
            }
            poses[t] = pose;
        }
        foreach (var (t, pose) in poses)
        {
            if ((pose.set & 1) != 0) t.localPosition = pose.p;
            if ((pose.set & 4) != 0) t.localScale = pose.s;
            // Components are evaluated separately, so the quaternion must be normalised again; it
            // wins over Euler curves unless its length is zero.
            if ((pose.set & 2) != 0 && pose.r.LengthSquared() > 0) t.localRotation = Quaternion.Normalize(new Quaternion(pose.r.X, pose.r.Y, pose.r.Z, pose.r.W));
            else if ((pose.set & 8) != 0) t.localEulerAngles = pose.e;
        }

        static Vector3 With(Vector3 v, int i, float x) { if (i == 0) v.X = x; else if (i == 1) v.Y = x; else v.Z = x; return v; }
        static Vector4 With4(Vector4 v, int i, float x) { if (i == 0) v.X = x; else if (i == 1) v.Y = x; else if (i == 2) v.Z = x; else v.W = x; return v; }
    }
}
