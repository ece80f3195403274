/*
 * Draws a finished render frame a second time through plain Raylib calls and times it, giving a
 * baseline to set against the engine's own renderer. Frame opens drawing, runs View for each
 * camera list, lets the post-processing passes finish and presents. View sets the camera, ambient,
 * fog and light uniforms, then walks the draw list, where Surface fills in the material values
 * just before DrawMesh. The shader, its uniform locations and the light arrays are made once and
 * reused, so a Raylib window must exist before construction. The frame must already hold its
 * sorted lists, because nothing here culls or sorts.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Engine.RaylibBackend;

/// <summary>The frame's render lists drawn again the way a bare Raylib program would: one lit shader with the same lights,
/// every uniform set for every draw, <c>DrawMesh</c>, the same depth and blend states, the same off-screen picture and
/// post-processing passes, no UI. What the game's frame costs beyond this is the cost of being the game. Compiled fully
/// optimized from the first call, so the yardstick does not change speed (or allocate) while the runtime tiers it up.</summary>
internal sealed unsafe class BareReplay : IDisposable
{
    private RlShader shader;
    private RlMaterial material;
    private readonly int locTint, locEmission, locUnlit, locAmbient, locDirDir, locDirColor, locPointPos, locPointColor,
        locPointSpot, locPointCount, locViewPos, locFogMode, locFogColor, locFogParams, locUv, locInflate;
    private readonly Vector4[] posRange = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] pColor = new Vector3[Shaders.MaxPointLights];
    private readonly Vector4[] pSpot = new Vector4[Shaders.MaxPointLights];
    /// <summary>
    /// Holds indices into frame.pointLights. Lights reads it, so it must be filled before each
    /// call: with 0, 1, 2 and so on when all lights fit, or by PickLights for a single draw.
    /// </summary>
    private readonly int[] picked = new int[Shaders.MaxPointLights];

    public BareReplay()
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        locTint = L("tint"); locEmission = L("emission"); locUnlit = L("unlit"); locAmbient = L("ambient");
        locDirDir = L("dirDirection"); locDirColor = L("dirColor"); locPointPos = L("pointPosRange"); locPointColor = L("pointColor");
        locPointSpot = L("pointSpot"); locPointCount = L("pointCount"); locViewPos = L("viewPos"); locFogMode = L("fogMode");
        locFogColor = L("fogColor"); locFogParams = L("fogParams"); locUv = L("uvTransform"); locInflate = L("inflate");
    }

    public void Dispose()
    {
        // The GL call is skipped once the context is gone, and clearing the field makes a second
        // Dispose do nothing.
        if (GlContext.alive && shader.Id != 0) Raylib.UnloadShader(shader);
        shader = default;
    }

    /// <summary>One whole frame, presented; its wall time in milliseconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public double Frame(World world, RenderFrame frame, PostProcessRenderer? post)
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        var fx = frame.post;
        // Begin is reached only when some pass is wanted and a post-processor was given. Its
        // result decides whether Finish runs, so the two stay paired.
        bool offScreen = fx.anyPass && post is not null && post.Begin(frame.width, frame.height, world.quality.runningMultisample ?? 0);
        // With no views nothing else would clear the picture, so it is made black here.
        if (frame.viewCount == 0) Raylib.ClearBackground(Raylib_cs.Color.Black);
        // The light arrays have MaxPointLights entries, and slicing picked beyond that would
        // throw, so the quality setting is clamped first.
        int limit = Math.Clamp(world.quality.pixelLightCount, 0, Shaders.MaxPointLights);
        for (int i = 0; i < frame.viewCount; i++) View(world.render.settings, frame, frame.View(i), limit);
        if (offScreen) post!.Finish(fx);
        Raylib.EndDrawing();
        // EndDrawing swaps the buffers, so the figure covers presentation as well as the drawing
        // calls.
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void View(RenderSettingsState s, RenderFrame frame, RenderList list, int limit)
    {
        var cam = list.camera!;
        // Geometry still waiting in rlgl's batch would be drawn with the new matrices, so it is
        // flushed before they change.
        Rlgl.DrawRenderBatchActive();
        // Any other clear flag leaves both colour and depth from the previous view in place.
        if (cam.clearFlags == CameraClearFlags.SolidColor) Raylib.ClearBackground(Renderer3D.ToRl(cam.backgroundColor));
        else if (cam.clearFlags == CameraClearFlags.Depth) GlNative.ClearDepth();
        Rlgl.SetMatrixProjection(Renderer3D.Gl(list.projection));
        Rlgl.SetMatrixModelView(Renderer3D.Gl(list.view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        Vec3(locAmbient, Rgb(s.ambientLight));
        var dir = frame.directional;
        // Without a directional light the direction is still a valid unit vector, and the black
        // colour on the next line removes its contribution.
        Vec3(locDirDir, dir is null ? -Vector3.UnitY : dir.transform.forward);
        Vec3(locDirColor, dir is null ? Vector3.Zero : Rgb(dir.color) * dir.intensity);
        Vec3(locViewPos, cam.transform.position);
        Float(locFogMode, !s.fog ? 0 : s.fogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 });
        Vec3(locFogColor, Rgb(s.fogColor));
        Vec3(locFogParams, new Vector3(s.fogDensity, s.fogStartDistance, s.fogEndDistance));
        // When the lights fit the limit they are uploaded once for the whole view; otherwise each
        // draw gets its own selection. With a limit of 8, 5 lights give picked 0 to 4 and one
        // upload, while 12 lights make every lit draw pick up to 8.
        bool perDraw = frame.pointLights.Count > limit;
        if (!perDraw) { for (int i = 0; i < frame.pointLights.Count; i++) picked[i] = i; Lights(frame, frame.pointLights.Count); }

        var draws = list.Draws;
        bool blending = false;
        for (int i = 0; i < draws.Length; i++)
        {
            ref readonly var d = ref draws[i];
            // Entries before opaqueCount are opaque, and the rest need blending. This test stands
            // before the mesh check so that a missing mesh at exactly this index cannot skip the
            // switch. If nothing follows the opaque part, blending stays false.
            if (i == list.opaqueCount)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginBlendMode(BlendMode.Alpha);
                Rlgl.DisableDepthMask();
                blending = true;
            }
            if (GpuMesh.Get(d.mesh) is not { } g) continue;
            // Outline draws are unlit, so they keep whatever lights were uploaded last and save a
            // selection.
            if (perDraw && d.outline is null) Lights(frame, frame.PickLights(d.center, d.radius, picked.AsSpan(0, limit)));
            // A TransparentDepth draw fills only the depth buffer. The colour mask is set for
            // every draw, so the next one gets its colour back.
            bool depthOnly = d.pass == DrawPass.TransparentDepth;
            Rlgl.ColorMask(!depthOnly, !depthOnly, !depthOnly, !depthOnly);
            if (d.pass == DrawPass.Transparent)
            {
                Rlgl.SetBlendMode(BlendMode.Alpha);
                if (d.material.ZWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
            }
            else if (blending) { if (depthOnly) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask(); }
            Surface(d);
            Raylib.DrawMesh(g.mesh, material, Renderer3D.Gl(d.localToWorld));
        }
        // GL clears obey the colour and depth masks, so both must be open again before the next
        // view clears its background.
        Rlgl.ColorMask(true, true, true, true);
        if (blending) { Rlgl.EnableDepthMask(); Raylib.EndBlendMode(); }
        Rlgl.SetCullFace(0);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Every value of the draw, set every time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Surface(in RenderDraw d)
    {
        Vector4 tint, uvt;
        uint tex;
        // An outline is the same mesh inflated by its width with front faces culled, leaving the
        // far side of the shell visible around the object. It uses a flat colour, no texture and
        // no emission.
        if (d.outline is { } o)
        {
            tex = 0;
            tint = Vector4.Clamp(o.color.ToVector4(), Vector4.Zero, Vector4.One);
            Vec3(locEmission, Vector3.Zero);
            Float(locUnlit, 1);
            uvt = new Vector4(1, 1, 0, 0);
            Float(locInflate, o.width);
            Cull(CullMode.Front);
        }
        else
        {
            var m = d.material;
            tex = GpuTexture.Get(m.mainTexture);
            tint = m.color.ToVector4();
            // Opacity scales the colour's own alpha: alpha 0.8 with opacity 0.5 draws at 0.4.
            tint.W *= Math.Clamp(m.opacity, 0f, 1f);
            Vec3(locEmission, Rgb(m.emissionColor));
            Float(locUnlit, m.unlit ? 1 : 0);
            // GpuMesh stores v as 1 - v, so the vertical offset changes sign to move the picture
            // the way the engine means.
            uvt = new Vector4(m.mainTextureScale, m.mainTextureOffset.X, -m.mainTextureOffset.Y);
            Float(locInflate, 0);
            Cull(m.cull);
        }
        // DrawMesh binds only maps with a non-zero id. The default white texture stands in for a
        // missing one, so a texture left bound by an earlier draw is not sampled.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = tex != 0 ? tex : Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetShaderValue(shader, locTint, &tint, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locUv, &uvt, ShaderUniformDataType.Vec4);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Cull(CullMode c)
    {
        if (c == CullMode.Off) { Rlgl.DisableBackfaceCulling(); return; }
        Rlgl.EnableBackfaceCulling();
        // Culling may have been switched off by an earlier two-sided draw, so it is enabled again
        // before the face is chosen. View puts the face back to 0 when it ends.
        Rlgl.SetCullFace(c == CullMode.Front ? 1 : 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Lights(RenderFrame frame, int n)
    {
        for (int i = 0; i < Shaders.MaxPointLights; i++)
        {
            // Unused slots are overwritten too, so no light from an earlier draw lingers. They get
            // a black colour, and a cone limit of -2, which lies below any cosine and so excludes
            // no direction.
            if (i >= n) { posRange[i] = new Vector4(0, 0, 0, 1); pColor[i] = Vector3.Zero; pSpot[i] = new Vector4(0, 0, 1, -2); continue; }
            var l = frame.pointLights[picked[i]];
            posRange[i] = new Vector4(l.transform.position, MathF.Max(l.range, 1e-3f));
            pColor[i] = Rgb(l.color) * l.intensity;
            // The fourth component is the cosine of half the cone angle: a 60 degree spot gives
            // cos 30, about 0.866. Point lights take the same -2 as empty slots.
            pSpot[i] = l.type == LightType.Spot
                ? new Vector4(l.transform.forward, MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad))
                : new Vector4(0, 0, 1, -2);
        }
        fixed (Vector4* p = posRange) Raylib.SetShaderValueV(shader, locPointPos, p, ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
        fixed (Vector3* p = pColor) Raylib.SetShaderValueV(shader, locPointColor, p, ShaderUniformDataType.Vec3, Shaders.MaxPointLights);
        fixed (Vector4* p = pSpot) Raylib.SetShaderValueV(shader, locPointSpot, p, ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
        Float(locPointCount, n);
    }

    /// <summary>
    /// A location is negative when the shader has no active uniform of that name, and the value is
    /// then skipped.
    /// </summary>
    private void Vec3(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3); }
    private void Float(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Float); }
    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
}
