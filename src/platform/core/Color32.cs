/*
 * Stores colours as bytes and converts them to and from the float Color; bytes survive the round
 * trip, while floats are clamped and rounded to one of 256 steps.
 */
namespace Engine;

/// <summary>Colour with 8 bits per channel.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    /// <summary>Each channel clamped to [0, 1], times 255, rounded to nearest with halves to even.</summary>
    public static Color32 From(Color c) => new(To8(c.r), To8(c.g), To8(c.b), To8(c.a));
    /// <summary>
    /// Clamping first keeps the cast in byte range: 1.7 gives 255, and 0.5 becomes 127.5, which
    /// rounds to 128.
    /// </summary>
    private static byte To8(float v) => (byte)Math.Round(MathUtil.Clamp01(v) * 255f, MidpointRounding.ToEven);
    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override string ToString() => $"RGBA32({r}, {g}, {b}, {a})";
}
