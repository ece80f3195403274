/*
 * Checks the fades and the route from a start scene through the loading scene to the target, in a
 * world stepped frame by frame. Timing and order are read mostly from logged messages, while
 * panel, bar and icon are inspected directly. The small tests build a lone panel or a hub by hand;
 * the two full-route tests share RunRoad, whose callback samples the loading screen while it
 * exists.
 */
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class SceneRoadTests
{
    /// <summary>
    /// The message a fade-in logs, which the tests use as proof that one has started.
    /// </summary>
    private const string Fadein = "Playing Fadein";

    /// <summary>
    /// Builds a transitioner with a child image as its panel and no hub, so that no scene-load
    /// routine interferes with the fade under test.
    /// </summary>
    private static Transitioner Panel(HeadlessWorld w, Color c)
    {
        var trans = w.Add<Transitioner>("Trans");
        trans.fadePanel = HubBuilder.Child(trans.gameObject, "Panel").AddComponent<Image>();
        trans.fadePanel.color = c;
        return trans;
    }

    /// <summary>
    /// At 30 frames per second 0.75 s is 22.5 frames, so frame i shows i / 22.5: frame 1 gives
    /// 0.0444 and frame 22 gives 0.9778. The 24th sample must be exactly 0 or 1, without tolerance.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fade_of_075s_at_30fps_sets_23_alphas_then_lands_exactly(bool fadeIn)
    {
        using var w = new HeadlessWorld(frameTime: 1f / 30f);
        // The starting alpha is deliberately not the fade's own: a fade-in begins on a clear panel
        // and a fade-out at 0.6. The first sample therefore shows that the fade sets its start
        // value itself.
        var trans = Panel(w, new Color(0.3f, 0.2f, 0.1f, fadeIn ? 0f : 0.6f));
        w.Step(); // routines run inside a frame of 1/30 s
        w.world.time.timeScale = 0; // fades run in real time

        var alphas = new List<float>();
        var r = trans.StartRoutine(fadeIn ? trans.FadeIn(0.75f) : trans.FadeOut(0.75f));
        // Sampled before any step, because the routine has already run up to its first yield when
        // StartRoutine returns.
        alphas.Add(trans.fadePanel!.color.a);
        // The limit of 60 frames turns a routine that does not end into a failed assertion instead
        // of an endless loop.
        for (int i = 0; i < 60 && !r.IsDone; i++) { w.Step(); alphas.Add(trans.fadePanel.color.a); }

        Assert.True(r.IsDone);
        Assert.Equal(24, alphas.Count);
        for (int i = 0; i < 23; i++)
        {
            float expected = MathUtil.Clamp01(i / 22.5f);
            Assert.Equal(fadeIn ? 1f - expected : expected, alphas[i], 4);
        }
        Assert.Equal(fadeIn ? 0f : 1f, alphas[23]);
        var c = trans.fadePanel.color;
        Assert.Equal((0.3f, 0.2f, 0.1f), (c.r, c.g, c.b));
        Assert.Equal(fadeIn ? 1 : 0, w.Messages(LogLevel.Log).Count(m => m == Fadein));
    }

    /// <summary>
    /// The effect name is matched with its case, so "Fade" does nothing and the panel stays black.
    /// One second is enough for a fade that does play to reach alpha 0.
    /// </summary>
    [Theory]
    [InlineData("fade", true)]
    [InlineData("Fade", false)]
    [InlineData("slide", false)]
    [InlineData("", false)]
    public void PlayInEffect_plays_only_fade(string effect, bool plays)
    {
        using var w = new HeadlessWorld();
        var trans = Panel(w, Color.black);
        trans.PlayInEffect(effect);
        w.Run(1f);
        Assert.Equal(plays, w.Logged(Fadein));
        Assert.Equal(plays ? 0f : 1f, trans.fadePanel!.color.a);
    }

    /// <summary>
    /// Only a panel with all four channels at 0 skips the fade. Transparent white still fades in,
    /// so alpha alone does not decide.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, false)]
    [InlineData(1f, 1f, 1f, 0f, true)]
    [InlineData(0f, 0f, 0f, 1f, true)]
    public void A_scene_load_starts_the_fade_in_unless_the_panel_is_clear_black(float r, float g, float b, float a, bool fadesIn)
    {
        var content = HeadlessWorld.TempContent(new Dictionary<string, string> { ["scenes/Empty.json"] = """{"objects": [{"name": "Thing"}]}""" }, "Empty");
        using var w = new HeadlessWorld(contentRoot: content);
        var hub = HubBuilder.Build(w, new Color(r, g, b, a));
        w.world.scenes.LoadScene("Empty");
        w.Step();
        Assert.True(w.Logged("Scene loaded: Empty"));

        w.Run(0.45f);
        Assert.False(w.Logged(Fadein)); // the in routine waits half a second first
        // Together with the 0.45 s already run this makes 1.95 s, more than the half-second wait
        // and the 0.75 s fade need.
        w.Run(1.5f);
        Assert.Equal(fadesIn, w.Logged(Fadein));
        Assert.Equal(fadesIn ? 0f : a, hub.trans!.fadePanel!.color.a);
    }

    /// <summary>
    /// Plays the route from Start to Target. The callback runs before the scene check in the polled
    /// predicate, so it is also called in the frame where Target becomes active. The last 2 s leave
    /// room for the target's wait and fade-in.
    /// </summary>
    private static void RunRoad(HeadlessWorld w, Action? eachFrame = null)
    {
        w.world.scenes.LoadNow("Start");
        w.Step();
        Objects.FindFirst<StartingDirector>()!.LoadNextScene();
        Assert.True(w.RunUntil(() => { eachFrame?.Invoke(); return w.world.scenes.activeScene.name == "Target"; }, 20f));
        w.Run(2f);
    }

    [Fact]
    public void The_road_goes_through_the_loading_scene_in_order()
    {
        using var w = new HeadlessWorld(contentRoot: HubBuilder.RoadContent(minDisplayTime: 1f));
        var fills = new List<float>();
        // Fill values are collected only while a load operation exists, so the first one belongs
        // to the beginning of the background load.
        RunRoad(w, () => { if (Objects.FindFirst<LoadingScreen>() is { async: not null, progressBar: { } bar }) fills.Add(bar.fillAmount); });

        string[] order =
        {
            "Scene loaded: Start",
            "Scene loaded: Loading Scene",
            "[LOADING SCREEN] The scene after this one will be Target with the following effect: fade",
            "[LOADING SCREEN] Attempting to load scene: 'Target'",
            "Scene loaded: Target",
        };
        var idx = order.Select(w.IndexOf).ToArray();
        Assert.All(idx, i => Assert.True(i >= 0));
        // The positions equal their sorted copy only if the messages were logged in the listed
        // order.
        Assert.Equal(idx.OrderBy(i => i), idx);
        var fadeIns = w.Log.Select((e, i) => (e, i)).Where(x => x.e.message == Fadein).Select(x => x.i).ToArray();
        Assert.Equal(2, fadeIns.Length);
        // One fade-in belongs to the loading scene and lies between the two switches; the other
        // follows the target's load.
        Assert.InRange(fadeIns[0], idx[1], idx[4]);
        Assert.True(fadeIns[1] > idx[4]);
        Assert.DoesNotContain(w.Log, e => e.level is LogLevel.Error or LogLevel.Exception);

        // the out wait (1 s) and the fade (0.75 s) come before the switch
        Assert.True(w.TimeOf("Scene loaded: Loading Scene") - w.TimeOf("Scene loaded: Start") >= 1.75f - 1e-3f);
        Assert.Equal(0f, fills[0]);
        Assert.Equal(1f, fills.Max());

        var hub = Void.instance!;
        Assert.Equal("Target", hub.load!.targetSceneName);
        Assert.Equal(0f, hub.trans!.fadePanel!.color.a);
        Assert.False(Cursor.visible);
        // the new scene's elements were themed on arrival
        var element = Objects.FindFirst<ThemeableUI>()!;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), element.image!.color);
        Assert.Same(element, Assert.Single(hub.ui!.themeableElements));
    }

    [Fact]
    public void The_loading_scene_stays_at_least_icon_fade_wait_and_fade_out_with_no_minimum()
    {
        using var w = new HeadlessWorld(contentRoot: HubBuilder.RoadContent(minDisplayTime: 0f));
        // The alpha starts at -1, a value no check accepts, so the test fails if the loading
        // screen was not seen at all.
        float iconAlphaAtSwitch = -1, angle = 0;
        RunRoad(w, () =>
        {
            // Both values are overwritten while the screen exists, which leaves those of its last
            // polled frame.
            if (Objects.FindFirst<LoadingScreen>() is { circle: { } circle, spin: { } spin }) { iconAlphaAtSwitch = circle.color.a; angle = spin.localEulerAngles.Z; }
        });
        float stay = w.TimeOf("Scene loaded: Target") - w.TimeOf("[LOADING SCREEN] The scene after this one will be Target with the following effect: fade");
        // Icon fade, wait and fade-out add up to 2.25 s; the last term absorbs float rounding.
        Assert.True(stay >= 0.5f + 1f + 0.75f - 1e-3f, $"stayed {stay}");
        Assert.Equal(0f, iconAlphaAtSwitch);
        Assert.NotEqual(0f, angle);
    }

    [Fact]
    public void The_icon_spins_in_real_time()
    {
        using var w = new HeadlessWorld(frameTime: 0.05f);
        var icon = new GameObject("Icon", rect: true);
        var ls = w.AddConfigured<LoadingScreen>("Loading", l => { l.icon = icon; l.spinSpeed = 20f; });
        // With scaled time stopped, rotation can come only from unscaled time.
        w.world.time.timeScale = 0;
        w.Step(11); // Start runs in the first frame, then ten frames of 0.05 s
        Assert.Same(icon.transform, ls.spin);
        float z = ls.spin!.localEulerAngles.Z;
        // Ten frames of 0.05 s at 20 degrees per second give 10 degrees. The range also admits 11,
        // in case the first frame turns the icon too.
        Assert.InRange(z, 9.9f, 11.1f);
    }

    [Fact]
    public void The_loading_screen_without_a_loader_or_target_stays_put()
    {
        using var w = new HeadlessWorld();
        w.AddConfigured<LoadingScreen>("Loading", _ => { });
        w.Step();
        Assert.True(w.Logged("[LOADING SCREEN] WHERE IS MY LOADER, ORVO?!"));

        // The second world has a hub but an empty target name. The same message is expected, yet
        // the transitioner and the loading screen must still be linked to each other.
        using var w2 = new HeadlessWorld();
        var hub = HubBuilder.Build(w2, Color.black);
        hub.load!.targetSceneName = "";
        var ls = w2.AddConfigured<LoadingScreen>("Loading", _ => { });
        w2.Step();
        Assert.True(w2.Logged("[LOADING SCREEN] WHERE IS MY LOADER, ORVO?!"));
        Assert.Same(hub.trans, ls.trans);
        Assert.Same(ls, hub.trans!.loadingScreen);
        w2.Run(4f);
        Assert.DoesNotContain(w2.Messages(), m => m.StartsWith("[LOADING SCREEN] Attempting"));
    }

    /// <summary>
    /// An empty name is noticed only after the effect has begun, so both messages appear and the
    /// panel ends black, but no load operation is created. The panel starts clear, hence alpha 1
    /// can come only from the fade-out.
    /// </summary>
    [Fact]
    public void Loading_an_empty_name_reports_it_and_activates_nothing()
    {
        using var w = new HeadlessWorld();
        var hub = HubBuilder.Build(w, Color.clear);
        var ls = w.AddConfigured<LoadingScreen>("Loading", _ => { });
        w.Step();
        ls.LoadSceneWithEffect("", "fade");
        w.Run(2.5f);
        Assert.True(w.Logged("[LOADING SCREEN] Attempting to load scene: ''"));
        Assert.True(w.Logged("[LOADING SCREEN] What scene do I load? I'm not finding a name!"));
        Assert.Equal(1f, hub.trans!.fadePanel!.color.a); // it still fades out
        Assert.Null(ls.async);
        Assert.DoesNotContain(w.Messages(), m => m.StartsWith("Scene loaded"));
    }
}
