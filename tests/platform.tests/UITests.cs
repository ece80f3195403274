/*
 * Tests the UI from the outside: where elements land on the screen, which graphic the pointer
 * hits, and what buttons and pointer listeners report. CanvasWithImage builds one image on a new
 * canvas designed for 1920 x 1080, and ScreenBox reads back its bounds in pixels, so expected
 * values are design units times the canvas scale. Layout can be read straight after a change,
 * whereas the pointer tests step the world so that mouse input is processed and the draw items are
 * up to date.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

public class UITests
{
    /// <summary>
    /// The name matters to the pointer tests, which click an element by it. The world must exist
    /// before this is called.
    /// </summary>
    private static (Canvas canvas, Image image) CanvasWithImage(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var c = new GameObject("Canvas").AddComponent<Canvas>();
        c.referenceResolution = new Vector2(1920, 1080);
        var go = new GameObject(name);
        go.transform.SetParent(c.transform, false);
        var img = go.AddComponent<Image>();
        var rt = img.rectTransform;
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.pivot = pivot; rt.anchoredPosition = pos; rt.sizeDelta = size;
        return (c, img);
    }

    /// <summary>
    /// Takes the bounds of the four corners along the screen axes, so for a turned element this is
    /// the box around it, not its own size.
    /// </summary>
    private static Rect ScreenBox(Image img)
    {
        var c = img.rectTransform.ScreenCorners();
        return new Rect(c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X) - c.Min(p => p.X), c.Max(p => p.Y) - c.Min(p => p.Y));
    }

    /// <summary>
    /// In the last row the scale is 1280 / 1920, so the 60-unit bar is 40 pixels high while its
    /// width follows the window. In the margin row a size of -40 takes 20 from each side: 1920 - 40
    /// = 1880.
    /// </summary>
    [Theory]
    // window, anchors, pivot, position, size -> expected screen box (x, y, w, h)
    [InlineData(1920, 1080, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]         // top-left corner, y down
    [InlineData(960, 540, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 5f, 10f, 50f, 25f)]              // half-size window scales by 0.5
    [InlineData(1920, 1080, 1f, 1f, 1f, 1f, 1f, 1f, 0f, 0f, 200f, 100f, 1720f, 980f, 200f, 100f)]     // bottom-right anchored
    [InlineData(1920, 1080, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 910f, 490f, 100f, 100f)] // centred
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -40f, 20f, 20f, 1880f, 1040f)]  // stretched with a margin
    [InlineData(1280, 720, 0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 60f, 0f, 0f, 1280f, 40f)]           // top bar, stretched width
    public void AnchorsAndPivotsFollowTheWindow(int sw, int sh, float aminx, float aminy, float amaxx, float amaxy, float px, float py,
        float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        using var world = new HeadlessWorld(width: sw, height: sh);
        var (_, img) = CanvasWithImage("I", new(aminx, aminy), new(amaxx, amaxy), new(px, py), new(x, y), new(w, h));
        var box = ScreenBox(img);
        Assert.Equal(ex, box.x, 2); Assert.Equal(ey, box.y, 2); Assert.Equal(ew, box.width, 2); Assert.Equal(eh, box.height, 2);
    }

    [Fact]
    public void ResizingTheWindowMovesAnchoredElements()
    {
        using var world = new HeadlessWorld(width: 1920, height: 1080);
        var (canvas, img) = CanvasWithImage("I", new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(100, 100));
        // 1280 x 1024 is not 16:9, so the width ratio 0.667 and the height ratio 0.948 disagree;
        // fixing the match to width makes the expected scale unambiguous.
        canvas.matchWidthOrHeight = 0f; // scale by width only
        world.world.screen.width = 1280; world.world.screen.height = 1024;
        var box = ScreenBox(img);
        float s = 1280f / 1920f;
        // The image hangs on the bottom right corner by its own bottom right pivot, so its top
        // left lies one scaled size, about 66.7 pixels, in from the new edges.
        Assert.Equal(1280 - 100 * s, box.x, 2);
        Assert.Equal(1024 - 100 * s, box.y, 2);
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesDownAndNonBlockingGroupsLetThePointerThrough()
    {
        using var world = new HeadlessWorld(width: 1920, height: 1080);
        // Stretched over the whole canvas, this image receives whatever the front one lets
        // through.
        var (canvas, back) = CanvasWithImage("Back", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var outer = new GameObject("Outer", rect: true);
        outer.transform.SetParent(canvas.transform, false);
        ((RectTransform)outer.transform).anchorMin = Vector2.Zero; ((RectTransform)outer.transform).anchorMax = Vector2.One; ((RectTransform)outer.transform).sizeDelta = Vector2.Zero;
        var g1 = outer.AddComponent<CanvasGroup>(); g1.alpha = 0.5f;
        var front = new GameObject("Front");
        front.transform.SetParent(outer.transform, false);
        front.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = front.AddComponent<Image>();
        img.color = new Color(1, 1, 1, 0.8f);
        img.rectTransform.sizeDelta = new Vector2(200, 200);
        world.Step();
        var item = world.world.ui.ScreenItems.Single(i => i.graphic == img);
        // Both groups and the image's own alpha multiply: 0.5 * 0.5 * 0.8 = 0.2.
        Assert.Equal(0.2f, item.color.a, 4);

        var centre = new Vector2(960, 540);
        Assert.Same(img, world.world.ui.Raycast(centre));
        // Set on the outer group only; the front object's own group still blocks, so one open
        // group on the way up is enough to let the pointer through. No Step is needed before the
        // next raycast.
        g1.blocksRaycasts = false;
        Assert.Same(back, world.world.ui.Raycast(centre));
        // The group blocks again, so from here on it is the image's own flag that lets the pointer
        // through.
        img.raycastTarget = false; g1.blocksRaycasts = true;
        Assert.Same(back, world.world.ui.Raycast(centre));
        back.raycastTarget = false;
        Assert.Null(world.world.ui.Raycast(centre));
    }

    [Fact]
    public void ButtonsClickThroughThePointerAndTintOnHover()
    {
        using var world = new HeadlessWorld(width: 1280, height: 720);
        var (canvas, img) = CanvasWithImage("Start Button", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 80));
        var button = img.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        world.Step();
        // At scale 2/3 the button covers 200 x 53 pixels around (640, 360), so this point is well
        // outside it.
        world.MouseTo(10, 10);
        world.Step(2);
        Assert.False(world.world.ui.IsPointerOverUI);
        world.Click("Start Button");
        // Leaves the pointer resting on the button for some frames, so that the hover tint is
        // showing when the colour is read.
        world.Step(10);
        Assert.Equal(1, clicks);
        Assert.True(world.world.ui.IsPointerOverUI);
        Assert.NotEqual(Color.white, world.world.ui.ScreenItems.Single().color); // hover tint shows
        button.interactable = false;
        world.Click("Start Button");
        Assert.Equal(1, clicks);
        // pressing on the button and releasing elsewhere is no click
        button.interactable = true;
        // The pointer still rests on the button after the last click, so the press lands there and
        // only the release happens outside.
        world.MouseButton(0, true); world.Step();
        world.MouseTo(5, 5); world.MouseButton(0, false); world.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PointerEventsCallWhatTheSceneBindsOnEnterLeaveAndClick()
    {
        using var world = new HeadlessWorld(width: 1280, height: 720);
        var (_, img) = CanvasWithImage("Quit Button", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 80));
        var events = img.gameObject.AddComponent<PointerEvents>();
        var seen = new List<string>();
        events.onEnter.AddListener(() => seen.Add("enter"));
        events.onExit.AddListener(() => seen.Add("exit"));
        events.onDown.AddListener(() => seen.Add("down"));
        events.onClick.AddListener(() => seen.Add("click"));
        // Starts outside the button, so the single enter in the expected list comes from the click
        // moving the pointer onto it.
        world.MouseTo(5, 5);
        world.Step(2);
        world.Click("Quit Button");
        world.MouseTo(5, 5);
        world.Step(2);
        // Comparing the whole list checks the order and also that no event fires twice.
        Assert.Equal(new[] { "enter", "down", "click", "exit" }, seen);
    }

    [Fact]
    public void FillAmountIsClampedAndRotationTurnsTheBox()
    {
        using var world = new HeadlessWorld(width: 1920, height: 1080);
        var (_, img) = CanvasWithImage("I", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        img.fillAmount = 1.5f; Assert.Equal(1f, img.fillAmount);
        img.fillAmount = -1f; Assert.Equal(0f, img.fillAmount);
        // A quarter turn swaps the sides, so 200 x 100 is seen as 100 x 200; the window has the
        // design size, so the scale is 1.
        img.transform.localEulerAngles = new Vector3(0, 0, 90);
        var box = ScreenBox(img);
        Assert.Equal(100f, box.width, 2);
        Assert.Equal(200f, box.height, 2);
    }
}
