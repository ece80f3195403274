using System.Numerics;

namespace Engine;

/// <summary>The UI side of the frame: the draw list of every canvas and the pointer events on it.</summary>
/// <remarks>Each root canvas keeps its own draw list, collected again only when something under it changed (a graphic
/// added, enabled or disabled, an object activated or re-parented there); the frame's list joins the roots' lists, in
/// canvas order, again when one of them or the order changed. Each pass refreshes the kept items' matrices and colours
/// by walking the list. Items come from a pool; a warm pass allocates nothing.</remarks>
public sealed partial class UISystem
{
    private readonly World world;
    private readonly List<UIDrawItem> screenItems = new();
    private readonly List<UIDrawItem> worldItems = new();
    private readonly List<UIDrawItem> pool = new();
    // enabled canvases, in the order they were enabled; root canvases are picked and sorted at each rebuild
    private readonly List<Canvas> canvases = new();
    private readonly List<(Canvas canvas, int order, RenderMode mode)> roots = new();
    private readonly List<Scene> sceneOrder = new();
    private bool sceneOrderRead;
    private bool canvasesChanged = true, joined;

    private readonly List<GameObject> hovered = new();
    private readonly List<GameObject> hitChain = new();
    private readonly List<GameObject> exiting = new();
    private readonly List<Component> handlers = new();
    private GameObject? pressTarget;
    private readonly PointerEventData pointer = new();

    /// <summary>This world's text bitmaps.</summary>
    internal readonly TextRasterCache rasters;
    private Font? defaultFont;

    public UISystem(World w)
    {
        world = w;
        rasters = new TextRasterCache(w);
    }

    /// <summary>The bundled UI font as this world's content loaded it.</summary>
    internal Font DefaultFont
    {
        get
        {
            var f = defaultFont;
            if (f is not null && !f.disposed) return f;
            return defaultFont = world.content.Load<Font>(Font.DefaultPath);
        }
    }

    /// <summary>Whether the pointer is over a UI graphic that takes raycasts.</summary>
    public bool IsPointerOverUI { get; private set; }
    public GameObject? PointerTarget { get; private set; }

    /// <summary>Screen-space graphics in draw order (back to front), as of the last UI pass (collected again first if the
    /// structure changed since).</summary>
    public IReadOnlyList<UIDrawItem> ScreenItems { get { EnsureBuilt(); return screenItems; } }
    public IReadOnlyList<UIDrawItem> WorldItems { get { EnsureBuilt(); return worldItems; } }

    internal void AddCanvas(Canvas c) { if (!canvases.Contains(c)) { canvases.Add(c); canvasesChanged = true; c.drawListDirty = true; } }
    internal void RemoveCanvas(Canvas c) { if (canvases.Remove(c)) { canvasesChanged = true; Release(c); } }

    /// <summary>Which canvases are roots may have changed (a canvas moved under another, or out).</summary>
    internal void CanvasMoved() => canvasesChanged = true;

    /// <summary>Something under <paramref name="go"/> changed what its canvas draws: marks the topmost canvas above it (or on
    /// it), whose draw list holds it.</summary>
    internal void MarkUnder(GameObject go)
    {
        Canvas? top = null;
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && !c.destroyed) { top = c; break; }
        }
        if (top is not null) top.drawListDirty = true;
    }

    /// <summary>After the late updates: the draw list as the frame will draw it.</summary>
    internal void LayoutPass() => Sync();

    private void Sync()
    {
        if (NeedsRebuild()) Rebuild();
        Refresh(screenItems);
        Refresh(worldItems);
    }

    private void EnsureBuilt()
    {
        if (!NeedsRebuild()) return;
        Rebuild();
        Refresh(screenItems);
        Refresh(worldItems);
    }

    private bool NeedsRebuild()
    {
        if (canvasesChanged || !joined) return true;
        foreach (var (canvas, order, mode) in roots)
            if (canvas.drawListDirty || canvas.sortingOrder != order || canvas.renderMode != mode) return true;
        return false;
    }

    private static void Refresh(List<UIDrawItem> items)
    {
        for (int i = 0; i < items.Count; i++) items[i].Refresh();
    }

    private void Rebuild()
    {
        bool reorder = canvasesChanged;
        foreach (var (canvas, order, mode) in roots)
            if (canvas.sortingOrder != order || canvas.renderMode != mode) reorder = true;
        if (reorder)
        {
            canvasesChanged = false;
            roots.Clear();
            sceneOrderRead = false;
            foreach (var c in canvases)
            {
                if (!c.Exists() || !c.isActiveAndEnabled || !c.isRootCanvas) { Release(c); continue; }
                // stable: by sorting order, then the order of the scene
                var entry = (c, c.sortingOrder, c.renderMode);
                int j = roots.Count;
                roots.Add(entry);
                while (j > 0 && Compare(roots[j - 1].canvas, c) > 0) { roots[j] = roots[j - 1]; j--; }
                roots[j] = entry;
            }
        }
        foreach (var (c, _, _) in roots)
        {
            if (!c.drawListDirty) continue;
            Release(c);
            Collect(c.gameObject, c, c.drawList);
            c.drawListDirty = false;
            c.drawListBuilds++;
        }
        screenItems.Clear(); worldItems.Clear();
        foreach (var (c, _, mode) in roots) (mode == RenderMode.WorldSpace ? worldItems : screenItems).AddRange(c.drawList);
        joined = true;
    }

    /// <summary>Gives a canvas's items back to the pool; it collects them again when it next draws.</summary>
    private void Release(Canvas c)
    {
        var list = c.drawList;
        if (list.Count == 0) return;
        foreach (var it in list) Return(it);
        list.Clear();
        c.drawListDirty = true;
    }

    private void Return(UIDrawItem it)
    {
        it.graphic = null!; it.canvas = null!; it.gradient = null; it.shadow = null; it.shiny = null;
        pool.Add(it);
    }

    private void Collect(GameObject go, Canvas canvas, List<UIDrawItem> into)
    {
        if (!go.activeSelf) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.enabled || g.destroyed) continue;
            UIDrawItem it;
            if (pool.Count > 0) { it = pool[^1]; pool.RemoveAt(pool.Count - 1); }
            else it = new UIDrawItem();
            it.graphic = g; it.canvas = canvas; it.rasters = rasters;
            into.Add(it);
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].gameObject, canvas, into);
    }

    // ---- order of canvases ----

    private int Compare(Canvas a, Canvas b)
    {
        int byOrder = a.sortingOrder.CompareTo(b.sortingOrder);
        return byOrder != 0 ? byOrder : SceneOrder(a.transform, b.transform);
    }

    /// <summary>Which of two objects comes first walking the loaded scenes: scene by scene, roots in order, parents before children.</summary>
    private int SceneOrder(Transform a, Transform b)
    {
        if (a == b) return 0;
        Transform ra = a.root, rb = b.root;
        if (ra != rb)
        {
            var sa = ra.gameObject.Scene; var sb = rb.gameObject.Scene;
            if (sa != sb) return SceneIndex(sa).CompareTo(SceneIndex(sb));
            return RootIndex(ra).CompareTo(RootIndex(rb));
        }
        int da = Depth(a), db = Depth(b);
        Transform x = a, y = b;
        for (; da > db; da--) x = x.parent!;
        for (; db > da; db--) y = y.parent!;
        if (x == y) return a == x ? -1 : 1; // one holds the other
        while (x.parent != y.parent) { x = x.parent!; y = y.parent!; }
        var siblings = x.parent!.Children;
        for (int i = 0; i < siblings.Count; i++)
        {
            if (siblings[i] == x) return -1;
            if (siblings[i] == y) return 1;
        }
        return 0;

        static int Depth(Transform t) { int d = 0; for (; t.parent is not null; t = t.parent) d++; return d; }
        static int RootIndex(Transform t) => t.gameObject.Scene is { } s ? s.roots.IndexOf(t.gameObject) : -1;
    }

    private int SceneIndex(Scene? s)
    {
        if (!sceneOrderRead)
        {
            sceneOrder.Clear();
            foreach (var loaded in world.scenes.Loaded) sceneOrder.Add(loaded);
            sceneOrderRead = true;
        }
        return s is null ? int.MaxValue : sceneOrder.IndexOf(s);
    }

    // ---- pointer ----

    /// <summary>The topmost raycast target under a screen point, honouring canvas groups that do not block.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var items = ScreenItems;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.graphic.raycastTarget || !it.ShowsPoint(screen) || !Blocks(it.graphic)) continue;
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

    /// <summary>The press under way ends without a click (a scroll view took it for a drag).</summary>
    public void CancelPress() => pressTarget = null;

    private enum PointerCall { Enter, Exit, Down, Up, Click }

    /// <summary>At input time: what the pointer is over, and the enter, leave, down, up and click events.</summary>
    internal void ProcessPointer()
    {
        Sync();
        var input = world.input;
        var pos = input.mousePosition;
        var touches = input.touches;
        if (touches.Count > 0) pos = touches[0].position;
        var hit = Raycast(pos);
        IsPointerOverUI = hit is not null;
        PointerTarget = hit?.gameObject;
        pointer.position = pos;

        // enter and exit along the hit object's parent chain
        hitChain.Clear();
        for (var t = hit?.transform; t is not null; t = t.parent) hitChain.Add(t.gameObject);
        exiting.Clear();
        for (int i = 0; i < hovered.Count; i++)
        {
            var go = hovered[i];
            if (!hitChain.Contains(go) || !go.Exists()) exiting.Add(go);
        }
        foreach (var go in exiting)
        {
            hovered.Remove(go);
            if (go.Exists()) Send(go, PointerCall.Exit);
        }
        foreach (var go in hitChain)
        {
            if (hovered.Contains(go)) continue;
            hovered.Add(go);
            Send(go, PointerCall.Enter);
        }
        pointer.pointerEnter = hit?.gameObject;

        bool down = input.GetMouseButtonDown(0), up = input.GetMouseButtonUp(0);
        if (touches.Count > 0)
        {
            int finger = touches[0].fingerId;
            for (int i = 0; i < touches.Count; i++)
                if (touches[i].fingerId == finger && touches[i].phase == TouchPhase.Began) down = true;
            if (touches[0].phase == TouchPhase.Ended) up = true;
        }
        TrackFingers(touches, ref down, ref up);
        if (down && hit is not null)
        {
            pointer.button = 0;
            var downTarget = FindHandler(hit.gameObject, PointerCall.Down);
            pressTarget = FindHandler(hit.gameObject, PointerCall.Click) ?? downTarget;
            if (downTarget is not null) Send(downTarget, PointerCall.Down);
            pointer.pointerPress = pressTarget;
        }
        if (up)
        {
            pointer.button = 0;
            var pressed = pressTarget;
            pressTarget = null;
            if (pressed.Exists())
            {
                Send(pressed, PointerCall.Up);
                if (hit is not null && hitChain.Contains(pressed)) Send(pressed, PointerCall.Click);
            }
        }
    }

    private static bool Handles(Component c, PointerCall call) => call switch
    {
        PointerCall.Enter => c is IPointerEnterHandler,
        PointerCall.Exit => c is IPointerExitHandler,
        PointerCall.Down => c is IPointerDownHandler,
        PointerCall.Up => c is IPointerUpHandler,
        _ => c is IPointerClickHandler,
    };

    private static GameObject? FindHandler(GameObject go, PointerCall call)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (Handles(comps[i], call) && comps[i] is not Behaviour { isActiveAndEnabled: false }) return t.gameObject;
        }
        return null;
    }

    private void Send(GameObject go, PointerCall call)
    {
        // handlers may add or remove components; call the ones there were
        int first = handlers.Count;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) if (Handles(comps[i], call)) handlers.Add(comps[i]);
        try
        {
            for (int i = first; i < handlers.Count; i++)
            {
                var c = handlers[i];
                if (c is Behaviour { isActiveAndEnabled: false }) continue;
                try
                {
                    switch (call)
                    {
                        case PointerCall.Enter: ((IPointerEnterHandler)c).OnPointerEnter(pointer); break;
                        case PointerCall.Exit: ((IPointerExitHandler)c).OnPointerExit(pointer); break;
                        case PointerCall.Down: ((IPointerDownHandler)c).OnPointerDown(pointer); break;
                        case PointerCall.Up: ((IPointerUpHandler)c).OnPointerUp(pointer); break;
                        default: ((IPointerClickHandler)c).OnPointerClick(pointer); break;
                    }
                }
                catch (Exception e) { world.ReportException(e, c); }
            }
        }
        finally { handlers.RemoveRange(first, handlers.Count - first); }
    }
}

/// <summary>The pointer on the UI of the current world.</summary>
public static class UI
{
    public static bool IsPointerOverUI() => World.Current.ui.IsPointerOverUI;
}
