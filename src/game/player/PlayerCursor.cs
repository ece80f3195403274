/*
 * Shows or hides the crosshair group and moves the fill image's alpha one step per Fill or Fade
 * call.
 */
using Engine;

namespace Game;

/// <summary>The crosshair and the fill drawn over it while an interaction charges.</summary>
public class PlayerCursor : Behaviour
{
    public UIGroupController? cursor;
    public Image? filledCursor;
    public float fadeTime = 1f;

    public void Toggle(bool enabled)
    {
        if (!cursor.Exists()) return;
        if (enabled) cursor.ShowGroup(); else cursor.HideGroup();
    }

    public void Fill() => StepAlpha(1f);
    public void Fade() => StepAlpha(0f);

    private void StepAlpha(float target)
    {
        if (!filledCursor.Exists()) return;
        var c = filledCursor.color;
        // Covers a share of the remaining gap: 0.02 s at fadeTime 1 takes alpha 0 to 0.02.
        c.a = MathUtil.Lerp(c.a, target, Time.deltaTime * fadeTime);
        filledCursor.color = c;
    }
}
