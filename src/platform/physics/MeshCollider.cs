namespace Engine;

/// <summary>Triangles of the object's MeshFilter mesh (or of <see cref="sharedMesh"/>); static only.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;
}
