/*
 * Tests how the companion follows a target: when the wait begins, what cancels it, where the walk
 * ends and when she gives up. Each world starts with two frames already run, so an out-of-reach
 * player has started her wait before the test body continues. Progress is read from the hub state,
 * the routine handle, the agent's enabled flag and the Speed parameter, and WalkAndStop runs a
 * whole walk for the tests that care about its end. The last test covers the loading of follow
 * profiles from content.
 */
using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests.Companion;

/// <summary>Following: the reach and the wait before a walk, the walk itself and what cancels it.</summary>
[Collection(Allocations.Collection)]
public class FollowTests
{
    /// <summary>
    /// The reach is 1.25 and includes the limit itself: at exactly 1.25 nothing starts, at 1.26 the
    /// wait does.
    /// </summary>
    [Theory]
    [InlineData(1.25f, false)]
    [InlineData(1.26f, true)]
    public void AWaitStartsOnlyBeyondTheReach(float distance, bool starts)
    {
        using var c = new CompanionWorld(new Vector3(0, 0, 0), new Vector3(0, 0, distance), withMakeWay: false);
        c.w.Step();
        Assert.Equal(starts, c.move.currentRoutine is not null);
        // She is still Idle because the routine is only waiting; Moving comes when the walk
        // begins.
        Assert.Equal(NelaState.Idle, c.hub.state);
    }

    [Fact]
    public void APlayerBackWithinTheWaitDoesNotMakeHerWalk()
    {
        using var c = new CompanionWorld(new Vector3(0, 0, 0), new Vector3(0, 0, 1), withMakeWay: false);
        // Moved out after set-up, so the wait begins within this test and not in the constructor's
        // frames.
        c.player.transform.position = new Vector3(0, 0, 3);
        c.w.Step();
        Assert.NotNull(c.move.currentRoutine);
        // One second is less than the 1.6 second wait. The second run brings the total to 2.0,
        // past the moment she would have set off.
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
        double start = c.w.world.time.time - c.w.frameTime; // she is out of reach from the first of the two set-up frames
        // Collects the distinct Speed values seen, to show at the end that it jumps between 0 and
        // 1 with nothing in between.
        var speeds = new HashSet<float>();
        // NaN means no walk seen yet, so only the first Moving frame is recorded. The wait found
        // from it may exceed 1.6 by two and a half frames, about 0.04 seconds.
        double walkAt = double.NaN;
        bool sawWalk = c.w.RunUntil(() =>
        {
            speeds.Add(c.animator.GetFloat("Speed"));
            if (c.hub.state == NelaState.Moving && double.IsNaN(walkAt)) walkAt = c.w.world.time.time;
            return !double.IsNaN(walkAt) && c.hub.state == NelaState.Idle;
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
        // The set-up frames have already started the wait, since 3 is beyond her reach.
        Assert.NotNull(c.move.currentRoutine);
        c.hub.state = NelaState.Talking;
        // Runs just past the 1.6 second wait, so a walk that had not been cancelled would have
        // begun.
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
        // With no target set, the call falls back to the player's follow point and the chair is
        // not taken; the second call, with a target present, takes it.
        Assert.Same(c.followPoint, c.follow.followTarget);
        c.follow.ChangeTarget(other);
        Assert.Same(other.transform, c.follow.followTarget);
    }

    [Theory]
    [InlineData(-8f, 0f, 30)]    // walking up behind him
    [InlineData(-2.5f, 180f, 5)] // in his view, walking round to his side
    public void WalkingFramesAllocateNothing(float nelaZ, float playerYaw, int warmFrames)
    {
        using var c = new CompanionWorld(new Vector3(0, 0, nelaZ), new Vector3(0, 0, 8), withMakeWay: true);
        c.player.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, playerYaw * MathF.PI / 180);
        // Facing away, he stands 16 ahead of her, at z 8. Facing her, he is 1.8 away, at z -0.7:
        // beyond her reach, yet close enough that she is soon walking round him.
        c.player.transform.position = new Vector3(0, 0, nelaZ + (playerYaw == 0 ? 16 : 1.8f));
        Assert.True(c.w.RunUntil(() => c.hub.state == NelaState.Moving, 3));
        // Lets the first frames of the walk pass, so that one-off set-up work is not counted in
        // the measurement.
        c.w.Step(warmFrames);
        var allocated = Allocations.Measure(() => c.w.Step(5));
        // Checked after measuring: had she stopped meanwhile, the figure would not describe
        // walking frames.
        Assert.Equal(NelaState.Moving, c.hub.state);
        Assert.True(allocated.Clean, allocated.ToString());
        Assert.True(c.animator.GetFloat("Speed") == 1, "she should be walking while measured");
    }

    /// <summary>Runs until a walk has begun and ended; false if none did within the time.</summary>
    private static bool WalkAndStop(CompanionWorld c, float seconds)
    {
        bool walked = false;
        // The assignment inside the condition remembers that she has moved at least once. Being
        // Idle before the walk therefore does not end the run; being Idle after it does.
        return c.w.RunUntil(() => (walked |= c.hub.state == NelaState.Moving) && c.hub.state == NelaState.Idle, seconds);
    }

    private static float DegreesOffHisView(CompanionWorld c)
    {
        // The angle on the ground between his forward direction and the line to her: 0 is straight
        // ahead of him, 90 beside him, 180 behind.
        var to = c.nela.transform.position - c.player.transform.position;
        var ahead = c.player.transform.forward;
        to.Y = 0; ahead.Y = 0;
        // Rounding can push the dot product of two unit vectors slightly past 1, where Acos gives
        // NaN; the clamp prevents that.
        return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(ahead)), -1, 1)) * 180 / MathF.PI;
    }

    /// <summary>
    /// At 12 frames a second and a speed of 2 she covers about 0.17 per frame, against 0.03 at 60,
    /// so overshooting shows up in the slow rows.
    /// </summary>
    [Theory]
    [InlineData(0f, 60)]    // turned away from her as she comes
    [InlineData(150f, 60)]  // nearly facing her
    [InlineData(180f, 60)]  // facing her
    [InlineData(0f, 12)]    // on a slow machine her stride per frame is long
    [InlineData(180f, 12)]
    public void WhereverHeLooksSheStopsBesideOrBehindHimAtAComfortableDistance(float yaw, int fps)
    {
        using var c = new CompanionWorld(new Vector3(0, 0, -6), new Vector3(0, 0, 0), withMakeWay: false, frameTime: 1f / fps);
        c.player.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
        Assert.True(WalkAndStop(c, 10));
        Assert.InRange(c.FlatDistanceToPlayer, 1.2f, 2f);
        Assert.True(DegreesOffHisView(c) > 59, $"she stopped {DegreesOffHisView(c):0} degrees off his view");
        // Three seconds is longer than the wait, so a stopping place that still counted as out of
        // reach would set her walking again.
        c.w.Run(3);
        Assert.Equal(NelaState.Idle, c.hub.state);
    }

    [Fact]
    public void AFollowPointBehindAWallIsTakenOnThePlayersSide()
    {
        // a long wall at x = 1 with a way round its north end; the player's back is to it and his follow point behind it
        using var c = new CompanionWorld(new Vector3(-5, 0, 0), new Vector3(0.55f, 0, 0), withMakeWay: false,
            walls: new[] { (0.9f, -9f, 1.1f, 4f) });
        // A turn of -90 degrees makes him face negative x, so the point 1.2 behind him lands at x
        // 0.55 + 1.2 = 1.75, past the wall's far face at 1.1.
        c.player.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        c.followPoint.localPosition = new Vector3(0, 0, -1.2f);
        Assert.True(c.followPoint.position.X > 1.1f);
        Assert.True(WalkAndStop(c, 12));
        // The wall's near face is at 0.9, so any smaller x means she stopped on his side.
        Assert.True(c.nela.transform.position.X < 0.9f, $"she went round the wall to {c.nela.transform.position}");
        Assert.False(c.agent.enabled);
        c.w.Run(4);
        Assert.Equal(NelaState.Idle, c.hub.state);
        Assert.True(c.nela.transform.position.X < 0.9f);
    }

    [Fact]
    public void SheGivesUpOnATargetSheCannotReachUntilItMoves()
    {
        // a closed pen: no way in
        using var c = new CompanionWorld(new Vector3(-6, 0, 0), new Vector3(-6, 0, 1), withMakeWay: false,
            walls: new[] { (2f, -2f, 6f, -1.8f), (2f, 1.8f, 6f, 2f), (2f, -2f, 2.2f, 2f), (5.8f, -2f, 6f, 2f) });
        // Stands in the middle of the pen, whose walls run from x 2 to 6 and from z -2 to 2.
        var pen = new GameObject("Penned");
        pen.transform.position = new Vector3(4, 0, 0);
        c.follow.ChangeTarget(pen);
        // True although the target is out of reach: she walks as near as she can and then goes
        // back to Idle.
        Assert.True(WalkAndStop(c, 12));
        var stoppedAt = c.nela.transform.position;
        Assert.True(stoppedAt.X < 2f);
        Assert.False(c.agent.enabled);
        // still out of reach, but she does not push at the wall again
        c.w.Run(5);
        Assert.Equal(NelaState.Idle, c.hub.state);
        Assert.Null(c.move.currentRoutine);
        // Exact equality is intended: after giving up she must not creep forward at all.
        Assert.Equal(stoppedAt, c.nela.transform.position);
        // once it has moved out she goes after it
        pen.transform.position = new Vector3(-2, 0, 5);
        Assert.True(WalkAndStop(c, 12));
        Assert.True(Vector3.Distance(c.nela.transform.position, pen.transform.position) <= 1.25f);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(2f)]
    public void WhileSheWalksItsSpeedParameterSaysSoEvenWhenSlow(float speed)
    {
        using var c = new CompanionWorld(new Vector3(0, 0, -4), new Vector3(0, 0, 0), withMakeWay: false);
        // Changed before the walk starts. At 0.3 the parameter must still read 1, so it tells that
        // she walks and not how fast.
        c.agent.speed = speed;
        Assert.True(c.w.RunUntil(() => c.hub.state == NelaState.Moving, 3));
        // once under way, at whatever pace the agent walks
        c.w.Run(0.5f);
        Assert.Equal(NelaState.Moving, c.hub.state);
        Assert.Equal(1f, c.animator.GetFloat("Speed"));
    }

    /// <summary>
    /// One bad value per row, each in an otherwise minimal profile, so the error can be about that
    /// field only.
    /// </summary>
    [Theory]
    [InlineData("farDistance", "-1")]
    [InlineData("frontAngle", "200")]
    [InlineData("sideDistance", "-0.5")]
    [InlineData("stallTime", "0")]
    public void ABadProfileIsRefusedNamingItsFileAndField(string field, string value)
    {
        // Writes the profile into a temporary content folder, which the world then uses as its
        // content root.
        var dir = HeadlessWorld.TempContent(new Dictionary<string, string>
        {
            ["companion/Bad.json"] = "{ \"version\": 1, \"type\": \"FollowProfile\", \"" + field + "\": " + value + " }",
        });
        using var w = new HeadlessWorld(contentRoot: dir);
        var e = Assert.Throws<ContentException>(() => w.world.content.Load<FollowProfile>("companion/Bad.json"));
        Assert.Contains("companion/Bad.json", e.Message);
        // The field name must appear in single quotes, so a chance match elsewhere in the message
        // does not count.
        Assert.Contains($"'{field}'", e.Message);
    }
}
