using System.Numerics;

namespace Engine;

public enum RenderMode { ScreenSpaceOverlay, WorldSpace }

/// <summary>Root of a UI tree. Screen-space canvases scale their reference resolution to the window.</summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public Vector2 referenceResolution = new(1920, 1080);
    /// <summary>0 scales by width, 1 by height, between blends them logarithmically.</summary>
    public float matchWidthOrHeight = 0.5f;
    public int sortingOrder;
    /// <summary>World-space canvases: pixels of the canvas per world unit.</summary>
    public float pixelsPerUnit = 100f;

    public bool isRootCanvas => !Attached || transform.parent is null || transform.parent.gameObject.GetComponentInParent<Canvas>(true) is null;

    internal override void OnAttached() => gameObject.MakeRect();

    public float scaleFactor
    {
        get
        {
            if (renderMode == RenderMode.WorldSpace) return 1f;
            var w = World.Current.screen;
            if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
            float lw = MathF.Log2(w.width / referenceResolution.X), lh = MathF.Log2(w.height / referenceResolution.Y);
            return MathF.Pow(2, lw + (lh - lw) * MathUtil.Clamp01(matchWidthOrHeight));
        }
    }

    /// <summary>The canvas box in canvas units (origin top-left).</summary>
    public Rect CanvasRect()
    {
        if (renderMode == RenderMode.WorldSpace)
        {
            var rt = (RectTransform)transform;
            return new Rect(-rt.pivot.X * rt.sizeDelta.X, -rt.pivot.Y * rt.sizeDelta.Y, rt.sizeDelta.X, rt.sizeDelta.Y);
        }
        var s = World.Current.screen; float f = scaleFactor;
        return new Rect(0, 0, s.width / f, s.height / f);
    }

    public Matrix3x2 CanvasToScreen() => renderMode == RenderMode.WorldSpace ? Matrix3x2.Identity : Matrix3x2.CreateScale(scaleFactor);
}

/// <summary>Alpha and input switches that apply to a whole UI subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}
