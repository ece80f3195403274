using System.Numerics;

namespace Engine;

/// <summary>One graphic as the frame draws it: its box on screen and its final colour.</summary>
public sealed class UIDrawItem
{
    public Graphic graphic = null!;
    public Canvas canvas = null!;
    /// <summary>Own space (relative to pivot) to screen pixels; for world-space canvases, to canvas units.</summary>
    public Matrix3x2 toScreen;
    public Rect localRect;
    /// <summary>Colour with the state tint and every canvas group's alpha applied.</summary>
    public Color color;
    public UIGradient? gradient;
    public Shadow? shadow;
}

/// <summary>The UI side of the frame: the draw list of every canvas and the pointer events on it.</summary>
public sealed class UISystem
{
    private readonly World world;
    private readonly List<UIDrawItem> screenItems = new();
    private readonly List<UIDrawItem> worldItems = new();
    private readonly HashSet<GameObject> hovered = new();
    private GameObject? pressTarget;
    private readonly PointerEventData pointer = new();
    private int builtFrame = -1;

    public UISystem(World w) { world = w; }

    /// <summary>Whether the pointer is over a UI graphic that takes raycasts.</summary>
    public bool IsPointerOverUI { get; private set; }
    public GameObject? PointerTarget { get; private set; }

    /// <summary>Screen-space graphics in draw order (back to front), rebuilt once per frame.</summary>
    public IReadOnlyList<UIDrawItem> ScreenItems { get { Build(); return screenItems; } }
    public IReadOnlyList<UIDrawItem> WorldItems { get { Build(); return worldItems; } }

    internal void LayoutPass() { builtFrame = -1; Build(); }

    private void Build()
    {
        if (builtFrame == world.time.frameCount) return;
        builtFrame = world.time.frameCount;
        screenItems.Clear(); worldItems.Clear();
        var canvases = new List<Canvas>();
        foreach (var go in world.AllObjects(false))
            if (go.GetComponent<Canvas>() is { enabled: true } c && c.isRootCanvas) canvases.Add(c);
        // stable sort by sorting order keeps scene order for ties
        var ordered = canvases.Select((c, i) => (c, i)).OrderBy(p => p.c.sortingOrder).ThenBy(p => p.i).Select(p => p.c);
        foreach (var c in ordered)
            Collect(c.gameObject, c, c.renderMode == RenderMode.WorldSpace ? worldItems : screenItems);
    }

    private static void Collect(GameObject go, Canvas canvas, List<UIDrawItem> into)
    {
        if (!go.activeSelf) return;
        foreach (var comp in go.Components)
        {
            if (comp is not Graphic g || !g.enabled) continue;
            var rt = g.rectTransform;
            into.Add(new UIDrawItem
            {
                graphic = g, canvas = canvas, toScreen = rt.LocalToScreen(), localRect = rt.rect,
                color = g.color * g.stateTint * new Color(1, 1, 1, g.GroupAlpha()),
                gradient = go.GetComponent<UIGradient>() is { enabled: true } gr ? gr : null,
                shadow = go.GetComponent<Shadow>() is { enabled: true } sh ? sh : null,
            });
        }
        foreach (var child in go.transform.Children) Collect(child.gameObject, canvas, into);
    }

    /// <summary>The topmost raycast target under a screen point, honouring canvas groups that do not block.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var items = ScreenItems;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.graphic.raycastTarget || !Blocks(it.graphic)) continue;
            if (!Matrix3x2.Invert(it.toScreen, out var inv)) continue;
            if (it.localRect.Contains(Vector2.Transform(screen, inv))) return it.graphic;
        }
        return null;
    }

    private static bool Blocks(Graphic g)
    {
        for (var t = g.transform; t is not null; t = t.parent)
        {
            var cg = t.gameObject.GetComponent<CanvasGroup>();
            if (cg is null || !cg.enabled) continue;
            if (!cg.blocksRaycasts) return false;
            if (cg.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Centre in screen pixels of the active UI object with that name, for input scripts.</summary>
    public Vector2? ScreenCentreOf(string name)
    {
        foreach (var go in world.AllObjects(false))
        {
            if (go.name != name || !go.activeInHierarchy || go.transform is not RectTransform rt) continue;
            if (go.GetComponentInParent<Canvas>() is null) continue;
            return Vector2.Transform(rt.rect.center, rt.LocalToScreen());
        }
        return null;
    }

    internal void ProcessPointer()
    {
        var input = world.input;
        var pos = input.mousePosition;
        int button = -1;
        if (world.input.touches.Count > 0) { pos = world.input.touches[0].position; }
        builtFrame = -1;
        var hit = Raycast(pos);
        IsPointerOverUI = hit is not null;
        PointerTarget = hit?.gameObject;
        pointer.position = pos;

        // enter and exit along the hit object's parent chain
        var now = new HashSet<GameObject>();
        for (var t = hit?.transform; t is not null; t = t.parent) now.Add(t.gameObject);
        foreach (var go in hovered.ToArray())
            if (!now.Contains(go) || !go.Exists()) { hovered.Remove(go); if (go.Exists()) Send<IPointerExitHandler>(go, h => h.OnPointerExit(pointer)); }
        foreach (var go in now)
            if (hovered.Add(go)) Send<IPointerEnterHandler>(go, h => h.OnPointerEnter(pointer));
        pointer.pointerEnter = hit?.gameObject;

        bool down = input.GetMouseButtonDown(0) || world.input.touches.Any(t => t.fingerId == world.input.touches[0].fingerId && t.phase == TouchPhase.Began);
        bool up = input.GetMouseButtonUp(0) || (world.input.touches.Count > 0 && world.input.touches[0].phase == TouchPhase.Ended);
        if (down) button = 0;
        if (down && hit is not null)
        {
            pointer.button = 0;
            pressTarget = FindHandler<IPointerClickHandler>(hit.gameObject) ?? FindHandler<IPointerDownHandler>(hit.gameObject);
            var downTarget = FindHandler<IPointerDownHandler>(hit.gameObject);
            if (downTarget is not null) Send<IPointerDownHandler>(downTarget, h => h.OnPointerDown(pointer));
            pointer.pointerPress = pressTarget;
        }
        if (up)
        {
            pointer.button = 0;
            var pressed = pressTarget;
            pressTarget = null;
            if (pressed.Exists())
            {
                Send<IPointerUpHandler>(pressed, h => h.OnPointerUp(pointer));
                if (hit is not null && now.Contains(pressed)) Send<IPointerClickHandler>(pressed, h => h.OnPointerClick(pointer));
            }
        }
        _ = button;
    }

    private static GameObject? FindHandler<T>(GameObject go) where T : class
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.Components.Any(c => c is T && c is not Behaviour { isActiveAndEnabled: false })) return t.gameObject;
        return null;
    }

    private void Send<T>(GameObject go, Action<T> call) where T : class
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T h || c is Behaviour { isActiveAndEnabled: false }) continue;
            try { call(h); }
            catch (Exception e) { world.ReportException(e, c); }
        }
    }
}

/// <summary>The pointer on the UI of the current world.</summary>
public static class UI
{
    public static bool IsPointerOverUI() => World.Current.ui.IsPointerOverUI;
}
