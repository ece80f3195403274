/*
 * Checks the text SliderFeedback shows beside a slider: a number, a frame rate or a label from a
 * list. Each test builds a headless world, wires the slider and text in the configuring callback,
 * and steps the world before reading the result. After that a change of the slider's value shows
 * at once, without another step, until the component is destroyed.
 */
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class SliderFeedbackTests
{
    /// <summary>
    /// Two entries share the value 7 to pin that the first match wins. The gap at 5 lets a row show
    /// that a value without an entry is written as a number.
    /// </summary>
    private static readonly List<TextValues> Labels = new()
    {
        new TextValues { value = 2, display = "Medium" },
        new TextValues { value = 7, display = "Unlimited" },
        new TextValues { value = 7, display = "second seven is never read" },
    };

    /// <summary>
    /// As a plain number, 2.5 shows 2 and 3.5 shows 4, halves going to the even side. The phone's
    /// stop 3 reads 120. The desktop's stop 7 takes its wording from the list instead of printing a
    /// rate.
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
        // Set before the components exist, so that they find the phone platform from their first
        // step.
        if (phone) w.world.app.platform = RuntimePlatform.Android;
        var slider = w.Add<Slider>("Slider");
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
        Assert.Equal("42", text.text);
        GameObject.Destroy(feedback.gameObject);
        // The step lets the destruction take effect. The change to 7 must then neither reach the
        // text nor log an error, which a listener left on the slider could cause.
        w.Step();
        slider.value = 7;
        Assert.Equal("42", text.text);
        Assert.Empty(w.Messages(LogLevel.Error));
    }

    [Fact]
    public void WithoutASliderTheReadOutIsEmpty()
    {
        using var w = new HeadlessWorld();
        var text = w.Add<Text>("Readout");
        // Old text shows that the read-out is actively cleared, even though a label list is
        // present.
        text.text = "old";
        var feedback = w.AddConfigured<SliderFeedback>("Feedback", f => { f.text = text; f.list = Labels; });
        w.Step();
        Assert.Equal("", text.text);
        Assert.Equal("", feedback.GetDisplayText());
    }
}
