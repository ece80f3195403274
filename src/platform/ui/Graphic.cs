using System.Numerics;

namespace Engine;

/// <summary>Something a canvas draws: a colour, and whether the pointer can hit it.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// <summary>Multiplied into the drawn colour by controls (hover, press); themes never see it.</summary>
    internal Color stateTint = Color.white;

    internal override void OnAttached() => gameObject.MakeRect();
    public RectTransform rectTransform => (RectTransform)transform;
    public Canvas? canvas => GetComponentInParent<Canvas>(true);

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

public sealed class Texture2D : Asset, IDisposable
{
    public int width, height;
    /// <summary>RGBA, 8 bits a channel, rows top to bottom.</summary>
    public byte[] pixels = Array.Empty<byte>();
    public bool linearFilter = true;
    /// <summary>Set by the window backend: its own handle of the uploaded copy.</summary>
    public object? gpuHandle;
    public int version;
    public void Dispose() { (gpuHandle as IDisposable)?.Dispose(); gpuHandle = null; }
}

/// <summary>A picture for UI images: a texture and the part of it to show.</summary>
public sealed class Sprite : Asset
{
    public Texture2D texture = null!;
    public Rect region;
    public static Sprite Of(Texture2D t) => new() { texture = t, region = new Rect(0, 0, t.width, t.height), name = t.name };
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Radial: 0 starts at the top, then clockwise quarter steps.</summary>
    public int fillOrigin;
    private float _fillAmount = 1f;
    public bool fillClockwise = true;
    public bool preserveAspect;

    public float fillAmount { get => _fillAmount; set => _fillAmount = MathUtil.Clamp01(value); }
}

/// <summary>Draws a copy of the graphic behind it, offset and in its own colour.</summary>
public sealed class Shadow : Behaviour
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    public Vector2 effectDistance = new(1, 1);
}

public enum GradientDirection { Vertical, Horizontal }

/// <summary>Tints the graphic from its first colour to its second across its box.</summary>
public sealed class UIGradient : Behaviour
{
    public Color color1 = Color.white;
    public Color color2 = Color.white;
    public GradientDirection direction = GradientDirection.Vertical;
}
