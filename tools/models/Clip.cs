using System.Numerics;

namespace ModelGen;

/// <summary>A clip under construction: per bone, rotation keys; for the hips also position keys.</summary>
public sealed class Clip(string name, float length, bool loop = true)
{
    public readonly bool loop = loop;
    public readonly string name = name;
    public readonly float length = length;
    public readonly Dictionary<string, SortedDictionary<float, Quaternion>> rotations = new();
    public readonly SortedDictionary<float, Vector3> hips = new();

    public void Rot(string bone, float t, Quaternion q)
    {
        if (!rotations.TryGetValue(bone, out var d)) rotations[bone] = d = new();
        d[MathF.Round(t, 4)] = q;
    }
}
