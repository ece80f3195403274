using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Turns the UI draw lists into rlgl triangles: screen canvases in window pixels, world canvases in 3D.
/// Every graphic makes its own triangles; this only places them.</summary>
internal sealed class UIRenderer
{
    private readonly UIMesh mesh = new();

    /// <summary>Screen-space items, back to front, in window pixels with the origin at the top-left.</summary>
    public void DrawScreen(IReadOnlyList<UIDrawItem> items, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var ortho = new Matrix4x4(
            2f / width, 0, 0, 0,
            0, -2f / height, 0, 0,
            0, 0, -1, 0,
            -1, 1, 0, 1);
        Rlgl.SetMatrixProjection(Renderer3D.Gl(ortho));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        for (int i = 0; i < items.Count; i++) DrawItem(items[i], null);
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    /// <summary>World-space canvases under the camera's matrices: depth tested, no depth writes.</summary>
    public void DrawWorld(IReadOnlyList<UIDrawItem> items, Camera cam)
    {
        if (items.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!it.canvas.Exists() || (cam.cullingMask & (1 << (it.canvas.gameObject.layer & 31))) == 0) continue;
            DrawItem(it, cam);
        }
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A screen item in window pixels; a world item (with its camera) through its canvas into the world.</summary>
    private void DrawItem(UIDrawItem it, Camera? cam)
    {
        it.Populate(mesh, cam);
        if (mesh.vertexCount == 0) return;
        var worldCanvas = cam is null ? null : it.canvas;
        var l2w = worldCanvas?.transform.localToWorld ?? Matrix4x4.Identity;
        float ppu = worldCanvas is null ? 1f : MathF.Max(worldCanvas.pixelsPerUnit, 1e-4f);
        var verts = mesh.Vertices;
        foreach (var batch in mesh.Batches)
        {
            uint tex = GpuTexture.Get(batch.texture);
            // quads, as Raylib's own shapes do: a texture change keeps the batch's draw mode
            int quadVerts = batch.count / 3 * 4;
            Rlgl.CheckRenderBatchLimit(quadVerts);
            Rlgl.SetTexture(tex != 0 ? tex : Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            for (int k = 0; k < quadVerts; k++)
            {
                ref readonly var v = ref verts[batch.start + k / 4 * 3 + Math.Min(k % 4, 2)];
                Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                var p = Vector2.Transform(v.position, it.toScreen);
                if (worldCanvas is null) Rlgl.Vertex2f(p.X, p.Y);
                else
                {
                    var w = Vector3.Transform(new Vector3(p.X / ppu, -p.Y / ppu, 0), l2w);
                    Rlgl.Vertex3f(w.X, w.Y, w.Z);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }
}
