namespace Engine;

/// <summary>What a model file's key track drives on the object at its path.</summary>
internal enum CurveProperty { LocalPosition, LocalRotation, LocalScale, BlendShapeWeights }

internal enum CurveInterpolation { Linear, Step }

/// <summary>The keys of one track as a model file stores them: key k holds values[k*stride .. k*stride+stride-1].
/// They become the animator's curves, one a component, in <see cref="ModelClips.Add"/>.</summary>
internal sealed class KeyTrack
{
    public string path = "";
    public CurveProperty property;
    public CurveInterpolation interpolation = CurveInterpolation.Linear;
    public float[] times = Array.Empty<float>();
    public float[] values = Array.Empty<float>();
    public int stride;
}

internal static class ModelClips
{
    /// <summary>Adds a track to a clip as curves the animator plays: piecewise linear (tangents along each segment) or
    /// stepped (infinite tangents). Rotations keep each key in the hemisphere of the one before, so the components blend
    /// the short way; blend-shape weights are named by the mesh's shapes.</summary>
    public static void Add(AnimationClip clip, KeyTrack track, Func<int, string> shapeName)
    {
        int n = track.times.Length, stride = track.stride;
        if (n == 0 || stride <= 0) return;
        var values = (float[])track.values.Clone();
        if (track.property == CurveProperty.LocalRotation)
            for (int k = 1; k < n; k++)
            {
                float dot = 0;
                for (int i = 0; i < 4; i++) dot += values[(k - 1) * 4 + i] * values[k * 4 + i];
                if (dot < 0) for (int i = 0; i < 4; i++) values[k * 4 + i] = -values[k * 4 + i];
            }
        for (int c = 0; c < stride; c++)
        {
            var keys = new Keyframe[n];
            for (int k = 0; k < n; k++)
            {
                float v = values[k * stride + c];
                float inT = 0, outT = 0;
                if (track.interpolation == CurveInterpolation.Step) { inT = outT = float.PositiveInfinity; }
                else
                {
                    if (k > 0) inT = Slope(track.times, values, stride, c, k - 1);
                    if (k < n - 1) outT = Slope(track.times, values, stride, c, k);
                }
                keys[k] = new Keyframe(track.times[k], v, inT, outT);
            }
            clip.SetCurve(track.path, PropertyName(track.property, c, shapeName), new AnimationCurve(keys));
        }
    }

    private static float Slope(float[] times, float[] values, int stride, int c, int k)
    {
        float dt = times[k + 1] - times[k];
        return dt > 0 ? (values[(k + 1) * stride + c] - values[k * stride + c]) / dt : 0f;
    }

    private static string PropertyName(CurveProperty p, int c, Func<int, string> shapeName) => p switch
    {
        CurveProperty.LocalPosition => "localPosition." + "xyz"[c],
        CurveProperty.LocalScale => "localScale." + "xyz"[c],
        CurveProperty.LocalRotation => "localRotation." + "xyzw"[c],
        _ => "blendShape." + shapeName(c),
    };
}
