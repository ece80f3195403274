using System.Collections;
using Engine;

namespace Game;

/// <summary>The full-screen fade on the hub; only the panel's alpha is animated, its colour stays as authored.</summary>
public class Transitioner : Behaviour
{
    public const float DefaultDuration = 0.75f;

    public LoadingScreen? loadingScreen;
    public Image? fadePanel;

    public IEnumerator FadeOut(float duration)
    {
        if (!fadePanel.Exists()) yield break;
        var c = fadePanel.color;
        float t = 0;
        while (t < duration)
        {
            if (!fadePanel.Exists()) yield break;
            fadePanel.color = c.WithAlpha(MathUtil.Clamp01(t / duration));
            t += Time.unscaledDeltaTime;
            yield return null;
        }
        if (fadePanel.Exists()) fadePanel.color = c.WithAlpha(1f);
    }

    public IEnumerator FadeIn(float duration)
    {
        Log.Info("Playing Fadein", this);
        if (!fadePanel.Exists()) yield break;
        var c = fadePanel.color;
        float t = 0;
        while (t < duration)
        {
            if (!fadePanel.Exists()) yield break;
            fadePanel.color = c.WithAlpha(1f - MathUtil.Clamp01(t / duration));
            t += Time.unscaledDeltaTime;
            yield return null;
        }
        if (fadePanel.Exists()) fadePanel.color = c.WithAlpha(0f);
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
