using System.Numerics;

namespace Engine;

/// <summary>The keyboard and controller selection among the UI's controls: the arrows and the d-pad move it to the
/// nearest control in that direction, Enter, Space or the controller's south button press it, Escape or the east
/// button back out of what it opened. The selected control shows its highlighted state. While the cursor is locked
/// (the player is looking around, not in a menu) the keys are left to the game.</summary>
/// <remarks>Controls register themselves when enabled and leave when disabled, so a move looks only at live ones.</remarks>
public sealed class UINavigator : WorldSystem
{
    private readonly List<Selectable> selectables = new();
    /// <summary>Whether keys and the controller move and press the selection at all.</summary>
    public bool sendNavigationEvents = true;
    private Selectable? _selected;

    public static UINavigator Of(World world) => world.GetSystem<UINavigator>()!;

    /// <summary>The control the keys act on, or null.</summary>
    public Selectable? selected => _selected.Exists() && Selectable(_selected!) ? _selected : null;

    internal void Add(Selectable s) { if (!selectables.Contains(s)) selectables.Add(s); }
    internal void Remove(Selectable s)
    {
        selectables.Remove(s);
        if (ReferenceEquals(_selected, s)) Select(null);
    }

    public void Select(Selectable? s)
    {
        if (ReferenceEquals(_selected, s)) return;
        if (_selected is not null) _selected.selected = false;
        _selected = s;
        if (s is null) return;
        s.selected = true;
        // a control picked by keys inside a scroll view is scrolled into sight
        if (s.GetComponentInParent<ScrollRect>() is { } view && s.transform is RectTransform rt) view.ScrollTo(rt);
    }

    private static bool Selectable(Selectable s) =>
        s.isActiveAndEnabled && s.navigation != NavigationMode.None && s.IsInteractable() && s.transform is RectTransform
        && s.GetComponentInParent<Canvas>() is { renderMode: RenderMode.ScreenSpaceOverlay };

    internal void Navigate()
    {
        var input = world.input;
        if (_selected is not null && !(_selected.Exists() && Selectable(_selected))) Select(null);

        // with the pointer locked the player is playing, not in a menu: the arrows walk, Space and Enter are the game's
        if (!sendNavigationEvents || world.cursor.lockState == CursorLockMode.Locked) return;
        MoveDirection? dir =
            input.GetKeyDown(Key.UpArrow) || input.GetKeyDown(Key.GamepadUp) ? MoveDirection.Up
            : input.GetKeyDown(Key.DownArrow) || input.GetKeyDown(Key.GamepadDown) ? MoveDirection.Down
            : input.GetKeyDown(Key.LeftArrow) || input.GetKeyDown(Key.GamepadLeft) ? MoveDirection.Left
            : input.GetKeyDown(Key.RightArrow) || input.GetKeyDown(Key.GamepadRight) ? MoveDirection.Right
            : null;
        bool submit = input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.GamepadSouth);
        bool cancel = input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.GamepadEast);

        var cur = _selected;
        try
        {
            if (dir is { } d)
            {
                if (cur is null) Select(First());
                else if (!cur.OnMove(d)) { var next = FindSelectable(cur, d); if (next is not null) Select(next); }
            }
            if (submit && cur is not null && cur.Exists()) cur.OnSubmit();
            if (cancel && cur is not null && cur.Exists()) cur.OnCancel();
        }
        catch (Exception e) { world.ReportException(e, cur); }
    }

    /// <summary>The control to start from when nothing is selected: the top-most, then left-most.</summary>
    private Selectable? First()
    {
        Selectable? best = null;
        Vector2 bestAt = default;
        foreach (var s in selectables)
        {
            if (!Selectable(s)) continue;
            var at = Centre(s);
            if (best is null || at.Y < bestAt.Y - 0.5f || MathF.Abs(at.Y - bestAt.Y) <= 0.5f && at.X < bestAt.X) { best = s; bestAt = at; }
        }
        return best;
    }

    /// <summary>The nearest control whose centre lies ahead in <paramref name="dir"/> from the edge of
    /// <paramref name="from"/>: the one with the largest (distance ahead) / (distance squared), which prefers
    /// controls close by and in line over far ones and ones off to the side.</summary>
    public Selectable? FindSelectable(Selectable from, MoveDirection dir)
    {
        var d = dir switch { MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX, MoveDirection.Up => -Vector2.UnitY, _ => Vector2.UnitY };
        var (min, max) = ScreenBounds((RectTransform)from.transform);
        var centre = (min + max) / 2;
        // start on the box's edge facing the move, so a wide neighbour beside a narrow one is not skipped
        var start = centre + d * (max - min) / 2;
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var s in selectables)
        {
            if (ReferenceEquals(s, from) || !Selectable(s)) continue;
            var v = Centre(s) - start;
            float ahead = Vector2.Dot(v, d);
            if (ahead <= 0) continue;
            float score = ahead / v.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private static Vector2 Centre(Selectable s) { var (min, max) = ScreenBounds((RectTransform)s.transform); return (min + max) / 2; }

    internal static (Vector2 min, Vector2 max) ScreenBounds(RectTransform rt)
    {
        var r = rt.rect; var m = rt.LocalToScreen();
        var a = Vector2.Transform(r.min, m); var b = Vector2.Transform(r.max, m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMin), m); var e = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, e)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, e)));
    }
}
