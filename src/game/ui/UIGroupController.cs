using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>Shows, hides and slides a UI panel as a whole: fades its canvas group in real time, switches its
/// interactivity, optionally moves it, and plays a sound for each transition. One transition at a time.</summary>
public class UIGroupController : Behaviour
{
    public AudioSource? audioSource;
    public AudioClip? showClip;
    public AudioClip? hideClip;
    public AudioClip? moveClip;
    public float fadeDuration = 0.25f;
    /// <summary>Carried for the scene data; the transitions are linear.</summary>
    public AnimationCurve? curve;
    public Vector3 showPosition;
    public Vector3 hidePosition;
    public Vector3 targetPosition;
    public bool animatePosition;
    public List<GameObject> uiElements = new();
    public CanvasGroup? cg;
    public Vector3 originalPos;
    public Routine? transitionRoutine;

    protected override void Awake()
    {
        cg = GetComponent<CanvasGroup>();
        originalPos = Position;
        uiElements.Clear();
        foreach (var child in transform.Children) uiElements.Add(child.gameObject);
    }

    /// <summary>The panel's place in its parent. A box laid out inside a canvas is placed by its anchored position (canvas
    /// units, y down), since the layout reads that and not the plain local position; anything else by its local position.</summary>
    public Vector3 Position
    {
        get => transform is RectTransform { parent: RectTransform } rt
            ? new Vector3(rt.anchoredPosition, rt.localPosition.Z) : transform.localPosition;
        set
        {
            if (transform is RectTransform { parent: RectTransform } rt) rt.anchoredPosition = new Vector2(value.X, value.Y);
            else transform.localPosition = value;
        }
    }

    public void ShowGroup() => Run(ShowRoutine());
    public void HideGroup() => Run(HideRoutine());
    public void MoveGroup(bool moveToStart) => Run(MoveRoutine(moveToStart));

    private void Run(IEnumerator transition)
    {
        // a new transition cuts the running one off where it stands
        StopRoutine(transitionRoutine);
        transitionRoutine = StartRoutine(transition);
    }

    private void Play(AudioClip? clip)
    {
        if (audioSource.Exists() && clip.Exists()) audioSource.PlayOneShot(clip);
    }

    private void SetInteractive(bool on)
    {
        if (!cg.Exists()) return;
        cg.interactable = on;
        cg.blocksRaycasts = on;
    }

    private void SetAlpha(float a)
    {
        if (cg.Exists()) cg.alpha = a;
    }

    public IEnumerator ShowRoutine()
    {
        Play(showClip);
        if (animatePosition) Position = hidePosition;
        SetInteractive(false);
        float elapsed = 0;
        while (elapsed < fadeDuration)
        {
            float p = Progress(ref elapsed);
            SetAlpha(p);
            if (animatePosition) Position = Vector3.Lerp(hidePosition, showPosition, p);
            yield return null;
        }
        SetAlpha(1f);
        if (animatePosition) Position = showPosition;
        SetInteractive(true);
    }

    public IEnumerator HideRoutine()
    {
        Play(hideClip);
        SetInteractive(false);
        float elapsed = 0;
        while (elapsed < fadeDuration)
        {
            float p = Progress(ref elapsed);
            SetAlpha(1f - p);
            if (animatePosition) Position = Vector3.Lerp(showPosition, hidePosition, p);
            yield return null;
        }
        SetAlpha(0f);
        if (animatePosition) Position = hidePosition;
    }

    public IEnumerator MoveRoutine(bool moveToStart)
    {
        Play(moveClip);
        float elapsed = 0;
        while (elapsed < fadeDuration)
        {
            float p = Progress(ref elapsed);
            var target = moveToStart ? originalPos : targetPosition;
            Position = Vector3.Lerp(Position, target, p);
            yield return null;
        }
    }

    // the frame's real time is added first, so the first frame already moves and the last one reaches 1
    private float Progress(ref float elapsed)
    {
        elapsed += Time.unscaledDeltaTime;
        return fadeDuration > 0 ? MathUtil.Clamp01(elapsed / fadeDuration) : 1f;
    }
}
