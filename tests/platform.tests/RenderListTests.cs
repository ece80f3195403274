/*
 * Checks what a camera's render list holds after a frame build: which renderers pass culling, in
 * what order and pass they are drawn, and how the counts add up. Tests place shapes in a headless
 * world, build the frame and read its views; Build serves those with a single enabled camera, the
 * others call the frame directly. Further tests cover the frame's choice of lights, the reuse of
 * its lists without allocation and the number of post-processing passes. Positions are picked
 * against the fixed camera from Eye, so changing that camera changes what many of them expect.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because one test
/// measures allocations.
/// </summary>
[Collection(Allocations.Collection)]
public class RenderListTests
{
    // a camera at the origin looking along +Z, 60 degrees high, 16:9
    private static Camera Eye()
    {
        var cam = new GameObject("Eye").AddComponent<Camera>();
        cam.transform.position = Vector3.Zero;
        cam.transform.LookAt(Vector3.UnitZ);
        return cam;
    }

    private static MeshRenderer Shape(string name, Vector3 at, Material? m, string primitive = "Cube", int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<MeshFilter>().primitive = primitive;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        return r;
    }

    /// <summary>
    /// Expects exactly one enabled camera. The frame holds on to its lists between builds, so read
    /// what you need from the returned list before building again.
    /// </summary>
    private static RenderList Build(HeadlessWorld w)
    {
        var frame = w.world.render.frame;
        frame.Build(w.world, w.world.screen.width, w.world.screen.height);
        Assert.Equal(1, frame.viewCount);
        return frame.View(0);
    }

    /// <summary>
    /// One name per draw, not per object: an object with a hull or a depth pre-pass appears twice.
    /// </summary>
    private static string Names(RenderList list) => string.Join(" ", list.Draws.ToArray().Select(d => d.renderer.gameObject.name));

    [Fact]
    public void OnlyWhatTheCameraCanSeeIsListedAndCounted()
    {
        using var w = new HeadlessWorld();
        var cam = Eye();
        var m = new Material();
        Shape("Ahead", new Vector3(0, 0, 5), m);
        Shape("Behind", new Vector3(0, 0, -5), m);
        // At z 5 the view reaches 5 * tan 30 = 2.89 upwards and 2.89 * 16 / 9 = 5.13 sideways, so
        // x 30 and y 20 are far outside it.
        Shape("FarRight", new Vector3(30, 0, 5), m);
        Shape("FarUp", new Vector3(0, 20, 5), m);
        Shape("BeyondFar", new Vector3(0, 0, 2000), m);
        Shape("Masked", new Vector3(1, 0, 6), m, layer: 8);
        Shape("Disabled", new Vector3(-1, 0, 6), m).enabled = false;
        Shape("Inactive", new Vector3(0, 1, 6), m).gameObject.SetActive(false);
        Shape("NoMesh", new Vector3(0, -1, 6), m, primitive: "");
        // half in view across the left plane: a sphere that reaches inside is drawn
        Shape("EdgeLeft", new Vector3(-MathF.Tan(30 * MathF.PI / 180) * 16f / 9f * 5 - 0.4f, 0, 5), m, "Sphere");
        // One bit per layer: every bit is set except bit 8, which leaves out "Masked".
        cam.cullingMask = ~(1 << 8);

        var list = Build(w);
        // Sorted by name to keep draw order out of this check. The centre of "EdgeLeft" is 0.4
        // beyond the half width of 5.13, about 0.28 from the slanted plane, which is less than its
        // radius of 0.5.
        Assert.Equal(new[] { "Ahead", "EdgeLeft" }, list.Draws.ToArray().Select(d => d.renderer.gameObject.name).OrderBy(n => n));
        var cube = Mesh.GetPrimitive(PrimitiveType.Cube);
        var sphere = Mesh.GetPrimitive(PrimitiveType.Sphere);
        Assert.Equal(2, list.drawCount);
        Assert.Equal((cube.triangles.Length + sphere.triangles.Length) / 3, list.triangles);
        Assert.Equal(cube.vertexCount + sphere.vertexCount, list.vertices);
        var frame = w.world.render.frame;
        // With a single view the frame's totals have to equal that list's own.
        Assert.Equal((frame.draws, frame.triangles, frame.vertices, frame.passes), (2, list.triangles, list.vertices, 1));

        // the mask lets layer 8 in, the renderer is switched back on: both join
        cam.cullingMask = -1;
        GameObject.Find("Disabled")!.GetComponent<MeshRenderer>()!.enabled = true;
        // "Ahead" and "EdgeLeft" plus the two that join; "Inactive" and "NoMesh" still stay out.
        Assert.Equal(4, Build(w).drawCount);
        // turned round, the camera sees only what was behind it
        cam.transform.LookAt(-Vector3.UnitZ);
        Assert.Equal("Behind", Names(Build(w)));
    }

    [Fact]
    public void OpaqueDrawsGoByQueueThenMaterialThenMeshAndBlendedOnesBackToFront()
    {
        using var w = new HeadlessWorld();
        Eye();
        var first = new Material { name = "First" };
        var second = new Material { name = "Second" };
        // 1000 is below the opaque default of 2000, so this material comes first even at z 30.
        var early = new Material { name = "Early", renderQueue = 1000 };
        // A separate material for each pane, so that distance has to decide their order and not
        // grouping by material.
        Material Glass(string name) => new() { name = name, renderMode = MaterialRenderMode.Transparent };
        // enabled in a scrambled order, and at distances that would sort them otherwise
        Shape("Second-cube-near", new Vector3(0, 0, 3), second);
        Shape("Glass-mid", new Vector3(0, 0.5f, 6), Glass("mid"));
        Shape("First-sphere", new Vector3(0, 0, 4), first, "Sphere");
        Shape("Early-far", new Vector3(0, 0, 30), early);
        Shape("Glass-near", new Vector3(0, -0.5f, 3), Glass("near"));
        Shape("First-cube-far", new Vector3(1, 0, 20), first);
        Shape("First-cube-near", new Vector3(-1, 0, 5), first);
        Shape("Glass-far", new Vector3(0.5f, 0, 12), Glass("far"));
        // A blended material with opacity 0 adds no draw at all, so this shape is missing from the
        // expected names.
        var gone = Glass("gone"); gone.opacity = 0;
        Shape("Glass-faded-out", new Vector3(0, 0, 8), gone);

        var list = Build(w);
        // within a material, one mesh's draws together (near to far), the meshes in the order they were made
        var cubes = "First-cube-near First-cube-far";
        // The expected order is read from the draw keys, lower first, instead of assuming which
        // primitive was made first.
        var ofFirst = Mesh.GetPrimitive(PrimitiveType.Cube).drawKey < Mesh.GetPrimitive(PrimitiveType.Sphere).drawKey
            ? cubes + " First-sphere" : "First-sphere " + cubes;
        // The panes stand at z 12, 6 and 3, hence far, mid, near. "Second-cube-near" is enabled
        // first and is among the nearest, yet follows all of First's draws.
        Assert.Equal($"Early-far {ofFirst} Second-cube-near Glass-far Glass-mid Glass-near", Names(list));
        // Early, three of First and one of Second; the same number is the index at which the
        // blended draws begin.
        Assert.Equal(5, list.opaqueCount);
        Assert.All(list.Draws[..5].ToArray(), d => Assert.Equal(DrawPass.Opaque, d.pass));
        Assert.All(list.Draws[5..].ToArray(), d => Assert.Equal(DrawPass.Transparent, d.pass));
    }

    [Fact]
    public void HullsFollowTheirPassesAndAFadedFigureWritesDepthFirst()
    {
        using var w = new HeadlessWorld();
        Eye();
        var solid = Shape("Solid", new Vector3(0, 0, 5), null);
        solid.gameObject.AddComponent<Outline>();
        var ghost = Shape("Ghost", new Vector3(2, 0, 6), null);
        // An alpha below 1 moves this hull from the Outline pass to FadedOutline, behind the
        // opaque draws.
        ghost.gameObject.AddComponent<Outline>().color = new Color(1, 1, 1, 0.5f);
        var figure = new GameObject("Figure");
        var skin = new Material { renderMode = MaterialRenderMode.Transparent, depthPrepass = true };
        var body = Shape("Body", new Vector3(0, 0, 8), skin);
        var face = Shape("Face", new Vector3(0, 0.5f, 7.5f), skin);
        body.transform.SetParent(figure.transform, true);
        face.transform.SetParent(figure.transform, true);

        var list = Build(w);
        string Pass(RenderDraw d) => $"{d.renderer.gameObject.name}:{d.pass}";
        // Both depth draws come before either colour draw. If each part wrote depth and colour in
        // turn, Body, being farther away, would already be blended when Face arrived and would
        // show through it.
        Assert.Equal("Solid:Opaque Ghost:Opaque Solid:Outline Ghost:FadedOutline Body:TransparentDepth Face:TransparentDepth Body:Transparent Face:Transparent",
            string.Join(" ", list.Draws.ToArray().Select(Pass)));
        // Solid, Ghost and Solid's hull: a hull of full alpha counts as opaque, the faded one does
        // not.
        Assert.Equal(3, list.opaqueCount);
        // renderers without a material are drawn with the default one; a hull draws the outline's pushed-out mesh
        Assert.Same(RenderList.Fallback, list.Draws[0].material);
        Assert.Same(RenderList.Fallback, list.Draws[1].material);
        var hull = list.Draws[2];
        // Asking for the hull of the same mesh again has to give the same object, so hulls are
        // kept and not rebuilt for each draw.
        Assert.Same(Outlines.Of(w.world).HullOf(solid.mesh!), hull.mesh);
        Assert.NotNull(hull.outline);
        // every draw counts: the pre-pass and the hulls too
        Assert.Equal(8, list.drawCount);
        // Pushing a hull outwards moves its vertices but adds no triangles, so all eight draws
        // count as one cube each.
        Assert.Equal(8 * Mesh.GetPrimitive(PrimitiveType.Cube).triangles.Length / 3, list.triangles);
    }

    [Fact]
    public void EveryEnabledCameraGetsItsOwnListAndBuildingIsFreeOnceWarm()
    {
        using var w = new HeadlessWorld();
        var cam = Eye();
        var back = new GameObject("Back").AddComponent<Camera>();
        back.transform.LookAt(-Vector3.UnitZ);
        // The lower depth puts this camera in view 0 although it was made second.
        back.depth = -1;
        var m = new Material();
        // x runs from -4 to 3 and y from -2 to 2; at z 10 the view reaches 10.3 sideways and 5.8
        // upwards, so all 40 are visible.
        for (int i = 0; i < 40; i++) Shape($"Front{i}", new Vector3(i % 8 - 4, i / 8 - 2, 10), m);
        Shape("Rear", new Vector3(0, 0, -10), m).gameObject.AddComponent<Outline>();
        var glass = new Material { renderMode = MaterialRenderMode.Transparent, depthPrepass = true };
        Shape("Pane", new Vector3(0, 0, 6), glass);
        var frame = w.world.render.frame;

        frame.Build(w.world, 1280, 720);
        Assert.Equal(2, frame.viewCount);
        Assert.Same(back, frame.View(0).camera);
        Assert.Equal("Rear Rear", Names(frame.View(0)));
        // 40 cubes plus the pane twice, once for depth and once for colour. The rear cube and its
        // hull bring the frame to 44.
        Assert.Equal(42, frame.View(1).drawCount);
        Assert.Equal(44, frame.draws);

        // The build above has already grown the buffers, so these 20 repeats of the same scene
        // must allocate nothing.
        var result = Allocations.Measure(() => { for (int i = 0; i < 20; i++) frame.Build(w.world, 1280, 720); });
        Assert.True(result.Clean, result.ToString());

        // a camera switched off leaves the frame, and the list left over lets go of what it held
        var leftOver = frame.View(1);
        back.enabled = false;
        frame.Build(w.world, 1280, 720);
        Assert.Equal(1, frame.viewCount);
        Assert.Same(cam, frame.View(0).camera);
        Assert.Equal(42, frame.View(0).drawCount);
        // A spare list that kept its draws or camera would hold destroyed objects in memory.
        Assert.Equal(0, leftOver.drawCount);
        Assert.Null(leftOver.camera);
    }

    [Fact]
    public void TheFrameTakesTheLightsThatShineAndASurfaceTheOnesThatReachItMost()
    {
        using var w = new HeadlessWorld();
        Eye();
        Light Lamp(string name, LightType type, Vector3 at, float intensity = 1, float range = 10)
        {
            var l = new GameObject(name).AddComponent<Light>();
            l.type = type; l.intensity = intensity; l.range = range;
            l.transform.position = at;
            return l;
        }
        Lamp("Sun", LightType.Directional, Vector3.Zero, 0.5f);
        var moon = Lamp("Moon", LightType.Directional, Vector3.Zero, 0.8f);
        Lamp("Dark", LightType.Point, Vector3.Zero, 0);
        Lamp("Off", LightType.Point, Vector3.Zero).enabled = false;
        Lamp("Near", LightType.Point, new Vector3(0, 0, 6));
        Lamp("Strong", LightType.Spot, new Vector3(0, 0, 10), intensity: 3);
        Lamp("Far", LightType.Point, new Vector3(0, 0, 40));
        Lamp("Weak", LightType.Point, new Vector3(0, 1, 5), intensity: 0.1f);
        var frame = w.world.render.frame;
        frame.Build(w.world, 1280, 720);

        // Only one directional light is taken, the strongest: 0.8 beats 0.5 although "Sun" was
        // made first.
        Assert.Same(moon, frame.directional);
        // Spots share this list with points, in the order they were made; "Dark" with intensity 0
        // and the disabled "Off" are left out.
        Assert.Equal(new[] { "Near", "Strong", "Far", "Weak" }, frame.pointLights.Select(l => l.gameObject.name));
        // a sphere at z 5: "Far" does not reach it; of the rest, two slots go to the strongest where it stands
        Span<int> picked = stackalloc int[2];
        // Fills the span with indices into pointLights, strongest first, and returns how many it
        // wrote; the span's length is the limit. "Far" is 35 away with a range of 10.
        int n = frame.PickLights(new Vector3(0, 0, 5), 0.5f, picked);
        Assert.Equal(2, n);
        Assert.Equal(new[] { "Strong", "Near" }, picked.ToArray().Select(i => frame.pointLights[i].gameObject.name));
        Span<int> all = stackalloc int[8];
        // Room for eight, but only "Near", "Strong" and "Weak" reach the sphere.
        Assert.Equal(3, frame.PickLights(new Vector3(0, 0, 5), 0.5f, all));
    }

    /// <summary>
    /// With n glow levels the count is 1 + 2n - 1. For 720 rows the heights are 360, 180, 90, 45,
    /// 22 and 11, six levels before 5 is too small; fast mode gives three. At 8x8 even the first
    /// height, 4, is too small, yet one level remains, giving 2.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1280, 720, 0)]
    [InlineData(true, false, 1280, 720, 1 + 2 * 6 - 1)]
    [InlineData(true, true, 1280, 720, 1 + 2 * 3 - 1)]
    // 640 >> 1 = 320 wide, 40 high: 40, 20, 10 and then 5 is too small
    [InlineData(true, false, 640, 80, 1 + 2 * 3 - 1)]
    [InlineData(true, false, 8, 8, 1 + 1)]
    public void PostProcessingPassesFollowTheGlowsLevels(bool bloom, bool fast, int width, int height, int passes)
    {
        // Starting from Neutral leaves the glow as the only effect that can add passes, so with
        // bloom off the count is 0.
        var fx = PostProcessFrame.Neutral;
        fx.bloom = bloom; fx.bloomIntensity = 1; fx.bloomFastMode = fast;
        Assert.Equal(passes, fx.Passes(width, height));
    }
}
