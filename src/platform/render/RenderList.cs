using System.Numerics;

namespace Engine;

/// <summary>What one camera draws in a frame, culled, sorted and counted: the opaque surfaces by queue, then material
/// and mesh (fewer state changes); the solid outline hulls; then the faded hulls and the transparent surfaces back to
/// front (<see cref="TransparentPass"/>). Its arrays are kept and reused, so building it allocates nothing once warm.</summary>
public sealed class RenderList
{
    public Camera? camera { get; private set; }
    public Matrix4x4 view, projection;
    public Frustum frustum;
    public Vector3 eye;

    private RenderDraw[] draws = new RenderDraw[64];
    private int count;
    /// <summary>Opaque surfaces and solid hulls: what is drawn before the world canvases, debug shapes and blending.</summary>
    public int opaqueCount { get; private set; }
    public int triangles { get; private set; }
    public int vertices { get; private set; }

    public int drawCount => count;
    public ReadOnlySpan<RenderDraw> Draws => draws.AsSpan(0, count);

    // the transparent surfaces before they are planned into steps
    private RenderDraw[] blended = new RenderDraw[16];
    private int blendedCount;
    private readonly List<Transform?> groups = new();
    private readonly List<bool> prepass = new(), planned = new();
    private readonly List<(TransparentPass.Step step, int index)> steps = new();

    /// <summary>What a renderer without a (living) material is drawn with.</summary>
    public static readonly Material Fallback = new() { name = "Default" };

    private static readonly Comparison<RenderDraw> OpaqueOrder = static (a, b) =>
    {
        int qa = a.material.queue, qb = b.material.queue;
        if (qa != qb) return qa.CompareTo(qb);
        if (a.material.id != b.material.id) return a.material.id.CompareTo(b.material.id);
        if (a.mesh.drawKey != b.mesh.drawKey) return a.mesh.drawKey.CompareTo(b.mesh.drawKey);
        // the rest of one material and mesh near to far: the depth test rejects more
        return a.distanceSq != b.distanceSq ? a.distanceSq.CompareTo(b.distanceSq) : a.order.CompareTo(b.order);
    };

    private static readonly Comparison<RenderDraw> BlendedOrder = static (a, b) =>
    {
        int c = TransparentPass.Compare(a.material, a.distanceSq, b.material, b.distanceSq);
        return c != 0 ? c : a.order.CompareTo(b.order);
    };

    /// <summary>Builds the list of <paramref name="cam"/> drawn at <paramref name="aspect"/>.</summary>
    public void Build(RenderWorld rw, Outlines? outlines, Camera cam, float aspect)
    {
        camera = cam;
        view = cam.worldToCameraMatrix;
        projection = cam.Projection(aspect);
        frustum = Frustum.From(view * projection);
        eye = cam.transform.position;
        int before = count;
        count = 0; blendedCount = 0; triangles = 0; vertices = 0;

        var renderers = rw.renderers;
        int mask = cam.cullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Visible(r, mask) || r.mesh is not { } mesh || !Drawable(mesh)) continue;
            var (c, rad) = r.boundingSphere;
            if (!frustum.Intersects(c, rad)) continue;
            var m = r.sharedMaterial is { destroyed: false } sm ? sm : Fallback;
            // a faded-out surface costs nothing
            if (m.isTransparent && m.opacity <= 0f) continue;
            var d = new RenderDraw
            {
                pass = m.isTransparent ? DrawPass.Transparent : DrawPass.Opaque, renderer = r, mesh = mesh, material = m,
                localToWorld = r.transform.localToWorld, center = c, radius = rad, distanceSq = Vector3.DistanceSquared(c, eye), order = i,
            };
            if (m.isTransparent) Push(ref blended, ref blendedCount, d); else Push(ref draws, ref count, d);
        }
        draws.AsSpan(0, count).Sort(OpaqueOrder);

        bool fadedHulls = outlines is { list.Count: > 0 } && AddHulls(outlines, mask, faded: false);
        opaqueCount = count;

        // behind their own objects anyway: before the other blended surfaces
        if (fadedHulls) AddHulls(outlines!, mask, faded: true);
        AddBlended();

        // no references kept past what this frame draws
        if (before > count) Array.Clear(draws, count, before - count);
        for (int i = 0; i < count; i++)
        {
            var mesh = draws[i].mesh;
            triangles += mesh.triangles.Length / 3;
            vertices += mesh.vertexCount;
        }
    }

    private static bool Visible(MeshRenderer r, int mask) =>
        r.isActiveAndEnabled && (mask & (1 << (r.gameObject.layer & 31))) != 0;

    /// <summary>A mesh with something to draw.</summary>
    private static bool Drawable(Mesh m) => m.vertexCount > 0 && m.triangles.Length >= 3;

    /// <summary>Adds the enabled outlines' hulls that are solid, or (<paramref name="faded"/>) those with alpha below 1;
    /// returns whether faded ones are waiting.</summary>
    private bool AddHulls(Outlines outlines, int mask, bool faded)
    {
        bool waiting = false;
        var list = outlines.list;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.isActiveAndEnabled || o.width <= 0 || o.color.a <= 0) continue;
            bool isFaded = o.color.a < 1;
            if (isFaded != faded) { waiting |= isFaded; continue; }
            var targets = o.targets;
            for (int j = 0; j < targets.Count; j++)
            {
                var r = targets[j];
                if (!r.Exists() || !Visible(r, mask) || r.mesh is not { } mesh) continue;
                var (c, rad) = r.boundingSphere;
                if (!frustum.Intersects(c, rad + o.width)) continue;
                var hull = outlines.HullOf(mesh);
                if (!Drawable(hull)) continue;
                Push(ref draws, ref count, new RenderDraw
                {
                    pass = faded ? DrawPass.FadedOutline : DrawPass.Outline, renderer = r, mesh = hull, outline = o,
                    material = r.sharedMaterial is { destroyed: false } sm ? sm : Fallback,
                    localToWorld = r.transform.localToWorld, center = c, radius = rad, distanceSq = Vector3.DistanceSquared(c, eye),
                });
            }
        }
        return waiting;
    }

    private void AddBlended()
    {
        if (blendedCount == 0) return;
        blended.AsSpan(0, blendedCount).Sort(BlendedOrder);
        groups.Clear(); prepass.Clear();
        for (int i = 0; i < blendedCount; i++) { groups.Add(blended[i].renderer.transform.root); prepass.Add(blended[i].material.depthPrepass); }
        TransparentPass.Plan(groups, prepass, steps, planned);
        for (int i = 0; i < steps.Count; i++)
        {
            var (step, index) = steps[i];
            var d = blended[index];
            d.pass = step == TransparentPass.Step.Depth ? DrawPass.TransparentDepth : DrawPass.Transparent;
            Push(ref draws, ref count, d);
        }
        // no references kept past the frame
        Array.Clear(blended, 0, blendedCount);
    }

    private static void Push(ref RenderDraw[] array, ref int n, in RenderDraw d)
    {
        if (n == array.Length) Array.Resize(ref array, n * 2);
        array[n++] = d;
    }

    /// <summary>Drops the frame's references (objects, meshes), so a list kept for a camera no longer drawn holds nothing alive.</summary>
    public void Clear()
    {
        Array.Clear(draws, 0, count);
        count = 0; opaqueCount = 0; triangles = 0; vertices = 0; camera = null;
    }
}
