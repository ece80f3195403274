using System.Numerics;

namespace Engine;

/// <summary>Keeps its box on the screen's safe area: its anchors follow <see cref="Screen.safeArea"/>, so what is laid
/// out inside it stays clear of a notch and a home bar. Put it on a box directly under a screen canvas.</summary>
public sealed class SafeAreaFitter : Behaviour
{
    internal override void OnAttached() => gameObject.MakeRect();

    protected internal override void Start() => Fit();
    protected internal override void LateUpdate() => Fit();

    public void Fit()
    {
        if (world is not { } w || transform is not RectTransform rt) return;
        int sw = w.screen.width, sh = w.screen.height;
        if (sw <= 0 || sh <= 0) return;
        var safe = w.screen.deviceSafeArea ?? SafeArea.Simulated(sw, sh, w.app.platform);
        var min = new Vector2(safe.xMin / sw, safe.yMin / sh);
        var max = new Vector2(safe.xMax / sw, safe.yMax / sh);
        // written only on a change: a write marks the layout below it out of date
        if (Vector2.DistanceSquared(rt.anchorMin, min) >= 1e-10f) rt.anchorMin = min;
        if (Vector2.DistanceSquared(rt.anchorMax, max) >= 1e-10f) rt.anchorMax = max;
    }
}
