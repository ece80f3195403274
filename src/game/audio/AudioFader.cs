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
