/*
 * Runs the engine's warm-up on another thread while a game world is alive, and checks that it did
 * its work and left that world untouched. Snapshot is taken before and after, and the two strings
 * must be equal.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

public class EngineWarmupTests
{
    [Fact]
    public async Task TheWarmUpRunsItsFigureAndBodiesOnItsOwnWorldAndLeavesTheGameWorldAsItWas()
    {
        var files = new Dictionary<string, string>
        {
            ["scenes/S.json"] = """{ "objects": [ { "name": "Floor", "components": [ { "type": "BoxCollider", "size": [10, 1, 10] } ] }, { "name": "Lamp" } ] }""",
        };
        var root = HeadlessWorld.TempContent(files, "S");
        using var w = new HeadlessWorld(contentRoot: root);
        w.world.scenes.LoadNow("S");
        w.Step(3);
        // Joins the state a stray warm-up could alter: root objects with their child counts, log
        // length, frame count, skin count and what a ray hits. The static Physics call is made
        // inside Enter so that it asks the game's world.
        string Snapshot()
        {
            using (w.world.Enter())
            {
                var names = string.Join(",", w.world.scenes.activeScene.rootObjects.Select(r => r.name + ":" + r.transform.childCount));
                return $"{names} log={w.Log.Count()} frame={w.world.time.frameCount} skins={w.world.GetSystem<SkinningSystem>()?.count ?? 0} " +
                       $"hit={Physics.Raycast(new Vector3(4, 5, 4), -Vector3.UnitY, out var h, 10f)}:{h.collider?.gameObject.name}";
            }
        }
        var before = Snapshot();

        // as in a load: on another thread, while the game's world exists
        var report = await Task.Run(() => EngineWarmup.Run(root));

        Assert.Equal(0, report.problems);
        Assert.True(report.deforms > 0, "the figure was never deformed");
        Assert.NotEqual(0f, report.chestTurn); // its animator moved the bone
        Assert.Equal(before, Snapshot());
        Assert.Contains("Floor", before); // the snapshot saw the game's own bodies
    }
}
