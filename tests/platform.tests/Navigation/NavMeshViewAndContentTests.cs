using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests.Navigation;

public class NavMeshViewAndContentTests
{
    [Fact]
    public void F9ShowsTheWalkableCellsAndTheirEdgesAndHidesThem()
    {
        using var f = new NavFixture();
        f.Floor(0, 0, 4, 4);
        f.Block("Pillar", -0.5f, -0.5f, 0.5f, 0.5f);
        f.Surface();
        var view = NavMeshDebugView.Of(f.world);
        f.w.Step();
        Assert.Equal(0, view.Shapes.lineCount);

        f.w.KeyDown(Key.F9); f.w.Step(); f.w.KeyUp(Key.F9); f.w.Step();
        Assert.True(view.Shapes.visible);
        // edges to the cell: the outer one (a 3.6 m square), the ring round the pillar (1.4 m) and the pillar's top (0.6 m)
        float length = 0;
        for (int i = 0; i < view.Shapes.lineCount; i++) { var (a, b, _) = view.Shapes.GetLine(i); length += Vector3.Distance(a, b); }
        Assert.Equal(4 * (3.6f + 1.4f + 0.6f), length, 0.01f);
        // strips cover the walkable area: the square less the ring, and the pillar's top
        float area = 0;
        for (int i = 0; i < view.Shapes.triangleCount; i++)
        {
            var (a, b, c, color) = view.Shapes.GetTriangle(i);
            area += Vector3.Cross(b - a, c - a).Length() / 2;
            Assert.True(color.a < 1);
        }
        Assert.Equal(3.6f * 3.6f - 1.4f * 1.4f + 0.6f * 0.6f, area, 0.01f);

        f.w.KeyDown(Key.F9); f.w.Step(); f.w.KeyUp(Key.F9);
        Assert.False(view.Shapes.visible);
        Assert.Equal(0, view.Shapes.lineCount);
    }

    [Fact]
    public void ASceneSurfaceBuildsOnLoadAndBadSettingsAreNamed()
    {
        var content = HeadlessWorld.TempContent(new Dictionary<string, string>
        {
            ["scenes/Rooms.json"] = """
            { "objects": [
              { "name": "Floor", "position": [0, -0.05, 0], "scale": [6, 0.1, 6], "components": [ { "type": "BoxCollider" } ] },
              { "name": "Prop", "layer": 5, "position": [0, 0.5, 0], "components": [ { "type": "BoxCollider" } ] },
              { "name": "Navigation", "components": [ { "type": "NavMeshSurface", "agentRadius": 0.3, "layerMask": [0] } ] }
            ] }
            """,
            ["scenes/Bad.json"] = """
            { "objects": [
              { "name": "Floor", "position": [0, -0.05, 0], "scale": [6, 0.1, 6], "components": [ { "type": "BoxCollider" } ] },
              { "name": "Navigation", "components": [ { "type": "NavMeshSurface", "cellSize": 0 } ] }
            ] }
            """,
        }, "Rooms", "Bad");
        using var w = new HeadlessWorld(contentRoot: content);
        w.world.scenes.LoadNow("Rooms");
        var surface = w.world.FindFirst<NavMeshSurface>()!;
        Assert.NotNull(surface.Grid); // built by the load, before any query
        // the prop is on a layer the surface leaves out: the floor under it is walkable
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0.2f, 0), out var hit, 0.3f, NavMesh.AllAreas));
        Assert.Equal(0f, hit.position.Y, 3);
        // the radius read from the scene: 0.3 from the floor's edge at x = 3
        Assert.True(NavMesh.SamplePosition(new Vector3(3, 0, 0), out hit, 1, NavMesh.AllAreas));
        Assert.InRange(hit.position.X, 2.6f, 2.71f);

        w.world.scenes.LoadNow("Bad");
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 1, NavMesh.AllAreas));
        Assert.Contains(w.Messages(LogLevel.Error), m => m.Contains("NavMeshSurface on 'Navigation': cellSize 0 is not from 0.01 to 10 metres"));
    }
}
