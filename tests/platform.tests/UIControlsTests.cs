using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>Dropdowns, scroll views, keyboard navigation, the on-screen stick and sliders from keys, on a 1280 x 720
/// screen whose canvas (1920 x 1080) is scaled by 2/3.</summary>
public class UIControlsTests
{
    private const float K = 2f / 3f;

    /// <summary>A box of <paramref name="size"/> canvas units whose top-left corner sits at <paramref name="at"/>.</summary>
    private static GameObject Box(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = at; rt.sizeDelta = size;
        return go;
    }

    private static Vector2 Px(float x, float y) => new(x * K, y * K);

    private static void Press(HeadlessWorld w, Key k) { w.KeyDown(k); w.Step(); w.KeyUp(k); w.Step(); }

    private static void ClickAt(HeadlessWorld w, Vector2 p)
    {
        w.MouseTo(p.X, p.Y); w.Step();
        w.MouseButton(0, true); w.Step();
        w.MouseButton(0, false); w.Step();
    }

    private static Dropdown MakeDropdown(HeadlessWorld w, Transform canvas)
    {
        var go = Box(canvas, "Quality", new Vector2(100, 100), new Vector2(400, 60));
        go.AddComponent<Image>();
        var caption = Box(go.transform, "Label", Vector2.Zero, new Vector2(400, 60)).AddComponent<Text>();
        caption.raycastTarget = false;
        var d = go.AddComponent<Dropdown>();
        d.captionText = caption;
        d.itemHeight = 50;
        d.AddOptions(new[] { "Low", "Medium", "High", "Ultra" });
        w.Step();
        return d;
    }

    [Fact]
    public void ADropdownOpensItsListUnderItAndPicksByPointerAndByKeys()
    {
        using var w = new HeadlessWorld();
        var canvas = w.Add<Canvas>("Canvas");
        var d = MakeDropdown(w, canvas.transform);
        var seen = new List<int>();
        d.onValueChanged.AddListener(seen.Add);
        d.SetValueWithoutNotify(1);
        Assert.Equal("Medium", ((Text)d.captionText!).text);

        // the list opens under the control: row i spans canvas y 160 + 50 i to 160 + 50 (i + 1)
        ClickAt(w, Px(300, 130));
        Assert.True(d.IsExpanded);
        ClickAt(w, Px(300, 160 + 50 * 3 + 25));
        Assert.False(d.IsExpanded);
        Assert.Equal(3, d.value);
        Assert.Equal("Ultra", ((Text)d.captionText).text);

        // a press outside the open list closes it unchanged
        ClickAt(w, Px(300, 130));
        ClickAt(w, Px(1500, 900));
        Assert.False(d.IsExpanded);
        Assert.Equal(3, d.value);

        // keys: the selection is on the dropdown after the pointer used it; Enter opens, arrows walk, Enter picks
        Press(w, Key.Return);
        Assert.True(d.IsExpanded);
        Assert.Equal(3, d.highlightedIndex);
        Press(w, Key.UpArrow); Press(w, Key.UpArrow); Press(w, Key.UpArrow); Press(w, Key.UpArrow);
        Assert.Equal(0, d.highlightedIndex);
        Press(w, Key.GamepadSouth);
        Assert.False(d.IsExpanded);
        Assert.Equal(0, d.value);
        // Escape closes without picking
        Press(w, Key.Return); Press(w, Key.DownArrow); Press(w, Key.Escape);
        Assert.False(d.IsExpanded);
        Assert.Equal(0, d.value);

        Assert.Equal(new[] { 3, 0 }, seen);
        // out-of-range values are held to the options, silently when asked
        d.SetValueWithoutNotify(9);
        Assert.Equal(3, d.value);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void ADropdownNearTheBottomOpensUpwards()
    {
        using var w = new HeadlessWorld();
        var canvas = w.Add<Canvas>("Canvas");
        var d = MakeDropdown(w, canvas.transform);
        ((RectTransform)d.transform).anchoredPosition = new Vector2(100, 1000);
        w.Step();
        d.Show();
        w.Step();
        // four rows of 50 end at the control's top edge, y = 1000
        var last = w.world.ui.Raycast(Px(300, 1000 - 25));
        Assert.Equal("Item 3: Ultra", last!.gameObject.name);
        Assert.Equal("Item 0: Low", w.world.ui.Raycast(Px(300, 1000 - 175))!.gameObject.name);
    }

    [Fact]
    public void ALongListScrollsInsideItsLimitAndFollowsTheKeys()
    {
        using var w = new HeadlessWorld();
        var canvas = w.Add<Canvas>("Canvas");
        var d = MakeDropdown(w, canvas.transform);
        for (int i = 0; i < 16; i++) d.options.Add(new DropdownOption($"Mode {i}"));
        d.maxListHeight = 250;   // five rows of 50 of the twenty
        d.SetValueWithoutNotify(12);
        UINavigator.Of(w.world).Select(d);
        Press(w, Key.Return);
        Assert.True(d.IsExpanded);
        // the chosen row is scrolled into the list's five: row 12 is hit where the list's last row shows
        Assert.Equal("Item 12: Mode 8", w.world.ui.Raycast(Px(300, 160 + 4 * 50 + 25))?.gameObject.name);
        // nothing of the list is hit below its limit
        Assert.Null(w.world.ui.Raycast(Px(300, 160 + 5 * 50 + 25))?.GetComponent<Selectable>());
        Press(w, Key.UpArrow); Press(w, Key.UpArrow); Press(w, Key.UpArrow); Press(w, Key.UpArrow); Press(w, Key.UpArrow);
        Assert.Equal("Item 7: Mode 3", w.world.ui.Raycast(Px(300, 160 + 25))?.gameObject.name);
        Press(w, Key.Return);
        Assert.Equal(7, d.value);
    }

    /// <summary>A 400 x 300 view at (100, 100) onto 1000 units of content: 700 of it hidden.</summary>
    private static (ScrollRect view, RectTransform content, Button row) MakeScrollView(HeadlessWorld w)
    {
        var canvas = w.Add<Canvas>("Canvas");
        var go = Box(canvas.transform, "Scroll View", new Vector2(100, 100), new Vector2(400, 300));
        go.AddComponent<Image>();
        var viewport = Box(go.transform, "Viewport", Vector2.Zero, new Vector2(400, 300));
        var content = Box(viewport.transform, "Content", Vector2.Zero, new Vector2(400, 1000));
        var row = Box(content.transform, "Row", new Vector2(0, 0), new Vector2(400, 100));
        row.AddComponent<Image>();
        var button = row.AddComponent<Button>();
        var s = go.AddComponent<ScrollRect>();
        s.viewport = (RectTransform)viewport.transform;
        s.content = (RectTransform)content.transform;
        s.scrollSensitivity = 50;
        w.Step();
        return (s, (RectTransform)content.transform, button);
    }

    [Fact]
    public void AScrollViewMovesByWheelAndPositionAndStaysInsideItsEdges()
    {
        using var w = new HeadlessWorld();
        var (s, content, _) = MakeScrollView(w);
        Assert.Equal(1f, s.verticalNormalizedPosition);

        // the wheel over the view: two notches down move the content 100 units up
        w.MouseTo(300 * K, 250 * K);
        w.world.input.script.scroll = -2;
        w.Step();
        Assert.Equal(-100f, content.anchoredPosition.Y, 3);
        Assert.Equal(1 - 100f / 700, s.verticalNormalizedPosition, 4);
        // the wheel elsewhere moves nothing
        w.MouseTo(1200 * K, 250 * K);
        w.world.input.script.scroll = -2;
        w.Step();
        Assert.Equal(-100f, content.anchoredPosition.Y, 3);

        // past either end it stops there
        w.MouseTo(300 * K, 250 * K);
        w.world.input.script.scroll = -100;
        w.Step();
        Assert.Equal(-700f, content.anchoredPosition.Y, 3);
        Assert.Equal(0f, s.verticalNormalizedPosition, 4);
        s.verticalNormalizedPosition = 5;
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
        s.verticalNormalizedPosition = 0.5f;
        Assert.Equal(-350f, content.anchoredPosition.Y, 3);

        // a row picked by keys below the view is scrolled into sight, and no further
        s.verticalNormalizedPosition = 1;
        var low = Box(content.transform, "Low Row", new Vector2(0, 800), new Vector2(400, 100));
        low.AddComponent<Image>();
        var lowButton = low.AddComponent<Button>();
        w.Step();
        UINavigator.Of(w.world).Select(lowButton);
        Assert.Equal(-600f, content.anchoredPosition.Y, 3);

        // content that shrinks is pulled back in
        content.sizeDelta = new Vector2(400, 500);
        s.Clamp();
        Assert.Equal(-200f, content.anchoredPosition.Y, 3);
        // content that fits does not move
        content.sizeDelta = new Vector2(400, 200);
        s.Clamp();
        s.ScrollBy(new Vector2(0, -80));
        Assert.Equal(-200f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void TheViewportClipsWhatItHidesAndADragScrollsWithoutClicking()
    {
        using var w = new HeadlessWorld();
        var (s, content, row) = MakeScrollView(w);
        int clicks = 0;
        row.onClick.AddListener(() => clicks++);
        var item = w.world.ui.ScreenItems.First(i => i.graphic.gameObject == row.gameObject);
        Assert.True(item.clipped);
        Assert.Equal(100 * K, item.clipRect.y, 3);
        Assert.Equal(300 * K, item.clipRect.height, 3);

        // scrolled 50 up, the row's upper half lies above the viewport: not hit there, hit below
        s.ScrollBy(new Vector2(0, -50));
        w.Step();
        Assert.NotEqual(row.gameObject, w.world.ui.Raycast(Px(300, 75))?.gameObject);
        Assert.Equal(row.gameObject, w.world.ui.Raycast(Px(300, 125))?.gameObject);

        // a short press clicks
        ClickAt(w, Px(300, 125));
        Assert.Equal(1, clicks);
        // a press that travels drags the content with the pointer and does not click
        w.MouseTo(300 * K, 125 * K); w.Step();
        w.MouseButton(0, true); w.Step();
        w.MouseTo(300 * K, 200 * K); w.Step();
        w.MouseTo(300 * K, 170 * K); w.Step();
        w.MouseButton(0, false); w.Step();
        Assert.Equal(1, clicks);
        // down 75 (held at the top edge after 50), then back up 30
        Assert.Equal(-30f, content.anchoredPosition.Y, 2);
    }

    // layouts of buttons on a 3 x 3 grid of 200-unit cells (column, row), the one selected first, the key, the one expected
    [Theory]
    [InlineData("0,0 2,0 1,0", "0,0", Key.RightArrow, "1,0")]         // the nearer of two in line
    [InlineData("0,0 1,0 2,0", "2,0", Key.RightArrow, "2,0")]        // nothing further: stays
    [InlineData("0,0 2,0 1,2", "0,0", Key.DownArrow, "1,2")]         // only one below, though off to the side
    [InlineData("1,0 0,1 2,1 1,2", "1,0", Key.DownArrow, "1,2")]     // straight below beats nearer ones to the side
    [InlineData("0,0 0,1 1,1", "0,0", Key.GamepadDown, "0,1")]
    [InlineData("0,0 2,0 1,2", "2,0", Key.LeftArrow, "0,0")]         // in line beats one further down the way
    [InlineData("0,2 0,1 0,0", "0,2", Key.UpArrow, "0,1")]
    public void ArrowsMoveTheSelectionToTheNearestControlThatWay(string layout, string from, Key key, string expected)
    {
        using var w = new HeadlessWorld();
        var canvas = w.Add<Canvas>("Canvas");
        var buttons = new Dictionary<string, Button>();
        foreach (var cell in layout.Split(' '))
        {
            var p = cell.Split(',').Select(float.Parse).ToArray();
            var go = Box(canvas.transform, cell, new Vector2(300 + p[0] * 400, 100 + p[1] * 200), new Vector2(200, 100));
            go.AddComponent<Image>();
            buttons[cell] = go.AddComponent<Button>();
        }
        w.Step();
        var nav = UINavigator.Of(w.world);
        nav.Select(buttons[from]);
        Press(w, key);
        Assert.Same(buttons[expected], nav.selected);
        Assert.Equal(SelectionState.Highlighted, buttons[expected].currentState);
        if (expected != from) Assert.Equal(SelectionState.Normal, buttons[from].currentState);
    }

    [Fact]
    public void KeysStartAtTheTopLeftPressTheSelectionAndSkipWhatCannotBeUsed()
    {
        using var w = new HeadlessWorld();
        var canvas = w.Add<Canvas>("Canvas");
        Button Make(string name, float y)
        {
            var go = Box(canvas.transform, name, new Vector2(100, y), new Vector2(300, 80));
            go.AddComponent<Image>();
            return go.AddComponent<Button>();
        }
        var top = Make("Top", 100); var off = Make("Off", 200); var hidden = Make("Hidden", 300); var bottom = Make("Bottom", 400);
        off.interactable = false;
        hidden.gameObject.SetActive(false);
        int pressed = 0;
        bottom.onClick.AddListener(() => pressed++);
        w.Step();
        var nav = UINavigator.Of(w.world);
        Assert.Null(nav.selected);
        Press(w, Key.DownArrow);
        Assert.Same(top, nav.selected);
        Press(w, Key.DownArrow);
        Assert.Same(bottom, nav.selected);
        Press(w, Key.Return); Press(w, Key.Space); Press(w, Key.GamepadSouth);
        Assert.Equal(3, pressed);
        // with the cursor locked the keys are the game's: no move, no press
        w.world.cursor.lockState = CursorLockMode.Locked;
        Press(w, Key.UpArrow); Press(w, Key.Return);
        Assert.Same(bottom, nav.selected);
        Assert.Equal(3, pressed);
        w.world.cursor.lockState = CursorLockMode.None;
        // a selected control that goes away leaves nothing selected
        bottom.gameObject.SetActive(false);
        w.Step();
        Assert.Null(nav.selected);
    }

    [Fact]
    public void ASliderTakesArrowsAlongItsAxisInWholeStepsAndPassesTheOthersOn()
    {
        using var w = new HeadlessWorld();
        var canvas = w.Add<Canvas>("Canvas");
        var go = Box(canvas.transform, "Volume", new Vector2(100, 100), new Vector2(400, 40));
        go.AddComponent<Image>();
        var s = go.AddComponent<Slider>();
        s.maxValue = 10;
        s.value = 4.6f;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        // switching to whole numbers rounds the value there is, without a notification
        s.wholeNumbers = true;
        Assert.Equal(5f, s.value);
        var below = Box(canvas.transform, "Below", new Vector2(100, 300), new Vector2(400, 80));
        below.AddComponent<Image>();
        var button = below.AddComponent<Button>();
        w.Step();
        var nav = UINavigator.Of(w.world);
        nav.Select(s);
        Press(w, Key.RightArrow); Press(w, Key.RightArrow); Press(w, Key.GamepadLeft);
        Assert.Equal(6f, s.value);
        Assert.Equal(new[] { 6f, 7f, 6f }, seen);
        Press(w, Key.DownArrow);
        Assert.Same(button, nav.selected);
        Assert.Equal(6f, s.value);

        // a slider that is not whole steps by a tenth of its range
        s.wholeNumbers = false;
        s.SetValueWithoutNotify(0.5f);
        nav.Select(s);
        Press(w, Key.RightArrow);
        Assert.Equal(1.5f, s.value, 4);
    }

    [Fact]
    public void TheStickReadsThePullInUnitsAndCentresWhenLetGoOrDisabled()
    {
        using var w = new HeadlessWorld();
        var canvas = w.Add<Canvas>("Canvas");
        // 300 units square at (150, 600): its centre is (300, 750), a full pull 150 units away
        var go = Box(canvas.transform, "Stick", new Vector2(150, 600), new Vector2(300, 300));
        go.AddComponent<Image>();
        var handle = Box(go.transform, "Handle", Vector2.Zero, new Vector2(100, 100));
        var hrt = (RectTransform)handle.transform;
        hrt.anchorMin = hrt.anchorMax = hrt.pivot = new Vector2(0.5f, 0.5f);
        var stick = go.AddComponent<OnScreenJoystick>();
        stick.handle = hrt;
        w.Step();

        void Touch(float x, float y) { w.world.input.script.touches[3] = Px(x, y); w.Step(); }
        Touch(300 + 75, 750);                 // half right
        Assert.Equal(0.5f, stick.Horizontal, 3);
        Assert.Equal(0f, stick.Vertical, 3);
        Assert.Equal(75f, hrt.anchoredPosition.X, 3);
        Assert.Equal(0f, hrt.anchoredPosition.Y, 3);
        Touch(300, 750 - 150);                // up is positive
        Assert.Equal(1f, stick.Vertical, 3);
        Touch(300 + 600, 750 + 600);          // far off: a unit pull along the diagonal
        Assert.Equal(MathF.Sqrt(0.5f), stick.Horizontal, 3);
        Assert.Equal(-MathF.Sqrt(0.5f), stick.Vertical, 3);
        w.world.input.script.touches.Remove(3); w.Step();
        Assert.Equal((0f, 0f), (stick.Horizontal, stick.Vertical));
        Assert.Equal(Vector2.Zero, hrt.anchoredPosition);

        // the mouse holds it too; disabling centres it
        w.MouseTo(300 * K, 750 * K); w.Step();
        w.MouseButton(0, true); w.Step();
        w.MouseTo(200 * K, 750 * K); w.Step();
        Assert.Equal(-100f / 150, stick.Horizontal, 3);
        stick.enabled = false;
        Assert.Equal(0f, stick.Horizontal);
        Assert.False(stick.IsHeld);
    }
}

public class UIControlsContentTests
{
    [Fact]
    public void TheControlsSceneBuildsEveryControlWithItsParts()
    {
        using var w = new HeadlessWorld();
        w.world.scenes.LoadNow("UI Controls Test");
        w.Step(2);
        const string Root = "Controls Canvas/Safe Area/";
        var d = GameObject.Find(Root + "Quality Dropdown")!.GetComponent<Dropdown>()!;
        Assert.Equal(new[] { "Low", "Medium", "High", "Ultra" }, d.options.Select(o => o.text));
        Assert.Equal((2, "High"), (d.value, ((DistanceFieldText)d.captionText!).text));
        var s = GameObject.Find(Root + "Volume Slider")!.GetComponent<Slider>()!;
        Assert.Equal((0f, 10f, true, 5f), (s.minValue, s.maxValue, s.wholeNumbers, s.value));
        Assert.Equal("Fill", s.fillRect!.gameObject.name);
        Assert.Equal(new Vector2(0.5f, 1), s.fillRect.anchorMax);
        var view = GameObject.Find(Root + "Scroll View")!.GetComponent<ScrollRect>()!;
        Assert.Equal(("Content", "Viewport"), (view.content!.gameObject.name, view.viewport!.gameObject.name));
        Assert.NotNull(view.viewport.gameObject.GetComponent<RectMask2D>());
        Assert.Equal(1f, view.verticalNormalizedPosition);
        var stick = GameObject.Find(Root + "Joystick")!.GetComponent<OnScreenJoystick>()!;
        Assert.Equal("Handle", stick.handle!.gameObject.name);
        Assert.DoesNotContain(w.Log, e => e.level is LogLevel.Error or LogLevel.Warning);
    }
}
