using System.Numerics;

namespace Engine;

/// <summary>Turns its object to face the main camera every frame, after the late updates and the IK: its forward (+Z)
/// points from the camera to the object, the way the camera looks at it, so a world-space canvas on it reads the right
/// way round. <see cref="lockY"/> turns it about the vertical only, so it stays upright.</summary>
public sealed class FaceCamera : Behaviour
{
    public bool lockY;

    protected internal override void OnEnable() => BillboardSystem.Of(world!).Add(this);
    protected internal override void OnDisable() { if (world is { } w) BillboardSystem.Of(w).Remove(this); }

    internal void Face(Vector3 eye)
    {
        var dir = transform.position - eye;
        if (lockY) dir.Y = 0;
        // at the eye itself (or straight above it with lockY) there is no way to face
        if (dir.LengthSquared() < 1e-10f) return;
        transform.rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }
}
