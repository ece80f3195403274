using System.Globalization;
using System.Reflection;
using Engine;

namespace Game;

/// <summary>One label of a slider read-out: the text shown at that whole value.</summary>
[Serializable]
public class TextValues
{
    public int value;
    /// <summary>English; translated through the UI text tables when they have it.</summary>
    public string display = "";
}

/// <summary>Shows a slider's value: as a number, as a frame rate, or as the label listed for it.</summary>
public class SliderFeedback : Behaviour
{
    public List<TextValues> list = new();
    public Slider? slider;
    public Text? text;
    public bool displayNumber = true;
    public bool frameRateReadout;

    private Action<float>? listener;
    private Slider? listenedTo;

    protected override void Start()
    {
        frameRateReadout = slider.Exists() && IsFrameRateSlider(slider);
        ShowText();
        if (slider.Exists())
        {
            listener ??= _ => ShowText();
            slider.onValueChanged.AddListener(listener);
            listenedTo = slider;
        }
    }

    protected override void OnDestroy()
    {
        if (listener is not null && listenedTo is not null) listenedTo.onValueChanged.RemoveListener(listener);
    }

    private void ShowText()
    {
        if (text.Exists()) text.text = GetDisplayText();
    }

    public string GetDisplayText()
    {
        if (!slider.Exists()) return "";
        float v = slider.value;
        int n = (int)Math.Round((double)v, MidpointRounding.ToEven);
        if (displayNumber) return n.ToString(CultureInfo.InvariantCulture);
        if (frameRateReadout)
        {
            int rate = SettingsManager.GetFrameRateLimit(v, App.isMobilePlatform);
            if (rate >= 0) return rate.ToString(CultureInfo.InvariantCulture);
        }
        foreach (var entry in list)
        {
            if (entry is null || entry.value != n) continue;
            var display = entry.display ?? "";
            return TryTranslate(display, out var translated) ? translated : display;
        }
        return n.ToString(CultureInfo.InvariantCulture);
    }

    // a settings menu names its frame-rate slider in a field "fpsSlider"; inactive menus count too
    private bool IsFrameRateSlider(Slider s)
    {
        foreach (var go in (world ?? World.Current).AllObjects(includeInactive: true))
            foreach (var c in go.Components)
                if (c.Exists() && c.GetType().GetField("fpsSlider", BindingFlags.Instance | BindingFlags.Public) is { } f
                    && typeof(Slider).IsAssignableFrom(f.FieldType) && ReferenceEquals(f.GetValue(c), s))
                    return true;
        return false;
    }

    private static bool TryTranslate(string english, out string translated) => UICsvLocalization.TryTranslate(english, out translated);
}
