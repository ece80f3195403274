namespace Engine;

/// <summary>The part of the screen no notch, rounded corner or home bar covers, in window pixels (origin top-left,
/// y down, as the pointer). A desktop playing a phone gets a phone's insets, so layouts that keep to the safe area
/// can be seen doing so.</summary>
public static class SafeArea
{
    /// <summary>Share of the short side the notch (or camera cut-out) takes from its edge.</summary>
    public const float NotchShare = 0.1f;
    /// <summary>Share of the short side the home bar takes from the bottom (iOS only).</summary>
    public const float HomeBarShare = 0.05f;

    /// <summary>The safe area of a <paramref name="width"/> x <paramref name="height"/> screen on a platform. The notch
    /// sits on the left in landscape and at the top in portrait; iOS mirrors it on the other side (its corners are
    /// rounded too) and keeps the home bar's strip free.</summary>
    public static Rect Simulated(int width, int height, RuntimePlatform platform)
    {
        if (width <= 0 || height <= 0 || platform == RuntimePlatform.Desktop) return new Rect(0, 0, Math.Max(width, 0), Math.Max(height, 0));
        bool ios = platform == RuntimePlatform.IPhone;
        float shortSide = Math.Min(width, height);
        float notch = MathF.Round(shortSide * NotchShare), bar = ios ? MathF.Round(shortSide * HomeBarShare) : 0;
        float left = 0, top = 0, right = 0, bottom = bar;
        if (width >= height) { left = notch; if (ios) right = notch; }
        else { top = notch; }
        return new Rect(left, top, width - left - right, height - top - bottom);
    }
}
