/*
 * Tests the menu's buttons: starting the game, opening links, loading a scene by name and
 * quitting. Content supplies a small set of scenes, and HubBuilder adds the hub with its loader
 * where a test needs one. Starting a game sets the loader's target at once, but the loading scene
 * appears only after a wait and a fade, so the tests check the target and the "Scene loaded"
 * message separately. Failures are read from the world's log.
 */
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class MenuTests
{
    /// <summary>
    /// The names after the dictionary list the scenes of this content; "Nowhere" is left out, which
    /// the failing rows below depend on.
    /// </summary>
    private static string Content() => HeadlessWorld.TempContent(new Dictionary<string, string>
    {
        ["scenes/Loading Scene.json"] = """{"objects": [{"name": "Stub"}]}""",
        ["scenes/Version 0.5 ALPHA.json"] = """{"objects": []}""",
    }, "Loading Scene", "Version 0.5 ALPHA");

    [Theory]
    [InlineData("   ", true, "[MainMenuManager] Cannot start game: scene is not in Build Settings:    ")]
    [InlineData("", true, "[MainMenuManager] Cannot start game: scene is not in Build Settings: ")]
    [InlineData("Nowhere", true, "[MainMenuManager] Cannot start game: scene is not in Build Settings: Nowhere")]
    [InlineData("Version 0.5 ALPHA", false, "[MainMenuManager] Cannot start game: no Loader is available.")]
    public void GameStart_logs_one_error_and_loads_nothing_when_it_cannot_start(string scene, bool withHub, string error)
    {
        using var w = new HeadlessWorld(contentRoot: Content());
        var hub = withHub ? HubBuilder.Build(w, Color.clear) : null;
        var menu = w.AddConfigured<MainMenuManager>("Menu", m => m.sceneName = scene);
        menu.GameStart();
        // Three seconds is well past the point, under two, at which a successful start reaches the
        // loading scene, so a late load would show.
        w.Run(3f);

        var entry = Assert.Single(w.Log, e => e.level == LogLevel.Error);
        Assert.Equal(error, entry.message);
        Assert.Same(menu, entry.context);
        // The target must stay empty: a refused start may not leave a half-made request in the
        // loader.
        if (hub is not null) Assert.Equal("", hub.load!.targetSceneName);
        Assert.DoesNotContain(w.Messages(), m => m.StartsWith("Scene loaded"));
    }

    [Fact]
    public void GameStart_finds_an_inactive_loader_when_there_is_no_hub()
    {
        using var w = new HeadlessWorld(contentRoot: Content());
        var loader = w.AddConfigured<Loader>("Loader", _ => { });
        // Switched off after it was built, so the menu finds it only if its search includes
        // inactive objects.
        loader.gameObject.SetActive(false);
        var menu = w.AddConfigured<MainMenuManager>("Menu", _ => { });
        menu.GameStart();
        Assert.DoesNotContain(w.Messages(LogLevel.Error), m => m.StartsWith("[MainMenuManager]"));
        Assert.Equal("Version 0.5 ALPHA", loader.targetSceneName);
    }

    [Fact]
    public void GameStart_goes_to_the_loading_scene_after_the_wait_and_fade()
    {
        using var w = new HeadlessWorld(contentRoot: Content());
        HubBuilder.Build(w, Color.clear);
        var menu = w.AddConfigured<MainMenuManager>("Menu", _ => { });
        menu.GameStart();
        // The load is due between 1.7 and 1.9 s, which the two runs bracket; a 1 s wait and a 0.75
        // s fade make 1.75.
        w.Run(1.7f);
        Assert.False(w.Logged("Scene loaded: Loading Scene"));
        w.Run(0.2f);
        Assert.True(w.Logged("Scene loaded: Loading Scene"));
        Assert.Equal("Version 0.5 ALPHA", Void.instance!.load!.targetSceneName);
    }

    [Fact]
    public void The_menu_hides_its_desktop_options_and_frees_the_cursor()
    {
        using var w = new HeadlessWorld();
        // Set to the opposite of what is expected, so the assertions pass only if the menu changes
        // the cursor itself.
        Cursor.visible = false; Cursor.lockState = CursorLockMode.Locked;
        var objs = Enumerable.Range(0, 5).Select(i => new GameObject("Opt" + i)).ToArray();
        w.AddConfigured<MainMenuManager>("Menu", m =>
        {
            m.vsyncUIElement = objs[0]; m.resElement = objs[1]; m.keybindsGuide = objs[2]; m.fullScreen = objs[3]; m.aoButton = objs[4];
        });
        w.Step();
        Assert.All(objs, o => Assert.False(o.activeSelf));
        Assert.True(Cursor.visible);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
    }

    [Fact]
    public void Links_warn_when_empty_and_open_otherwise()
    {
        using var w = new HeadlessWorld();
        var menu = w.AddConfigured<MainMenuManager>("Menu", _ => { });
        var button = w.AddConfigured<OpenLinkButton>("LinkButton", _ => { });
        menu.OpenLink("");
        button.OpenLink("");
        button.OpenLink("https://example.org/a");
        // One warning from each component, in call order, each naming its own object.
        Assert.Equal(new[] { "No URL set on Menu!", "No URL set on LinkButton!" }, w.Messages(LogLevel.Warning));
        // The world's opener only records addresses, so no browser starts, and the empty ones must
        // never reach it.
        Assert.Equal(new[] { "https://example.org/a" }, ((RecordingUrlOpener)w.world.app.urlOpener).opened);
    }

    [Fact]
    public void SimpleSceneLoad_warns_until_it_has_a_name_and_a_loader()
    {
        using var w = new HeadlessWorld(contentRoot: Content());
        var ssl = w.AddConfigured<SimpleSceneLoad>("Door", s => s.sceneName = "Version 0.5 ALPHA");
        w.Step(3);
        ssl.OpenScene(); // no hub yet
        const string warning = "Scene name not set on Door, or the loader has not initialized properly.";
        Assert.Equal(new[] { warning }, w.Messages(LogLevel.Warning));

        var hub = HubBuilder.Build(w, Color.clear);
        w.Step();
        // Nobody assigned ssl.load: the component picks up the hub's loader by itself within one
        // Step of the hub appearing.
        Assert.Same(hub.load, ssl.load);
        ssl.sceneName = "";
        ssl.OpenScene();
        // The loader is there now, so the second warning is due to the empty name alone.
        Assert.Equal(2, w.Messages(LogLevel.Warning).Count(m => m == warning));

        ssl.sceneName = "Version 0.5 ALPHA";
        ssl.OpenScene();
        Assert.Equal("Version 0.5 ALPHA", hub.load!.targetSceneName);
        // The parts add up to 2 s, so 1.95 s is just too early and 2.15 s is enough.
        w.Run(1.95f); // 0.25 s delay, 1 s wait, 0.75 s fade
        Assert.False(w.Logged("Scene loaded: Loading Scene"));
        w.Run(0.2f);
        Assert.True(w.Logged("Scene loaded: Loading Scene"));
        Assert.Equal(2, w.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void Quit_controls_quit()
    {
        using var w = new HeadlessWorld();
        w.AddConfigured<ExitGame>("Quit", _ => { }).CloseGame();
        // Quitting only raises a flag on the app here, so the test process keeps running.
        Assert.True(w.world.app.quitRequested);
    }
}
