/*
 * Registers the reader that turns a JSON number or array into a LayerMask. Other input is reported
 * through the context's Error.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Scene values of the physics: a layer mask is its bits as a number, or a list of layer numbers.</summary>
internal static class PhysicsConverters
{
    public static void Register()
    {
        ContentConverters.Register<LayerMask>((v, c) =>
        {
            // The range spans signed and unsigned forms, so -1 and 4294967295 both become a mask
            // with all 32 bits set.
            if (v.ValueKind == JsonValueKind.Number)
                return v.TryGetInt64(out long bits) && bits >= int.MinValue && bits <= uint.MaxValue ? new LayerMask(unchecked((int)bits))
                    : throw c.Error("expected a layer mask (a whole number of 32 bits, or a list of layers 0 to 31)");
            if (v.ValueKind != JsonValueKind.Array) throw c.Error("expected a layer mask (a number, or a list of layers 0 to 31)");
            int mask = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int layer) || layer is < 0 or > 31)
                    throw c.Error($"layer {e.GetRawText()} is not a whole number from 0 to 31");
                // The list [0, 2] gives 1 | 4 = 5; repeats change nothing and an empty list gives
                // 0.
                mask |= 1 << layer;
            }
            return new LayerMask(mask);
        });
    }
}
