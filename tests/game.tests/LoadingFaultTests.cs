using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

/// <summary>A scene that breaks after the change was asked for: the player must not be left on the loading screen.</summary>
public class LoadingFaultTests
{
    private static string Content(string target) => HeadlessWorld.TempContent(new Dictionary<string, string>
    {
        ["scenes/Start.json"] = $$"""
        {"objects": [
          {"name": "Hub", "components": [{"type": "Void", "ui": "Hub/UI", "load": "Hub/Loader", "trans": "Hub/Trans"}],
           "children": [
             {"name": "UI", "components": [{"type": "UIManager"}]},
             {"name": "Loader", "components": [{"type": "Loader", "trans": "Hub/Trans", "ui": "Hub/UI"}]},
             {"name": "Trans", "components": [{"type": "Transitioner", "fadePanel": "Hub/Trans/Panel"}],
              "children": [{"name": "Panel", "components": [{"type": "Image", "color": [0, 0, 0, 0]}]}]}
           ]},
          {"name": "Director", "components": [{"type": "StartingDirector", "nextScene": "{{target}}"}]}
        ]}
        """,
        ["scenes/Loading Scene.json"] = """
        {"objects": [
          {"name": "Loading", "components": [{"type": "LoadingScreen", "progressBar": "Loading/Bar", "icon": "Loading/Icon", "errorText": "Loading/Error", "minDisplayTime": 0.5, "errorDisplayTime": 2}],
           "children": [
             {"name": "Bar", "components": [{"type": "Image"}]},
             {"name": "Icon", "components": [{"type": "Image"}]},
             {"name": "Error", "active": false, "components": [{"type": "Text"}]}
           ]}
        ]}
        """,
        ["scenes/Target.json"] = """{"objects": [{"name": "Thing"}]}""",
        ["scenes/VSMenu.json"] = """{"objects": [{"name": "Menu"}]}""",
    }, "Start", "Loading Scene", "Target", "VSMenu");

    public static TheoryData<string, string, string> Faults => new()
    {
        // target, what happens to its file once the loading scene is up, what the screen must name
        { "Target", "delete", "scenes/Target.json" },
        { "Target", "{\"objects\": [", "scenes/Target.json" },
        // reads and builds, but a reference fails when it is switched in: after the fade to black
        { "Target", """{"objects": [{"name": "Thing", "components": [{"type": "Image"}, {"type": "ThemeableUI", "text": "Nowhere/Label"}]}]}""", "Nowhere/Label" },
        { "VSMenu", "delete", "scenes/VSMenu.json" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_scene_that_breaks_while_loading_is_named_on_screen_and_the_menu_comes_back(string target, string fault, string named)
    {
        var content = Content(target);
        using var w = new HeadlessWorld(contentRoot: content);
        w.world.scenes.LoadNow("Start");
        w.Step();
        Objects.FindFirst<StartingDirector>()!.LoadNextScene();
        string file = Path.Combine(content, "scenes", target + ".json");
        // between the request and the read: the loading scene is up, its screen has not started the load yet
        Assert.True(w.RunUntil(() => w.world.scenes.activeScene.name == "Loading Scene", 10f));
        if (fault == "delete") File.Delete(file); else File.WriteAllText(file, fault);

        var screen = Objects.FindFirst<LoadingScreen>()!;
        Text? shown = null;
        Assert.True(w.RunUntil(() => screen.errorText is { gameObject.activeInHierarchy: true } t && (shown = t) is not null, 10f));
        Assert.Contains(named, shown!.text);
        Assert.Contains($"'{target}' could not be loaded", shown.text);
        var panel = Void.instance!.trans!.fadePanel!;
        Assert.True(w.RunUntil(() => panel.color.a == 0f, 2f)); // the player sees the message, not a black screen

        bool menuFailed = target == "VSMenu";
        Assert.Equal(!menuFailed, w.RunUntil(() => w.world.scenes.activeScene.name == "VSMenu", 15f));
        if (menuFailed)
        {
            // nothing to go back to: the message stays, and the load is not tried again and again
            Assert.Equal("Loading Scene", w.world.scenes.activeScene.name);
            Assert.True(shown.gameObject.activeInHierarchy);
            Assert.Equal(1, w.Messages().Count(m => m.StartsWith("[LOADING SCREEN] Attempting")));
        }
        else
        {
            w.Run(2f);
            Assert.Equal(0f, panel.color.a);
        }
        Assert.DoesNotContain(w.Log, e => e.level == LogLevel.Exception);
    }
}
