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

    // the scale and box worked out for these settings and this screen; the stamp tells boxes below that they changed
    private RenderMode keyMode;
    private Vector2 keyResolution;
    private float keyMatch;
    private int keyWidth = -1, keyHeight = -1;
    private float _scaleFactor = 1f;
    private Rect screenRect;
    private int stamp;

    // boxes below laid out under this canvas, or under a root canvas below that is root no longer (or again)
    internal override void OnAttached() => gameObject.MakeRect().InvalidateLayoutTree();
    internal override void OnEngineDestroy() { if (Attached) transform.InvalidateLayoutTree(); }

    // what this canvas draws, kept by the UI system; collected again only when something under it changed
    internal readonly List<UIDrawItem> drawList = new();
    internal bool drawListDirty = true;
    /// <summary>How many times the draw list was collected (diagnostics and tests).</summary>
    public int drawListBuilds { get; internal set; }

    internal override void OnStructureChanged(StructureChange change)
    {
        if (change == StructureChange.Parent) world?.ui.CanvasMoved();
        drawListDirty = true;
    }

    protected internal override void OnEnable() => world?.ui.AddCanvas(this);
    protected internal override void OnDisable() => world?.ui.RemoveCanvas(this);

    /// <summary>Changes whenever the scale or the screen box changes; boxes laid out under this canvas compare it.</summary>
    internal int LayoutStamp { get { Refresh(); return stamp; } }

    private void Refresh()
    {
        // the screen this world draws to; without a world the last one stays (or the reference size, at first)
        int w = keyWidth, h = keyHeight;
        if ((world ?? (World.HasCurrent ? World.Current : null)) is { } wd) { var s = wd.screen; w = s.width; h = s.height; }
        else if (w < 0) { w = (int)referenceResolution.X; h = (int)referenceResolution.Y; }
        if (keyMode == renderMode && keyResolution == referenceResolution && keyMatch == matchWidthOrHeight && keyWidth == w && keyHeight == h) return;
        keyMode = renderMode; keyResolution = referenceResolution; keyMatch = matchWidthOrHeight; keyWidth = w; keyHeight = h;
        stamp++;
        if (renderMode == RenderMode.WorldSpace || referenceResolution.X <= 0 || referenceResolution.Y <= 0) _scaleFactor = 1f;
        else
        {
            float lw = MathF.Log2(w / referenceResolution.X), lh = MathF.Log2(h / referenceResolution.Y);
            _scaleFactor = MathF.Pow(2, lw + (lh - lw) * MathUtil.Clamp01(matchWidthOrHeight));
        }
        screenRect = new Rect(0, 0, w / _scaleFactor, h / _scaleFactor);
    }

    public float scaleFactor { get { Refresh(); return _scaleFactor; } }

    /// <summary>The canvas box in canvas units (origin top-left).</summary>
    public Rect CanvasRect()
    {
        if (renderMode == RenderMode.WorldSpace)
        {
            var rt = (RectTransform)transform;
            var size = rt.sizeDelta; var pivot = rt.pivot;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
        Refresh();
        return screenRect;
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
