/*
 * Checks where FaceCamera icons point after a world step, and that warm frames full of them
 * allocate nothing. Each test takes its world and tagged camera from WithCamera, places its icons,
 * calls Step and then reads the transforms. LateCameraMove supplies the hard case: the camera
 * moves in LateUpdate, so an icon passes only if it turns after that move.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>Moves the camera in LateUpdate: billboards must turn to where it ends the frame.</summary>
public sealed class LateCameraMove : Behaviour
{
    public Vector3 to;
    protected internal override void LateUpdate() => transform.position = to;
}

[Collection(Allocations.Collection)]
public class BillboardTests
{
    private static (HeadlessWorld w, Camera cam) WithCamera(Vector3 at)
    {
        // The world goes back undisposed, so each caller binds it to a using local of its own.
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
        var (w, _) = WithCamera(Vector3.Zero);
        using var _w = w;
        var icon = w.Add<FaceCamera>("Icon");
        icon.lockY = lockY;
        // With the camera at the origin the expected forward is this position normalised: (3, -4,
        // 0) has length 5 and gives (0.6, -0.8, 0). With lockY the height drops out first, which
        // leaves (1, 0, 0).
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
        // From (-5, 0, 5) the icon lies along +X; from the camera's starting place at the origin
        // it would lie along +Z.
        cam.gameObject.AddComponent<LateCameraMove>().to = new Vector3(-5, 0, 5);
        var icon = w.Add<FaceCamera>("Icon");
        icon.transform.position = new Vector3(0, 0, 5);
        w.Step();
        Assert.True(Vector3.Distance(Vector3.UnitX, icon.transform.forward) < 1e-4f, $"forward {icon.transform.forward}");
        icon.enabled = false;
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
        // These steps only warm up; the second 120 are measured.
        w.Step(120);
        var allocated = Allocations.Measure(() => w.Step(120));
        Assert.True(allocated.Clean, allocated.ToString());
        Assert.True(w.world.input.GetKey(Key.W));
    }
}
