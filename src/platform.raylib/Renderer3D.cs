/*
 * Draws one camera's render list per DrawCamera call with a single lit shader and one reused
 * Raylib material. DrawCamera sets clears, matrices and scene uniforms, then sends each draw
 * through Submit to Draw for surfaces or DrawHull for outlines. Uniforms and GL state persist
 * between draws, so fields remember what was last set (material, light set, cull mode, inflation)
 * and repeated values are not sent again. Code that changes such state by another route must reset
 * the matching field. Raylib queues its own shapes, hence the batch flushes around state changes.
 */
using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Engine.RaylibBackend;

/// <summary>Draws every camera's view of the world with the lit shader.</summary>
internal sealed unsafe class Renderer3D : IDisposable
{
    private RlShader shader;
    private RlMaterial material;
    private int locTint, locEmission, locUnlit, locAmbient, locDirDir, locDirColor, locPointPos, locPointColor, locPointSpot,
        locPointCount, locViewPos, locFogMode, locFogColor, locFogParams, locUv, locInflate;
    /// <summary>
    /// Reused upload buffers, one element per shader slot; UploadLights fills them completely
    /// before sending them.
    /// </summary>
    private readonly Vector4[] posRange = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] pColor = new Vector3[Shaders.MaxPointLights];
    private readonly Vector4[] pSpot = new Vector4[Shaders.MaxPointLights];
    /// <summary>
    /// The light set last uploaded by PickLights: element 0 is the count, elements 1 to count are
    /// indices into the frame's point lights. A count of -1 means nothing is known, so the next
    /// pick uploads.
    /// </summary>
    private readonly int[] lastSet = new int[Shaders.MaxPointLights + 1];
    /// <summary>
    /// Mirrors GL's cull state for SetCull. The value -1 equals no real mode, so the next SetCull
    /// is sure to reach GL.
    /// </summary>
    private CullMode currentCull = (CullMode)(-1);
    /// <summary>Point lights a surface takes this frame: the quality setting, at most the shader's array.</summary>
    private int lightLimit = Shaders.MaxPointLights;
    /// <summary>
    /// Counts the latest DrawCamera call alone, since it restarts at zero there; RenderSystem adds
    /// it up after each camera.
    /// </summary>
    public int drawCalls;

    public Renderer3D()
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!Raylib.IsShaderValid(shader)) Log.Error("The lit shader did not compile; meshes are drawn unlit.");
        // DrawMesh takes its shader from the material, so this one material carries the lit shader
        // for surfaces and hulls alike, and only its albedo texture is swapped.
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        locTint = Loc("tint"); locEmission = Loc("emission"); locUnlit = Loc("unlit"); locAmbient = Loc("ambient");
        locDirDir = Loc("dirDirection"); locDirColor = Loc("dirColor"); locPointPos = Loc("pointPosRange"); locPointColor = Loc("pointColor");
        locPointSpot = Loc("pointSpot"); locPointCount = Loc("pointCount"); locViewPos = Loc("viewPos"); locFogMode = Loc("fogMode");
        locFogColor = Loc("fogColor"); locFogParams = Loc("fogParams"); locUv = Loc("uvTransform");
        locInflate = Loc("inflate");
    }

    /// <summary>
    /// Gives -1 for a uniform the compiled program does not have; Vec3 and Float skip such
    /// locations.
    /// </summary>
    private int Loc(string name) => Raylib.GetShaderLocation(shader, name);

    /// <summary>
    /// Needs the GL context to still exist to free the shader. Clearing the handle makes a second
    /// call do nothing.
    /// </summary>
    public void Dispose()
    {
        if (GlContext.alive && shader.Id != 0) Raylib.UnloadShader(shader);
        shader = default;
    }

    /// <summary>Column-vector matrices for Raylib from our row-vector ones.</summary>
    public static Matrix4x4 Gl(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Submits one camera's list: opaque surfaces and solid hulls, then <paramref name="afterOpaque"/> (the world
    /// canvases) and the debug shapes, then the faded hulls and the blended surfaces in the list's order.</summary>
    public void DrawCamera(World world, RenderFrame frame, RenderList list, Action<Camera, Matrix4x4, Matrix4x4> afterOpaque)
    {
        var cam = list.camera!;
        // Shapes queued earlier must be drawn before the matrices change, or they would come out
        // under this camera.
        Rlgl.DrawRenderBatchActive();
        if (cam.clearFlags == CameraClearFlags.SolidColor) Raylib.ClearBackground(ToRl(cam.backgroundColor));
        else if (cam.clearFlags == CameraClearFlags.Depth) GlNative.ClearDepth();

        Rlgl.SetMatrixProjection(Gl(list.projection));
        Rlgl.SetMatrixModelView(Gl(list.view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        // Must be set before SetSceneUniforms, which compares the light count with it to choose
        // between one upload and a pick per object.
        lightLimit = Math.Clamp(world.quality.pixelLightCount, 0, Shaders.MaxPointLights);
        this.frame = frame;
        SetSceneUniforms(world.render, frame, cam);

        drawCalls = 0;
        // Other code may have changed culling or the shader since the last camera, so the
        // remembered cull mode and material are dropped.
        currentCull = (CullMode)(-1);
        lastMaterial = null;
        var draws = list.Draws;
        int opaque = list.opaqueCount;
        for (int i = 0; i < opaque; i++) Submit(draws[i]);
        // The last opaque draw may have been a hull, which leaves its width in the shader.
        Float(locInflate, 0);
        inflated = false;
        lastMaterial = null;
        // World canvases switch culling off and on again without SetCull. They leave it on, so
        // Back is still the true state when the blended draws start.
        SetCull(CullMode.Back);

        if (world.GetSystem<DebugShapes>() is { } debug) DrawDebug(debug);
        afterOpaque(cam, list.view, list.projection);

        if (draws.Length > opaque)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            // Tracks whether colour writes are off, so the mask changes only where depth-only
            // draws and coloured draws meet in the list.
            bool maskOff = false;
            for (int i = opaque; i < draws.Length; i++)
            {
                ref readonly var d = ref draws[i];
                if (d.pass == DrawPass.TransparentDepth)
                {
                    // A depth-only draw writes no colour, just its nearest depth. With a
                    // TransparentDepth entry followed by a Transparent one for the same mesh, the
                    // second then shows only the front surface and not its own far side.
                    if (!maskOff) { Rlgl.ColorMask(false, false, false, false); maskOff = true; }
                    Rlgl.EnableDepthMask();
                }
                else
                {
                    if (maskOff) { Rlgl.ColorMask(true, true, true, true); maskOff = false; }
                    if (d.pass == DrawPass.Transparent) UseBlend(d.material);
                }
                Submit(d);
            }
            // Both masks must be open again at the end: GL clears obey them, and the next camera
            // clears before it enables depth writes itself.
            if (maskOff) Rlgl.ColorMask(true, true, true, true);
            Float(locInflate, 0);
            inflated = false;
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
            SetCull(CullMode.Back);
        }
        Rlgl.DrawRenderBatchActive();
    }

    private RenderFrame frame = null!;
    // the material whose values the shader holds: draws of one material in a row set them once
    private Material? lastMaterial;
    private bool inflated;

    private void Submit(in RenderDraw d)
    {
        if (d.outline is { } o) DrawHull(d, o); else Draw(d);
    }

    /// <summary>
    /// Sends what stays the same for the whole camera: ambient, directional light, eye position and
    /// fog. Point lights are sent here only if they all fit.
    /// </summary>
    private void SetSceneUniforms(RenderWorld rw, RenderFrame frame, Camera cam)
    {
        var s = rw.settings;
        Vec3(locAmbient, Rgb(s.ambientLight));
        var dir = frame.directional;
        var pointLights = frame.pointLights;
        // With no directional light the black colour cancels its term; the downward vector only
        // keeps the direction a valid unit vector.
        Vec3(locDirDir, dir is null ? -Vector3.UnitY : dir.transform.forward);
        Vec3(locDirColor, dir is null ? Vector3.Zero : Rgb(dir.color) * dir.intensity);
        Vec3(locViewPos, cam.transform.position);
        float mode = !s.fog ? 0 : s.fogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        Float(locFogMode, mode);
        Vec3(locFogColor, Rgb(s.fogColor));
        Vec3(locFogParams, new Vector3(s.fogDensity, s.fogStartDistance, s.fogEndDistance));
        lastSet[0] = -1;
        // With a limit of 4, three lights are uploaded once here for all draws, while six leave
        // the upload to PickLights, called from Draw for each object. Resetting the count to -1
        // above forces the first pick to upload.
        if (pointLights.Count <= lightLimit)
        {
            for (int i = 0; i < pointLights.Count; i++) pick[i] = i;
            UploadLights(pointLights.Count);
        }
    }

    /// <summary>With more lights than the shader takes, each object gets the ones that reach it most.</summary>
    private void PickLights(Vector3 centre, float radius)
    {
        int n = frame.PickLights(centre, radius, picked.AsSpan(0, lightLimit));
        // Compares count and order, so the same lights in another order are uploaded again.
        // Neighbouring objects with equal picks share one upload.
        bool same = lastSet[0] == n;
        for (int i = 0; same && i < n; i++) same = lastSet[i + 1] == picked[i];
        if (same) return;
        lastSet[0] = n;
        for (int i = 0; i < n; i++) { lastSet[i + 1] = picked[i]; pick[i] = picked[i]; }
        UploadLights(n);
    }

    private readonly int[] picked = new int[Shaders.MaxPointLights];

    // which of pointLights go into the shader's slots
    private readonly int[] pick = new int[Shaders.MaxPointLights];

    /// <summary>
    /// Sends the first n entries of pick to the shader. The arrays go up whole, so slots from n on
    /// are filled with black lights of range 1.
    /// </summary>
    private void UploadLights(int n)
    {
        for (int i = 0; i < Shaders.MaxPointLights; i++)
        {
            if (i >= n) { posRange[i] = new Vector4(0, 0, 0, 1); pColor[i] = Vector3.Zero; pSpot[i] = new Vector4(0, 0, 1, -2); continue; }
            var l = frame.pointLights[pick[i]];
            // The shader divides distance by the range, so it is kept above zero.
            posRange[i] = new Vector4(l.transform.position, MathF.Max(l.range, 1e-3f));
            pColor[i] = Rgb(l.color) * l.intensity;
            // The fourth value is the cosine of half the cone: a 60 degree spot gives cos 30,
            // about 0.866. Point lights use -2, below any cosine, which the shader reads as no
            // cone.
            pSpot[i] = l.type == LightType.Spot
                ? new Vector4(l.transform.forward, MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad))
                : new Vector4(0, 0, 1, -2);
        }
        fixed (Vector4* p = posRange) Raylib.SetShaderValueV(shader, locPointPos, p, ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
        fixed (Vector3* p = pColor) Raylib.SetShaderValueV(shader, locPointColor, p, ShaderUniformDataType.Vec3, Shaders.MaxPointLights);
        fixed (Vector4* p = pSpot) Raylib.SetShaderValueV(shader, locPointSpot, p, ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
        Float(locPointCount, n);
    }

    private void Draw(in RenderDraw d)
    {
        // A mesh with no GPU copy is skipped and not counted.
        if (GpuMesh.Get(d.mesh) is not { } g) return;
        if (frame.pointLights.Count > lightLimit) PickLights(d.center, d.radius);
        if (inflated) { Float(locInflate, 0); inflated = false; }
        var m = d.material;
        // Compared by reference, so a material edited between two draws in a row keeps its old
        // values until another material, a hull or a new camera comes between.
        if (!ReferenceEquals(m, lastMaterial))
        {
            lastMaterial = m;
            uint tex = GpuTexture.Get(m.mainTexture);
            // Without a texture the default white one is bound, leaving the tint as the surface
            // colour.
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = tex != 0 ? tex : Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tint = m.color.ToVector4();
            // Colour alpha 0.8 with opacity 0.5 gives 0.4.
            tint.W *= Math.Clamp(m.opacity, 0f, 1f);
            Raylib.SetShaderValue(shader, locTint, &tint, ShaderUniformDataType.Vec4);
            Vec3(locEmission, Rgb(m.emissionColor));
            Float(locUnlit, m.unlit ? 1 : 0);
            // texture rows run top to bottom, so the offset moves against v
            var uvt = new Vector4(m.mainTextureScale, m.mainTextureOffset.X, -m.mainTextureOffset.Y);
            Raylib.SetShaderValue(shader, locUv, &uvt, ShaderUniformDataType.Vec4);
        }
        // Outside the material check because culling is also changed by hulls and by DrawCamera;
        // SetCull drops repeats itself.
        SetCull(m.cull);
        Raylib.DrawMesh(g.mesh, material, Gl(d.localToWorld));
        drawCalls++;
    }

    /// <summary>
    /// Draws the mesh again, pushed out along its normals in one flat colour. It needs no lights
    /// picked because it is unlit.
    /// </summary>
    private void DrawHull(in RenderDraw d, Outline o)
    {
        if (GpuMesh.Get(d.mesh) is not { } g) return;
        // The uniforms below overwrite the surface's values, so the next Draw must send its
        // material again.
        lastMaterial = null;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // the blend takes alpha as a fraction: above 1 it would add the colour many times over and subtract what lies behind
        var tint = o.color.ToVector4();
        tint = Vector4.Clamp(tint, Vector4.Zero, Vector4.One);
        Raylib.SetShaderValue(shader, locTint, &tint, ShaderUniformDataType.Vec4);
        Vec3(locEmission, Vector3.Zero);
        Float(locUnlit, 1);
        var uvt = new Vector4(1, 1, 0, 0);
        Raylib.SetShaderValue(shader, locUv, &uvt, ShaderUniformDataType.Vec4);
        Float(locInflate, o.width);
        inflated = true;
        // Only the far side of the swollen mesh is drawn, so the object itself stays visible with
        // a rim around it.
        SetCull(CullMode.Front);
        Raylib.DrawMesh(g.mesh, material, Gl(d.localToWorld));
        drawCalls++;
    }

    /// <summary>The visible debug shape sets: translucent triangles, then lines, depth-tested but not written.</summary>
    private void DrawDebug(DebugShapes debug)
    {
        var sets = debug.Sets;
        bool any = false;
        for (int i = 0; i < sets.Count; i++) any |= sets[i].visible && (sets[i].lineCount > 0 || sets[i].triangleCount > 0);
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Culling was just switched off without SetCull, so the remembered mode no longer holds.
        currentCull = (CullMode)(-1);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < sets.Count; i++)
        {
            var set = sets[i];
            if (!set.visible) continue;
            for (int t = 0; t < set.triangleCount; t++)
            {
                var (a, b, c, color) = set.GetTriangle(t);
                Raylib.DrawTriangle3D(a, b, c, ToRl(color));
            }
            for (int l = 0; l < set.lineCount; l++)
            {
                var (a, b, color) = set.GetLine(l);
                Raylib.DrawLine3D(a, b, ToRl(color));
            }
        }
        // The queued shapes must reach GL while blending is on and depth writes are off, before
        // both are restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
        SetCull(CullMode.Back);
        // one batch of triangles and one of lines
        for (int i = 0; i < sets.Count; i++) if (sets[i].visible && sets[i].triangleCount > 0) { drawCalls++; break; }
        for (int i = 0; i < sets.Count; i++) if (sets[i].visible && sets[i].lineCount > 0) { drawCalls++; break; }
    }

    // GL's factor for each of the material's blend factor numbers
    private static readonly int[] GlBlend = { 0, 1, 0x0306, 0x0300, 0x0307, 0x0302, 0x0301, 0x0304, 0x0305, 0x0308, 0x0303 };

    /// <summary>A transparent surface's blend factors and depth writing.</summary>
    private static void UseBlend(Material m)
    {
        int src = m.SrcBlend, dst = m.DstBlend;
        if (src == 5 && dst == 10) Rlgl.SetBlendMode(BlendMode.Alpha);
        else
        {
            // The factors are only stored here; switching to Custom applies them, so this call
            // comes first. Clamping keeps the index inside the table's 0 to 10.
            Rlgl.SetBlendFactors(GlBlend[Math.Clamp(src, 0, 10)], GlBlend[Math.Clamp(dst, 0, 10)], 0x8006); // add
            Rlgl.SetBlendMode(BlendMode.Custom);
        }
        if (m.ZWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
    }

    private void SetCull(CullMode c)
    {
        if (c == currentCull) return;
        currentCull = c;
        // The cull face is left as it was; the next mode other than Off sets it again.
        if (c == CullMode.Off) { Rlgl.DisableBackfaceCulling(); return; }
        Rlgl.EnableBackfaceCulling();
        // our front faces are clockwise on screen, GL's are counter-clockwise: its "front" is our back
        Rlgl.SetCullFace(c == CullMode.Front ? 1 : 0);
    }

    private void Vec3(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3); }
    private void Float(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Float); }
    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
    public static Raylib_cs.Color ToRl(Color c) { var b = Color32.From(c); return new Raylib_cs.Color(b.r, b.g, b.b, b.a); }
}
