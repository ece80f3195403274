/*
 * Lays out the figure's bones at rest, sized by a Look. For adds them parent first, and each
 * bone's list index becomes its permanent number, used for parent links here and for vertex
 * weights and joints elsewhere. Names are looked up through the indexer.
 */
using System.Numerics;

namespace ModelGen;

/// <summary>Bone names, parents and rest positions (model space, glTF axes: +Z forward, +X the figure's left).</summary>
public sealed class Skeleton
{
    public readonly List<(string name, int parent, Vector3 pos)> bones = new();

    public int Add(string name, int parent, Vector3 pos) { bones.Add((name, parent, pos)); return bones.Count - 1; }
    /// <summary>
    /// Searches from the start on each call, so the first of two equal names wins; an unknown name
    /// throws instead of returning -1.
    /// </summary>
    public int this[string name] => bones.FindIndex(b => b.name == name) is var i and >= 0 ? i : throw new KeyNotFoundException(name);
    public Vector3 P(string name) => bones[this[name]].pos;

    public static Skeleton For(Look l)
    {
        var s = new Skeleton();
        float k = l.scale;
        // Scales the whole position, so proportions taken from the Look shrink too: shoulders of
        // 0.16 at scale 0.95 put the upper arm at x = 0.152.
        Vector3 V(float x, float y, float z) => new Vector3(x, y, z) * k;
        // Hips must stay first, since the model writer treats bone 0 as the root and moves it in
        // the clips.
        int hips = s.Add("Hips", -1, V(0, 0.95f, 0));
        int spine = s.Add("Spine", hips, V(0, 1.05f, 0));
        int chest = s.Add("Chest", spine, V(0, 1.24f, 0));
        int neck = s.Add("Neck", chest, V(0, 1.44f, 0));
        int head = s.Add("Head", neck, V(0, 1.52f, 0));
        s.Add("LeftEye", head, V(0.047f, 1.628f, 0.08f));
        s.Add("RightEye", head, V(-0.047f, 1.628f, 0.08f));
        // x mirrors the sideways offsets only. The left side fills indices 7 to 15 and the right
        // 16 to 24, so inserting a bone renumbers those after it.
        foreach (var (side, x) in new[] { ("Left", 1f), ("Right", -1f) })
        {
            float sh = l.shoulders;
            int shoulder = s.Add(side + "Shoulder", chest, V(0.05f * x, 1.38f, 0));
            int upper = s.Add(side + "UpperArm", shoulder, V(sh * x, 1.385f, -0.01f));
            int lower = s.Add(side + "LowerArm", upper, V((sh + 0.045f) * x, 1.115f, -0.02f));
            int hand = s.Add(side + "Hand", lower, V((sh + 0.075f) * x, 0.87f, 0.0f));
            int f1 = s.Add(side + "Fingers1", hand, V((sh + 0.085f) * x, 0.79f, 0.005f));
            s.Add(side + "Fingers2", f1, V((sh + 0.088f) * x, 0.755f, 0.007f));
            int up = s.Add(side + "UpperLeg", hips, V(l.hips * x, 0.90f, 0));
            int low = s.Add(side + "LowerLeg", up, V((l.hips - 0.005f) * x, 0.50f, 0.005f));
            s.Add(side + "Foot", low, V((l.hips - 0.008f) * x, 0.085f, -0.01f));
        }
        return s;
    }
}
