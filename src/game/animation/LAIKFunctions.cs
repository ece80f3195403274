using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>Eases the look-at solver's target toward a point that itself trails an object, and fades the solver in while
/// there is something to look at and out when there is not.</summary>
public class LAIKFunctions : Behaviour
{
    public Transform? lookTarget;
    public Transform? targetTransform;
    public Transform? targetObject;
    public AnimationCurve? lookCurve;
    public float targetSpeed = 10f;
    public float lookSpeed = 3f;
    public Transform? defaultTarget;
    public Transform? defaultObject;
    public float lookWeight;
    public LookAtIK? lookAt;

    // timed looks share one handle, so a new one is not cut short by the end of an older one
    private Routine? lookRoutine;

    protected override void Awake()
    {
        if (!lookAt.Exists()) lookAt = GetComponentInChildren<LookAtIK>();
        if (lookAt.Exists()) lookAt.solver.target = lookTarget;
    }

    protected override void LateUpdate()
    {
        // a rig without a curve looks at the plain rate
        float curve = lookCurve is null ? 1f : lookCurve.Evaluate((float)Time.time);
        float f = MathUtil.Clamp01(Time.deltaTime * lookSpeed * curve);
        if (!float.IsFinite(f)) f = 0; // a broken curve or speed must not poison the weight for good
        float goal = targetTransform.Exists() ? 1f : 0f;
        lookWeight += (goal - lookWeight) * f;
        if (lookAt.Exists()) lookAt.solver.IKPositionWeight = lookWeight;
        if (!lookTarget.Exists() || !targetTransform.Exists()) return;
        lookTarget.position += (targetTransform.position - lookTarget.position) * f;
        if (targetObject.Exists())
        {
            float g = MathUtil.Clamp01(Time.deltaTime * lookSpeed * targetSpeed);
            if (float.IsFinite(g)) targetTransform.position += (targetObject.position - targetTransform.position) * g;
        }
    }

    /// <summary>Back to the default look point (true) or nothing to look at (false).</summary>
    public void ClearTarget(bool enable) => targetTransform = enable ? defaultTarget : null;

    public void ClearObject(bool enable) => targetObject = enable ? defaultObject : null;

    public void AssignTarget(GameObject target) => targetTransform = target.Exists() ? target.transform : null;

    public void AssignObject(GameObject target) => targetObject = target.Exists() ? target.transform : null;

    public void PosForTime(Vector3 target, float time)
    {
        StopRoutine(lookRoutine);
        lookRoutine = StartRoutine(LookRoutinePos(target, time));
    }

    /// <summary>Looks at a point for a while, then hands the look point back to the default object.</summary>
    public IEnumerator LookRoutinePos(Vector3 target, float time)
    {
        targetObject = null;
        if (targetTransform.Exists()) targetTransform.position = target;
        yield return new WaitSeconds(time);
        targetTransform = defaultTarget;
        if (defaultObject.Exists()) targetObject = defaultObject;
    }

    public void TargetForTime(Transform target, float time)
    {
        if (!target.Exists()) return;
        StopRoutine(lookRoutine);
        lookRoutine = StartRoutine(LookRoutineTarget(target, time));
    }

    private IEnumerator LookRoutineTarget(Transform target, float time)
    {
        targetObject = target;
        yield return new WaitSeconds(time);
        // both go back, or the look point would keep trailing the object after the time is up
        targetTransform = defaultTarget;
        targetObject = defaultObject.Exists() ? defaultObject : null;
    }
}
