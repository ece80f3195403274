using System.Numerics;

namespace Engine;

/// <summary>Draws a copy of the graphic behind it, offset and in its own colour.</summary>
public sealed class Shadow : Behaviour
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    /// <summary>In canvas units: the element's own scale and rotation do not turn it.</summary>
    public Vector2 effectDistance = new(1, 1);

    /// <summary>The graphic's own triangles again, in the shadow colour (its alpha times the graphic's), moved by the distance.</summary>
    internal void PopulateMesh(Graphic graphic, UIMesh mesh, in UIDrawContext ctx)
    {
        var c = effectColor; c.a *= ctx.color.a;
        if (c.a <= 0f) return;
        int first = mesh.vertexCount;
        graphic.PopulateMesh(mesh, ctx with { color = c, gradient = null, effectPass = true });
        mesh.Translate(first, ctx.CanvasToLocal(effectDistance));
    }
}
