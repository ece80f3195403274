/*
 * Stores an object's local position, rotation and scale with its place in the parent tree, and
 * works out the world matrix on demand. Setters mark the transform and its subtree dirty; the next
 * read of localToWorld rebuilds the matrix, asking the parent for its own first. World-space
 * properties convert through the parent, so only local values are stored. SetParent keeps _parent
 * and the parent's children list in step, and tells the world of the move unless the object is
 * staged.
 */
using System.Numerics;

namespace Engine;

public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    internal Transform? _parent;
    internal readonly List<Transform> children = new();
    private Matrix4x4 _world;
    private bool _dirty = true;

    public Transform? parent => _parent;
    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public IReadOnlyList<Transform> Children => children;
    public Transform root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalized on each write, so rounding from many small turns does not build up into a scale.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); OnScaleOrRotationChanged(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); OnScaleOrRotationChanged(); } }

    /// <summary>Euler angles in degrees, applied z, then x, then y (yaw last).</summary>
    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 localToWorld
    {
        get
        {
            if (_dirty)
            {
                // Vectors are rows here, so the leftmost matrix applies first: with scale 2 and
                // position (5, 0, 0), the local point (1, 0, 0) lands on (7, 0, 0).
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                // Reading the parent's property climbs as far as needed and cleans each dirty
                // ancestor before this matrix is built on it.
                _world = _parent is null ? local : local * _parent.localToWorld;
                _dirty = false;
            }
            return _world;
        }
    }

    public Vector3 position
    {
        get => localToWorld.Translation;
        set
        {
            if (_parent is null) { localPosition = value; return; }
            // Brings the world point into the parent's space: under an unrotated parent at (10, 0,
            // 0) with scale 2, world (14, 0, 0) is stored as (2, 0, 0).
            Matrix4x4.Invert(_parent.localToWorld, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(Quaternion.Concatenate(_localRotation, _parent.rotation));
        // Undoes the parent's rotation after the wanted one: under a parent yawed 30 degrees, a
        // world yaw of 90 is stored as 60.
        set => localRotation = _parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.rotation));
    }

    public Vector3 eulerAngles { get => MathUtil.ToEuler(rotation); set => rotation = MathUtil.FromEuler(value); }

    public Vector3 forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation));
    public Vector3 right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, rotation));
    public Vector3 up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rotation));

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorld);
    /// <summary>
    /// Uses rotation alone, so position and scale have no effect and the length is kept, unlike
    /// TransformPoint.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformPoint(Vector3 p) { Matrix4x4.Invert(localToWorld, out var inv); return Vector3.Transform(p, inv); }

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        // Concatenate applies its first argument first: the turn goes after the whole world
        // rotation to use world axes, or before the local one to use the object's own axes.
        if (worldSpace) rotation = Quaternion.Concatenate(rotation, q);
        else localRotation = Quaternion.Concatenate(q, _localRotation);
    }

    public void LookAt(Vector3 target)
    {
        var dir = target - position;
        // A target within about a millionth of a unit gives no direction, and normalizing a zero
        // vector would give NaN; the rotation stays.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var t = newParent; t is not null; t = t._parent) if (t == this) return; // no cycles
        // Pose and active state are read before the link changes, because both depend on the old
        // parent.
        var pos = position; var rot = rotation;
        bool wasActive = gameObject.activeInHierarchy;
        if (!gameObject.staged) gameObject.world?.ui.MarkUnder(gameObject); // the canvas it leaves
        _parent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);
        // Under a parent the object follows that parent's scene; staged objects skip this, since
        // they are not in a world yet.
        if (newParent is not null && !gameObject.staged && newParent.gameObject.scene is not null)
            gameObject.world?.scenes.MoveToScene(gameObject, newParent.gameObject.scene);
        else if (newParent is null && !gameObject.staged && !gameObject.destroyed)
            gameObject.world?.scenes.AddRoot(gameObject, gameObject.scene); // a child let go becomes a root of its scene
        // The setters convert the saved pose through the new parent. Local scale is left alone, so
        // the world size changes when the two parents differ in scale.
        if (worldPositionStays) { position = pos; rotation = rot; }
        MarkDirty();
        OnParentChanged();
        if (!gameObject.staged)
        {
            gameObject.world?.OnReparented(gameObject);
            bool nowActive = gameObject.activeInHierarchy;
            // Behaviours are woken or put to sleep only when the move really changed the state, as
            // when going from an inactive parent to an active one.
            if (wasActive != nowActive) gameObject.world?.OnHierarchyActiveChanged(gameObject, nowActive);
        }
    }

    // a new parent can change every box below: their parent box, and which canvas is the root
    protected virtual void OnParentChanged() => InvalidateLayoutTree();
    /// <summary>UI boxes lay out with their scale and z rotation; 3D transforms need nothing beyond the world matrix.</summary>
    private protected virtual void OnScaleOrRotationChanged() { }
    private protected virtual void MarkLayoutStale() { }

    /// <summary>Marks every UI box in this subtree, through plain transforms too: for changes that can change which
    /// canvas is the root (a parent, a canvas added or removed).</summary>
    internal void InvalidateLayoutTree()
    {
        MarkLayoutStale();
        foreach (var c in children) c.InvalidateLayoutTree();
    }

    /// <summary>
    /// Each part names a direct child of the one before, and an empty path returns this transform.
    /// The first match at a level is final: if the first of two children named Arm has no Hand,
    /// "Arm/Hand" gives null.
    /// </summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.children) if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>The first object of that name anywhere below this one, depth first (a bone of a model, say).</summary>
    public Transform? FindDescendant(string name)
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.gameObject.name == name) return c;
            if (c.FindDescendant(name) is { } hit) return hit;
        }
        return null;
    }

    /// <summary>True when this is <paramref name="parent"/> itself or anywhere below it.</summary>
    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t is not null; t = t._parent) if (t == parent) return true;
        return false;
    }

    /// <summary>
    /// A root has no parent list, so its place among the scene's roots is used, or 0 without a
    /// scene.
    /// </summary>
    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? (gameObject.scene?.roots.IndexOf(gameObject) ?? 0);

    /// <summary>
    /// The early return relies on a dirty transform having no clean descendants: reading a child's
    /// matrix cleans its ancestors too. Repeated writes between two reads then cost one walk.
    /// </summary>
    internal void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    /// <summary>
    /// Puts this transform in the place of old by rewriting the links directly, so the world's
    /// reparent and activation calls do not run as they would in SetParent.
    /// </summary>
    internal void CopyHierarchyFrom(Transform old)
    {
        _localPosition = old._localPosition; _localRotation = old._localRotation; _localScale = old._localScale;
        _parent = old._parent;
        // Reusing the same slot keeps the sibling order; a root needs no such step, as scenes list
        // objects rather than transforms.
        if (_parent is not null) { int i = _parent.children.IndexOf(old); _parent.children[i] = this; }
        foreach (var c in old.children) { children.Add(c); c._parent = this; }
        old.children.Clear();
        _dirty = true;
        // a child box now has a rect parent to lay out in
        foreach (var c in children) c.OnParentChanged();
    }
}
