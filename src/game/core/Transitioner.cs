using System.Collections;
using Engine;

namespace Game;

/// <summary>The full-screen fade on the hub; only the panel's alpha is animated, its colour stays as authored.</summary>
public class Transitioner : Behaviour
{
    public const float DefaultDuration = 0.75f;

    public LoadingScreen? loadingScreen;
    public Image? fadePanel;

    public IEnumerator FadeOut(float duration) => FadeAlpha(duration, toBlack: true);

    public IEnumerator FadeIn(float duration)
    {
        Log.Info("Playing Fadein", this);
        yield return FadeAlpha(duration, toBlack: false);
    }

    // the first frame shows the start alpha whatever the panel had; the end is exact
    private IEnumerator FadeAlpha(float duration, bool toBlack)
    {
        if (!fadePanel.Exists()) yield break;
        var c = fadePanel.color;
        float t = 0;
        while (t < duration)
        {
            if (!fadePanel.Exists()) yield break;
            float k = MathUtil.Clamp01(t / duration);
            fadePanel.color = c.WithAlpha(toBlack ? k : 1f - k);
            t += Time.unscaledDeltaTime;
            yield return null;
        }
        if (fadePanel.Exists()) fadePanel.color = c.WithAlpha(toBlack ? 1f : 0f);
    }

    public void Fade(bool fadeIn) => StartRoutine(fadeIn ? FadeIn(DefaultDuration) : FadeOut(DefaultDuration));

    public void PlayInEffect(string name)
    {
        if (name == "fade") StartRoutine(FadeIn(DefaultDuration));
    }

    public void PlayOutEffect(string name)
    {
        if (name == "fade") StartRoutine(FadeOut(DefaultDuration));
    }

    public void OnLoadScreen() => loadingScreen = Objects.FindFirst<LoadingScreen>();
}
