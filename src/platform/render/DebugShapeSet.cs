using System.Numerics;

namespace Engine;

/// <summary>A set of coloured lines and translucent triangles in the world, kept until its owner changes it: diagnostic
/// views (the walkable field) fill one when what they show changes, and the window backend draws the visible sets after
/// the opaque surfaces.</summary>
public sealed class DebugShapeSet
{
    public readonly string name;
    public bool visible = true;
    internal Vector3[] lineEnds = new Vector3[256];
    internal Color[] lineColors = new Color[128];
    internal Vector3[] triangleCorners = new Vector3[384];
    internal Color[] triangleColors = new Color[128];
    public int lineCount { get; private set; }
    public int triangleCount { get; private set; }

    internal DebugShapeSet(string name) { this.name = name; }

    public void Clear() { lineCount = 0; triangleCount = 0; }

    public void Line(Vector3 a, Vector3 b, Color c)
    {
        if (lineCount == lineColors.Length) { Array.Resize(ref lineColors, lineCount * 2); Array.Resize(ref lineEnds, lineCount * 4); }
        lineEnds[2 * lineCount] = a; lineEnds[2 * lineCount + 1] = b; lineColors[lineCount++] = c;
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        if (triangleCount == triangleColors.Length) { Array.Resize(ref triangleColors, triangleCount * 2); Array.Resize(ref triangleCorners, triangleCount * 6); }
        int i = 3 * triangleCount;
        triangleCorners[i] = a; triangleCorners[i + 1] = b; triangleCorners[i + 2] = c; triangleColors[triangleCount++] = color;
    }

    public (Vector3 a, Vector3 b, Color color) GetLine(int i) => (lineEnds[2 * i], lineEnds[2 * i + 1], lineColors[i]);
    public (Vector3 a, Vector3 b, Vector3 c, Color color) GetTriangle(int i) => (triangleCorners[3 * i], triangleCorners[3 * i + 1], triangleCorners[3 * i + 2], triangleColors[i]);
}
