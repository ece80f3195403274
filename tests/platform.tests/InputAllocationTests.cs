using Engine;
using TestSupport;

namespace Platform.Tests;

[Collection(Allocations.Collection)]
public class InputAllocationTests
{
    private static readonly Key[] everyKey = Enum.GetValues<Key>();

    // presses from a script and then every key at once, and lets them all go; the key sets must already be big enough
    private static bool FirstPresses(HeadlessWorld w)
    {
        // but the navigation view's key: it shows that view, whose first showing makes its shapes
        var viewKey = NavMeshDebugView.Of(w.world).toggleKey;
        w.Step(2);
        foreach (var k in everyKey) if (k != viewKey) w.KeyDown(k);
        w.Step(1);
        bool pressed = w.world.input.GetKeyDown(Key.Z) && w.world.input.GetKey(Key.E);
        w.Step(1);
        foreach (var k in everyKey) if (k != viewKey) w.KeyUp(k);
        w.Step(1);
        bool released = w.world.input.GetKeyUp(Key.Z);
        w.Step(1);
        return pressed && released;
    }

    private static HeadlessWorld WithScript()
    {
        var w = new HeadlessWorld();
        w.world.inputScript = InputScript.Parse("0 key press E\n0 key down W\n0 mouse click left\n0.02 key up W\n0.02 key press Q\n");
        return w;
    }

    [Fact]
    public void AWorldsFirstKeyPressesAndReleasesAllocateNothing()
    {
        using (var warm = WithScript()) FirstPresses(warm); // compiles and loads what any world needs
        using var fresh = WithScript();
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool seen = FirstPresses(fresh);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(seen, "the keys were pressed and released");
        Assert.Equal(0, bytes);
    }
}
