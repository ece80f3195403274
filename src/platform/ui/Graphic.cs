namespace Engine;

/// <summary>Something a canvas draws: a colour, whether the pointer can hit it, and the triangles it makes of itself.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// <summary>Multiplied into the drawn colour by controls (hover, press); themes never see it.</summary>
    internal Color stateTint = Color.white;

    internal override void OnAttached() => gameObject.MakeRect();
    public RectTransform rectTransform => (RectTransform)transform;
    public Canvas? canvas => GetComponentInParent<Canvas>(true);

    /// <summary>Adds this graphic's triangles to <paramref name="mesh"/>: positions in its own space (the box is
    /// <c>ctx.rect</c>), in <c>ctx.color</c>, bitmaps made at <c>ctx.rasterScale</c>. Effects call it again with their
    /// own context (a shadow in its colour), so it draws only what the context says.</summary>
    protected internal abstract void PopulateMesh(UIMesh mesh, in UIDrawContext ctx);

    /// <summary>Alpha after every canvas group above it.</summary>
    public float GroupAlpha()
    {
        float a = 1f;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            a *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => StartRoutine(Fade(alpha, duration, ignoreTimeScale));

    private System.Collections.IEnumerator Fade(float target, float duration, bool real)
    {
        float start = color.a, t = 0;
        while (t < duration)
        {
            color = color.WithAlpha(MathUtil.Lerp(start, target, t / duration));
            t += real ? Time.unscaledDeltaTime : Time.deltaTime;
            yield return null;
        }
        color = color.WithAlpha(target);
    }
}
