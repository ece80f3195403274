/*
 * Turns a JSON string or number into a value of one enum type. The constructor stores the enum's
 * names and values once as 64-bit patterns, and Read checks its input against them before
 * Enum.ToObject makes the boxed result.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Enums by name, or by a number the enum defines (for [Flags] enums, names joined by ", " or a number made of
/// defined bits). Any other number is refused: Enum.ToObject would take it.</summary>
internal sealed class EnumConverter : ContentConverter
{
    private readonly Type type;
    private readonly bool flags;
    private readonly Dictionary<string, long> names = new(StringComparer.Ordinal);
    private readonly HashSet<long> values = new();
    /// <summary>
    /// The OR of the defined values. With members 1, 2 and 4 it is 7, so for a flags enum 5 passes
    /// and 8 is refused; 0 passes even when no member is 0.
    /// </summary>
    private readonly long allBits;

    private EnumConverter(Type t)
    {
        type = t;
        flags = t.IsDefined(typeof(FlagsAttribute), false);
        foreach (var name in Enum.GetNames(t))
        {
            long bits = Bits(Enum.Parse(t, name));
            names[name] = bits;
            values.Add(bits);
            allBits |= bits;
        }
    }

    public override object? Read(JsonElement v, Type t, ContentContext c)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt64(out long n) && (values.Contains(n) || (flags && (n & ~allBits) == 0))) return Enum.ToObject(type, n);
            throw c.Error($"{v.GetRawText()} is not one of {Listing(withValues: true)}");
        }
        if (v.ValueKind != JsonValueKind.String) throw c.Error($"expected one of {Listing(withValues: false)}");
        var s = v.GetString()!;
        long bits = 0;
        // Without [Flags] the string is looked up whole, commas included. An empty part, as in
        // "A,", matches no name and fails.
        foreach (var part in flags ? s.Split(',', StringSplitOptions.TrimEntries) : new[] { s })
        {
            if (!names.TryGetValue(part, out long b)) throw c.Error($"'{s}' is not one of {Listing(withValues: false)}");
            bits |= b;
        }
        return Enum.ToObject(type, bits);
    }

    private string Listing(bool withValues) =>
        string.Join(", ", names.Select(kv => withValues ? $"{kv.Key} ({kv.Value})" : kv.Key));

    /// <summary>
    /// Convert.ToInt64 throws on a ulong above long.MaxValue, so ulong enums keep their bit pattern
    /// and may show as negative.
    /// </summary>
    private static long Bits(object value) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) == TypeCode.UInt64 ? unchecked((long)Convert.ToUInt64(value)) : Convert.ToInt64(value);

    public sealed class Factory : ContentConverterFactory
    {
        public override ContentConverter? Create(Type t) => t.IsEnum ? new EnumConverter(t) : null;
    }
}
