/*
 * Each frame Update writes a pose to target, in worldSpace mode one derived from parent and the
 * two offsets. SwitchParent and ClearParent change what is followed, and without a parent target
 * keeps its last pose.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>Keeps one transform at an offset from another, at once or easing after it.</summary>
public class TransformFollower : Behaviour
{
    public bool follow = true;
    public Transform? target;
    public Transform? parent;
    public Vector3 offsetPosition;
    public Vector3 offsetRotation;
    public bool worldSpace = true;
    public float followSpeed = 5f;
    public bool lerp;

    protected override void Update()
    {
        if (!target.Exists() || !parent.Exists() || !follow) return;
        Vector3 pos;
        Quaternion rot;
        if (worldSpace)
        {
            pos = parent.TransformPoint(offsetPosition);
            // The offset is the right-hand factor, so it turns about the parent's own axes.
            rot = parent.rotation * MathUtil.FromEuler(offsetRotation);
        }
        else
        {
            pos = offsetPosition;
            rot = MathUtil.FromEuler(offsetRotation);
        }
        if (lerp)
        {
            // The share of the remaining gap closed this frame: speed 5 at 0.02 s gives 0.1. The
            // clamp stops a long frame from overshooting.
            float k = MathUtil.Clamp01(Time.deltaTime * followSpeed);
            target.position = Vector3.Lerp(target.position, pos, k);
            target.rotation = Quaternion.Slerp(target.rotation, rot, k);
        }
        else
        {
            target.position = pos;
            target.rotation = rot;
        }
    }

    public void SwitchParent(GameObject newParent) => parent = newParent.Exists() ? newParent.transform : null;

    public void ClearParent() => parent = null;
}
