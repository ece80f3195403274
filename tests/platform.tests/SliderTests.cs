using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

public class SliderTests
{
    /// <summary>A 400 x 40 slider centred on a 1280 x 720 screen (canvas scale 2/3), with a fill and a handle.</summary>
    private static (Slider slider, RectTransform fill, RectTransform handle) Make(HeadlessWorld w, SliderDirection dir = SliderDirection.LeftToRight)
    {
        var canvas = w.Add<Canvas>("Canvas");
        var go = new GameObject("Slider");
        go.transform.SetParent(canvas.transform, false);
        var bg = go.AddComponent<Image>();
        bg.rectTransform.anchorMin = bg.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        bg.rectTransform.sizeDelta = dir is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? new Vector2(600, 60) : new Vector2(60, 600);
        var fill = new GameObject("Fill").AddComponent<RectTransform>();
        fill.SetParent(go.transform, false);
        var handle = new GameObject("Handle").AddComponent<RectTransform>();
        handle.SetParent(go.transform, false);
        var s = go.AddComponent<Slider>();
        s.direction = dir;
        s.fillRect = fill;
        s.handleRect = handle;
        w.Step();
        return (s, fill, handle);
    }

    [Fact]
    public void ValueStaysInItsRangeRoundsWhenWholeAndReportsOnlyRealChanges()
    {
        using var w = new HeadlessWorld();
        var (s, fill, handle) = Make(w);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.maxValue = 10;
        s.value = 12;
        s.value = 12;
        s.value = -3;
        s.value = float.NaN;
        s.wholeNumbers = true;
        s.value = 2.5f;
        s.value = 3.5f;
        s.SetValueWithoutNotify(7);
        Assert.Equal(new[] { 10f, 0f, 2f, 4f }, seen);
        Assert.Equal(7f, s.value);
        Assert.Equal(0.7f, s.normalizedValue, 5);
        Assert.Equal(new Vector2(0.7f, 1f), fill.anchorMax);
        Assert.Equal(Vector2.Zero, fill.anchorMin);
        Assert.Equal(new Vector2(0.7f, 0f), handle.anchorMin);
        // a smaller range pulls the value in, silently
        s.maxValue = 3;
        Assert.Equal(3f, s.value);
        Assert.Equal(4, seen.Count);
    }

    [Theory]
    // direction, where along the box the press lands (0..1 in screen terms: left to right, top to bottom), value
    [InlineData(SliderDirection.LeftToRight, 0.75f, 0.75f)]
    [InlineData(SliderDirection.RightToLeft, 0.75f, 0.25f)]
    [InlineData(SliderDirection.TopToBottom, 0.25f, 0.25f)]
    [InlineData(SliderDirection.BottomToTop, 0.25f, 0.75f)]
    public void PressingAndDraggingAlongTheBoxSetsTheValue(SliderDirection dir, float at, float expected)
    {
        using var w = new HeadlessWorld();
        var (s, _, _) = Make(w, dir);
        bool horizontal = dir is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        // 600 canvas units are 400 pixels, centred on (640, 360)
        Vector2 At(float t) => horizontal ? new Vector2(440 + 400 * t, 360) : new Vector2(640, 160 + 400 * t);
        var p = At(at);
        w.MouseTo(p.X, p.Y);
        w.Step();
        w.MouseButton(0, true);
        w.Step();
        Assert.Equal(expected, s.value, 2);

        // dragging past the end holds the value at the end; letting go stops following
        var end = At(1.2f);
        w.MouseTo(end.X, end.Y);
        w.Step();
        float held = s.value;
        Assert.True(held is 0f or 1f, $"dragged past the end to {held}");
        w.MouseButton(0, false);
        w.Step();
        var mid = At(0.5f);
        w.MouseTo(mid.X, mid.Y);
        w.Step(2);
        Assert.Equal(held, s.value);
    }

    [Fact]
    public void ASliderInsideAClickablePanelLetsGoWhenTheButtonIsReleased()
    {
        using var w = new HeadlessWorld();
        var (s, _, _) = Make(w);
        // the release goes to the panel's click handler, not to the slider
        s.transform.parent!.gameObject.AddComponent<PointerEvents>();
        w.MouseTo(540, 360);
        w.MouseButton(0, true);
        w.Step();
        Assert.Equal(0.25f, s.value, 2);
        w.MouseButton(0, false);
        w.Step(2);
        // a later press elsewhere on the screen does not drag it
        w.MouseTo(1200, 700);
        w.MouseButton(0, true);
        w.Step(2);
        Assert.Equal(0.25f, s.value, 2);
    }

    [Fact]
    public void ANonInteractableSliderIgnoresThePointer()
    {
        using var w = new HeadlessWorld();
        var (s, _, _) = Make(w);
        s.interactable = false;
        w.MouseTo(600, 360);
        w.MouseButton(0, true);
        w.Step(2);
        Assert.Equal(0f, s.value);
    }
}
