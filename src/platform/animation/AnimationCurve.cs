/*
 * Holds a value that changes over time as keys, and samples it between them. The keys setter
 * sorts, AddKey inserts in place, and Read refuses content that is out of order, so Evaluate can
 * binary search the private array without checking it. Evaluate first folds a time outside the
 * keys back into their range by the wrap mode of that side, then finds the two keys around it and
 * lets Segment blend them.
 */
using System.Text.Json;

namespace Engine;

/// <summary>One key of a curve: a value at a time, with the slopes (value per second) it leaves and enters with.
/// An infinite tangent holds the value until the next key (a step).</summary>
public struct Keyframe
{
    public float time, value, inTangent, outTangent;
    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = outTangent = 0; }
    public Keyframe(float time, float value, float inTangent, float outTangent)
    { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
}

/// <summary>How a curve or clip reads times outside its keys.</summary>
public enum WrapMode { Clamp, Loop, PingPong }

/// <summary>Keys joined by cubic Hermite segments. Keys are kept sorted by time.</summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys = Array.Empty<Keyframe>();
    public WrapMode preWrapMode = WrapMode.Clamp, postWrapMode = WrapMode.Clamp;

    public AnimationCurve() { }
    public AnimationCurve(params Keyframe[] keys) { this.keys = keys; }

    public Keyframe[] keys
    {
        // Returns a copy, so editing the result changes the curve only once the array is assigned
        // back.
        get => (Keyframe[])_keys.Clone();
        set
        {
            var k = (Keyframe[])value.Clone();
            // stable, so keys at one time keep their order (a jump)
            var sorted = k.Select((key, i) => (key, i)).OrderBy(p => p.key.time).ThenBy(p => p.i).Select(p => p.key).ToArray();
            _keys = sorted;
        }
    }

    public int length => _keys.Length;
    public Keyframe this[int i] => _keys[i];

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        // Stops after the keys at the same time, so a new key becomes the later side of a jump:
        // adding time 1 to keys at 0, 1, 1, 2 returns index 3.
        int at = 0;
        while (at < _keys.Length && _keys[at].time <= key.time) at++;
        var k = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, k, at);
        k[at] = key;
        Array.Copy(_keys, at, k, at + 1, _keys.Length - at);
        _keys = k;
        return at;
    }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        // Both inner tangents equal the slope, which makes the Hermite segment a straight line:
        // (0, 0) to (2, 1) gives 0.5. Equal times would divide by zero, so they take slope 0.
        float s = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0, s), new Keyframe(t1, v1, s, 0));
    }

    public static AnimationCurve Constant(float t0, float t1, float v) => new(new Keyframe(t0, v), new Keyframe(t1, v));

    /// <summary>
    /// Keys built from two arguments have flat tangents, so the value starts and ends slowly: from
    /// 0 to 10, a quarter of the time gives 1.5625.
    /// </summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>The curve's value at <paramref name="t"/>; 0 for a curve without keys. Allocates nothing.</summary>
    public float Evaluate(float t)
    {
        var k = _keys;
        if (k.Length == 0) return 0;
        if (k.Length == 1 || float.IsNaN(t)) return k[0].value;
        float first = k[0].time, last = k[^1].time, span = last - first;
        if (t < first) t = Wrap(t, first, span, preWrapMode);
        else if (t > last) t = Wrap(t, first, span, postWrapMode);
        if (t <= first) return k[0].value;
        if (t >= last) return k[^1].value;

        // the last key at or before t
        int lo = 0, hi = k.Length - 1;
        // Keeps k[lo].time <= t < k[hi].time, which the two returns above establish. With keys at
        // 0, 1, 1, 2 and t = 1 it ends on the second key at 1, so a jump shows its later value.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (k[mid].time <= t) lo = mid; else hi = mid;
        }
        return Segment(k[lo], k[hi], t);
    }

    private static float Wrap(float t, float first, float span, WrapMode mode)
    {
        // A zero span or an infinite time would turn the remainders below into NaN, so both are
        // answered here; an infinite time goes to the end on its side, even in the looping modes.
        if (span <= 0 || float.IsInfinity(t)) return mode == WrapMode.Clamp || float.IsInfinity(t) ? Math.Clamp(t, first, first + span) : first;
        float u = t - first;
        switch (mode)
        {
            case WrapMode.Loop:
                u %= span;
                // A C# remainder keeps the sign of the dividend, hence the added span: with keys
                // from 1 to 3, t = 0.5 gives u = -0.5, then 1.5, and reads time 2.5.
                if (u < 0) u += span;
                return first + u;
            case WrapMode.PingPong:
                u %= 2 * span;
                if (u < 0) u += 2 * span;
                // The second half of the doubled period runs backwards: with keys from 0 to 2, t =
                // 3 reads time 1.
                return first + (u <= span ? u : 2 * span - u);
            default:
                return Math.Clamp(t, first, first + span);
        }
    }

    private static float Segment(in Keyframe a, in Keyframe b, float t)
    {
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        // Tested before the blend, where infinity times a zero weight would be NaN.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (t - a.time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        // Tangents are slopes per second while s runs from 0 to 1, so they are scaled by the
        // segment's seconds.
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>Content form: a list of keys, each <c>[time, value]</c>, <c>[time, value, inTangent, outTangent]</c> or
    /// <c>{ "time": .., "value": .., "inTangent": .., "outTangent": .. }</c>; or an object with <c>keys</c>,
    /// <c>preWrapMode</c> and <c>postWrapMode</c>.</summary>
    internal static AnimationCurve Read(JsonElement v, ContentContext c)
    {
        var curve = new AnimationCurve();
        if (v.ValueKind == JsonValueKind.Array) { curve._keys = ReadKeys(v, c); return curve; }
        if (v.ValueKind != JsonValueKind.Object) throw c.Error("expected a curve: a list of keys [time, value] or { \"keys\": [...] }");
        foreach (var p in v.EnumerateObject())
        {
            var at = c.ForField($"{c.Field}.{p.Name}");
            switch (p.Name)
            {
                case "keys": curve._keys = ReadKeys(p.Value, at); break;
                case "preWrapMode": curve.preWrapMode = at.Read<WrapMode>(p.Value); break;
                case "postWrapMode": curve.postWrapMode = at.Read<WrapMode>(p.Value); break;
                default: throw at.Error($"a curve has no field '{p.Name}' (keys, preWrapMode, postWrapMode)");
            }
        }
        return curve;
    }

    private static Keyframe[] ReadKeys(JsonElement v, ContentContext c)
    {
        if (v.ValueKind != JsonValueKind.Array) throw c.Error("expected a list of keys");
        var keys = new Keyframe[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            var at = c.ForField($"{c.Field}[{i}]");
            if (e.ValueKind == JsonValueKind.Array)
            {
                int n = e.GetArrayLength();
                if (n != 2 && n != 4) throw at.Error($"a key is [time, value] or [time, value, inTangent, outTangent], got {n} numbers");
                var f = new float[4];
                int j = 0;
                // A key of two numbers leaves the last two slots 0, which means flat tangents.
                foreach (var x in e.EnumerateArray()) f[j++] = at.Read<float>(x);
                keys[i] = new Keyframe(f[0], f[1], f[2], f[3]);
            }
            else keys[i] = at.Read<Keyframe>(e);
            if (i > 0 && keys[i].time < keys[i - 1].time)
                throw at.Error($"keys must be in time order: {keys[i].time} comes after {keys[i - 1].time}");
            i++;
        }
        return keys;
    }
}
