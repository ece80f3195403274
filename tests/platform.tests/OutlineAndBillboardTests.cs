/*
 * Checks that billboards turn to the main camera and that outlines pick their renderers and hull
 * normals. The billboard tests build a world through WithCamera, place FaceCamera icons, step
 * frames and read back the icon's axes; LateCameraMove shifts the camera late in the frame to
 * prove the icon uses the final camera position. The outline tests load a scene from temporary
 * content and read the resulting components, or call HullNormals directly on primitive meshes
 * without a world. Assertions on transforms hold only after a Step, since that is what runs the
 * behaviours.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>Moves the camera in LateUpdate: billboards must turn to where it ends the frame.</summary>
public sealed class LateCameraMove : Behaviour
{
    /// <summary>
    /// Absolute world position written again on each LateUpdate, so the camera jumps there in the
    /// first frame and then stays until a test assigns another value.
    /// </summary>
    public Vector3 to;
    protected internal override void LateUpdate() => transform.position = to;
}

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which keeps the
/// allocation measurement below apart from other tests in that collection.
/// </summary>
[Collection(Allocations.Collection)]
public class BillboardTests
{
    /// <summary>
    /// The caller owns the returned world. A deconstructed variable cannot be declared with using,
    /// so callers alias it as _w to have it disposed.
    /// </summary>
    private static (HeadlessWorld w, Camera cam) WithCamera(Vector3 at)
    {
        var w = new HeadlessWorld();
        var cam = w.Add<Camera>("Main Camera");
        cam.gameObject.tag = "MainCamera";
        cam.transform.position = at;
        return (w, cam);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 5f, 0f, 0f, 1f)]       // in front: forward away from the camera
    [InlineData(false, 3f, -4f, 0f, 0.6f, -0.8f, 0f)] // below and beside: tilts to face it
    [InlineData(true, 3f, -4f, 0f, 1f, 0f, 0f)]       // lockY: only turns about the vertical
    [InlineData(true, 0f, -4f, 0f, 0f, 0f, 1f)]       // lockY straight below: no way to face, it keeps its turn
    public void AnIconTurnsItsForwardFromTheCameraToItself(bool lockY, float x, float y, float z, float fx, float fy, float fz)
    {
        // With the camera at the origin the expected forward is the icon's normalised position:
        // (3, -4, 0) has length 5 and gives (0.6, -0.8, 0). Under lockY the height is dropped
        // first, leaving (3, 0, 0) and so (1, 0, 0).
        var (w, _) = WithCamera(Vector3.Zero);
        using var _w = w;
        var icon = w.Add<FaceCamera>("Icon");
        icon.lockY = lockY;
        icon.transform.position = new Vector3(x, y, z);
        w.Step();
        var f = icon.transform.forward;
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), f) < 1e-4f, $"forward {f}");
        if (lockY) Assert.True(Vector3.Distance(Vector3.UnitY, icon.transform.up) < 1e-4f, $"up {icon.transform.up}");
    }

    [Fact]
    public void ItFollowsACameraMovedInLateUpdateAndRestsWhenDisabled()
    {
        var (w, cam) = WithCamera(Vector3.Zero);
        using var _w = w;
        // The camera ends the frame at (-5, 0, 5) and the icon stands at (0, 0, 5), so the offset
        // is (5, 0, 0) and forward must be +X. An icon turned before the move would look along +Z
        // from the origin.
        cam.gameObject.AddComponent<LateCameraMove>().to = new Vector3(-5, 0, 5);
        var icon = w.Add<FaceCamera>("Icon");
        icon.transform.position = new Vector3(0, 0, 5);
        w.Step();
        Assert.True(Vector3.Distance(Vector3.UnitX, icon.transform.forward) < 1e-4f, $"forward {icon.transform.forward}");
        icon.enabled = false;
        // Back at the origin the camera would call for +Z, so a forward still at +X shows that the
        // disabled icon ignored it.
        cam.GetComponent<LateCameraMove>()!.to = new Vector3(0, 0, 0);
        w.Step();
        Assert.True(Vector3.Distance(Vector3.UnitX, icon.transform.forward) < 1e-4f, "a disabled billboard still turned");
    }

    [Fact]
    public void WarmFramesWithBillboardsAndAHeldKeyAllocateNothing()
    {
        var (w, cam) = WithCamera(Vector3.Zero);
        using var _w = w;
        cam.gameObject.AddComponent<LateCameraMove>().to = new Vector3(1, 2, 3);
        for (int i = 0; i < 20; i++) w.Add<FaceCamera>($"Icon {i}").transform.position = new Vector3(i, 0, 10);
        w.KeyDown(Key.W);
        w.KeyDown(Key.LeftShift);
        // These frames run outside the measurement so that one-time allocations of the first
        // frames are not counted.
        w.Step(120);
        var allocated = Allocations.Measure(() => w.Step(120));
        Assert.True(allocated.Clean, allocated.ToString());
        // Confirms the key was still down through the measured frames, so they really covered held
        // input.
        Assert.True(w.world.input.GetKey(Key.W));
    }
}

public class OutlineTests
{
    [Fact]
    public void AnOutlineReadFromASceneTakesItsFieldsAndDefaultsToTheObjectsOwnRenderers()
    {
        var dir = HeadlessWorld.TempContent(new Dictionary<string, string>
        {
            ["scenes/S.json"] = """
                { "version": 1, "objects": [
                  { "name": "Door", "components": [ { "type": "MeshFilter", "primitive": "Cube" }, { "type": "MeshRenderer" },
                      { "type": "Outline", "color": [0, 1, 0, 0.5] } ],
                    "children": [ { "name": "Handle", "components": [ { "type": "MeshFilter", "primitive": "Sphere" }, { "type": "MeshRenderer" } ] } ] },
                  { "name": "Key", "components": [ { "type": "MeshFilter", "primitive": "Cube" }, { "type": "MeshRenderer" },
                      { "type": "Outline", "renderers": ["Door/Handle"], "width": 0.05 } ] },
                  { "name": "Off", "components": [ { "type": "MeshFilter", "primitive": "Cube" }, { "type": "MeshRenderer" },
                      { "type": "Outline", "enabled": false } ] }
                ] }
                """,
        }, "S");
        using var w = new HeadlessWorld(contentRoot: dir);
        w.world.scenes.LoadNow("S");
        var door = w.world.Find("Door", true)!.GetComponent<Outline>()!;
        var key = w.world.Find("Key", true)!.GetComponent<Outline>()!;
        var handle = w.world.Find("Door/Handle", true)!.GetComponent<MeshRenderer>()!;
        // The scene gives Door no width, so 0.02 is the component's default, while the alpha of
        // 0.5 comes from the file.
        Assert.Equal((0.02f, 0.5f), (door.width, door.color.a));
        Assert.Equal(new[] { door.GetComponent<MeshRenderer>()!, handle }, door.targets);
        Assert.Equal(0.05f, key.width);
        // Key has a MeshRenderer of its own, yet a renderers list replaces the default instead of
        // adding to it.
        Assert.Equal(new[] { handle }, key.targets);
        var outlines = Outlines.Of(w.world);
        Assert.Equal(new[] { door, key }, outlines.Enabled);
        // Two different ways out of the enabled list are used: switching off the component and
        // deactivating its object.
        door.enabled = false;
        key.gameObject.SetActive(false);
        Assert.Empty(outlines.Enabled);
    }

    [Fact]
    public void HullNormalsOfACubePointOutAlongTheCornerDiagonalsSoNoEdgeOpens()
    {
        var cube = Mesh.GetPrimitive(PrimitiveType.Cube);
        var n = Outline.HullNormals(cube);
        for (int i = 0; i < cube.vertexCount; i++)
        {
            var v = cube.vertices[i];
            // The signs alone name the corner: all positive gives (1, 1, 1) / √3, about 0.577 per
            // axis. Vertices of different faces at one corner must therefore share a normal, or
            // the pushed-out hull would split there.
            var diagonal = Vector3.Normalize(new Vector3(MathF.Sign(v.X), MathF.Sign(v.Y), MathF.Sign(v.Z)));
            Assert.True(Vector3.Distance(diagonal, n[i]) < 1e-5f, $"vertex {i} at {v}: {n[i]}");
        }
        // a smooth mesh keeps its own directions: every sphere normal points out from the centre
        var sphere = Mesh.GetPrimitive(PrimitiveType.Sphere);
        var sn = Outline.HullNormals(sphere);
        // A dot product above 0.98 allows a unit normal to lean about 11 degrees from the radial
        // direction.
        for (int i = 0; i < sphere.vertexCount; i++)
            Assert.True(Vector3.Dot(Vector3.Normalize(sphere.vertices[i]), sn[i]) > 0.98f, $"sphere vertex {i}: {sn[i]}");
    }
}
