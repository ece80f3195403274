/*
 * Asks the home's navigation field for a path from the living room floor to each other room, then
 * checks every leg of it.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Game.Tests;

public class HomeNavigationTests
{
    [Theory]
    [InlineData("Kitchen")]
    [InlineData("Bedroom")]
    [InlineData("Study")]
    public void EveryRoomOfTheHomeCanBeWalkedToFromTheLivingRoom(string room)
    {
        using var w = new HeadlessWorld();
        w.world.scenes.LoadScene("Version 0.5 ALPHA");
        w.Step();
        var filter = new NavMeshQueryFilter(0, NavMesh.AllAreas);
        // Floor centres may lie off the field, so each is first moved to the nearest walkable
        // point within 2 units.
        Assert.True(NavMesh.SamplePosition(GameObject.Find("Living Room/Floor")!.transform.position, out var from, 2f, filter));
        Assert.True(NavMesh.SamplePosition(GameObject.Find(room + "/Floor")!.transform.position, out var to, 2f, filter));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(from.position, to.position, filter, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // Legs join neighbouring corners, so the loop starts at 1; a ray that hits an edge means
        // the leg is blocked.
        for (int i = 1; i < path.cornerCount; i++)
            Assert.False(NavMesh.Raycast(path.corners[i - 1], path.corners[i], out _, filter), $"leg {i} of the way to the {room} is blocked");
    }
}
