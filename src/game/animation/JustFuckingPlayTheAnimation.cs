/*
 * Plays arbitrary clips through one animator state by swapping the clip behind it. Awake layers a
 * runtime override controller over the assigned base and hands it to the animator. Play puts a
 * clip in that controller's slot and starts the state, and PlayWithReset also schedules the return
 * to the default state. Without an animator or base, Awake leaves the runtime controller unset and
 * Play returns quietly.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>Plays any clip at once through the placeholder state "PLAY", optionally going back to a default state after it.</summary>
public class JustFuckingPlayTheAnimation : Behaviour
{
    public const string PlaceholderName = "PLAY";

    public Animator? animator;
    public AnimatorOverrideController? baseOverride;
    public string defaultState = "Idle";
    public AnimatorOverrideController? runtimeOverride;

    protected override void Awake()
    {
        if (!animator.Exists()) animator = GetComponent<Animator>();
        if (!animator.Exists())
        {
            Log.Error($"[JustFuckingPlayTheAnimation] No Animator found on {gameObject.name}.", this);
            return;
        }
        if (baseOverride is null)
        {
            Log.Error($"[JustFuckingPlayTheAnimation] Base override controller is not assigned on {gameObject.name}! " +
                "Create an override controller with a \"PLAY\" state and assign it.", this);
            return;
        }
        // on top of the base, so the base's own overrides keep playing
        runtimeOverride = new AnimatorOverrideController(baseOverride) { name = baseOverride.name + " (runtime)" };
        animator.runtimeAnimatorController = runtimeOverride;
    }

    public void Play(AnimationClip clip)
    {
        if (clip is null)
        {
            Log.Warning("No clip passed to JustFuckingPlayTheAnimation.", this);
            return;
        }
        if (!animator.Exists() || runtimeOverride is null) return;
        // One name is both the override key here and the state started below, so the two must
        // match.
        runtimeOverride[PlaceholderName] = clip;
        animator.Play(PlaceholderName, 1, 0f);
    }

    public void PlayWithReset(AnimationClip clip)
    {
        // Drops a pending reset: after a 2 s clip, one started at 1.5 s would otherwise be cut 0.5
        // s in.
        StopAllRoutines();
        Play(clip);
        if (clip is not null) StartRoutine(ResetAfter(clip.length, defaultState));
    }

    public IEnumerator ResetAfter(float seconds, string resetState)
    {
        yield return new WaitSeconds(seconds);
        if (animator.Exists()) animator.Play(resetState);
    }
}
