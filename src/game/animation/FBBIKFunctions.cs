using Engine;

namespace Game;

/// <summary>Puts the hands on target transforms through the full-body solver's hand effectors, each hand fading in while
/// it has a target and out when released.</summary>
public class FBBIKFunctions : Behaviour
{
    public float rotBuffer;
    public FullBodyBipedIK? fbb;
    public Transform? rightHandTarget;
    public Transform? leftHandTarget;
    public float rightHandWeight;
    public float leftHandWeight;
    public float blendSpeed = 5f;

    protected override void Start()
    {
        if (!fbb.Exists()) fbb = GetComponentInChildren<FullBodyBipedIK>();
    }

    protected override void LateUpdate()
    {
        float k = MathUtil.Clamp01(Time.deltaTime * blendSpeed);
        if (!float.IsFinite(k)) k = 0;
        rightHandWeight = Blend(fbb.Exists() ? fbb.solver.rightHandEffector : null, rightHandTarget, rightHandWeight, k);
        leftHandWeight = Blend(fbb.Exists() ? fbb.solver.leftHandEffector : null, leftHandTarget, leftHandWeight, k);
        if (!fbb.Exists()) return;
        Place(fbb.solver.rightHandEffector, rightHandTarget);
        Place(fbb.solver.leftHandEffector, leftHandTarget);
    }

    private float Blend(IKEffector? effector, Transform? target, float weight, float k)
    {
        bool has = target.Exists();
        weight += ((has ? 1f : 0f) - weight) * k;
        if (effector is not null)
        {
            // a released hand keeps the effector's last position while its weight falls
            effector.target = has ? target : null;
            effector.positionWeight = weight;
            effector.rotationWeight = rotBuffer * weight;
        }
        return weight;
    }

    private static void Place(IKEffector effector, Transform? target)
    {
        if (!target.Exists()) return;
        effector.position = target.position;
        effector.rotation = target.rotation;
    }

    public void SetRightHandTarget(Transform target) => rightHandTarget = target;
    public void SetLeftHandTarget(Transform target) => leftHandTarget = target;
    public void ClearRightHandTarget() => rightHandTarget = null;
    public void ClearLeftHandTarget() => leftHandTarget = null;
    public void SetBlendSpeed(float speed) => blendSpeed = speed;

    /// <summary>Only the right hand counts: it is the one that holds items and pushes doors.</summary>
    public bool HasActiveTarget() => rightHandTarget.Exists();
}
