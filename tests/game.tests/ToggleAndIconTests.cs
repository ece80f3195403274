/*
 * Drives two small UI behaviours frame by frame in a HeadlessWorld: UIButtonToggle, which swaps an
 * icon's sprite and reports its value, and ButtonIconHover, which scales an icon while the pointer
 * is over its button. Both tests step the world once after set-up, so the components have started
 * before the first check.
 */
using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

/// <summary>Stands in for a settings menu: the read-out only looks for a slider field of this name.</summary>
public sealed class FakeSettingsMenu : Behaviour
{
    public Slider? fpsSlider;
}

public class ToggleAndIconTests
{
    /// <summary>
    /// Two flips from true report false, then true. The listener is attached before the first step,
    /// so the exact list also shows that the initial sprite is set without an event.
    /// </summary>
    [Fact]
    public void ToggleFlipsTheIconAndReportsEachFlipWhileSettingQuietlyReportsNothing()
    {
        using var w = new HeadlessWorld();
        var check = new Sprite { name = "check" };
        var cross = new Sprite { name = "cross" };
        var icon = w.Add<Image>("Icon");
        var toggle = w.AddConfigured<UIButtonToggle>("Toggle", t => { t.checkSprite = check; t.xSprite = cross; t.iconImage = icon; t.value = true; });
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        w.Step();
        Assert.Same(check, icon.sprite);

        toggle.Toggle();
        Assert.Same(cross, icon.sprite);
        toggle.Toggle();
        Assert.Same(check, icon.sprite);
        Assert.True(toggle.value);
        Assert.Equal(new[] { false, true }, seen);

        // The quiet setter still changes the value and the sprite; the count staying at 2 shows
        // that the listener was not called.
        toggle.SetValueWithoutNotify(false);
        Assert.Same(cross, icon.sprite);
        Assert.False(toggle.value);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void IconGrowsSmoothlyToTheHoverScaleWithoutOvershootAndShrinksBack()
    {
        using var w = new HeadlessWorld();
        var canvas = w.Add<Canvas>("Canvas");
        var button = new GameObject("Button");
        button.transform.SetParent(canvas.transform, false);
        var img = button.AddComponent<Image>();
        // Anchored to the canvas centre with a fixed size, the button has a known area: its centre
        // is the hover point and the corner at (2, 2) lies outside.
        img.rectTransform.anchorMin = img.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        img.rectTransform.sizeDelta = new Vector2(200, 200);
        var icon = new GameObject("Icon").AddComponent<RectTransform>();
        icon.SetParent(button.transform, false);
        // An odd authored scale, to show that the component sets the icon to 1 when it starts.
        icon.localScale = new Vector3(3, 3, 3);
        var hover = button.AddComponent<ButtonIconHover>();
        hover.icon = icon;
        w.Step();
        Assert.Equal(Vector3.One, icon.localScale);

        var c = w.world.ui.ScreenCentreOf("Button")!.Value;
        w.MouseTo(c.X, c.Y);
        float last = 1f;
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            // The previous value is the lower bound, so one frame that shrinks, or one that passes
            // 1.2, fails the test.
            Assert.InRange(icon.localScale.X, last, 1.2f);
            last = icon.localScale.X;
        }
        Assert.Equal(1.2f, icon.localScale.X, 3);
        Assert.Equal(icon.localScale.X, icon.localScale.Z);

        w.MouseTo(2, 2);
        // At most 1.15 means at least a quarter of the 0.2 growth is undone after six frames.
        w.Step(6); // 0.1 s: most of the way, not all of it
        Assert.InRange(icon.localScale.X, 1f, 1.15f);
        w.Step(60);
        Assert.Equal(1f, icon.localScale.X, 3);
    }
}
