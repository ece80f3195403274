using System.Numerics;

namespace Engine;

/// <summary>A box that cuts the walkable field while enabled (and <see cref="carving"/>): the tiles under it are rebuilt when
/// it switches on or off or moves.</summary>
public sealed class NavMeshObstacle : Behaviour
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public bool carving = true;

    // what the field was last cut with
    internal bool applied;
    internal CarveBox appliedBox;
    internal Matrix4x4 appliedMatrix;
    internal Vector3 appliedCenter, appliedSize;

    internal bool Wanted => carving && isActiveAndEnabled;

    protected internal override void OnEnable() => NavMeshSystem.Of(world!).Touch(this);
    protected internal override void OnDisable() { if (world is { } w) NavMeshSystem.Of(w).Touch(this); }
    protected internal override void OnDestroy() { if (world is { } w) NavMeshSystem.Of(w).Forget(this); }
}
