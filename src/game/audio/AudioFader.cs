using System.Collections;
using Engine;

namespace Game;

/// <summary>Fades an audio source's volume to a target at a constant rate; a fade to silence can take its object with it.</summary>
public class AudioFader : Behaviour
{
    public AudioSource? source;
    /// <summary>Volume units per second.</summary>
    public float fadeSpeed = 2f;
    public bool useUnscaledTime;
    public bool fadeOnStart;
    public Routine? fadeRoutine;

    protected override void Awake()
    {
        if (!source.Exists()) source = GetComponent<AudioSource>();
        if (fadeOnStart) FadeIn(1f);
    }

    public void FadeIn(float targetVolume) => Restart(FadeVolume(targetVolume, false));

    public void FadeOut(bool destroyAfter) => Restart(FadeVolume(0f, destroyAfter));

    private void Restart(IEnumerator fade)
    {
        // the last call wins
        StopRoutine(fadeRoutine);
        fadeRoutine = StartRoutine(fade);
    }

    private IEnumerator FadeVolume(float target, bool destroyAfter)
    {
        while (source.Exists())
        {
            float cur = source.volume;
            if (Fades.Approximately(cur, target))
            {
                if (destroyAfter && Fades.Approximately(target, 0f)) GameObject.Destroy(gameObject);
                yield break;
            }
            source.volume = Fades.Step(cur, target, (useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * fadeSpeed);
            yield return null;
        }
    }
}

/// <summary>The pitch twin of <see cref="AudioFader"/>.</summary>
public class AudioPitch : Behaviour
{
    public AudioSource? source;
    /// <summary>Pitch units per second.</summary>
    public float fadeSpeed = 2f;
    public bool useUnscaledTime;
    public Routine? pitchRoutine;

    protected override void Awake()
    {
        if (!source.Exists()) source = GetComponent<AudioSource>();
    }

    public void FadeToPitch(float targetPitch, bool destroyAfter)
    {
        StopRoutine(pitchRoutine);
        pitchRoutine = StartRoutine(AdjustPitch(targetPitch, destroyAfter));
    }

    private IEnumerator AdjustPitch(float target, bool destroyAfter)
    {
        while (source.Exists())
        {
            float cur = source.pitch;
            if (Fades.Approximately(cur, target))
            {
                if (destroyAfter && Fades.Approximately(target, 0f)) GameObject.Destroy(gameObject);
                yield break;
            }
            source.pitch = Fades.Step(cur, target, (useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * fadeSpeed);
            yield return null;
        }
    }
}

internal static class Fades
{
    /// <summary>Equal within a millionth of the larger magnitude, or a few of the smallest floats near zero.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>One step toward the target, landing on it when it is within reach.</summary>
    public static float Step(float cur, float target, float step) =>
        MathF.Abs(target - cur) <= step ? target : cur + MathF.Sign(target - cur) * step;
}
