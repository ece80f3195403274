using System.Numerics;

namespace Engine;

/// <summary>A node of a model: a local pose, what it draws, and its children.</summary>
public sealed class ModelNode
{
    public string name = "";
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
    public readonly List<ModelPart> parts = new();
    /// <summary>Index into <see cref="Model.skins"/> of the skin that moves the parts, or -1.</summary>
    public int skin = -1;
    public readonly List<ModelNode> children = new();
    public int index;
}
