/*
 * Plays the scene flow of the real content frame by frame, waiting with RunUntil for each state
 * and failing if it does not come within the time limit. The first test is one long chain from
 * boot to menu, loading screen, room and back, where each stage needs the state the previous one
 * left. The hub instance taken in the menu is compared again after later scene changes. The second
 * test only reads each build scene.
 */
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

/// <summary>The shipped content, booted headless from the start scene through the whole road.</summary>
public class BootRoadTests
{
    [Fact]
    public void StartSceneReachesTheMenuAndStartReachesTheFirstRoom()
    {
        using var w = new HeadlessWorld(frameTime: 1f / 60f);
        w.ForceInts(50);
        w.world.scenes.LoadNow(w.world.scenes.BuildScenes[0]);
        Assert.Equal("Start", w.world.scenes.activeScene.name);
        Assert.True(w.Logged("Vedezud Online."));

        Assert.True(w.RunUntil(() => w.world.scenes.activeScene.name == "VSMenu", 15f), "menu not reached");
        var hub = Void.instance!;
        // The menu scene can be active while the fade panel still covers it, so the panel's alpha
        // is awaited separately.
        Assert.True(w.RunUntil(() => hub.trans!.fadePanel!.color.a == 0f, 3f), "menu did not fade in");
        // One Void here, and the same instance in the checks further down, means that scene
        // changes neither replace nor duplicate the hub.
        Assert.Single(w.world.FindAll<Void>());
        Assert.False(hub.alternate);

        // the menu is themed: a button takes the ambient secondary colour, the character card the character theme
        var ambient = hub.ui!.ambientTheme!;
        var character = hub.ui.characterTheme!;
        var start = GameObject.Find("Start Button")!;
        Assert.Equal(ambient.secondaryColor, start.GetComponent<Image>()!.color);
        Assert.Equal(ambient.textColor, start.transform.Find("Label")!.gameObject.GetComponent<Text>()!.color);
        var card = GameObject.Find("Nela Card")!;
        Assert.Equal(character.backingColor2, card.GetComponent<Image>()!.color);
        Assert.Null(GameObject.Find("VSync Option"));

        // The log length before the click lets the comparison below leave out everything logged
        // during boot.
        int before = w.world.log.entries.Count;
        w.Click("Start Button");
        Assert.True(w.RunUntil(() => w.world.scenes.activeScene.name == "Loading Scene", 5f));
        // The bar belongs to the loading scene, so it has to be looked up while that scene is
        // active.
        var bar = GameObject.Find("Canvas/Bar/Fill")!.GetComponent<Image>()!;
        Assert.True(w.RunUntil(() => bar.fillAmount == 1f, 5f), "progress bar never filled");
        Assert.True(w.RunUntil(() => w.world.scenes.activeScene.name == "Version 0.5 ALPHA", 10f), "room not reached");
        Assert.True(w.RunUntil(() => hub.trans!.fadePanel!.color.a == 0f, 3f));
        Assert.Same(hub, Void.instance);

        // Only these three kinds of message are kept, so other logging does not disturb the test.
        // The list is compared in order and in full, so an extra scene load or a repeated fade-in
        // fails it. Each of the two scenes accounts for one fade-in.
        var road = w.world.log.entries.Skip(before).Select(e => e.message).Where(m => m.StartsWith("[LOADING SCREEN]") || m.StartsWith("Scene loaded") || m == "Playing Fadein").ToList();
        Assert.Equal(new[]
        {
            "Scene loaded: Loading Scene",
            "[LOADING SCREEN] The scene after this one will be Version 0.5 ALPHA with the following effect: fade",
            "[LOADING SCREEN] Attempting to load scene: 'Version 0.5 ALPHA'",
            "Playing Fadein",
            "Scene loaded: Version 0.5 ALPHA",
            "Playing Fadein",
        }, road);
        Assert.DoesNotContain(w.Log, e => e.level is LogLevel.Error or LogLevel.Exception);

        // and back to the menu through the room's own button: it opens the pause panel, whose button leaves
        w.Click("Menu Button");
        // The panel is waited on until it is interactable, since the button inside it is clicked
        // next.
        var panel = GameObject.Find("Pause Panel")!.GetComponent<CanvasGroup>()!;
        Assert.True(w.RunUntil(() => panel.interactable, 3f), "pause panel did not open");
        w.Click("Main Menu Button");
        Assert.True(w.RunUntil(() => w.world.scenes.activeScene.name == "VSMenu", 15f), "menu not reached again");
        // One more frame lets the newly loaded menu run before the cursor state is read.
        w.Step();
        Assert.Equal((CursorLockMode.None, true), (w.world.cursor.lockState, w.world.cursor.visible)); // its buttons need the pointer
        Assert.Same(hub, Void.instance);
    }

    [Fact]
    public void EveryShippedSceneReads()
    {
        using var w = new HeadlessWorld();
        foreach (var name in w.world.scenes.BuildScenes)
        {
            // No frame is stepped, so this covers reading the scenes and not their behaviour. The
            // check on root objects catches a scene that loads but comes out empty.
            var scene = w.world.scenes.LoadNow(name);
            Assert.NotEmpty(scene.rootObjects);
        }
    }
}
