/*
 * Tests the small UI components that answer input: a toggle with two sprites, an icon that grows
 * on hover, a key cap that reacts to a held key, and a text that follows a slider. The tests feed
 * pointer, keys or slider values into a HeadlessWorld, step it frame by frame and read back scale,
 * colour, sound or text. Components are configured before they wake, and most tests take one step
 * first so that start-up work is done before anything is measured.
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
    [Fact]
    public void ToggleFlipsTheIconAndReportsEachFlipWhileSettingQuietlyReportsNothing()
    {
        using var w = new HeadlessWorld();
        var check = new Sprite { name = "check" };
        var cross = new Sprite { name = "cross" };
        var icon = w.Add<Image>("Icon");
        // The starting value is true, so the icon must show the check sprite after the first frame
        // without a flip having been made.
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

        // The quiet setter still changes the value and the sprite; just the event is held back, so
        // the list stays at the two entries from Toggle.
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
        // With both anchors on one point, sizeDelta is the real size of the button, which gives
        // the pointer a 200 by 200 area to hover.
        img.rectTransform.anchorMin = img.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        img.rectTransform.sizeDelta = new Vector2(200, 200);
        var icon = new GameObject("Icon").AddComponent<RectTransform>();
        icon.SetParent(button.transform, false);
        // A scale of 3 is deliberately wrong: the component is expected to put the icon back to 1
        // when it starts.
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
            // Using the previous scale as the lower bound means the icon may not shrink in any
            // frame, and 1.2 as the upper bound rules out overshoot.
            Assert.InRange(icon.localScale.X, last, 1.2f);
            last = icon.localScale.X;
        }
        Assert.Equal(1.2f, icon.localScale.X, 3);
        Assert.Equal(icon.localScale.X, icon.localScale.Z);

        w.MouseTo(2, 2);
        w.Step(6); // 0.1 s: most of the way, not all of it
        Assert.InRange(icon.localScale.X, 1f, 1.15f);
        w.Step(60);
        Assert.Equal(1f, icon.localScale.X, 3);
    }
}

public class KeyScaleTests
{
    /// <summary>
    /// Builds a key cap under a canvas and returns it after its first frame. The object is inactive
    /// while setup runs, so setup can set fields or add sibling components, such as an AudioSource,
    /// that must exist when the cap wakes. The black image is the resting colour that later checks
    /// return to.
    /// </summary>
    private static (UIKeyScale cap, Image image) Cap(HeadlessWorld w, Action<UIKeyScale>? setup = null)
    {
        var canvas = w.Add<Canvas>("Canvas");
        var go = new GameObject("Key W");
        go.SetActive(false);
        go.transform.SetParent(canvas.transform, false);
        var image = go.AddComponent<Image>();
        image.color = Color.black;
        var cap = go.AddComponent<UIKeyScale>();
        setup?.Invoke(cap);
        go.SetActive(true);
        w.Step();
        return (cap, image);
    }

    [Fact]
    public void HoldingTheKeyGrowsAndBrightensTheCapAndReleasingRestsIt()
    {
        using var w = new HeadlessWorld();
        var (cap, image) = Cap(w);
        w.KeyDown(Key.W);
        w.Step();
        // After one frame the scale must lie strictly between rest and full size, which shows an
        // animated change and not a jump.
        Assert.InRange(cap.transform.localScale.X, 1.001f, 1.099f);
        // the routine snaps once within 0.01 of the target: exactly 1.1 soon after
        Assert.True(w.RunUntil(() => cap.transform.localScale == new Vector3(1.1f, 1.1f, 1.1f), 1f), $"scale stopped at {cap.transform.localScale}");
        Assert.True(w.RunUntil(() => image.color == new Color(0.5f, 0.5f, 0.5f, 1f), 1f), $"colour stopped at {image.color}");

        w.KeyUp(Key.W);
        // Scale and colour are tested in one condition because both must be back at rest at the
        // same moment.
        Assert.True(w.RunUntil(() => cap.transform.localScale == Vector3.One && image.color == Color.black, 1f));
        // another key does nothing
        w.KeyDown(Key.A);
        w.Step(5);
        Assert.Equal(Vector3.One, cap.transform.localScale);
    }

    /// <summary>
    /// A release with the pointer over blockingUI is ignored, so the cap keeps its 1.1 scale
    /// although the key is up. The last part shows that the cap is not stuck: a new press and
    /// release away from the panel brings it back to 1.
    /// </summary>
    [Fact]
    public void AReleaseOverTheBlockingPanelLeavesTheCapHighlighted()
    {
        using var w = new HeadlessWorld();
        var panel = new GameObject("Panel").AddComponent<RectTransform>();
        panel.SetParent(w.Add<Canvas>("Panel Canvas").transform, false);
        // Anchors from 0 to 0.5 across the width cover the left half of the canvas, so x = 100 is
        // over the panel and x = 1000 is beside it.
        panel.anchorMin = Vector2.Zero; panel.anchorMax = new Vector2(0.5f, 1f);
        var (cap, _) = Cap(w, c => c.blockingUI = panel);

        w.MouseTo(1000, 300); // outside the panel (left half)
        w.KeyDown(Key.W);
        w.Run(1f);
        Assert.Equal(1.1f, cap.transform.localScale.X);
        w.MouseTo(100, 300);
        w.KeyUp(Key.W);
        w.Run(1f);
        Assert.Equal(1.1f, cap.transform.localScale.X);
        w.MouseTo(1000, 300);
        // The step between press and release gives the press a frame of its own; without it the
        // cap would not see the key held.
        w.KeyDown(Key.W); w.Step(); w.KeyUp(Key.W);
        w.Run(1f);
        Assert.Equal(1f, cap.transform.localScale.X);
    }

    [Fact]
    public void PressSoundPlaysOneClipOfTheListAndTheSourceDoesNotStartByItself()
    {
        using var w = new HeadlessWorld();
        var mix = new Mix();
        AudioSystem.Of(w.world).AddTap(mix);
        var clip = AudioClip.Create("tap", 4800, 1, AudioSystem.SampleRate);
        // A constant level of 0.2 makes the mix easy to read: a peak of 0 means silence, and 0.2
        // means the clip is sounding once at full volume.
        clip.SetData(Enumerable.Repeat(0.2f, 4800).ToArray(), 0);
        AudioSource? source = null;
        var (cap, _) = Cap(w, c =>
        {
            source = c.gameObject.AddComponent<AudioSource>();
            source.clip = clip; // would play on start if the cap left it so
            c.playSound = true;
            c.pressSounds = new AudioClip?[] { clip };
        });
        // The cap has to clear this flag itself, as the setup leaves it untouched.
        Assert.False(source!.playOnAwake);
        w.Step(3);
        Assert.Equal(0f, mix.PeakSince(0));
        // Marks the current end of the mix, so the peak below covers what was played after the
        // press.
        int from = mix.Frames;
        w.KeyDown(Key.W);
        w.Step(4);
        Assert.Equal(0.2f, mix.PeakSince(from), 3);
    }

    /// <summary>
    /// Without a Graphic the cap logs one error with itself as context and disables itself. The
    /// later key press proves that it stays quiet instead of repeating the error. The message
    /// starts with a name other than the class's, and the test expects exactly that text.
    /// </summary>
    [Fact]
    public void ACapWithoutAGraphicSaysSoAndSwitchesOff()
    {
        using var w = new HeadlessWorld();
        var cap = w.AddConfigured<UIKeyScale>("Key", _ => { });
        w.Step();
        var e = Assert.Single(w.Log, l => l.level == LogLevel.Error);
        Assert.Equal("UIKeyHoldFeedback: No Graphic component found!", e.message);
        Assert.Same(cap, e.context);
        Assert.False(cap.enabled);
        w.KeyDown(Key.W);
        w.Step(3);
        Assert.Single(w.Log, l => l.level == LogLevel.Error);
    }
}

public class SliderFeedbackTests
{
    /// <summary>
    /// The list is shared by several tests and must not be changed by them. The value 7 appears
    /// twice to pin down that the first match wins.
    /// </summary>
    private static readonly List<TextValues> Labels = new()
    {
        new TextValues { value = 2, display = "Medium" },
        new TextValues { value = 7, display = "Unlimited" },
        new TextValues { value = 7, display = "second seven is never read" },
    };

    /// <summary>
    /// Halves round to the even neighbour, so 2.5 shows "2" and 3.5 shows "4". With numbers off, 2
    /// finds the label "Medium", while 5 has no label and falls back to its number. On the
    /// frame-rate slider the rate comes before the label: 2 shows "60", not "Medium". The phone
    /// steps 1, 2 and 3 give 30, 60 and 120.
    /// </summary>
    [Theory]
    // slider value, max, show number, frame-rate slider, phone, text shown
    [InlineData(2.5f, 10, true, false, false, "2")]
    [InlineData(3.5f, 10, true, false, false, "4")]
    [InlineData(2f, 10, false, false, false, "Medium")]
    [InlineData(5f, 10, false, false, false, "5")]
    [InlineData(1f, 3, false, true, true, "30")]
    [InlineData(2f, 3, false, true, true, "60")]
    [InlineData(3f, 3, false, true, true, "120")]
    [InlineData(2f, 7, false, true, false, "60")]
    [InlineData(7f, 7, false, true, false, "Unlimited")]
    public void ReadOutShowsTheNumberTheFrameRateOrTheLabel(float value, float max, bool number, bool fps, bool phone, string shown)
    {
        using var w = new HeadlessWorld();
        if (phone) w.world.app.platform = RuntimePlatform.Android;
        var slider = w.Add<Slider>("Slider");
        // The range is widened before the value is set, so that the value already lies inside it.
        slider.maxValue = max;
        slider.value = value;
        if (fps)
        {
            // a menu that is switched off still names its slider
            var menu = w.AddConfigured<FakeSettingsMenu>("Settings", m => m.fpsSlider = slider);
            menu.gameObject.SetActive(false);
        }
        var text = w.Add<Text>("Readout");
        var feedback = w.AddConfigured<SliderFeedback>("Feedback", f => { f.slider = slider; f.text = text; f.displayNumber = number; f.list = Labels; });
        w.Step();
        Assert.Equal(fps, feedback.frameRateReadout);
        Assert.Equal(shown, text.text);
        // GetDisplayText must agree with what was written to the text component.
        Assert.Equal(shown, feedback.GetDisplayText());
    }

    [Fact]
    public void ReadOutFollowsTheSliderUntilItIsDestroyed()
    {
        using var w = new HeadlessWorld();
        var slider = w.Add<Slider>("Slider");
        slider.maxValue = 100;
        slider.wholeNumbers = true;
        var text = w.Add<Text>("Readout");
        var feedback = w.AddConfigured<SliderFeedback>("Feedback", f => { f.slider = slider; f.text = text; });
        w.Step();
        Assert.Equal("0", text.text);
        slider.value = 42;
        // No frame runs between setting the slider and reading the text, so the update has to come
        // from the slider's change event and not from polling.
        Assert.Equal("42", text.text);
        GameObject.Destroy(feedback.gameObject);
        // Destruction takes effect during the step; after it the slider must no longer reach the
        // read-out, or the text would turn to "7".
        w.Step();
        slider.value = 7;
        Assert.Equal("42", text.text);
        Assert.Empty(w.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The old text must be cleared and not left standing, even though a label list is present.
    /// </summary>
    [Fact]
    public void WithoutASliderTheReadOutIsEmpty()
    {
        using var w = new HeadlessWorld();
        var text = w.Add<Text>("Readout");
        text.text = "old";
        var feedback = w.AddConfigured<SliderFeedback>("Feedback", f => { f.text = text; f.list = Labels; });
        w.Step();
        Assert.Equal("", text.text);
        Assert.Equal("", feedback.GetDisplayText());
    }
}
