using System.Numerics;
using Engine;

namespace Platform.Tests.Navigation;

public class NavMeshQueryTests
{
    [Fact]
    public void WithoutASurfaceEveryQueryAnswersFalse()
    {
        using var f = new NavFixture();
        f.Floor(0, 0, 10, 10);
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out var hit, 5, NavMesh.AllAreas));
        Assert.False(hit.hit);
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, new Vector3(2, 0, 0), NavMesh.AllAreas, new NavMeshPath()));
        var agent = new GameObject("Walker").AddComponent<NavMeshAgent>();
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(1, 0, 1)));
    }

    [Theory]
    // above the floor: straight down
    [InlineData(1f, 1f, 2f, 3f, true, 1f, 0f, 2f)]
    // beside a wall (x = 5): kept about the agent radius from it (to the cell)
    [InlineData(4.9f, 0.05f, 0f, 1f, true, 4.75f, 0f, 0f)]
    // off the floor, farther than the radius allows
    [InlineData(8f, 0f, 0f, 2f, false, 0f, 0f, 0f)]
    public void NearestPointIsOnTheErodedFloor(float x, float y, float z, float maxDistance, bool found, float ex, float ey, float ez)
    {
        using var f = new NavFixture();
        f.Floor(0, 0, 10, 10);
        f.Block("Wall", 5, -5, 5.2f, 5);
        f.Surface();
        Assert.Equal(found, NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, maxDistance, NavFixture.All));
        Assert.Equal(found, hit.hit);
        if (!found) return;
        Assert.InRange(hit.position.X, ex - 0.051f, ex + 0.051f);
        Assert.InRange(hit.position.Y, ey - 0.001f, ey + 0.001f);
        Assert.InRange(hit.position.Z, ez - 0.06f, ez + 0.06f);
        Assert.Equal(Vector3.Distance(new Vector3(x, y, z), hit.position), hit.distance, 3);
        Assert.True(hit.normal.Y > 0.99f);
    }

    [Fact]
    public void AnAreaMaskWithoutTheWalkableAreaFindsNothing()
    {
        using var f = new NavFixture();
        f.Floor(0, 0, 10, 10);
        f.Surface();
        Assert.True(NavMesh.SamplePosition(Vector3.Zero, out _, 1, 1));
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 1, 2));
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 1, new NavMeshQueryFilter(7, -1)));
    }

    [Fact]
    public void ALineIntoABlockStopsBeforeItAndOneBesideItGetsThrough()
    {
        using var f = new NavFixture();
        f.Floor(0, 0, 10, 10);
        f.Block("Pillar", -0.5f, -0.5f, 0.5f, 0.5f);
        f.Surface();

        Assert.True(NavMesh.Raycast(new Vector3(-3, 0, 0), new Vector3(3, 0, 0), out var hit, NavFixture.All));
        Assert.True(hit.hit);
        // stopped at the eroded edge: the agent radius before the pillar's face at x = -0.5
        Assert.InRange(hit.position.X, -0.8f, -0.7f);
        Assert.Equal(0f, hit.position.Z, 3);
        Assert.Equal(-1f, hit.normal.X, 3);
        Assert.InRange(hit.distance, 2.2f, 2.3f);

        Assert.False(NavMesh.Raycast(new Vector3(-3, 0, 1.5f), new Vector3(3, 0, 1.5f), out hit, NavFixture.All));
        Assert.False(hit.hit);
        Assert.Equal(3f, hit.position.X, 3);
        // diagonally past the pillar's corner (0.5, 0.5): 0.14 m from it is too close, 0.42 m is clear
        Assert.True(NavMesh.Raycast(new Vector3(-1, 0, 2.2f), new Vector3(2.2f, 0, -1), out _, NavFixture.All));
        Assert.False(NavMesh.Raycast(new Vector3(-1, 0, 2.6f), new Vector3(2.6f, 0, -1), out _, NavFixture.All));
    }

    [Fact]
    public void APathGoesAroundABlockWithClearLegs()
    {
        using var f = new NavFixture();
        f.Floor(0, 0, 12, 12);
        f.Block("Long Block", -0.5f, -4, 0.5f, 4);
        f.Surface();
        var path = new NavMeshPath();
        var from = new Vector3(-3, 0, 0); var to = new Vector3(3, 0, 0);
        Assert.True(NavMesh.CalculatePath(from, to, NavFixture.All, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.True(path.cornerCount >= 4, $"{path.cornerCount} corners");
        Assert.Equal(from, path.corners[0]);
        Assert.Equal(to, path.corners[path.cornerCount - 1]);
        NavFixture.AssertLegsClear(path);
        // around an end of the block, and string-pulled: near the shortest way (two diagonals to a corner of the eroded block)
        float shortest = 2 * MathF.Sqrt(2.25f * 2.25f + 4.25f * 4.25f) + 1.5f;
        float length = NavFixture.Length(path);
        Assert.InRange(length, shortest - 0.3f, shortest + 0.4f);
        var copy = new Vector3[2];
        Assert.Equal(2, path.GetCornersNonAlloc(copy));
        Assert.Equal(from, copy[0]);
    }

    [Theory]
    // a 1 m gap in the wall between the rooms: the path goes through it
    [InlineData(1.0f, true)]
    // a gap narrower than the agent: the far room is another island
    [InlineData(0.4f, false)]
    public void APathBetweenRoomsGoesThroughTheDoorway(float gap, bool through)
    {
        using var f = new NavFixture();
        f.Floor(0, 0, 10, 6);
        // the wall at x = 0 from z = -3 to 3, with a gap centred at z = 2
        f.Block("Wall A", -0.1f, -3, 0.1f, 2 - gap / 2);
        f.Block("Wall B", -0.1f, 2 + gap / 2, 0.1f, 3);
        f.Surface();
        var path = new NavMeshPath();
        var to = new Vector3(3, 0, -2);
        Assert.True(NavMesh.CalculatePath(new Vector3(-3, 0, -2), to, NavFixture.All, path));
        if (through)
        {
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            NavFixture.AssertLegsClear(path);
            bool byDoor = false;
            for (int i = 0; i < path.cornerCount; i++) byDoor |= MathF.Abs(path.corners[i].X) < 0.5f && MathF.Abs(path.corners[i].Z - 2) < gap / 2;
            Assert.True(byDoor, "no corner in the doorway");
        }
        else
        {
            Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
            Assert.True(path.corners[path.cornerCount - 1].X < 0, "the partial path ends on the near side");
        }
    }

    [Fact]
    public void AnIslandGetsAPartialPathToTheNearestReachablePoint()
    {
        using var f = new NavFixture();
        f.Floor(0, 0, 6, 6);
        f.Floor(6, 0, 4, 4); // x from 4 to 8: one metre of nothing between
        f.Surface();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-2, 0, 0), new Vector3(6, 0, 0), NavFixture.All, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        var end = path.corners[path.cornerCount - 1];
        Assert.InRange(end.X, 2.6f, 2.8f);
        // off the field at both ends: no path at all
        Assert.False(NavMesh.CalculatePath(new Vector3(-20, 0, 0), new Vector3(6, 0, 0), NavFixture.All, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Equal(0, path.cornerCount);
    }

    [Fact]
    public void StackedFloorsAreSeparateSurfacesAndStepsJoinThem()
    {
        using var f = new NavFixture();
        f.Floor(0, 0, 10, 10);
        // a platform 2 m up (headroom below) and a low 0.2 m stage one can step onto
        f.Box("Platform", new Vector3(-3, 2f, 0), new Vector3(3, 0.1f, 3));
        f.Box("Stage", new Vector3(3, 0.1f, 0), new Vector3(2, 0.2f, 2));
        f.Surface();
        Assert.True(NavMesh.SamplePosition(new Vector3(-3, 2.3f, 0), out var up, 0.5f, NavFixture.All));
        Assert.Equal(2.05f, up.position.Y, 3);
        Assert.True(NavMesh.SamplePosition(new Vector3(-3, 0.2f, 0), out var under, 0.5f, NavFixture.All));
        Assert.Equal(0f, under.position.Y, 3);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(3, 0.2f, 0), NavFixture.All, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(0.2f, path.corners[path.cornerCount - 1].Y, 3);
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(-3, 2.05f, 0), NavFixture.All, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
    }
}
