/*
 * Checks the hub's alternate run and the components that depend on it, plus the platform switch
 * for touch controls. A forced roll passed to HubBuilder.Build decides whether Void.alternate is
 * set; AlternateCheck and VoidAppear then read that flag, so the hub has to be built before they
 * are created. The expected log lines are matched word for word, which makes their wording part of
 * the contract.
 */
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class HubTests
{
    /// <summary>
    /// The cases sit on both sides of the threshold: 91 is still normal and 92 is alternate, with 1
    /// and 100 as the far ends.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(91, false)]
    [InlineData(92, true)]
    [InlineData(100, true)]
    public void Draw_decides_the_alternate_run(int roll, bool alternate)
    {
        using var w = new HeadlessWorld();
        var hub = HubBuilder.Build(w, Color.clear, roll);

        Assert.Same(hub, Void.instance);
        Assert.Equal(alternate, hub.alternate);
        // Counting matches instead of looking for one also catches a message logged twice, or both
        // messages appearing in the same run.
        Assert.Equal(alternate ? 0 : 1, w.Messages(LogLevel.Log).Count(m => m == "Vedezud Online."));
        Assert.Equal(alternate ? 1 : 0, w.Messages(LogLevel.Warning).Count(m => m == "WARNING: VOID PARTICLE LEAK DETECTED. PROCEED WITH CAUTION."));
    }

    [Fact]
    public void A_scene_with_its_own_hub_loses_it_and_the_first_keeps_its_flag()
    {
        // Hub2 brings its own Loader and UIManager on children, so the test can tell whether the
        // whole duplicate hierarchy goes or just its Void component.
        var content = HeadlessWorld.TempContent(new Dictionary<string, string>
        {
            ["scenes/Next.json"] = """
            {"objects": [
              {"name": "Hub2", "components": [{"type": "Void", "load": "Hub2/Loader"}],
               "children": [{"name": "Loader", "components": [{"type": "Loader"}]}, {"name": "UI", "components": [{"type": "UIManager"}]}]},
              {"name": "Stuff"}
            ]}
            """,
        }, "Next");
        using var w = new HeadlessWorld(contentRoot: content);
        var first = HubBuilder.Build(w, Color.clear, roll: 92);
        w.ForceInts(5); // a second draw would make the run normal

        w.world.scenes.LoadScene("Next");
        w.Step(2);

        Assert.True(w.world.Find("Stuff", false).Exists());
        Assert.Null(w.world.Find("Hub2", true));
        Assert.Same(first, Void.instance);
        Assert.True(first.alternate);
        // The queued 5 is still there, so the second hub was discarded before it drew; a draw
        // would have emptied the queue.
        Assert.Equal(1, w.ForcedIntsLeft());
        Assert.Same(first.load, Assert.Single(Objects.FindAll<Loader>(true)));
        Assert.Same(first.ui, Assert.Single(Objects.FindAll<UIManager>(true)));
        Assert.True(first.load.Exists() && first.trans.Exists() && first.ui.Exists());
    }

    /// <summary>
    /// In the alternate run onAwake adds one firing at creation and TriggerEvent adds one more,
    /// giving 1 then 2. In a normal run both routes stay silent, whatever onAwake says.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, 0)]
    [InlineData(false, true, 0, 0)]
    [InlineData(true, false, 0, 1)]
    [InlineData(true, true, 1, 2)]
    public void AlternateCheck_fires_only_in_the_alternate_run(bool alternate, bool onAwake, int firedOnCreation, int firedAfterTrigger)
    {
        using var w = new HeadlessWorld();
        HubBuilder.Build(w, Color.clear, alternate ? 92 : 91);
        int fired = 0;
        // The listener is attached inside the configure callback, before the component wakes;
        // attached afterwards it would miss the onAwake firing.
        var check = w.AddConfigured<AlternateCheck>("Check", c => { c.onAwake = onAwake; c.ev.AddListener(() => fired++); });
        Assert.Equal(alternate, check.alternate);
        Assert.Equal(firedOnCreation, fired);
        check.TriggerEvent();
        Assert.Equal(firedAfterTrigger, fired);
    }

    /// <summary>
    /// With no hub at all the check must behave as in a normal run, even with onAwake set, and must
    /// not throw on the absent instance.
    /// </summary>
    [Fact]
    public void AlternateCheck_without_a_hub_stays_normal()
    {
        using var w = new HeadlessWorld();
        int fired = 0;
        var check = w.AddConfigured<AlternateCheck>("Check", c => { c.onAwake = true; c.ev.AddListener(() => fired++); });
        check.TriggerEvent();
        Assert.False(Void.instance.Exists());
        Assert.False(check.alternate);
        Assert.Equal(0, fired);
        Assert.DoesNotContain(w.Log, e => e.level == LogLevel.Exception);
    }

    /// <summary>
    /// The "none" case shows that a missing hub hides the objects just as a normal run does.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("normal")]
    [InlineData("alternate")]
    public void VoidAppear_keeps_its_objects_only_in_the_alternate_run(string run)
    {
        using var w = new HeadlessWorld();
        if (run != "none") HubBuilder.Build(w, Color.clear, run == "alternate" ? 92 : 91);
        var a = new GameObject("A");
        var b = new GameObject("B");
        var appear = w.AddConfigured<VoidAppear>("Appear", v => v.objects = new List<GameObject> { a, b });
        w.Step();

        bool alt = run == "alternate";
        Assert.Equal(alt, a.activeSelf);
        Assert.Equal(alt, b.activeSelf);
        // The component's own object stays active in every case; it acts on the listed objects
        // alone.
        Assert.True(appear.gameObject.activeSelf);
        Assert.Equal(alt ? 1 : 0, w.Messages(LogLevel.Error).Count(m => m == "FAILED TO CONTAIN LEAK. LEAVE INSTANCES IMMEDIATELY."));
    }

    /// <summary>
    /// The saved state is chosen opposite to the result where possible, to show that the detector
    /// overrides it: a desktop hides controls saved as active, and a phone shows controls saved as
    /// inactive.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Desktop, true, false)]
    [InlineData(RuntimePlatform.Desktop, false, false)]
    [InlineData(RuntimePlatform.Android, false, true)]
    [InlineData(RuntimePlatform.IPhone, false, true)]
    public void PlatformDetector_shows_touch_controls_on_phones_only(RuntimePlatform platform, bool savedActive, bool expected)
    {
        using var w = new HeadlessWorld();
        // Set before the detector is created, since the result is checked right after creation
        // with no frame in between.
        w.world.app.platform = platform;
        GameObject Obj(string n) { var g = new GameObject(n); g.SetActive(savedActive); return g; }
        var joy = Obj("Joystick"); var interact = Obj("Interact"); var pause = Obj("Pause");
        w.AddConfigured<PlatformDetector>("Detector", d => { d.Joystick = joy; d.MobileInteract = interact; d.MobilePause = pause; });
        Assert.All(new[] { joy, interact, pause }, g => Assert.Equal(expected, g.activeSelf));
    }

    /// <summary>
    /// MobileInteract and MobilePause stay null; the filled Joystick slot must still be handled.
    /// </summary>
    [Fact]
    public void PlatformDetector_tolerates_empty_slots()
    {
        using var w = new HeadlessWorld();
        w.world.app.platform = RuntimePlatform.Android;
        var joy = new GameObject("Joystick"); joy.SetActive(false);
        w.AddConfigured<PlatformDetector>("Detector", d => d.Joystick = joy);
        Assert.True(joy.activeSelf);
        Assert.DoesNotContain(w.Log, e => e.level == LogLevel.Exception);
    }
}
