/*
 * Checks that meshes and textures reach the graphics device ahead of drawing, in steps held to a
 * byte budget. The tests build objects in a headless world, have UploadQueue.Collect gather what
 * their hierarchies draw, and step the queue against a NotingDevice, which stands in for the
 * device and records uploads. The last test leaves the stepping to the scene loader, which gets
 * the device and budget through its properties before the load starts. Objects are created inside
 * world.Enter(), while collecting and stepping happen after that scope has closed.
 */
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>A device that only notes what was put on it, and in which frame.</summary>
internal sealed class NotingDevice : IUploadAhead
{
    public readonly List<(object item, int frame)> uploads = new();
    /// <summary>
    /// Compares by identity, so two meshes with equal content count as two items. A test may add to
    /// it directly to mark something as already on the device without it appearing in uploads.
    /// </summary>
    public readonly HashSet<object> held = new(ReferenceEqualityComparer.Instance);
    public Func<int> frame = () => 0;
    public bool IsUploaded(Mesh mesh) => held.Contains(mesh);
    public bool IsUploaded(Texture2D texture) => held.Contains(texture);
    /// <summary>
    /// The assertion sits inside the upload, so a repeat fails at the call that made it, including
    /// one for an item a test placed in held beforehand.
    /// </summary>
    public void Upload(Mesh mesh) { Assert.True(held.Add(mesh), $"{mesh.name} uploaded twice"); uploads.Add((mesh, frame())); }
    public void Upload(Texture2D texture) { Assert.True(held.Add(texture), $"{texture.name} uploaded twice"); uploads.Add((texture, frame())); }
}

public class UploadAheadTests
{
    /// <summary>
    /// The index count is rounded down to whole triangles: 300 vertices give 300 indices, 8 would
    /// give 6. Item sizes, and so the step counts expected below, depend on both arrays.
    /// </summary>
    private static Mesh MeshOf(string name, int vertices) => new()
    {
        name = name,
        vertices = new System.Numerics.Vector3[vertices],
        triangles = Enumerable.Range(0, vertices - vertices % 3).ToArray(),
    };

    /// <summary>
    /// Four bytes a pixel, so a side of 32 gives the 4,096 B that the budget cases count on.
    /// </summary>
    private static Texture2D TextureOf(string name, int side) => new() { name = name, width = side, height = side, pixels = new byte[side * side * 4] };

    [Theory]
    // the items: a 300-vertex mesh (10,200 B), a 32x32 texture (4,096 B), a 3,000-vertex mesh (102,000 B), a skinned
    // figure's 8-vertex copy (328 B)
    [InlineData(1, 4)]          // one item a step, whatever its size
    [InlineData(4_000, 4)]
    [InlineData(20_000, 3)]     // the first two together
    [InlineData(10_000_000, 1)] // all at once
    public void UploadsWhatTheSceneDrawsOnceAndWithinItsBudget(long budget, int expectedSteps)
    {
        using var w = new HeadlessWorld();
        var drawn = new List<object>();
        var notDrawn = new List<object>();
        GameObject root, figure;
        SkinnedMeshRenderer skin;
        using (w.world.Enter())
        {
            root = new GameObject("Root");
            skin = FigureWarmup.Build(System.Numerics.Vector3.Zero).skin;
            figure = skin.transform.root.gameObject;
            var shared = MeshOf("Shared", 300);
            var texture = TextureOf("Wood", 32);
            var material = new Material { mainTexture = texture };
            GameObject Drawn(string name, Mesh mesh, Transform parent, Material? mat = null)
            {
                var go = new GameObject(name);
                go.transform.SetParent(parent, false);
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                var r = go.AddComponent<MeshRenderer>();
                if (mat is not null) r.sharedMaterial = mat;
                return go;
            }
            var a = Drawn("A", shared, root.transform, material);
            Drawn("B", shared, a.transform, material); // the same mesh and texture again
            var big = MeshOf("Big", 3000);
            Drawn("C", big, a.transform);
            // Four ways of not being drawn follow: an inactive object, an active child below it, a
            // disabled renderer, and a mesh filter with no renderer. The child's mesh is not
            // listed in notDrawn, but the exact comparison of uploads with drawn would still catch
            // it.
            var hidden = Drawn("Hidden", MeshOf("UnderHidden", 90), root.transform, new Material { mainTexture = TextureOf("Unseen", 8) });
            Drawn("Child", MeshOf("UnderHiddenChild", 60), hidden.transform);
            hidden.SetActive(false);
            var off = Drawn("Off", MeshOf("OffRenderer", 30), root.transform);
            off.GetComponent<MeshRenderer>()!.enabled = false;
            var noRenderer = new GameObject("Collider only");
            noRenderer.transform.SetParent(root.transform, false);
            noRenderer.AddComponent<MeshFilter>().sharedMesh = MeshOf("NotDrawn", 30);
            drawn.AddRange(new object[] { shared, texture, big });
            notDrawn.AddRange(new object[] { hidden.GetComponent<MeshFilter>()!.sharedMesh!, hidden.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture!,
                off.GetComponent<MeshFilter>()!.sharedMesh!, noRenderer.GetComponent<MeshFilter>()!.sharedMesh! });
        }

        var queue = UploadQueue.Collect(new[] { root, figure });
        Assert.Null(skin.mesh); // its copy is made by its step
        var device = new NotingDevice();
        int steps = 0;
        // The cap turns a queue that never finishes into a failed assertion instead of a hung
        // test.
        while (!queue.Done && steps < 100)
        {
            queue.Step(device, budget);
            steps++;
            Assert.True(queue.lastStepItems >= 1, "a step made no progress");
            // A single item may exceed the budget, since it could never be uploaded otherwise; the
            // limit binds once a step takes a second one.
            if (queue.lastStepItems > 1) Assert.True(queue.lastStepBytes <= budget, $"a step of {queue.lastStepItems} items took {queue.lastStepBytes} B of {budget}");
        }
        Assert.True(queue.Done);
        Assert.NotNull(skin.mesh);
        drawn.Add(skin.mesh!);
        // Both sides are sorted by hash code because upload order is not part of what is checked;
        // a missing, extra or repeated item still fails.
        Assert.Equal(drawn.OrderBy(o => o.GetHashCode()), device.uploads.Select(u => u.item).OrderBy(o => o.GetHashCode()));
        foreach (var o in notDrawn) Assert.DoesNotContain(o, device.held);
        Assert.Equal(expectedSteps, steps);
    }

    [Fact]
    public void WhatTheDeviceHoldsAlreadyCostsNoBudget()
    {
        var a = MeshOf("A", 300);
        var b = MeshOf("B", 300);
        using var w = new HeadlessWorld();
        GameObject root;
        using (w.world.Enter())
        {
            root = new GameObject("Root");
            foreach (var m in new[] { a, b })
            {
                var go = new GameObject(m.name);
                go.transform.SetParent(root.transform, false);
                go.AddComponent<MeshFilter>().sharedMesh = m;
                go.AddComponent<MeshRenderer>();
            }
        }
        var device = new NotingDevice();
        device.held.Add(a);
        var queue = UploadQueue.Collect(new[] { root });
        // The budget is exactly one mesh. If the held mesh were charged too, the pair would need
        // twice that and the queue would not be done after this step.
        queue.Step(device, UploadQueue.BytesOf(b));
        Assert.True(queue.Done);
        Assert.Equal(new object[] { b }, device.uploads.Select(u => u.item));
    }

    [Fact]
    public void ABackgroundLoadSwitchesInOnlyOnceWhatItDrawsIsUploadedAStepAFrame()
    {
        // Five primitives whose renderers name no material, so five meshes and no textures are
        // expected.
        var shapes = new[] { "Cube", "Sphere", "Capsule", "Cylinder", "Plane" };
        var files = new Dictionary<string, string>
        {
            ["scenes/S.json"] = """{ "objects": [] }""",
            ["scenes/Shapes.json"] = "{ \"objects\": [" + string.Join(",", shapes.Select(s =>
                $"{{ \"name\": \"{s}\", \"components\": [ {{ \"type\": \"MeshFilter\", \"primitive\": \"{s}\" }}, {{ \"type\": \"MeshRenderer\" }} ] }}")) + "] }",
        };
        using var w = new HeadlessWorld(contentRoot: HeadlessWorld.TempContent(files, "S", "Shapes"));
        w.world.scenes.LoadNow("S");
        var device = new NotingDevice { frame = () => w.world.time.frameCount };
        w.world.scenes.uploadDevice = device;
        w.world.scenes.uploadBytesPerFrame = 1; // one item a frame
        int switchedAt = -1;
        int heldAtSwitch = -1;
        // Records the device's count at the moment of the switch; reading it after the loop could
        // not show that the uploads came first.
        w.world.scenes.sceneLoaded += _ => { switchedAt = w.world.time.frameCount; heldAtSwitch = device.held.Count; };
        var op = w.world.scenes.LoadSceneAsync("Shapes")!;
        for (int i = 0; i < 200 && !op.isDone && !op.failed; i++) w.Step();

        Assert.True(op.isDone, op.error);
        Assert.Equal(shapes.Length, heldAtSwitch);
        var frames = device.uploads.Select(u => u.frame).ToList();
        Assert.Equal(frames.Count, frames.Distinct().Count()); // never two in a frame
        // Equality is allowed: the last upload may share its frame with the switch.
        Assert.All(frames, f => Assert.True(f <= switchedAt));
        Assert.Contains(w.Messages(LogLevel.Log), m => m == $"Scene 'Shapes': {shapes.Length} meshes and textures were uploaded ahead, over {shapes.Length} frames.");
    }
}
