using System.Numerics;

namespace Engine;

/// <summary>Which part of a camera's frame a draw belongs to, in the order they are submitted.</summary>
public enum DrawPass
{
    /// <summary>Opaque surfaces: depth tested and written.</summary>
    Opaque,
    /// <summary>Solid outline hulls: back faces of the pushed-out mesh, unlit.</summary>
    Outline,
    /// <summary>Outline hulls with alpha below 1, blended before the transparent surfaces.</summary>
    FadedOutline,
    /// <summary>Depth only, before the colour of a group of surfaces that ask for a pre-pass.</summary>
    TransparentDepth,
    /// <summary>Blended surfaces, back to front.</summary>
    Transparent,
}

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
