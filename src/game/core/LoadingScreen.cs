/*
 * Start finds the Transitioner and the Loader, then runs LoadSceneWithTransition on the loader's
 * target. That routine waits while LoadSceneRoutine brings the load to the point of activation,
 * fades to black, and only then lets the new scene in. The two share the async field: null means
 * no load began, and its failed flag means the load broke on the way. For a named scene either
 * case leads to LoadFailed, which shows the reason and, when possible, runs the same path again
 * for the menu scene.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>Lives in the loading scene: loads the loader's target in the background, then fades out and lets it in.</summary>
public class LoadingScreen : Behaviour
{
    public Transitioner? trans;
    public Loader? loader;
    public Image? progressBar;
    public GameObject? icon;
    public float spinSpeed;
    public float minDisplayTime;
    public RectTransform? spin;
    public Image? circle;
    public AudioFader? fade;
    public AsyncLoad? async;
    /// <summary>Shows why a load failed; may be empty (the log still says it).</summary>
    public Text? errorText;
    /// <summary>Where a failed load goes back to, after <see cref="errorDisplayTime"/> seconds of real time.</summary>
    public string menuSceneName = "VSMenu";
    public float errorDisplayTime = 4f;

    protected override void Start()
    {
        Cursor.visible = false;
        if (icon.Exists())
        {
            // The cast gives null when the icon has no RectTransform, and Update then turns
            // nothing.
            spin = icon.transform as RectTransform;
            circle = icon.GetComponent<Image>();
        }
        trans = Objects.FindFirst<Transitioner>();
        loader = Objects.FindFirst<Loader>();
        if (trans.Exists()) trans.OnLoadScreen();

        if (!loader.Exists() || string.IsNullOrEmpty(loader.targetSceneName))
        {
            Log.Error("[LOADING SCREEN] WHERE IS MY LOADER, ORVO?!", this);
            return;
        }
        Log.Info("[LOADING SCREEN] The scene after this one will be " + loader.targetSceneName + " with the following effect: " + loader.transitionEffect, this);
        StartRoutine(LoadSceneWithTransition(loader.targetSceneName));
    }

    protected override void Update()
    {
        // Unscaled time keeps the spinner turning at the same pace whatever the time scale is.
        if (icon.Exists() && spinSpeed != 0 && spin.Exists())
            spin.Rotate(new Vector3(0, 0, spinSpeed * Time.unscaledDeltaTime));
    }

    public void LoadScene(string sceneName) => StartRoutine(LoadSceneRoutine(sceneName));

    public void LoadSceneWithEffect(string sceneName, string effect) => StartRoutine(LoadSceneWithTransition(sceneName));

    public IEnumerator LoadSceneWithTransition(string sceneName)
    {
        yield return StartRoutine(LoadSceneRoutine(sceneName));
        // Failures known at this point are reported before the fade, so the player does not wait
        // behind black for them.
        if (async is { failed: true }) { yield return LoadFailed(sceneName, async.error); yield break; }
        if (async is null && !string.IsNullOrEmpty(sceneName)) { yield return LoadFailed(sceneName, "it is not among the loadable scenes"); yield break; }
        yield return new WaitSeconds(1f);
        if (trans.Exists()) yield return trans.FadeOut(Transitioner.DefaultDuration);
        // the switch happens behind the black panel
        if (async is null) yield break;
        async.allowSceneActivation = true;
        // a switch that succeeds ends this scene and this routine; one that fails leaves the player here, behind black
        while (!async.isDone && !async.failed) yield return null;
        if (async.failed) yield return LoadFailed(sceneName, async.error);
    }

    /// <summary>Says on screen what could not be loaded and why, then goes back to the menu (unless the menu is what failed).</summary>
    private IEnumerator LoadFailed(string sceneName, string? why)
    {
        string message = $"'{sceneName}' could not be loaded: {(why ?? "unknown error").TrimEnd('.')}";
        if (errorText.Exists())
        {
            errorText.text = message;
            errorText.gameObject.SetActive(true);
        }
        // A failure during activation comes after the fade to black, so the panel must clear
        // before the message can be read. FadeIn starts from full alpha, so a panel that is
        // already clear is left alone to avoid a flash of black.
        if (trans.Exists() && trans.fadePanel.Exists() && trans.fadePanel.color.a > 0f) yield return trans.FadeIn(Transitioner.DefaultDuration);
        // Returning to the menu is ruled out when the menu itself failed, as that would repeat the
        // same failure without end.
        bool back = sceneName != menuSceneName && world!.scenes.IsLoadable(menuSceneName) && loader.Exists();
        Log.Info($"[LOADING SCREEN] {message}. {(back ? "Back to " + menuSceneName + "." : "Staying here.")}", this);
        if (!back) yield break;
        yield return new WaitRealSeconds(errorDisplayTime);
        if (errorText.Exists()) errorText.gameObject.SetActive(false);
        if (progressBar.Exists()) progressBar.fillAmount = 0f;
        // Without this the loader would still name the scene that failed while the menu loads.
        loader!.targetSceneName = menuSceneName;
        StartRoutine(LoadSceneWithTransition(menuSceneName));
    }

    public IEnumerator LoadSceneRoutine(string sceneName)
    {
        Log.Info("[LOADING SCREEN] Attempting to load scene: '" + sceneName + "'", this);
        if (string.IsNullOrEmpty(sceneName))
        {
            Log.Error("[LOADING SCREEN] What scene do I load? I'm not finding a name!", this);
            yield break;
        }

        float timer = 0;
        async = world!.scenes.LoadSceneAsync(sceneName);
        if (async is null) yield break; // the scene manager has said why
        // Holds the finished scene back until LoadSceneWithTransition has faded out and sets this
        // to true.
        async.allowSceneActivation = false;

        // Both conditions must be met: a load that is ready after 0.2 seconds with a
        // minDisplayTime of 2 still keeps the screen up for about 2 seconds.
        while (async.progress < 0.9f || timer < minDisplayTime)
        {
            if (async.failed) yield break;
            // Progress of 0.9 counts as fully loaded while activation is held back, so 0.45 fills
            // half the bar.
            if (progressBar.Exists()) progressBar.fillAmount = MathUtil.Clamp01(async.progress / 0.9f);
            timer += Time.unscaledDeltaTime;
            yield return null;
        }

        // Fades the icon's alpha from its current value over half a second: starting at 0.8, it is
        // 0.4 after 0.25 seconds.
        if (circle.Exists())
        {
            var c = circle.color;
            float start = c.a, elapsed = 0;
            while (elapsed < 0.5f)
            {
                // The icon may be destroyed between frames, so it is checked again after each
                // wait.
                if (!circle.Exists()) break;
                circle.color = c.WithAlpha(MathUtil.Lerp(start, 0f, MathUtil.Clamp01(elapsed / 0.5f)));
                elapsed += Time.unscaledDeltaTime;
                yield return null;
            }
            // The loop can end before drawing its last step, so the final zero is set here.
            if (circle.Exists()) circle.color = c.WithAlpha(0f);
        }
        if (fade.Exists()) fade.FadeOut(false);
    }
}
