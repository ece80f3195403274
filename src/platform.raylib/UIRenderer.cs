using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Turns the UI draw lists into rlgl triangles: screen canvases in window pixels, world canvases in 3D.
/// Every graphic makes its own triangles; this only places them.</summary>
internal sealed class UIRenderer
{
    private readonly UIMesh mesh = new();

    private sealed class CompiledShader
    {
        public Shader shader;
        public int[] locations = Array.Empty<int>();
        public bool valid;
    }

    // by shader name: graphics bring the source, compiled here once
    private readonly Dictionary<string, CompiledShader> shaders = new(StringComparer.Ordinal);
    // what the batches drawn so far were drawn with; a change flushes Raylib's batch first
    private UIMaterial? current;
    private readonly Vector4[] currentValues = new Vector4[8];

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
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.clipped && (it.clipRect.width <= 0 || it.clipRect.height <= 0)) continue;
            Scissor(it.clipped, it.clipRect);
            DrawItem(it, null);
        }
        Scissor(false, default);
        UseMaterial(null);
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    private bool scissorOn;
    private Rect scissor;

    /// <summary>Clips what follows to a screen box (scroll views); a change flushes what was queued.</summary>
    private void Scissor(bool on, Rect r)
    {
        if (on == scissorOn && (!on || r.x == scissor.x && r.y == scissor.y && r.width == scissor.width && r.height == scissor.height)) return;
        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            int x = (int)MathF.Floor(r.x), y = (int)MathF.Floor(r.y);
            Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(r.xMax) - x, (int)MathF.Ceiling(r.yMax) - y);
        }
        else Raylib.EndScissorMode();
        scissorOn = on; scissor = r;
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
        UseMaterial(null);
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
            UseMaterial(batch.material);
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

    /// <summary>Switches to a material's shader and uniforms (null: Raylib's default), flushing what was queued with
    /// the previous ones. Nothing when the same shader and values are already in use.</summary>
    private void UseMaterial(UIMaterial? m)
    {
        if (m is null)
        {
            if (current is null) return;
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            current = null;
            return;
        }
        var compiled = Compile(m.shader);
        if (!compiled.valid) { UseMaterial(null); return; }
        int n = Math.Min(m.values.Length, currentValues.Length);
        if (current is not null && ReferenceEquals(current.shader, m.shader))
        {
            bool same = true;
            for (int i = 0; i < n && same; i++) same = currentValues[i] == m.values[i];
            if (same) { current = m; return; }
        }
        Rlgl.DrawRenderBatchActive();
        if (current is null || !ReferenceEquals(current.shader, m.shader)) Raylib.BeginShaderMode(compiled.shader);
        for (int i = 0; i < n; i++)
        {
            currentValues[i] = m.values[i];
            if (compiled.locations[i] >= 0) Raylib.SetShaderValue(compiled.shader, compiled.locations[i], m.values[i], ShaderUniformDataType.Vec4);
        }
        current = m;
    }

    private CompiledShader Compile(UIShader s)
    {
        if (shaders.TryGetValue(s.name, out var c)) return c;
        c = new CompiledShader { shader = Raylib.LoadShaderFromMemory(s.vertexSource, s.fragmentSource) };
        c.valid = Raylib.IsShaderValid(c.shader) && c.shader.Id != Rlgl.GetShaderIdDefault();
        if (!c.valid) Log.Error($"The UI shader '{s.name}' did not compile; its graphics are drawn without it.");
        c.locations = new int[s.uniforms.Length];
        for (int i = 0; i < s.uniforms.Length; i++) c.locations[i] = c.valid ? Raylib.GetShaderLocation(c.shader, s.uniforms[i]) : -1;
        shaders[s.name] = c;
        return c;
    }

    public void Dispose()
    {
        foreach (var c in shaders.Values) if (c.valid && GlContext.alive) Raylib.UnloadShader(c.shader);
        shaders.Clear();
    }
}
