
namespace Engine;

/// <summary>Which mesh an object shows. Scene files can name a primitive instead of a mesh asset.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh, _primitiveMesh;
    private string _primitiveFor = "";
    /// <summary>"Cube", "Sphere", "Capsule", "Cylinder", "Plane" or "Quad"; shown while no mesh is set.</summary>
    public string primitive = "";

    /// <summary>The mesh as shared with others (a primitive is the engine's shared copy).</summary>
    public Mesh? sharedMesh
    {
        get => _mesh is not null ? (_mesh.destroyed ? null : _mesh) : Primitive();
        set => _mesh = value;
    }

    /// <summary>The filter's own mesh: a primitive is copied on first use so edits stay on this object.</summary>
    public Mesh? mesh
    {
        get
        {
            if (_mesh is null && Primitive() is { } p) _mesh = p.Copy();
            return _mesh is { destroyed: false } ? _mesh : null;
        }
        set => _mesh = value;
    }

    private Mesh? Primitive()
    {
        if (string.IsNullOrEmpty(primitive)) return null;
        if (_primitiveFor != primitive)
        {
            _primitiveFor = primitive;
            if (Enum.TryParse<PrimitiveType>(primitive, true, out var p) && Enum.IsDefined(p)) _primitiveMesh = Mesh.GetPrimitive(p);
            else
            {
                _primitiveMesh = null;
                Log.Warning($"MeshFilter on '{(Attached ? gameObject.name : name)}': unknown primitive '{primitive}'.", this);
            }
        }
        return _primitiveMesh;
    }
}
