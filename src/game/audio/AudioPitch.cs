/*
 * Moves an audio source's pitch to a target at a constant rate, one step per frame in a routine
 * that a newer call replaces.
 */
using System.Collections;
using Engine;

namespace Game;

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
        // Two live routines would pull the pitch toward different targets each frame.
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
                // Only a fade ending at zero destroys the whole object; for other targets the flag
                // has no effect.
                if (destroyAfter && Fades.Approximately(target, 0f)) GameObject.Destroy(gameObject);
                yield break;
            }
            // At speed 2, going from 1 to 0 takes half a second.
            source.pitch = Fades.Step(cur, target, (useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * fadeSpeed);
            yield return null;
        }
    }
}
