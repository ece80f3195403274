using System.Numerics;
using Engine;

namespace Game;

/// <summary>Plays clips chosen at run time through placeholder states, and gives scene events simple animator switches.</summary>
public class AnimatorFunctions : Behaviour
{
    public Animator? animator;
    public AnimatorOverrideController? baseOverride;
    public AnimatorOverrideController? runtimeOverride;
    public bool stayTheFuckInPlace;

    protected override void Awake()
    {
        if (!animator.Exists()) animator = GetComponent<Animator>();
        if (!animator.Exists())
        {
            Log.Warning($"[AnimatorFunctions] No Animator found on {gameObject.name}.", this);
            return;
        }
        if (baseOverride?.runtimeAnimatorController is not { } controller)
        {
            Log.Warning($"[AnimatorFunctions] No base override controller assigned on {gameObject.name}; clips cannot be swapped in.", this);
            return;
        }
        // a clean override every run: clips swapped in last session must not carry over
        runtimeOverride = new AnimatorOverrideController(controller) { name = baseOverride.name + " (runtime)" };
        animator.runtimeAnimatorController = runtimeOverride;
    }

    protected override void Update()
    {
        // root motion and stray curves must not move the rig away from its character
        if (stayTheFuckInPlace) transform.localPosition = Vector3.Zero;
        transform.localRotation = Quaternion.Identity;
    }

    /// <summary>Puts <paramref name="clip"/> in place of the placeholder named <paramref name="originalClipName"/>, then fires the trigger.</summary>
    public void PlayClip(AnimationClip clip, string originalClipName, string triggerParam)
    {
        if (!animator.Exists() || clip is null || runtimeOverride is null) return;
        runtimeOverride[originalClipName] = clip;
        animator.SetTrigger(triggerParam);
    }

    public void EnableLayer(int index) { if (animator.Exists()) animator.SetLayerWeight(index, 1f); }
    public void DisableLayer(int index) { if (animator.Exists()) animator.SetLayerWeight(index, 0f); }
    public void SetBool(string name, bool value) { if (animator.Exists()) animator.SetBool(name, value); }
    public void SetTrigger(string triggerParam) { if (animator.Exists()) animator.SetTrigger(triggerParam); }
    public void StayTheFuckInPlace(bool enable) => stayTheFuckInPlace = enable;
}
