/*
 * Starts the game from the menu scene and follows the panel, progress bar and icon until the
 * second scene switch has faded in. A predicate polled by RunUntil stores the first time at which
 * each condition holds, and differences between those times become rows that are printed and then
 * checked. The conditions lean on earlier marks and on the number of switches so far, so their
 * order matters.
 */
using Engine;
using Game;
using TestSupport;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>Measures each step of one scene change over the shipped content at 60 frames per second and prints the table.
/// Run with: dotnet test tests/game.tests --filter RoadTiming --logger "console;verbosity=detailed"</summary>
public class RoadTimingTests(ITestOutputHelper output)
{
    [Fact]
    public void EachStepOfTheRoadTakesItsTime()
    {
        using var w = new HeadlessWorld(frameTime: 1f / 60f);
        w.ForceInts(1);
        w.world.scenes.LoadNow("VSMenu");
        var hub = Void.instance!;
        // The panel has to be clear before the start, or the first polled frame would already
        // count as out1.start.
        Assert.True(w.RunUntil(() => hub.trans!.fadePanel!.color.a == 0f, 5f));
        var marks = new Dictionary<string, double>();
        // Only the first hit is kept, so a condition that stays true over many frames still yields
        // its starting time.
        void Mark(string key, bool when) { if (when && !marks.ContainsKey(key)) marks[key] = w.world.time.realtimeSinceStartup; }

        GameObject.Find("Menu Manager")!.GetComponent<MainMenuManager>()!.GameStart();
        double t0 = w.world.time.realtimeSinceStartup;
        string scene = "VSMenu";
        int loads = 0;
        w.RunUntil(() =>
        {
            // Counts changes of the active scene's name: 0 is the menu, 1 the loading scene, 2 the
            // target.
            if (w.world.scenes.activeScene.name != scene) { scene = w.world.scenes.activeScene.name; loads++; }
            float a = hub.trans!.fadePanel!.color.a;
            var bar = loads == 1 ? GameObject.Find("Canvas/Bar/Fill")?.GetComponent<Image>() : null;
            var icon = loads == 1 ? GameObject.Find("Canvas/Icon")?.GetComponent<Image>() : null;
            Mark("out1.start", loads == 0 && a > 0);
            Mark("out1.black", loads <= 1 && a == 1); // the switch happens in the frame the panel turns black
            Mark("loading.loaded", loads == 1);
            Mark("in1.start", loads == 1 && a < 1);
            Mark("in1.clear", loads == 1 && a == 0);
            Mark("bar.full", bar is not null && bar.fillAmount == 1f);
            Mark("icon.fading", icon is not null && marks.ContainsKey("bar.full") && icon.color.a < 1f);
            Mark("icon.gone", icon is not null && icon.color.a == 0f);
            Mark("out2.start", loads == 1 && marks.ContainsKey("icon.gone") && a > 0);
            // The panel is also black on arrival in the loading scene, so black counts here only
            // once out2.start is marked.
            Mark("out2.black", loads >= 1 && marks.ContainsKey("out2.start") && a == 1);
            Mark("target.loaded", loads == 2);
            Mark("in2.start", loads == 2 && a < 1);
            Mark("in2.clear", loads == 2 && a == 0);
            return marks.ContainsKey("in2.clear");
        }, 20f);

        // A step that was not reached has no key, and the lookup then throws and fails the test.
        float D(string from, string to) => (float)(marks[to] - marks[from]);
        marks["start"] = t0;
        // A fade's first frame still shows its starting alpha, so its start mark comes one frame
        // late. That frame is taken off the wait before it and added to the fade.
        var rows = new (string step, string expected, float measured, float min)[]
        {
            ("wait (out routine)", "1 s scaled", D("start", "out1.start") - 1f / 60f, 1f),
            ("fade to black", "0.75 s unscaled", D("out1.start", "out1.black") + 1f / 60f, 0.75f),
            ("wait, then fade in", "0.5 s scaled + 0.75 s", D("loading.loaded", "in1.clear"), 1.25f),
            ("background load, bar, spinning icon", ">= minDisplayTime (1.5 s)", D("loading.loaded", "icon.fading"), 1.5f),
            ("icon fade", "0.5 s unscaled", D("icon.fading", "icon.gone") + 1f / 60f, 0.5f),
            ("wait (leave routine)", "1 s scaled", D("icon.gone", "out2.start") - 1f / 60f, 1f),
            ("fade to black", "0.75 s unscaled", D("out2.start", "out2.black") + 1f / 60f, 0.75f),
            ("wait, then fade in", "0.5 s scaled + 0.75 s", D("target.loaded", "in2.clear"), 1.25f),
        };
        output.WriteLine($"{"step",-40} {"expected",-28} measured");
        foreach (var r in rows) output.WriteLine($"{r.step,-40} {r.expected,-28} {r.measured:0.000} s");
        output.WriteLine($"{"whole change",-40} {"",-28} {D("start", "in2.clear"):0.000} s");
        // Allows 0.02 s below and 0.1 s above the minimum: a 0.75 s fade passes from 0.73 to 0.85
        // s.
        foreach (var r in rows) Assert.InRange(r.measured, r.min - 0.02f, r.min + 0.1f);
    }
}
