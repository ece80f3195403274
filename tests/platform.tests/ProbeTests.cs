using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>Moves its object in LateUpdate: a probe must see where the frame left it.</summary>
public sealed class LateMover : Behaviour
{
    protected internal override void LateUpdate() => transform.position += new Vector3(1, 0, 0);
}

/// <summary>Notes the frame a key first went down.</summary>
public sealed class KeyWatch : Behaviour
{
    public int downAt = -1;
    protected internal override void Update() { if (downAt < 0 && Input.GetKeyDown(Key.W)) downAt = World.Current.time.frameCount; }
}

public class ProbeTests
{
    private static (HeadlessWorld w, GameObject tavo) Scene()
    {
        var w = new HeadlessWorld(frameTime: 0.1f);
        var tavo = new GameObject("Tavo");
        tavo.transform.position = new Vector3(1, 0, -2.5f);
        tavo.transform.eulerAngles = new Vector3(0, 90, 0);
        var head = new GameObject("Head");
        head.transform.SetParent(tavo.transform, false);
        head.transform.localPosition = new Vector3(0, 1.7f, 0);
        var cam = new GameObject("Camera");
        cam.transform.SetParent(head.transform, false);
        cam.transform.localPosition = new Vector3(0, 0, 0.1f);
        cam.transform.localEulerAngles = new Vector3(-0.0001f, 0, 0); // rounds to zero, and must not print "-0.000"
        cam.SetActive(false);
        return (w, tavo);
    }

    [Fact]
    public void ProbeLinesGiveWorldPoseAndActivityOrSayMissing()
    {
        var (w, tavo) = Scene();
        using var _ = w;
        w.Step();
        Assert.Equal("[probe] Tavo pos=(1.000, 0.000, -2.500) euler=(0.000, 90.000, 0.000) active=true", ProbeSystem.Line(w.world, "Tavo"));
        // the child's pose is in the world: the parent's yaw turns its local forward offset onto +X
        Assert.Equal("[probe] Tavo/Head/Camera pos=(1.100, 1.700, -2.500) euler=(0.000, 90.000, 0.000) active=false", ProbeSystem.Line(w.world, "Tavo/Head/Camera"));
        // paths start at the roots: a child's name alone is not a path
        Assert.Equal("[probe] Head missing", ProbeSystem.Line(w.world, "Head"));
        Assert.Equal("[probe] Tavo/Hand missing", ProbeSystem.Line(w.world, "Tavo/Hand"));
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        try { Assert.Contains("pos=(1.000, 0.000, -2.500)", ProbeSystem.Line(w.world, "Tavo")); }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void ScriptAndTimedProbesWriteOnceAtTheFirstFrameAtOrAfterTheirTimeWithTheFramesFinalPose()
    {
        var (w, tavo) = Scene();
        using var _ = w;
        tavo.AddComponent<LateMover>();
        w.world.inputScript = InputScript.Parse("0.25 probe Tavo\n0.28 probe Tavo/Head/Camera\n0.28 probe No Such/Thing\n", "probe.input");
        ProbeSystem.Of(w.world).At("Tavo", 0.05f);
        w.Step(6);
        var lines = w.Log.Where(e => e.message.StartsWith("[probe]")).Select(e => (e.frame, e.message)).ToArray();
        // times off the frame edges (n/10 s), so float sums cannot tip them; LateMover has moved Tavo n metres along x by then
        Assert.Equal(new[]
        {
            (1, "[probe] Tavo pos=(2.000, 0.000, -2.500) euler=(0.000, 90.000, 0.000) active=true"),
            (3, "[probe] Tavo pos=(4.000, 0.000, -2.500) euler=(0.000, 90.000, 0.000) active=true"),
            (3, "[probe] Tavo/Head/Camera pos=(4.100, 1.700, -2.500) euler=(0.000, 90.000, 0.000) active=false"),
            (3, "[probe] No Such/Thing missing"),
        }, lines);
        Assert.Empty(ProbeSystem.Of(w.world).Pending);
    }

    [Theory]
    [InlineData("1 probe")]
    [InlineData("1 probe   # only a comment")]
    public void AProbeLineWithoutAPathIsRefusedNamingTheLine(string line)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse($"0 key down W\n{line}\n", "bad.input"));
        Assert.StartsWith("bad.input:2: expected 'probe PATH'", e.Message);
    }

    [Fact]
    public void ABenchPlaysItsScriptAndProbesFromTheFirstMeasuredFrameAndStopsAtQuit()
    {
        using var w = new HeadlessWorld(frameTime: 0.1f);
        var watch = w.Add<KeyWatch>("Watch");
        w.world.inputScript = InputScript.Parse("0 key down W\n0.25 probe Watch\n0.45 quit\n", "bench.input");
        ProbeSystem.Of(w.world).At("Watch", 0.15f);
        var output = new StringWriter();
        var r = new FrameRunner(w.world, new HeadlessBackend(0.1f)).Bench(100, output, maxSettleSeconds: 0.2);
        int first = r.settleFrames + 1; // frame counts start at 1
        Assert.Equal(first, watch.downAt);
        Assert.Equal(new[] { first + 1, first + 2 }, w.Log.Where(e => e.message.StartsWith("[probe] Watch pos=")).Select(e => e.frame));
        // quit is due in the fifth measured frame: the bench ends there instead of running a hundred
        Assert.Equal(5, r.frames);
        Assert.Contains("bench: logic ms p50 ", output.ToString());
    }
}
