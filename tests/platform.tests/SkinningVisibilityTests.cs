using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

public class SkinningVisibilityTests
{
    private const string Arm = "Hips/Spine/Chest/RightShoulder/RightUpperArm";

    private static GameObject Figure(HeadlessWorld w, string model = "Nela")
    {
        var go = new GameObject(model);
        var inst = go.AddComponent<ModelInstance>();
        inst.model = w.world.content.Load<Model>($"models/{model}.glb");
        inst.Build();
        return go;
    }

    /// <summary>A camera two metres in front of the figure at the origin, looking at it (or away).</summary>
    private static Camera Viewer(bool lookingAt = true)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        Aim(cam, lookingAt);
        return cam;
    }

    private static void Aim(Camera cam, bool lookingAt)
    {
        cam.transform.position = new Vector3(0, 1f, lookingAt ? -2.5f : -4f);
        cam.transform.rotation = lookingAt ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
    }

    private static SkinnedMeshRenderer[] Skins(GameObject go) => go.GetComponentsInChildren<SkinnedMeshRenderer>().ToArray();

    private static void Pose(GameObject go, float degrees, float smile = 0)
    {
        go.transform.Find(Arm)!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180);
        go.transform.Find("Hips/Spine")!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * 0.3f * MathF.PI / 180);
        foreach (var s in Skins(go)) if (s.GetBlendShapeIndex("Smile") is >= 0 and var i) s.SetBlendShapeWeight(i, smile);
    }

    [Fact]
    public void AFigureNoCameraSeesIsNotDeformedAndShowsItsCurrentPoseTheFrameItComesIntoView()
    {
        using var w = new HeadlessWorld();
        var nela = Figure(w);
        var cam = Viewer();
        var skins = Skins(nela);
        var system = w.world.GetSystem<SkinningSystem>()!;
        Pose(nela, 10);
        w.Step();
        Assert.All(skins, s => Assert.False(s.culled, s.gameObject.name));
        Assert.Equal(skins.Length, system.rebuiltLastFrame);

        // turned away, her bones keep moving but no vertex does
        Aim(cam, lookingAt: false);
        var counts = skins.Select(s => s.deformCount).ToArray();
        var versions = skins.Select(s => s.mesh!.version).ToArray();
        for (int f = 0; f < 3; f++) { Pose(nela, 20 + 10 * f, smile: 30 * f); w.Step(); }
        Assert.Equal(counts, skins.Select(s => s.deformCount));
        Assert.Equal(versions, skins.Select(s => s.mesh!.version));
        Assert.Equal(0, system.rebuiltLastFrame);
        Assert.Equal(skins.Length, system.culledLastFrame);
        // and the box the drawing culls by has moved on with the pose, outside the view: no stale pose is drawn
        var frustum = Frustum.Of(cam, cam.aspect);
        foreach (var s in skins)
        {
            var (c, r) = s.GetComponent<MeshRenderer>()!.boundingSphere;
            Assert.False(frustum.Intersects(c, r), s.gameObject.name);
        }

        // looked at again, with no bone moving since she was last posed unseen: this very frame shows that pose, as a
        // figure never culled would
        Pose(nela, 55, smile: 70);
        w.Step();
        Aim(cam, lookingAt: true);
        w.Step();
        Assert.Equal(skins.Length, system.rebuiltLastFrame);

        using var reference = new HeadlessWorld();
        GameObject twin;
        using (reference.world.Enter()) { twin = Figure(reference); Viewer(); Pose(twin, 55, smile: 70); }
        reference.Step();
        var twinSkins = Skins(twin);
        for (int i = 0; i < skins.Length; i++)
            Assert.Equal(twinSkins[i].mesh!.vertices, skins[i].mesh!.vertices);
    }

    [Theory]
    [InlineData("Nela", 0f, 0f)]
    [InlineData("Nela", 80f, 100f)]
    [InlineData("Tavo", -120f, 100f)]
    public void TheBoxACulledMeshIsJudgedByHoldsEveryVertexOfItsPose(string model, float degrees, float smile)
    {
        using var w = new HeadlessWorld();
        var go = Figure(w, model);
        Viewer();
        go.transform.Find("Hips")!.localPosition += new Vector3(0.4f, -0.2f, 0.3f);
        Pose(go, degrees, smile);
        w.Step();
        foreach (var s in Skins(go))
        {
            var m = s.mesh!;
            var (min, max) = m.bounds;
            foreach (var v in m.vertices)
                Assert.True(Vector3.Min(v, min) == min && Vector3.Max(v, max) == max, $"{s.gameObject.name}: {v} outside {min}..{max}");
        }
    }

    [Fact]
    public void MeshesNothingDrawsAreLeftAloneUntilSomethingDoes()
    {
        using var w = new HeadlessWorld();
        var tavo = Figure(w, "Tavo");
        Viewer();
        var skins = Skins(tavo);
        var face = skins.Single(s => s.gameObject.name == "Face");
        var body = skins.First(s => s != face);
        w.Step();
        // the first-person figure's face has no triangle left to draw
        face.HideBones(new[] { tavo.transform.Find("Hips/Spine/Chest/Neck/Head")! });
        var bodyRenderer = body.GetComponent<MeshRenderer>()!;
        bodyRenderer.enabled = false;
        int faceCount = face.deformCount, bodyCount = body.deformCount;
        Pose(tavo, 40, smile: 50);
        w.Step(2);
        Assert.Equal(faceCount, face.deformCount);
        Assert.Equal(bodyCount, body.deformCount);

        // switched back on, it is drawn at once in the pose it has
        bodyRenderer.enabled = true;
        w.Step();
        Assert.Equal(bodyCount + 1, body.deformCount);
        Assert.False(body.culled);
    }

    [Fact]
    public void AnOverlayKeepsItsFaceDeformedAndIsCulledWithIt()
    {
        using var w = new HeadlessWorld();
        var nela = Figure(w);
        var cam = Viewer();
        var face = Skins(nela).Single(s => s.gameObject.name == "Face");
        var layer = new GameObject("Blush");
        layer.transform.SetParent(nela.transform, false);
        var drawer = layer.AddComponent<MeshRenderer>();
        drawer.sharedMaterial = new Material { name = "Blush", renderMode = MaterialRenderMode.Transparent };
        var overlay = layer.AddComponent<OverlayMesh>();
        overlay.source = face.GetComponent<MeshRenderer>();
        w.Step();

        // the face itself is not drawn, its overlay is: the face is still deformed for it, and only the moved arrays change
        face.GetComponent<MeshRenderer>()!.enabled = false;
        int seen = overlay.mesh.version, count = face.deformCount;
        Pose(nela, 30, smile: 60);
        w.Step();
        Assert.Equal(count + 1, face.deformCount);
        Assert.Equal(MeshParts.Vertices | MeshParts.Normals, overlay.mesh.ChangedSince(seen));
        Assert.Same(face.mesh!.vertices, overlay.mesh.vertices);

        // faded out to nothing it costs nothing
        drawer.sharedMaterial.opacity = 0f;
        Pose(nela, 35, smile: 20);
        w.Step();
        Assert.Equal(count + 1, face.deformCount);

        // off screen, the layer's box follows the face's, so the drawing culls both
        drawer.sharedMaterial.opacity = 1f;
        Aim(cam, lookingAt: false);
        Pose(nela, 45);
        w.Step();
        Assert.True(face.culled);
        Assert.Equal(face.mesh.bounds, overlay.mesh.bounds);
        var (c, r) = drawer.boundingSphere;
        Assert.False(Frustum.Of(cam, cam.aspect).Intersects(c, r));
    }

    [Fact]
    public void ADeformedMeshMarksOnlyItsPositionsAndNormalsForUpload()
    {
        using var w = new HeadlessWorld();
        var nela = Figure(w);
        Viewer();
        w.Step();
        var body = Skins(nela)[0];
        int seen = body.mesh!.version;
        Pose(nela, 25);
        w.Step();
        Assert.Equal(MeshParts.Vertices | MeshParts.Normals, body.mesh.ChangedSince(seen));
        seen = body.mesh.version;
        w.Step();
        Assert.Equal(MeshParts.None, body.mesh.ChangedSince(seen)); // nothing moved: nothing to send

        // each array marks its own part; a version never seen, or an unknown one, means all of it
        var m = new Mesh();
        var cases = new (Action edit, MeshParts part)[]
        {
            (() => m.vertices = new Vector3[3], MeshParts.Vertices), (() => m.normals = new Vector3[3], MeshParts.Normals),
            (() => m.uv = new Vector2[3], MeshParts.UV), (() => m.colors = new Color[3], MeshParts.Colors),
            (() => m.triangles = new[] { 0, 1, 2 }, MeshParts.Triangles), (() => m.MarkModified(), MeshParts.All),
            (() => m.MarkModified(MeshParts.UV | MeshParts.Colors), MeshParts.UV | MeshParts.Colors),
        };
        foreach (var (edit, part) in cases)
        {
            int before = m.version;
            edit();
            Assert.Equal(part, m.ChangedSince(before));
        }
        Assert.Equal(MeshParts.All, m.ChangedSince(-1));
        Assert.Equal(MeshParts.All, m.ChangedSince(m.version + 1));
    }

    [Fact]
    public void AWorldWithoutACameraDeformsEverythingItDraws()
    {
        // tools and tests that read the deformed mesh have no view to cull by
        using var w = new HeadlessWorld();
        var nela = Figure(w);
        Pose(nela, 15);
        w.Step();
        Assert.All(Skins(nela), s => Assert.False(s.culled));
        Assert.Equal(Skins(nela).Length, w.world.GetSystem<SkinningSystem>()!.rebuiltLastFrame);
    }
}
