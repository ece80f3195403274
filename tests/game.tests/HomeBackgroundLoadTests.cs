/*
 * Loads the same scene twice, at once in one world and over many frames in another, and compares
 * the two as text. Describe turns a world into two strings, one for its objects and one for its
 * navigation answers, so a difference in order, pose, mesh size or path fails the comparison.
 */
using System.Numerics;
using System.Text;
using Engine;
using TestSupport;

namespace Game.Tests;

/// <summary>The home read and built in the background (models read off the main thread, the walkable field built on
/// another thread before the switch) is the home loaded at once.</summary>
public class HomeBackgroundLoadTests
{
    private const string Home = "Version 0.5 ALPHA";

    [Fact]
    public void TheHomeLoadedInTheBackgroundIsTheHomeLoadedAtOnce()
    {
        using var now = new HeadlessWorld();
        now.world.scenes.LoadNow(Home);
        var atOnce = Describe(now.world);

        using var bg = new HeadlessWorld();
        var op = bg.world.scenes.LoadSceneAsync(Home)!;
        int frames = 0;
        // The 2000-frame cap turns a load that hangs into a failed assertion instead of an endless
        // loop.
        while (!op.isDone && !op.failed && frames < 2000) { bg.Step(); frames++; }
        Assert.True(op.isDone, op.error ?? "the background load never finished");
        Assert.True(frames > 1, "the build was not spread over frames");
        var background = Describe(bg.world);

        // The counter proves that each world took its own route; otherwise two equal results could
        // come from the same one.
        Assert.Equal(0, NavMeshSystem.Of(now.world).fieldsFromBackground);
        Assert.Equal(1, NavMeshSystem.Of(bg.world).fieldsFromBackground);
        Assert.Equal(atOnce.objects, background.objects);
        Assert.Equal(atOnce.nav, background.nav);
        // Two empty descriptions would also be equal, so a known object and a complete path must
        // appear.
        Assert.Contains("Tavo/", atOnce.objects);
        Assert.Contains("PathComplete", atOnce.nav);
    }

    /// <summary>Every object in scene order: its path, pose, active flag and components (with mesh sizes); and the
    /// answers of the walkable field to nearest-point and path queries across the four rooms.</summary>
    private static (string objects, string nav) Describe(World world)
    {
        // Two worlds are alive at once, and GameObject.Find and NavMesh are not told which to use,
        // so the described one is entered first.
        using var scope = world.Enter();
        var sb = new StringBuilder();
        foreach (var t in world.FindAll<Transform>(includeInactive: true))
        {
            var go = t.gameObject;
            // Four decimals hide tiny float differences while still showing a moved object.
            sb.Append($"{go.Path} {go.activeSelf} {t.position:F4} {t.rotation.X:F4},{t.rotation.Y:F4},{t.rotation.Z:F4},{t.rotation.W:F4} {t.localScale:F4}:");
            foreach (var c in go.GetComponents<Component>())
            {
                sb.Append(' ').Append(c.GetType().Name);
                var mesh = c switch { MeshFilter f => f.sharedMesh, SkinnedMeshRenderer s => s.sharedMesh, _ => null };
                if (mesh is not null) sb.Append($"[{mesh.vertexCount}/{mesh.triangles.Length}/{mesh.blendShapeCount}]");
            }
            sb.AppendLine();
        }
        var nav = new StringBuilder();
        var filter = new NavMeshQueryFilter(0, NavMesh.AllAreas);
        var floors = new[] { "Living Room/Floor", "Kitchen/Floor", "Study/Floor", "Bedroom/Floor" }
            .Select(p => GameObject.Find(p)!.transform.position).ToArray();
        {
            // From -8 in steps of 0.7 the last value is about 7.4, giving 23 by 23 samples. A miss
            // is written as a dash, so holes in the field are compared too.
            for (float x = -8; x <= 8; x += 0.7f)
                for (float z = -8; z <= 8; z += 0.7f)
                    nav.Append(NavMesh.SamplePosition(new Vector3(x, 0.5f, z), out var hit, 0.5f, filter) ? $"{hit.position:F3} " : "- ");
            var path = new NavMeshPath();
            foreach (var a in floors)
                foreach (var b in floors)
                {
                    NavMesh.SamplePosition(a, out var ha, 2f, filter);
                    NavMesh.SamplePosition(b, out var hb, 2f, filter);
                    // The four floors give 16 ordered pairs, including each room to itself. One
                    // path object is reused, so only its first cornerCount corners are read.
                    NavMesh.CalculatePath(ha.position, hb.position, filter, path);
                    nav.Append($"\n{path.status} {string.Join(" ", path.corners.Take(path.cornerCount).Select(c => c.ToString("F3")))}");
                }
        }
        return (sb.ToString(), nav.ToString());
    }
}
