/*
 * Checks how agents walk, turn, stop and avoid one another on a built navigation surface, and how
 * obstacles cut that surface and give it back. A test lays out boxes with NavFixture, calls
 * Surface to build the field from them, and only then adds agents or obstacles. Time passes only
 * through f.w.Step, at 0.02 s a frame, so frame counts translate directly into seconds, distances
 * and angles. Tests share no world: each makes its own fixture, and its using declaration disposes
 * it.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests.Navigation;

/// <summary>
/// xUnit does not run classes of one collection side by side, which matters to the allocation
/// measurement below.
/// </summary>
[Collection(Allocations.Collection)]
public class NavMeshAgentTests
{
    /// <summary>
    /// The position is set before the component is added, so the agent starts from there. Callers
    /// build the surface first: one of them expects the agent to be on the mesh right after this
    /// returns, with no frame stepped.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, float stoppingDistance = 0)
    {
        var go = new GameObject("Walker");
        go.transform.position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.stoppingDistance = stoppingDistance;
        return a;
    }

    [Fact]
    public void AnObstacleSwitchedOnCutsThePathAndOffRestoresItRebuildingOnlyItsTiles()
    {
        using var f = new NavFixture();
        // a corridor 1.2 m wide and 12 m long, between two long blocks
        f.Floor(0, 0, 14, 4);
        f.Block("North", -7, 0.6f, 7, 2);
        f.Block("South", -7, -2, 7, -0.6f);
        f.Surface(tileSize: 16);
        var sys = f.system;
        // tilesBuilt is a running total, so later checks work with its difference from this
        // baseline; after the first full build it equals the tile count.
        int tiles = sys.tileCount, built = sys.tilesBuilt;
        Assert.Equal(tiles, built);
        var path = new NavMeshPath();
        var from = new Vector3(-6, 0, 0); var to = new Vector3(6, 0, 0);
        Assert.True(NavMesh.CalculatePath(from, to, NavFixture.All, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);

        var door = new GameObject("Door");
        door.transform.position = new Vector3(0, 1, 0);
        var obstacle = door.AddComponent<NavMeshObstacle>();
        // At 1.4 m the box is wider than the 1.2 m corridor, so no way is left beside it.
        obstacle.size = new Vector3(0.2f, 2, 1.4f);
        Assert.True(NavMesh.CalculatePath(from, to, NavFixture.All, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // The door's near face is at x = -0.1, and the agent radius of about 0.25 m keeps the end
        // of the path farther back still.
        Assert.True(path.corners[path.cornerCount - 1].X < -0.3f);
        int touched = sys.tilesBuilt - built;
        Assert.InRange(touched, 1, tiles / 2);

        obstacle.enabled = false;
        Assert.True(NavMesh.CalculatePath(from, to, NavFixture.All, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // Switching off rebuilds the same number of tiles as switching on did, hence twice the
        // count. No frame was stepped, so the path query itself must pick up the pending change.
        Assert.Equal(2 * touched, sys.tilesBuilt - built);

        // a non-carving obstacle leaves the field alone
        obstacle.carving = false;
        obstacle.enabled = true;
        Assert.True(NavMesh.CalculatePath(from, to, NavFixture.All, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(2 * touched, sys.tilesBuilt - built);

        // moving a carving one rebuilds where it was and where it is, in the agents' phase of the frame
        obstacle.carving = true;
        f.w.Step();
        // Raycast returns true when something blocks the line, so false here means that the
        // stretch around x = 4 is still open before the door moves there.
        Assert.False(NavMesh.Raycast(new Vector3(3, 0, 0), new Vector3(5, 0, 0), out _, NavFixture.All));
        door.transform.position = new Vector3(4, 1, 0);
        f.w.Step();
        Assert.True(NavMesh.Raycast(new Vector3(3, 0, 0), new Vector3(5, 0, 0), out _, NavFixture.All));
        Assert.False(NavMesh.Raycast(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), out _, NavFixture.All));
    }

    [Theory]
    // inside one tile, and across the corner of four (tiles of 1.6 m: borders at -0.1 + 1.6 k)
    [InlineData(-2.6f, -2.6f, -1.9f, -1.3f)]
    [InlineData(0.9f, 0.9f, 2.1f, 2.1f)]
    public void ALocalRebuildCutsWhatAFullBuildWithAWallThereWould(float x0, float z0, float x1, float z1)
    {
        using var f = new NavFixture();
        f.Floor(0, 0, 10, 10);
        f.Block("Pillar", -3.5f, 2, -2.9f, 3.1f);
        var s = f.Surface(tileSize: 16);
        // Cloned so that the later comparisons hold a snapshot and not the array a rebuild may
        // write to.
        var plain = (bool[])s.Grid!.walk.Clone();
        var door = new GameObject("Door");
        door.transform.position = new Vector3((x0 + x1) / 2, 1, (z0 + z1) / 2);
        var obstacle = door.AddComponent<NavMeshObstacle>();
        obstacle.size = new Vector3(x1 - x0, 2, z1 - z0);
        // RebuildPending returns how many tiles it rebuilt: at least one, but fewer than the whole
        // grid.
        Assert.InRange(f.system.RebuildPending(), 1, s.Grid.TileCount - 1);
        var carved = (bool[])s.Grid.walk.Clone();
        // Without a visible cut, the comparisons below would pass even if carving did nothing.
        Assert.NotEqual(plain, carved);

        obstacle.enabled = false;
        f.system.RebuildPending();
        Assert.Equal(plain, s.Grid.walk);

        // the same box as a wall, in a build from nothing: the same floor (walls and pillar have tops of their own besides)
        f.Block("Wall", x0, z0, x1, z1);
        s.BuildNavMesh();
        var g = s.Grid!;
        // Both sides are masked with the new build's heights, so the same cells drop out of both.
        // The 1 m limit keeps the floor at 0 and leaves out the block tops at 2 m.
        Assert.Equal(carved.Select((w, n) => w && g.height[n] < 1f), g.walk.Select((w, n) => w && g.height[n] < 1f));
    }

    [Fact]
    public void AnAgentWalksAroundABlockAndStopsWithinItsStoppingDistance()
    {
        using var f = new NavFixture();
        f.Floor(0, 0, 12, 12);
        f.Block("Long Block", -0.5f, -3, 0.5f, 3);
        f.Surface();
        var a = Agent(new Vector3(-3, 0.4f, 0), stoppingDistance: 0.5f);
        Assert.True(a.isOnNavMesh);
        Assert.Equal(0f, a.transform.position.Y, 3); // put on the surface
        var goal = new Vector3(3, 0, 0);
        Assert.True(a.SetDestination(goal));
        Assert.True(a.hasPath);
        Assert.False(a.pathPending);
        // The straight distance is only 6 m, so a larger value shows that the detour is counted.
        Assert.True(a.remainingDistance > 6.5f, $"remaining {a.remainingDistance}");

        float maxSpeed = 0, nearestBlock = float.MaxValue;
        int frames = 0;
        while (a.hasPath && frames < 1000)
        {
            f.w.Step();
            frames++;
            var p = a.transform.position;
            maxSpeed = MathF.Max(maxSpeed, a.velocity.Length());
            // Distance from the block's long faces, taken only while the agent is level with the
            // block. Walking through its middle would give -0.5.
            if (MathF.Abs(p.Z) < 3) nearestBlock = MathF.Min(nearestBlock, MathF.Abs(p.X) - 0.5f);
            Assert.Equal(0f, p.Y, 3);
        }
        Assert.False(a.hasPath, "still walking after 20 s");
        float left = Vector3.Distance(a.transform.position, goal);
        Assert.InRange(left, 0.45f, 0.55f);
        Assert.Equal(Vector3.Zero, a.velocity);
        Assert.InRange(maxSpeed, a.speed * 0.95f, a.speed * 1.01f);
        // it went around the block, never through it
        Assert.True(nearestBlock > 0.2f, $"came within {nearestBlock} of the block");
        // and faces the way it walked last: toward the goal, from the block's end
        Assert.True(Vector3.Dot(a.transform.forward, Vector3.Normalize(goal - a.transform.position)) > 0.9f);
    }

    [Fact]
    public void AnAgentSetAfterAMovingTargetEveryFrameFollowsItRoundAWall()
    {
        using var f = new NavFixture();
        f.Floor(0, 0, 12, 12);
        f.Block("Wall", -4, 1, 4, 1.2f);
        f.Surface();
        var a = Agent(new Vector3(0, 0, -3), stoppingDistance: 0.3f);
        // the target walks from beside the agent along the wall, then round its end and behind it
        var target = new Vector3(1, 0, -2);
        // The target moves at 1 m/s to (4, -2) and on to about (4, 4), then at 0.5 m/s back to x =
        // -0.49. Around frame 300 it touches the wall's end at (4, 1), where SetDestination must
        // still succeed.
        for (int frame = 0; frame < 900; frame++)
        {
            if (frame < 450) target = frame < 150 ? new Vector3(1 + frame * 0.02f, 0, -2) : new Vector3(4, 0, -2 + (frame - 150) * 0.02f);
            else target = new Vector3(4 - (frame - 450) * 0.01f, 0, 4);
            Assert.True(a.SetDestination(target), $"frame {frame}");
            f.w.Step();
            var p = a.transform.position;
            // The wall's outline grown by 0.2 m on each side, a little less than the agent radius.
            Assert.False(p.X > -4.2f && p.X < 4.2f && p.Z > 0.8f && p.Z < 1.4f, $"inside the wall at {p}, frame {frame}");
        }
        f.w.Step(200);
        float left = Vector3.Distance(a.transform.position, new Vector3(-0.5f, 0, 4));
        Assert.InRange(left, 0.25f, 0.35f);
        Assert.False(a.hasPath);
    }

    [Fact]
    public void WithUpdatePositionOffTheTransformStaysAndMoveSlidesAlongEdges()
    {
        using var f = new NavFixture();
        f.Floor(0, 0, 6, 6);
        f.Surface();
        var a = Agent(new Vector3(0, 0, 0));
        a.updatePosition = false;
        a.Move(new Vector3(1, 0, 0));
        Assert.Equal(Vector3.Zero, a.transform.position);
        Assert.Equal(1f, a.nextPosition.X, 3);
        // into the edge at x = 2.75 and along it
        a.Move(new Vector3(5, 0, 1));
        Assert.InRange(a.nextPosition.X, 2.6f, 2.8f);
        Assert.InRange(a.nextPosition.Z, 0.5f, 1.01f);
        a.updatePosition = true;
        // With updatePosition on again, the next move brings the transform to nextPosition,
        // including the moves it had sat out.
        a.Move(new Vector3(-1, 0, 0));
        Assert.Equal(a.nextPosition, a.transform.position);
        Assert.True(a.Warp(new Vector3(-2, 1, -2)));
        Assert.Equal(new Vector3(-2, 0, -2), a.transform.position);
        Assert.False(a.Warp(new Vector3(-30, 0, 0)));
    }

    [Fact]
    public void TwoAgentsCrossingKeepApart()
    {
        using var f = new NavFixture();
        f.Floor(0, 0, 12, 6);
        f.Surface();
        var a = Agent(new Vector3(-4, 0, 0));
        var b = Agent(new Vector3(4, 0, 0.05f));
        a.SetDestination(new Vector3(4, 0, 0));
        b.SetDestination(new Vector3(-4, 0, 0));
        float closest = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            f.w.Step();
            closest = MathF.Min(closest, Vector3.Distance(a.transform.position, b.transform.position));
        }
        // Keeping apart is not enough: the next two checks make sure that both agents also got
        // past each other instead of halting.
        Assert.True(closest > 0.3f, $"came within {closest}");
        Assert.True(a.transform.position.X > 3, $"a at {a.transform.position}");
        Assert.True(b.transform.position.X < -3, $"b at {b.transform.position}");
    }

    [Fact]
    public void SteeringAWalkingAgentAllocatesNothing()
    {
        using var f = new NavFixture();
        f.Floor(0, 0, 30, 30);
        f.Block("Block", -1, -10, 1, 10);
        f.Surface();
        var a = Agent(new Vector3(-10, 0, 0));
        a.SetDestination(new Vector3(10, 0, 0));
        // Path setup and the first frames run before the measurement, so only steady walking is
        // counted.
        f.w.Step(5);
        var allocated = Allocations.Measure(() => f.w.Step(10));
        Assert.True(allocated.Clean, allocated.ToString());
        // Still having a path proves that the agent was walking during the measured frames.
        Assert.True(a.hasPath);
    }

    [Theory]
    [InlineData(3.05f)]
    [InlineData(3.12f)]
    public void AnAgentThatBarelyBrakesStillNeverPassesItsStoppingPoint(float goalX)
    {
        using var f = new NavFixture();
        f.Floor(0, 0, 12, 6);
        f.Surface();
        // all but instant acceleration: it keeps full speed, 0.1 m a frame, until the frame that would carry it past
        var a = Agent(new Vector3(0, 0, 0), stoppingDistance: 0.5f);
        // 1000 m/s² adds up to 20 m/s in one frame, so the speed of 5 is reached at once. For a
        // goal at 3.05 the stopping point is 2.55: 25 frames reach 2.5, and the next may cover
        // only 0.05 of its 0.1 m.
        a.speed = 5; a.acceleration = 1000;
        var goal = new Vector3(goalX, 0, 0);
        Assert.True(a.SetDestination(goal));
        float nearest = float.MaxValue;
        for (int i = 0; i < 100 && a.hasPath; i++)
        {
            f.w.Step();
            // The minimum over all frames also catches an overshoot that is corrected afterwards,
            // which the final position alone would hide.
            nearest = MathF.Min(nearest, goal.X - a.transform.position.X);
        }
        Assert.False(a.hasPath);
        Assert.InRange(nearest, 0.5f - 1e-3f, 0.5f + 1e-3f);
        Assert.Equal(goal.X - 0.5f, a.transform.position.X, 3);
    }

    [Fact]
    public void AnAgentTurnsTowardItsWayAtItsAngularSpeed()
    {
        using var f = new NavFixture();
        f.Floor(0, 0, 12, 12);
        f.Surface();
        var a = Agent(new Vector3(0, 0, 2));
        a.angularSpeed = 90;
        // facing +z, sent the other way
        Assert.True(a.SetDestination(new Vector3(0, 0, -4)));
        // Angle from +z in degrees, whichever way the agent turns. The clamp matters because
        // rounding can push the dot product just past 1, where Acos gives NaN.
        float Turned() => MathF.Acos(Math.Clamp(Vector3.Dot(a.transform.forward, Vector3.UnitZ), -1, 1)) * 180 / MathF.PI;
        f.w.Step(25); // half a second
        // 90 degrees a second for 0.5 s allows at most 45; the lower bound leaves room for a
        // slower start.
        Assert.InRange(Turned(), 30f, 45f + 1e-2f);
        // Two more seconds bring the allowance to 225 degrees, enough for the full half turn.
        f.w.Step(100);
        Assert.True(Turned() > 179, $"turned {Turned()} degrees");
    }
}
