/*
 * Registers, by target type, the functions that turn a JSON value into a number, string, vector,
 * rotation or colour. Whole numbers share one range check, and vectors, rotations and colour
 * arrays read each element through Single, so the finite-float rule holds for their parts too. A
 * value of the wrong kind, length or range throws an error made by the context; nothing is clamped
 * or replaced by a default.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>Numbers, strings, vectors and colours. Every float must be finite: 1e39 is no float, and NaN no position.</summary>
internal static class ValueConverters
{
    public static void Register()
    {
        ContentConverters.Register<string>((v, c) => v.ValueKind == JsonValueKind.String ? v.GetString()! : throw c.Error("expected a string"));
        ContentConverters.Register<bool>((v, c) => v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw c.Error("expected true or false"));
        // The cast cannot wrap, because Whole has checked the range first: 256 is an error here,
        // not 0.
        ContentConverters.Register<byte>((v, c) => (byte)Whole(v, c, byte.MinValue, byte.MaxValue));
        ContentConverters.Register<short>((v, c) => (short)Whole(v, c, short.MinValue, short.MaxValue));
        ContentConverters.Register<int>((v, c) => (int)Whole(v, c, int.MinValue, int.MaxValue));
        ContentConverters.Register<uint>((v, c) => (uint)Whole(v, c, uint.MinValue, uint.MaxValue));
        ContentConverters.Register<long>((v, c) => Whole(v, c, long.MinValue, long.MaxValue));
        ContentConverters.Register<float>(Single);
        ContentConverters.Register<double>(Double);
        ContentConverters.Register<Vector2>((v, c) => { var a = Floats(v, c, 2, "[x, y]"); return new Vector2(a[0], a[1]); });
        ContentConverters.Register<Vector3>((v, c) => { var a = Floats(v, c, 3, "[x, y, z]"); return new Vector3(a[0], a[1], a[2]); });
        ContentConverters.Register<Vector4>((v, c) => { var a = Floats(v, c, 4, "[x, y, z, w]"); return new Vector4(a[0], a[1], a[2], a[3]); });
        // rotations are written as euler degrees
        ContentConverters.Register<Quaternion>((v, c) => { var a = Floats(v, c, 3, "euler degrees [x, y, z]"); return MathUtil.FromEuler(new Vector3(a[0], a[1], a[2])); });
        ContentConverters.Register<Color>(ReadColor);
        ContentConverters.Register<Color32>((v, c) => Color32.From(ReadColor(v, c)));
    }

    public static long Whole(JsonElement v, ContentContext c, long min, long max)
    {
        // The kind is tested first because TryGetInt64 throws on anything but a number. It fails
        // on a fraction or a value beyond 64 bits, so 1.5 is refused rather than rounded.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && n >= min && n <= max) return n;
        throw c.Error($"expected a whole number from {min} to {max}, got {v.GetRawText()}");
    }

    public static double Double(JsonElement v, ContentContext c)
    {
        if (v.ValueKind != JsonValueKind.Number) throw c.Error($"expected a number, got {v.GetRawText()}");
        // A number too large for a double, such as 1e400, can parse as infinity, so parsing alone
        // is not enough.
        if (!v.TryGetDouble(out double d) || !double.IsFinite(d)) throw c.Error($"{v.GetRawText()} is not a finite number");
        return d;
    }

    public static float Single(JsonElement v, ContentContext c)
    {
        if (v.ValueKind != JsonValueKind.Number) throw c.Error($"expected a number, got {v.GetRawText()}");
        // The finite test is made after narrowing: 1e39 is a finite double but becomes infinity as
        // a float.
        if (!v.TryGetDouble(out double d) || !float.IsFinite((float)d)) throw c.Error($"{v.GetRawText()} is not a finite float (at most about 3.4e38)");
        return (float)d;
    }

    private static float[] Floats(JsonElement v, ContentContext c, int n, string shape)
    {
        // The exact length is required before filling, so the index below stays within the array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw c.Error($"expected {shape}, {n} numbers");
        var a = new float[n];
        int i = 0;
        foreach (var e in v.EnumerateArray()) a[i++] = Single(e, c);
        return a;
    }

    private static Color ReadColor(JsonElement v, ContentContext c)
    {
        const string shape = "expected a colour: [r, g, b, a] or \"#RRGGBB(AA)\"";
        if (v.ValueKind == JsonValueKind.String)
        {
            // The leading # is optional, since only the digits are kept.
            var s = v.GetString()!.TrimStart('#');
            // The length test refuses short forms such as "#FFF", which would otherwise parse as a
            // number with its channels in the wrong places.
            if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex))
            {
                // Six digits get an opaque alpha byte, so both forms unpack alike: "#FF8000"
                // becomes 0xFF8000FF, giving 1, about 0.502, 0 and 1.
                if (s.Length == 6) hex = (hex << 8) | 0xFF;
                return new Color(((hex >> 24) & 255) / 255f, ((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f);
            }
            throw c.Error(shape);
        }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (3 or 4)) throw c.Error(shape);
        var a = new float[4];
        // Alpha starts at 1 and is overwritten only when the array has a fourth element: [1, 0, 0]
        // is opaque red.
        a[3] = 1f;
        int i = 0;
        foreach (var e in v.EnumerateArray()) a[i++] = Single(e, c);
        return new Color(a[0], a[1], a[2], a[3]);
    }
}
