using System.Numerics;

namespace Engine;

/// <summary>One draw call of a camera's list.</summary>
public struct RenderDraw
{
    public DrawPass pass;
    public MeshRenderer renderer;
    /// <summary>What is drawn: the renderer's mesh, or the outline's hull of it.</summary>
    public Mesh mesh;
    /// <summary>The surface's material (a shared default when the renderer has none); for hulls, the outlined surface's.</summary>
    public Material material;
    /// <summary>Set on hull draws.</summary>
    public Outline? outline;
    public Matrix4x4 localToWorld;
    /// <summary>World bounding sphere of the renderer's mesh.</summary>
    public Vector3 center;
    public float radius;
    /// <summary>Squared distance from the camera to <see cref="center"/>.</summary>
    public float distanceSq;
    // where the renderer stands among the world's: breaks ties, so equal keys keep one order every frame
    internal int order;
}
