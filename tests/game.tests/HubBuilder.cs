/*
 * Provides the hub that tests run against, in two forms. Build assembles it live in a
 * HeadlessWorld and hands back the Void component; RoadContent writes a matching hierarchy as JSON
 * scenes, together with a loading scene and a target scene, for tests that go through scene
 * loading. In both forms Void, UIManager, Loader and Transitioner refer to one another, so a
 * change to the wiring has to be made in both places.
 */
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

/// <summary>A hub built in code, the way the start scene lays it out: managers on child objects.</summary>
internal static class HubBuilder
{
    public static Void Build(HeadlessWorld w, Color panel, int roll = 1)
    {
        // Queued before activation because the hub takes its draw as it wakes; in HubTests 91
        // gives a normal run and 92 the alternate one, so the default of 1 is normal.
        w.ForceInts(roll);
        var root = new GameObject("Hub");
        // While the root is inactive, the components added below do not wake, so none of them
        // starts with an unset reference.
        root.SetActive(false);
        var hub = root.AddComponent<Void>();
        var ui = Child(root, "UI").AddComponent<UIManager>();
        var trans = Child(root, "Trans").AddComponent<Transitioner>();
        var img = Child(trans.gameObject, "Panel").AddComponent<Image>();
        img.color = panel;
        trans.fadePanel = img;
        var loader = Child(root, "Loader").AddComponent<Loader>();
        loader.trans = trans;
        loader.ui = ui;
        hub.ui = ui; hub.load = loader; hub.trans = trans;
        root.SetActive(true);
        return hub;
    }

    /// <summary>
    /// A child of an inactive parent is inactive in the hierarchy as well, which is how components
    /// on children wait for the root too.
    /// </summary>
    public static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>Content with a hub scene, a loading scene and a target, as files.</summary>
    public static string RoadContent(float minDisplayTime, string target = "Target") => HeadlessWorld.TempContent(new Dictionary<string, string>
    {
        ["themes/Ambient.json"] = """{"type": "UIThemeData", "mainColor": [0.2, 0.4, 0.6, 1]}""",
        ["scenes/Start.json"] = $$"""
        {"objects": [
          {"name": "Hub", "components": [{"type": "Void", "ui": "Hub/UI", "load": "Hub/Loader", "trans": "Hub/Trans"}],
           "children": [
             {"name": "UI", "components": [{"type": "UIManager", "ambientTheme": "themes/Ambient"}]},
             {"name": "Loader", "components": [{"type": "Loader", "trans": "Hub/Trans", "ui": "Hub/UI"}]},
             {"name": "Trans", "components": [{"type": "Transitioner", "fadePanel": "Hub/Trans/Panel"}],
              "children": [{"name": "Panel", "components": [{"type": "Image", "color": [0, 0, 0, 0]}]}]}
           ]},
          {"name": "Director", "components": [{"type": "StartingDirector", "nextScene": "{{target}}"}]}
        ]}
        """,
        ["scenes/Loading Scene.json"] = $$"""
        {"objects": [
          {"name": "Loading", "components": [{"type": "LoadingScreen", "progressBar": "Loading/Bar", "icon": "Loading/Icon", "spinSpeed": 90, "minDisplayTime": {{minDisplayTime.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}],
           "children": [
             {"name": "Bar", "components": [{"type": "Image"}]},
             {"name": "Icon", "components": [{"type": "Image", "color": [1, 1, 1, 0.8]}]}
           ]}
        ]}
        """,
        [$"scenes/{target}.json"] = """
        {"objects": [
          {"name": "Panel", "components": [{"type": "Image"}, {"type": "ThemeableUI"}]}
        ]}
        """,
    }, "Start", "Loading Scene", target);
}
