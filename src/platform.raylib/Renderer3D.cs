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
    private readonly Material fallback = new() { name = "Default" };
    private readonly List<(MeshRenderer r, Material m, GpuMesh g, float dist)> opaque = new(), transparent = new();
    private readonly List<Light> pointLights = new();
    private readonly Vector4[] posRange = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] pColor = new Vector3[Shaders.MaxPointLights];
    private readonly Vector4[] pSpot = new Vector4[Shaders.MaxPointLights];
    private readonly int[] lastSet = new int[Shaders.MaxPointLights + 1];
    private CullMode currentCull = (CullMode)(-1);
    /// <summary>Point lights a surface takes this frame: the quality setting, at most the shader's array.</summary>
    private int lightLimit = Shaders.MaxPointLights;
    public int drawCalls;

    public Renderer3D()
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!Raylib.IsShaderValid(shader)) Log.Error("The lit shader did not compile; meshes are drawn unlit.");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        locTint = Loc("tint"); locEmission = Loc("emission"); locUnlit = Loc("unlit"); locAmbient = Loc("ambient");
        locDirDir = Loc("dirDirection"); locDirColor = Loc("dirColor"); locPointPos = Loc("pointPosRange"); locPointColor = Loc("pointColor");
        locPointSpot = Loc("pointSpot"); locPointCount = Loc("pointCount"); locViewPos = Loc("viewPos"); locFogMode = Loc("fogMode");
        locFogColor = Loc("fogColor"); locFogParams = Loc("fogParams"); locUv = Loc("uvTransform");
        locInflate = Loc("inflate");
    }

    private int Loc(string name) => Raylib.GetShaderLocation(shader, name);

    public void Dispose()
    {
        if (GlContext.alive && shader.Id != 0) Raylib.UnloadShader(shader);
        shader = default;
    }

    /// <summary>Column-vector matrices for Raylib from our row-vector ones.</summary>
    public static Matrix4x4 Gl(Matrix4x4 m) => Matrix4x4.Transpose(m);

    public void DrawCamera(World world, Camera cam, int width, int height, Action<Camera, Matrix4x4, Matrix4x4> afterOpaque)
    {
        Rlgl.DrawRenderBatchActive();
        if (cam.clearFlags == CameraClearFlags.SolidColor) Raylib.ClearBackground(ToRl(cam.backgroundColor));
        else if (cam.clearFlags == CameraClearFlags.Depth) GlNative.ClearDepth();

        float aspect = width / (float)Math.Max(1, height);
        var view = cam.worldToCameraMatrix;
        var proj = cam.Projection(aspect);
        Rlgl.SetMatrixProjection(Gl(proj));
        Rlgl.SetMatrixModelView(Gl(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        var rw = RenderWorld.Of(world);
        lightLimit = Math.Clamp(world.quality.pixelLightCount, 0, Shaders.MaxPointLights);
        SetSceneUniforms(rw, cam);
        var planes = Frustum.From(view * proj);
        var camPos = cam.transform.position;

        opaque.Clear(); transparent.Clear();
        foreach (var r in rw.renderers)
        {
            if (!r.isActiveAndEnabled || (cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            var mesh = r.mesh;
            if (mesh is null) continue;
            var (c, rad) = r.boundingSphere;
            if (!planes.Intersects(c, rad)) continue;
            var g = GpuMesh.Get(mesh);
            if (g is null) continue;
            var m = r.sharedMaterial is { destroyed: false } sm ? sm : fallback;
            // a faded-out overlay costs nothing
            if (m.isTransparent && m.opacity <= 0f) continue;
            float d = Vector3.DistanceSquared(c, camPos);
            (m.isTransparent ? transparent : opaque).Add((r, m, g, d));
        }
        // opaque: by queue, then near to far (early depth rejection), then by material id: the same order every run
        opaque.Sort(static (a, b) => a.m.queue != b.m.queue ? a.m.queue.CompareTo(b.m.queue)
            : a.dist != b.dist ? a.dist.CompareTo(b.dist) : a.m.id.CompareTo(b.m.id));
        transparent.Sort(static (a, b) => TransparentPass.Compare(a.m, a.dist, b.m, b.dist));

        drawCalls = 0;
        currentCull = (CullMode)(-1);
        foreach (var e in opaque) Draw(e.r, e.m, e.g);
        var outlines = world.GetSystem<Outlines>()?.list;
        bool fadedHulls = false;
        hullCache = world.GetSystem<Outlines>();
        if (outlines is { Count: > 0 }) fadedHulls = DrawHulls(outlines, cam, planes, faded: false);
        SetCull(CullMode.Back);

        if (world.GetSystem<DebugShapes>() is { } debug) DrawDebug(debug);
        afterOpaque(cam, view, proj);

        if (transparent.Count > 0 || fadedHulls)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            // behind their own objects anyway: before the other transparent surfaces
            if (fadedHulls) DrawHulls(outlines!, cam, planes, faded: true);
            DrawTransparent();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
            SetCull(CullMode.Back);
        }
        Rlgl.DrawRenderBatchActive();
    }

    private readonly List<Transform?> groups = new();
    private readonly List<bool> prepass = new(), planned = new();
    private readonly List<(TransparentPass.Step step, int index)> steps = new();

    private void DrawTransparent()
    {
        groups.Clear(); prepass.Clear();
        foreach (var e in transparent) { groups.Add(e.r.transform.root); prepass.Add(e.m.depthPrepass); }
        TransparentPass.Plan(groups, prepass, steps, planned);
        bool maskOff = false;
        foreach (var (step, i) in steps)
        {
            var e = transparent[i];
            if (step == TransparentPass.Step.Depth)
            {
                if (!maskOff) { Rlgl.ColorMask(false, false, false, false); maskOff = true; }
                Rlgl.EnableDepthMask();
                Draw(e.r, e.m, e.g);
                continue;
            }
            if (maskOff) { Rlgl.ColorMask(true, true, true, true); maskOff = false; }
            UseBlend(e.m);
            Draw(e.r, e.m, e.g);
        }
        if (maskOff) Rlgl.ColorMask(true, true, true, true);
    }

    private void SetSceneUniforms(RenderWorld rw, Camera cam)
    {
        var s = rw.settings;
        Vec3(locAmbient, Rgb(s.ambientLight));
        Light? dir = null;
        pointLights.Clear();
        foreach (var l in rw.lights)
        {
            if (!l.isActiveAndEnabled || l.intensity <= 0) continue;
            if (l.type == LightType.Directional) { if (dir is null || l.intensity > dir.intensity) dir = l; }
            else pointLights.Add(l);
        }
        Vec3(locDirDir, dir is null ? -Vector3.UnitY : dir.transform.forward);
        Vec3(locDirColor, dir is null ? Vector3.Zero : Rgb(dir.color) * dir.intensity);
        Vec3(locViewPos, cam.transform.position);
        float mode = !s.fog ? 0 : s.fogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        Float(locFogMode, mode);
        Vec3(locFogColor, Rgb(s.fogColor));
        Vec3(locFogParams, new Vector3(s.fogDensity, s.fogStartDistance, s.fogEndDistance));
        lastSet[0] = -1;
        if (pointLights.Count <= lightLimit)
        {
            for (int i = 0; i < pointLights.Count; i++) pick[i] = i;
            UploadLights(pointLights.Count);
        }
    }

    private readonly List<(float score, int index)> scored = new();

    /// <summary>With more lights than the shader takes, each object gets the ones that reach it most.</summary>
    private void PickLights(Vector3 centre, float radius)
    {
        scored.Clear();
        for (int i = 0; i < pointLights.Count; i++)
        {
            var l = pointLights[i];
            float d = MathF.Max(0, Vector3.Distance(l.transform.position, centre) - radius);
            if (d >= l.range) continue;
            float t = d / l.range;
            scored.Add((l.intensity * (1 - t * t), i));
        }
        scored.Sort(static (a, b) => b.score.CompareTo(a.score));
        int n = Math.Min(scored.Count, lightLimit);
        bool same = lastSet[0] == n;
        for (int i = 0; same && i < n; i++) same = lastSet[i + 1] == scored[i].index;
        if (same) return;
        lastSet[0] = n;
        for (int i = 0; i < n; i++) lastSet[i + 1] = scored[i].index;
        for (int i = 0; i < n; i++) pick[i] = scored[i].index;
        UploadLights(n);
    }

    // which of pointLights go into the shader's slots
    private readonly int[] pick = new int[Shaders.MaxPointLights];

    private void UploadLights(int n)
    {
        for (int i = 0; i < Shaders.MaxPointLights; i++)
        {
            if (i >= n) { posRange[i] = new Vector4(0, 0, 0, 1); pColor[i] = Vector3.Zero; pSpot[i] = new Vector4(0, 0, 1, -2); continue; }
            var l = pointLights[pick[i]];
            posRange[i] = new Vector4(l.transform.position, MathF.Max(l.range, 1e-3f));
            pColor[i] = Rgb(l.color) * l.intensity;
            pSpot[i] = l.type == LightType.Spot
                ? new Vector4(l.transform.forward, MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad))
                : new Vector4(0, 0, 1, -2);
        }
        fixed (Vector4* p = posRange) Raylib.SetShaderValueV(shader, locPointPos, p, ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
        fixed (Vector3* p = pColor) Raylib.SetShaderValueV(shader, locPointColor, p, ShaderUniformDataType.Vec3, Shaders.MaxPointLights);
        fixed (Vector4* p = pSpot) Raylib.SetShaderValueV(shader, locPointSpot, p, ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
        Float(locPointCount, n);
    }

    private void Draw(MeshRenderer r, Material m, GpuMesh g)
    {
        if (pointLights.Count > lightLimit) { var (c, rad) = r.boundingSphere; PickLights(c, rad); }
        uint tex = GpuTexture.Get(m.mainTexture);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = tex != 0 ? tex : Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tint = m.color.ToVector4();
        tint.W *= Math.Clamp(m.opacity, 0f, 1f);
        Raylib.SetShaderValue(shader, locTint, &tint, ShaderUniformDataType.Vec4);
        Vec3(locEmission, Rgb(m.emissionColor));
        Float(locUnlit, m.unlit ? 1 : 0);
        // texture rows run top to bottom, so the offset moves against v
        var uvt = new Vector4(m.mainTextureScale, m.mainTextureOffset.X, -m.mainTextureOffset.Y);
        Raylib.SetShaderValue(shader, locUv, &uvt, ShaderUniformDataType.Vec4);
        SetCull(m.cull);
        Raylib.DrawMesh(g.mesh, material, Gl(r.transform.localToWorld));
        drawCalls++;
    }

    private Outlines? hullCache;

    /// <summary>Draws the enabled outlines' hulls that are opaque, or (<paramref name="faded"/>) those with alpha below 1;
    /// returns whether faded ones are waiting.</summary>
    private bool DrawHulls(List<Outline> outlines, Camera cam, in Frustum planes, bool faded)
    {
        bool waiting = false;
        for (int i = 0; i < outlines.Count; i++)
        {
            var o = outlines[i];
            if (!o.isActiveAndEnabled || o.width <= 0 || o.color.a <= 0) continue;
            bool isFaded = o.color.a < 1;
            if (isFaded != faded) { waiting |= isFaded; continue; }
            var targets = o.targets;
            for (int j = 0; j < targets.Count; j++)
            {
                var r = targets[j];
                if (r is null || !r.Exists() || !r.isActiveAndEnabled || (cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
                if (r.mesh is not { } mesh) continue;
                var (c, rad) = r.boundingSphere;
                if (!planes.Intersects(c, rad + o.width)) continue;
                if (GpuMesh.Get(hullCache!.HullOf(mesh)) is not { } g) continue;
                DrawHull(r, o, g);
            }
        }
        Float(locInflate, 0);
        return waiting;
    }

    private void DrawHull(MeshRenderer r, Outline o, GpuMesh g)
    {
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
        SetCull(CullMode.Front);
        Raylib.DrawMesh(g.mesh, material, Gl(r.transform.localToWorld));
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
        SetCull(CullMode.Back);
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
            Rlgl.SetBlendFactors(GlBlend[Math.Clamp(src, 0, 10)], GlBlend[Math.Clamp(dst, 0, 10)], 0x8006); // add
            Rlgl.SetBlendMode(BlendMode.Custom);
        }
        if (m.ZWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
    }

    private void SetCull(CullMode c)
    {
        if (c == currentCull) return;
        currentCull = c;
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
