using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests.Companion;

/// <summary>Following: the reach and the wait before a walk, the walk itself and what cancels it.</summary>
[Collection(Allocations.Collection)]
public class FollowTests
{
    [Theory]
    [InlineData(1.25f, false)]
    [InlineData(1.26f, true)]
    public void AWaitStartsOnlyBeyondTheReach(float distance, bool starts)
    {
        using var c = new CompanionWorld(new Vector3(0, 0, 0), new Vector3(0, 0, distance), withMakeWay: false);
        c.w.Step();
        Assert.Equal(starts, c.move.currentRoutine is not null);
        Assert.Equal(NelaState.Idle, c.hub.state);
    }

    [Fact]
    public void APlayerBackWithinTheWaitDoesNotMakeHerWalk()
    {
        using var c = new CompanionWorld(new Vector3(0, 0, 0), new Vector3(0, 0, 1), withMakeWay: false);
        c.player.transform.position = new Vector3(0, 0, 3);
        c.w.Step();
        Assert.NotNull(c.move.currentRoutine);
        c.w.Run(1.0f);
        c.player.transform.position = new Vector3(0, 0, 1);
        c.w.Run(1.0f);
        Assert.Null(c.move.currentRoutine);
        Assert.Equal(NelaState.Idle, c.hub.state);
        Assert.Equal(Vector3.Zero, c.nela.transform.position);
        Assert.False(c.agent.enabled);
    }

    [Fact]
    public void SheWaitsTheProfileTimeThenWalksWithinReachAndStops()
    {
        using var c = new CompanionWorld(new Vector3(0, 0, -4), new Vector3(3, 0, 4), withMakeWay: false);
        float start = c.w.world.time.time;
        var speeds = new HashSet<float>();
        float walkAt = float.NaN;
        bool sawWalk = c.w.RunUntil(() =>
        {
            speeds.Add(c.animator.GetFloat("Speed"));
            if (c.hub.state == NelaState.Moving && float.IsNaN(walkAt)) walkAt = c.w.world.time.time;
            return !float.IsNaN(walkAt) && c.hub.state == NelaState.Idle;
        }, 12);
        Assert.True(sawWalk);
        // the wait is counted in scaled time from the first frame she was out of reach
        Assert.InRange(walkAt - start, 1.6f - 1e-3f, 1.6f + 2.5f / 60);
        Assert.True(Vector3.Distance(c.nela.transform.position, c.followPoint.position) <= 1.25f);
        Assert.False(c.agent.enabled);
        Assert.Null(c.move.currentRoutine);
        Assert.Equal(0f, c.animator.GetFloat("Speed"));
        Assert.Equal(new HashSet<float> { 0f, 1f }, speeds);
    }

    [Fact]
    public void AConversationDuringTheWaitCancelsTheWalk()
    {
        using var c = new CompanionWorld(new Vector3(0, 0, 0), new Vector3(0, 0, 3), withMakeWay: false);
        Assert.NotNull(c.move.currentRoutine);
        c.hub.state = NelaState.Talking;
        c.w.Run(1.7f);
        Assert.Null(c.move.currentRoutine);
        Assert.Equal(NelaState.Talking, c.hub.state);
        Assert.False(c.agent.enabled);
        Assert.Equal(Vector3.Zero, c.nela.transform.position);
    }

    [Fact]
    public void ChangeTargetOnAnEmptyTargetTakesThePlayersFollowPoint()
    {
        using var c = new CompanionWorld(new Vector3(0, 0, 0), new Vector3(0, 0, 1), withMakeWay: false);
        var other = new GameObject("Chair");
        c.follow.followTarget = null;
        c.follow.ChangeTarget(other);
        Assert.Same(c.followPoint, c.follow.followTarget);
        c.follow.ChangeTarget(other);
        Assert.Same(other.transform, c.follow.followTarget);
    }

    [Fact]
    public void WalkingFramesAllocateNothing()
    {
        using var c = new CompanionWorld(new Vector3(-8, 0, -8), new Vector3(8, 0, 8), withMakeWay: true);
        Assert.True(c.w.RunUntil(() => c.hub.state == NelaState.Moving, 3));
        c.w.Step(30);
        var allocated = Allocations.Measure(() => c.w.Step(20));
        Assert.Equal(NelaState.Moving, c.hub.state);
        Assert.True(allocated.Clean, allocated.ToString());
    }
}
