/*
 * Covers what drawing relies on: choosing and ordering cameras, mapping between world and screen,
 * materials, meshes, and render data read from scene files. Tests that need scene objects run in
 * their own headless world, and RenderWorld is asked which cameras and renderers currently take
 * part; the material queue and raw mesh tests need no world. A recurring theme is sharing: reading
 * material or mesh gives the component its own copy, while sharedMaterial and sharedMesh hand out
 * the common object. Screen coordinates start at the top left with Y growing downwards, and
 * triangles are clockwise seen from outside.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

public class RenderTests
{
    /// <summary>
    /// The position is set before LookAt, since the direction to the target depends on where the
    /// camera stands.
    /// </summary>
    private static Camera CameraAt(string name, Vector3 pos, Vector3 lookAt, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        var cam = go.AddComponent<Camera>();
        go.transform.position = pos;
        go.transform.LookAt(lookAt);
        return cam;
    }

    [Fact]
    public void MainCameraPrefersTheTaggedEnabledOneAndDepthOrdersDrawing()
    {
        using var w = new HeadlessWorld();
        Assert.Null(Camera.main);
        var first = CameraAt("First", Vector3.Zero, Vector3.UnitZ);
        var tagged = CameraAt("Tagged", Vector3.Zero, Vector3.UnitZ, "MainCamera");
        var overlay = CameraAt("Overlay", Vector3.Zero, Vector3.UnitZ);
        // "First" and "Overlay" tie at 5 on purpose: a tie has to keep the order in which they
        // were made.
        first.depth = 5; tagged.depth = -1; overlay.depth = 5;
        Assert.Same(tagged, Camera.main);
        Assert.Equal(new[] { "Tagged", "First", "Overlay" }, RenderWorld.Of(w.world).CamerasByDepth().Select(c => c.gameObject.name));

        tagged.enabled = false;
        // With the tagged camera off, an untagged one steps in, here the one made first.
        Assert.Same(first, Camera.main);
        // Switched on again first, so that the inactive object alone is what rules the camera out
        // below.
        tagged.enabled = true;
        tagged.gameObject.SetActive(false);
        Assert.Same(first, Camera.main);
        Assert.DoesNotContain(tagged, RenderWorld.Of(w.world).CamerasByDepth());
        GameObject.Destroy(first.gameObject);
        // No frame is stepped after Destroy, so the destroyed camera has to drop out at once.
        Assert.Same(overlay, Camera.main);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenPointsUseTopLeftPixelsAndRaysGoBackThroughThem(bool ortho)
    {
        using var w = new HeadlessWorld(width: 800, height: 600);
        var cam = CameraAt("Cam", new Vector3(1, 2, -10), new Vector3(1, 2, 0));
        cam.orthographic = ortho;
        var centre = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
        // The middle of 800x600, with Z holding the distance along the view: from z -10 to 0 is
        // 10.
        Assert.Equal(400f, centre.X, 2); Assert.Equal(300f, centre.Y, 2); Assert.Equal(10f, centre.Z, 3);
        var upRight = cam.WorldToScreenPoint(new Vector3(2, 3, 0));
        Assert.True(upRight.X > 400 && upRight.Y < 300, $"up and right should be right of and above the centre: {upRight}");

        foreach (var p in new[] { new Vector3(3, 0.5f, 4), new Vector3(-2, 4, 1), new Vector3(1, 2, 20) })
        {
            var s = cam.WorldToScreenPoint(p);
            // The ray gets only X and Y, so it must pass through p at any depth.
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            var toP = p - ray.origin;
            // Taking away the part of toP that runs along the ray leaves its perpendicular
            // distance. This holds only for a direction of length 1.
            var miss = (toP - ray.direction * Vector3.Dot(toP, ray.direction)).Length();
            Assert.True(miss < 1e-3f, $"ray through {s} misses {p} by {miss}");
            // The distance alone would also accept a point behind the origin.
            Assert.True(Vector3.Dot(toP, ray.direction) > 0);
            // With the depth in s.Z the mapping can be fully undone, in both projections.
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(back, p) < 1e-3f, $"{back} != {p}");
        }
    }

    [Fact]
    public void PerspectiveFieldOfViewMapsTheTopEdgeToRowZero()
    {
        using var w = new HeadlessWorld(width: 1000, height: 500);
        var cam = CameraAt("Cam", Vector3.Zero, Vector3.UnitZ);
        // Half the view height per unit of distance. At z 5 the top edge is at 2.89, and the 2:1
        // screen puts the right edge at 5.77. No field of view is set, so this also pins the
        // default.
        float half = MathF.Tan(30f * MathUtil.Deg2Rad); // 60 degree vertical field
        var top = cam.WorldToScreenPoint(new Vector3(0, half * 5, 5));
        var right = cam.WorldToScreenPoint(new Vector3(half * 2 * 5, 0, 5));
        Assert.Equal(0f, top.Y, 2);
        Assert.Equal(1000f, right.X, 1);
    }

    [Fact]
    public void RendererMaterialIsCopiedOnceAndLeavesTheSharedOneAlone()
    {
        using var w = new HeadlessWorld();
        var shared = new Material(new Color(1, 0, 0)) { name = "Red", emissionColor = new Color(0.1f, 0.2f, 0.3f) };
        var a = w.Add<MeshRenderer>("A"); var b = w.Add<MeshRenderer>("B");
        a.sharedMaterial = shared; b.sharedMaterial = shared;

        // The first read of material clones the shared one and puts the copy in its place on this
        // renderer; later reads return that same copy.
        var own = a.material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal("Red (Instance)", own.name);
        Assert.Equal(shared.emissionColor, own.emissionColor);
        own.color = Color.white;
        Assert.Equal(new Color(1, 0, 0), shared.color);
        Assert.Same(shared, b.sharedMaterial);

        var none = w.Add<MeshRenderer>("C");
        // A renderer without a material gets one on first read, and it is stored as the shared one
        // too.
        Assert.NotNull(none.material);
        Assert.Same(none.material, none.sharedMaterial);
    }

    [Theory]
    [InlineData(MaterialRenderMode.Opaque, -1, 2000)]
    [InlineData(MaterialRenderMode.Transparent, -1, 3000)]
    [InlineData(MaterialRenderMode.Transparent, 2450, 2450)]
    public void RenderQueueDefaultsByMode(MaterialRenderMode mode, int set, int expected)
    {
        // A renderQueue of -1 stands for the mode's default, 2000 or 3000, while a set value such
        // as 2450 wins over the mode. The clone must carry both settings over to give the same
        // queue.
        var m = new Material { renderMode = mode, renderQueue = set };
        Assert.Equal(expected, m.queue);
        Assert.Equal(expected, m.Clone().queue);
    }

    /// <summary>
    /// Each row gives a type with its lowest and highest corner. Capsule and cylinder are 2 high,
    /// the plane is 10 by 10 without thickness in XZ, and the quad is 1 by 1 in XY.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3, Vector3> Primitives => new()
    {
        { PrimitiveType.Cube, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { PrimitiveType.Sphere, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { PrimitiveType.Capsule, new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f) },
        { PrimitiveType.Cylinder, new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f) },
        { PrimitiveType.Plane, new(-5f, 0, -5f), new(5f, 0, 5f) },
        { PrimitiveType.Quad, new(-0.5f, -0.5f, 0), new(0.5f, 0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitivesHaveTheirSizeAndFaceOutwards(PrimitiveType type, Vector3 min, Vector3 max)
    {
        var m = Mesh.CreatePrimitive(type);
        var (bmin, bmax) = m.bounds;
        Assert.True(Vector3.Distance(bmin, min) < 1e-3f && Vector3.Distance(bmax, max) < 1e-3f, $"{type} bounds {bmin}..{bmax}");
        // Normals and texture coordinates run parallel to the vertices, one entry for each.
        Assert.Equal(m.vertexCount, m.normals.Length);
        Assert.Equal(m.vertexCount, m.uv.Length);
        Assert.True(m.triangles.Length > 0 && m.triangles.Length % 3 == 0);
        Assert.All(m.triangles, i => Assert.InRange(i, 0, m.vertexCount - 1));
        Assert.All(m.normals, n => Assert.Equal(1f, n.Length(), 3));
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
            var v = m.vertices;
            // clockwise from outside: the winding normal points out of the surface
            var winding = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            // The cross product is zero when two corners coincide or all three lie on a line, as
            // can happen at a sphere's poles.
            Assert.True(winding.LengthSquared() > 0, $"{type}: empty triangle {i / 3}");
            // The sum of the three corner normals stands for the side the surface is lit from;
            // winding has to agree with it.
            var outward = m.normals[a] + m.normals[b] + m.normals[c];
            Assert.True(Vector3.Dot(winding, outward) > 0, $"{type}: triangle {i / 3} faces inwards");
            // Winding and normals could both be flipped and still agree. These two shapes are
            // centred on the origin, so the triangle's middle gives an independent outward
            // direction.
            if (type is PrimitiveType.Sphere or PrimitiveType.Cube)
                Assert.True(Vector3.Dot(outward, (v[a] + v[b] + v[c]) / 3) > 0, $"{type}: normal of triangle {i / 3} points inwards");
        }
        // Quad and plane pass through the origin, where the check by the triangle's middle says
        // nothing, so their normal is named outright.
        if (type == PrimitiveType.Quad) Assert.All(m.normals, n => Assert.Equal(-Vector3.UnitZ, n));
        if (type == PrimitiveType.Plane) Assert.All(m.normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void MeshVersionMovesOnEveryChange()
    {
        var m = new Mesh();
        int v0 = m.version;
        m.vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        m.triangles = new[] { 0, 2, 1 };
        Assert.True(m.version > v0);
        int v1 = m.version;
        // Writing into the array bypasses the property setter, so the mesh cannot notice it;
        // MarkModified raises the version and makes the bounds follow.
        m.vertices[2] = new Vector3(0, 2, 0);
        m.MarkModified();
        Assert.True(m.version > v1);
        Assert.Equal(2f, m.bounds.max.Y);
        // Worked through: the edges from corner 0 are (0,2,0) and (1,0,0), and their cross product
        // is (0,0,-2).
        m.RecalculateNormals();
        // triangle 0,2,1 is clockwise seen from -Z, so it faces -Z
        Assert.All(m.normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void SceneFilesSetPrimitivesMaterialsAndRenderSettings()
    {
        var content = HeadlessWorld.TempContent(new Dictionary<string, string>
        {
            ["materials/glass.json"] = """{ "type": "Material", "color": [0.2, 0.4, 0.6, 0.5], "renderMode": "Transparent", "emissionColor": "#FF8000" }""",
            ["scenes/S.json"] = """
            { "objects": [
              { "name": "Settings", "components": [ { "type": "SceneRenderSettings", "ambientLight": [0.1, 0.2, 0.3], "fog": true,
                  "fogMode": "Linear", "fogStartDistance": 4, "fogEndDistance": 30, "fogColor": "#336699" } ] },
              { "name": "Box", "components": [ { "type": "MeshFilter", "primitive": "Cube" },
                  { "type": "MeshRenderer", "sharedMaterial": "materials/glass" } ] },
              { "name": "Odd", "components": [ { "type": "MeshFilter", "primitive": "Teapot" } ] }
            ] }
            """,
        }, "S");
        using var w = new HeadlessWorld(contentRoot: content);
        w.world.scenes.LoadNow("S");
        w.Step();

        Assert.True(RenderSettings.fog);
        Assert.Equal(FogMode.Linear, RenderSettings.fogMode);
        Assert.Equal(30f, RenderSettings.fogEndDistance);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), RenderSettings.ambientLight);

        var box = GameObject.Find("Box")!;
        var mesh = box.GetComponent<MeshFilter>()!.sharedMesh!;
        // Six faces with four corners each: faces share no vertices, because each needs its own
        // normals.
        Assert.Equal(24, mesh.vertexCount);
        var r = box.GetComponent<MeshRenderer>()!;
        Assert.Contains(r, RenderWorld.Of(w.world).Renderers);
        // The file sets only renderMode, so the queue is the default for Transparent.
        Assert.Equal(3000, r.sharedMaterial!.queue);
        // In "#FF8000" the middle byte 80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 128 / 255f, 0), r.sharedMaterial.emissionColor);

        // An unknown primitive name leaves the mesh null and logs a warning, and the rest of the
        // scene still loads.
        Assert.Null(GameObject.Find("Odd")!.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Contains(w.Messages(LogLevel.Warning), m => m.Contains("unknown primitive 'Teapot'"));

        box.SetActive(false);
        // Deactivating the object takes its renderer out of the world's list straight away,
        // without a step.
        Assert.DoesNotContain(r, RenderWorld.Of(w.world).Renderers);
    }

    [Fact]
    public void EditingAFiltersMeshCopiesTheSharedPrimitive()
    {
        using var w = new HeadlessWorld();
        var f1 = w.Add<MeshFilter>("A"); var f2 = w.Add<MeshFilter>("B");
        f1.primitive = "Sphere"; f2.primitive = "Sphere";
        Assert.Same(f1.sharedMesh, f2.sharedMesh);
        // Reading mesh copies the shared primitive and makes the copy this filter's sharedMesh, so
        // f2 keeps the original.
        var own = f1.mesh!;
        Assert.NotSame(f2.sharedMesh, own);
        own.vertices[0] = new Vector3(9, 9, 9);
        // Shows that the vertex array was copied as well, not just the object around it.
        Assert.NotEqual(new Vector3(9, 9, 9), f2.sharedMesh!.vertices[0]);
        Assert.Same(own, f1.sharedMesh);
    }
}
