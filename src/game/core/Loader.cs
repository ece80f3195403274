/*
 * Runs the leaving half of a scene change, and the arrival half after a scene has loaded.
 * LoadRoutine waits, fades out and loads the loading scene, which reads targetSceneName to know
 * where to go next, so callers that start LoadRoutine themselves must set that field first. The
 * sceneLoaded event then rescans the themed UI and, unless the fade panel is already clear, starts
 * InRoutine to fade back in.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>Starts every scene change: fade to black, then the loading scene takes over.</summary>
public class Loader : Behaviour
{
    public Transitioner? trans;
    public UIManager? ui;
    public string effect = "fade";
    public string loadingSceneName = "Loading Scene";
    public string targetSceneName = "";
    public string transitionEffect = "fade";

    protected override void OnEnable() => world!.scenes.sceneLoaded += OnSceneLoaded;
    protected override void OnDisable() => world!.scenes.sceneLoaded -= OnSceneLoaded;

    public void LoadScene(string name)
    {
        targetSceneName = name;
        StartRoutine(LoadRoutine());
    }

    public IEnumerator LoadRoutine()
    {
        // Copied when the change begins, so InRoutine plays this effect even if the effect field
        // is altered meanwhile.
        transitionEffect = effect;
        yield return new WaitSeconds(1f);
        if (trans.Exists()) yield return trans.FadeOut(Transitioner.DefaultDuration);
        world!.scenes.LoadScene(loadingSceneName);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (ui.Exists()) ui.FindThemeableElements(true);
        // a clear panel needs no fade-in
        if (trans.Exists() && trans.fadePanel.Exists() && trans.fadePanel.color.SqrMagnitude < 1e-10f) return;
        StartRoutine(InRoutine());
    }

    private IEnumerator InRoutine()
    {
        yield return new WaitSeconds(0.5f);
        if (trans.Exists()) trans.PlayInEffect(transitionEffect);
        if (ui.Exists()) ui.ApplyThemes(ui.ambientTheme, ui.characterTheme);
        yield return null;
    }
}
