/*
 * Animates a key cap from keyboard state polled each frame. Start samples the resting scale and
 * colour; Update then starts one scale routine and one colour routine on key down, and another
 * pair back to the resting values on key up. Each routine eases from wherever the cap stands, so a
 * quick release turns it round without a jump. A cap without a Graphic disables itself in Awake.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>An on-screen key cap that grows, brightens and clicks while its keyboard key is held.</summary>
public class UIKeyScale : Behaviour
{
    public Key key = Key.W;
    public float scaleMultiplier = 1.1f;
    public float scaleSpeed = 10f;
    public Color highlightColor = Color.white;
    public float whiteIntensity = 0.5f;
    public float colorSpeed = 10f;
    public AudioClip?[] pressSounds = Array.Empty<AudioClip?>();
    public bool playSound;
    public RectTransform? blockingUI;
    public Vector3 originalScale;
    public Vector3 targetScale;
    public Graphic? graphic;
    public Color originalColor;
    public AudioSource? audioSource;
    /// <summary>
    /// The running routines are kept so that ScaleTo and ColorTo can stop them first; two left
    /// running would pull the cap towards different targets.
    /// </summary>
    public Routine? scaleRoutine;
    public Routine? colorRoutine;

    protected override void Awake()
    {
        graphic = GetComponent<Graphic>();
        if (!graphic.Exists())
        {
            Log.Error("UIKeyHoldFeedback: No Graphic component found!", this);
            enabled = false;
            return;
        }
        audioSource = GetComponent<AudioSource>();
        if (audioSource.Exists()) audioSource.playOnAwake = false;
    }

    protected override void Start()
    {
        originalScale = transform.localScale;
        // Both end scales are fixed here once, so repeated presses do not add up.
        targetScale = originalScale * scaleMultiplier;
        if (graphic.Exists()) originalColor = graphic.color;
    }

    protected override void Update()
    {
        // typing into a panel under the pointer is not a key press on the cap
        if (blockingUI.Exists() && blockingUI.ContainsScreenPoint(Input.mousePosition)) return;

        if (Input.GetKeyDown(key))
        {
            if (playSound) PlayPressSound();
            ScaleTo(targetScale);
            // An intensity of 0.5 stops halfway: a channel resting at 0.2 with a highlight of 1
            // goes to 0.6.
            ColorTo(Color.Lerp(originalColor, highlightColor, MathUtil.Clamp01(whiteIntensity)));
        }
        else if (Input.GetKeyUp(key))
        {
            ScaleTo(originalScale);
            ColorTo(originalColor);
        }
    }

    private void PlayPressSound()
    {
        if (pressSounds.Length == 0) return;
        var clip = pressSounds[Rand.Range(0, pressSounds.Length)];
        if (clip is not null && audioSource.Exists()) audioSource.PlayOneShot(clip);
    }

    private void ScaleTo(Vector3 target)
    {
        StopRoutine(scaleRoutine);
        scaleRoutine = StartRoutine(ScaleRoutine(target));
    }

    private void ColorTo(Color target)
    {
        StopRoutine(colorRoutine);
        colorRoutine = StartRoutine(LerpColor(target));
    }

    private IEnumerator ScaleRoutine(Vector3 target)
    {
        while (Vector3.Distance(transform.localScale, target) > 0.01f)
        {
            // Covers a share of the remaining gap each frame, so it slows down as it nears the
            // target and needs the cut-off at 0.01. At speed 10 and 0.02 s frames the share is
            // 0.2: growing from 1 to 1.1 on all axes starts 0.173 away and takes 13 frames before
            // the final snap.
            transform.localScale = Vector3.Lerp(transform.localScale, target, MathUtil.Clamp01(Time.deltaTime * scaleSpeed));
            yield return null;
        }
        transform.localScale = target;
    }

    private IEnumerator LerpColor(Color target)
    {
        while (graphic.Exists() && Distance(graphic.color, target) > 0.01f)
        {
            graphic.color = Color.Lerp(graphic.color, target, MathUtil.Clamp01(Time.deltaTime * colorSpeed));
            yield return null;
        }
        if (graphic.Exists()) graphic.color = target;
    }

    private static float Distance(Color a, Color b)
    {
        // Alpha counts like the other channels, so a change in transparency alone still keeps
        // LerpColor running.
        float r = a.r - b.r, g = a.g - b.g, bl = a.b - b.b, al = a.a - b.a;
        return MathF.Sqrt(r * r + g * g + bl * bl + al * al);
    }
}
