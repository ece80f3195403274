using System.Numerics;

namespace Engine;

/// <summary>One entry of a dropdown's list.</summary>
public sealed class DropdownOption
{
    public string text = "";
    public DropdownOption() { }
    public DropdownOption(string text) { this.text = text ?? ""; }
}

/// <summary>A control showing one of several options; pressing it opens the list of options under it (above, when
/// there is no room below), picked with the pointer or with the arrows and Enter. Escape or a press outside the list
/// closes it unchanged. The list is built from code, so a scene needs no template for it.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, IProbeDetail
{
    public string ProbeDetail => $"value={_value} expanded={(IsExpanded ? "true" : "false")}";
    /// <summary>Shows the chosen option's text: a <see cref="Text"/> or a <see cref="DistanceFieldText"/>; may be empty.</summary>
    public Graphic? captionText;
    public List<DropdownOption> options = new();
    public SceneEvent<int> onValueChanged = new();
    /// <summary>Height of one row of the list, in canvas units.</summary>
    public float itemHeight = 40f;
    public int itemFontSize = 22;
    /// <summary>Tallest the open list grows, in canvas units (0: as far as the canvas goes); more rows scroll.</summary>
    public float maxListHeight;
    public Color listColor = new(0.12f, 0.12f, 0.14f, 0.97f);
    public Color itemColor = new(0.2f, 0.2f, 0.23f, 1f);
    public Color itemTextColor = Color.white;
    public Color itemHighlightColor = new(0.36f, 0.5f, 0.8f, 1f);

    private int _value;
    private GameObject? list, blocker;
    private readonly List<DropdownItem> items = new();
    private int highlight;
    private ScrollRect? listView;

    public int value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);
    public bool IsExpanded => list.Exists();
    /// <summary>The row the arrows are on while the list is open.</summary>
    public int highlightedIndex => IsExpanded ? highlight : -1;

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void ClearOptions() { options.Clear(); _value = 0; RefreshShownValue(); }

    /// <summary>Writes the chosen option's text into the caption (after the options were changed from code).</summary>
    public void RefreshShownValue()
    {
        var shown = _value < options.Count ? options[_value]?.text ?? "" : "";
        if (captionText is Text t && t.Exists()) t.text = shown;
        else if (captionText is DistanceFieldText d && d.Exists()) d.text = shown;
    }

    protected internal override void Start() => Set(_value, false);

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected internal override void OnDestroy() => Hide();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != 0 || !isActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public override void OnSubmit()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Choose(highlight); else Show();
    }

    public override bool OnCancel()
    {
        if (!IsExpanded) return false;
        Hide();
        return true;
    }

    public override bool OnMove(MoveDirection d)
    {
        if (!IsExpanded) return false;
        // while open the arrows walk the list and keep the selection here
        if (d == MoveDirection.Up) highlight = Math.Max(0, highlight - 1);
        else if (d == MoveDirection.Down) highlight = Math.Min(items.Count - 1, highlight + 1);
        MarkHighlight();
        return true;
    }

    /// <summary>Opens the list of options under the control, on top of the rest of its canvas.</summary>
    public void Show()
    {
        if (IsExpanded || options.Count == 0 || GetComponentInParent<Canvas>() is not { } canvas) return;
        var root = canvas;
        while (!root.isRootCanvas && root.transform.parent?.gameObject.GetComponentInParent<Canvas>(true) is { } up) root = up;
        var rootRt = (RectTransform)root.transform;
        if (!Matrix3x2.Invert(rootRt.LocalToScreen(), out var toRoot)) return;
        var (min, max) = UINavigator.ScreenBounds((RectTransform)transform);
        var lo = Vector2.Transform(min, toRoot); var hi = Vector2.Transform(max, toRoot);
        var rootRect = rootRt.rect;
        float width = hi.X - lo.X, full = itemHeight * options.Count;
        // below the control; above it when there is more room there than below and the list does not fit below
        float below = rootRect.yMax - hi.Y, above = lo.Y - rootRect.yMin;
        bool upwards = full > below && above > below;
        float height = MathF.Min(full, MathF.Max(upwards ? above : below, itemHeight));
        if (maxListHeight > 0) height = MathF.Min(height, MathF.Max(maxListHeight, itemHeight));
        float top = upwards ? lo.Y - height : hi.Y;

        blocker = new GameObject("Dropdown Blocker", rect: true);
        blocker.transform.SetParent(root.transform, false);
        var brt = (RectTransform)blocker.transform;
        brt.anchorMin = Vector2.Zero; brt.anchorMax = Vector2.One; brt.sizeDelta = Vector2.Zero;
        blocker.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        blocker.AddComponent<DropdownBlocker>().owner = this;

        list = new GameObject("Dropdown List", rect: true);
        list.transform.SetParent(root.transform, false);
        var lrt = (RectTransform)list.transform;
        lrt.anchorMin = lrt.anchorMax = Vector2.Zero; lrt.pivot = Vector2.Zero;
        lrt.anchoredPosition = new Vector2(lo.X - rootRect.xMin, top - rootRect.yMin);
        lrt.sizeDelta = new Vector2(width, height);
        list.AddComponent<Image>().color = listColor;
        // rows that do not all fit scroll inside the list
        var rowsParent = list.transform;
        ScrollRect? scroll = null;
        if (full > height + 0.5f)
        {
            var viewport = new GameObject("Viewport", rect: true);
            viewport.transform.SetParent(list.transform, false);
            var vrt = (RectTransform)viewport.transform;
            vrt.anchorMin = Vector2.Zero; vrt.anchorMax = Vector2.One; vrt.sizeDelta = Vector2.Zero;
            viewport.AddComponent<RectMask2D>();
            var content = new GameObject("Content", rect: true);
            content.transform.SetParent(viewport.transform, false);
            var crt = (RectTransform)content.transform;
            crt.anchorMin = Vector2.Zero; crt.anchorMax = new Vector2(1, 0); crt.pivot = new Vector2(0.5f, 0);
            crt.sizeDelta = new Vector2(0, full);
            scroll = list.AddComponent<ScrollRect>();
            scroll.viewport = vrt; scroll.content = crt; scroll.scrollSensitivity = itemHeight;
            rowsParent = content.transform;
        }

        items.Clear();
        for (int i = 0; i < options.Count; i++)
        {
            var row = new GameObject($"Item {i}: {options[i]?.text}", rect: true);
            row.transform.SetParent(rowsParent, false);
            var rrt = (RectTransform)row.transform;
            rrt.anchorMin = new Vector2(0, 0); rrt.anchorMax = new Vector2(1, 0); rrt.pivot = new Vector2(0.5f, 0);
            rrt.sizeDelta = new Vector2(-4, itemHeight - 2);
            rrt.anchoredPosition = new Vector2(0, i * itemHeight + 1);
            var bg = row.AddComponent<Image>();
            var item = row.AddComponent<DropdownItem>();
            item.owner = this; item.index = i;
            // the row's state tint is its colour: white underneath
            item.normalColor = itemColor; item.highlightedColor = itemHighlightColor;
            item.pressedColor = itemHighlightColor * new Color(0.8f, 0.8f, 0.8f, 1f); item.navigation = NavigationMode.None;
            var label = new GameObject("Item Label", rect: true);
            label.transform.SetParent(row.transform, false);
            var trt = (RectTransform)label.transform;
            trt.anchorMin = Vector2.Zero; trt.anchorMax = Vector2.One; trt.sizeDelta = new Vector2(-24, 0);
            var text = label.AddComponent<Text>();
            text.text = options[i]?.text ?? "";
            text.fontSize = itemFontSize;
            text.color = itemTextColor;
            text.alignment = TextAnchor.MiddleLeft;
            text.raycastTarget = false;
            if (captionText is Text caption && caption.Exists()) text.font = caption.font;
            items.Add(item);
        }
        highlight = _value;
        listView = scroll;
        MarkHighlight();
    }

    /// <summary>Closes the list without changing the value.</summary>
    public void Hide()
    {
        items.Clear();
        if (list.Exists()) GameObject.Destroy(list);
        if (blocker.Exists()) GameObject.Destroy(blocker);
        list = blocker = null;
        listView = null;
    }

    internal void Choose(int index)
    {
        Hide();
        Set(index, true);
    }

    private void MarkHighlight()
    {
        for (int i = 0; i < items.Count; i++) items[i].selected = i == highlight;
        if (listView.Exists() && highlight >= 0 && highlight < items.Count) listView!.ScrollTo((RectTransform)items[highlight].transform);
    }

    /// <summary>A row of the open list.</summary>
    internal sealed class DropdownItem : Selectable, IPointerClickHandler
    {
        public Dropdown? owner;
        public int index;
        public void OnPointerClick(PointerEventData e) { if (e.button == 0 && owner.Exists()) owner!.Choose(index); }
    }

    /// <summary>Catches a press anywhere outside the open list, which closes it.</summary>
    internal sealed class DropdownBlocker : Behaviour, IPointerClickHandler
    {
        public Dropdown? owner;
        public void OnPointerClick(PointerEventData e) { if (owner.Exists()) owner!.Hide(); }
    }
}
