/*
 * Checks how Nela turns on the spot by moving the player, or naming a target, around her while she
 * stands at the origin facing +Z. `Standing` first runs the world past the turn cooldown, so a
 * turn can begin on the very next step. Making way is left out of these worlds, because a player
 * close to her would otherwise make her step aside.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Companion;

/// <summary>Turning on the spot: the threshold, the side, the timing and the state she returns to.</summary>
public class TurnTests
{
    private static CompanionWorld Standing(Vector3 player)
    {
        // idle mode: turning on, no following; the cooldown from time 0 is over
        var c = new CompanionWorld(Vector3.Zero, player, MovementState.Idle, withMakeWay: false);
        c.w.Run(4.1f);
        return c;
    }

    /// <summary>
    /// The threshold itself is not enough: 90° leaves her standing and 91° starts a turn. Exactly
    /// 180° has no nearer side and goes to the right.
    /// </summary>
    [Theory]
    [InlineData(90f, false, true)]
    [InlineData(91f, true, true)]
    [InlineData(-91f, true, false)]
    [InlineData(180f, true, true)]
    public void ATurnStartsPastTheThresholdToTheRightSide(float degrees, bool turns, bool right)
    {
        double rad = degrees * Math.PI / 180;
        // exactly behind her is exactly behind: no rounding crumbs to one side
        float x = (float)Math.Round(2 * Math.Sin(rad), 6), z = (float)Math.Round(2 * Math.Cos(rad), 6);
        // The player starts on her own spot, which gives no direction to turn to, so she still
        // faces +Z when he is moved.
        using var c = Standing(Vector3.Zero);
        c.player.transform.position = new Vector3(x, 0, z);
        c.w.Step();
        Assert.Equal(turns, c.hub.state == NelaState.Moving);
        Assert.Equal(right, c.turn.right);
        Assert.Equal(turns, c.animator.GetBool("Right:Left") == right && c.turn.lastTurnTime > 0);
    }

    [Fact]
    public void ATurnWaitsAQuarterSecondRotatesForItsDurationAndRestoresTalking()
    {
        using var c = Standing(new Vector3(0, 0, 2));
        c.hub.state = NelaState.Talking;
        // From the origin this is 135° to her right, well past the threshold.
        c.player.transform.position = new Vector3(2, 0, -2);
        c.w.Step();
        Assert.Equal(NelaState.Moving, c.hub.state);
        double started = c.w.world.time.time;
        var before = c.nela.transform.rotation;
        c.w.Run(0.2f);
        Assert.Equal(before, c.nela.transform.rotation);
        Assert.True(c.w.RunUntil(() => c.hub.state != NelaState.Moving, 2));
        // A quarter second of waiting and half a second of rotation make 0.75 s. The upper bound
        // allows two and a half frames more, as the state is only seen to change on whole frames.
        Assert.InRange(c.w.world.time.time - started, 0.75f - 1e-3f, 0.75f + 2.5f / 60);
        Assert.Equal(NelaState.Talking, c.hub.state);
        // The time is above 0 while an animated turn runs and goes back to 0 at its end.
        Assert.Equal(0f, c.turn.lastTurnTime);
        var f = c.nela.transform.forward;
        Assert.True(Vector3.Distance(f, Vector3.Normalize(new Vector3(1, 0, -1))) < 1e-3f, $"forward {f}");
    }

    [Fact]
    public void TurnTowardsTargetFacesItWithoutTheAnimation()
    {
        using var c = Standing(new Vector3(0, 0, 2));
        var lamp = new GameObject("Lamp");
        lamp.transform.position = new Vector3(-3, 1, 0);
        // The lamp is exactly 90° to her left, which would not start a turn by itself; a named
        // target is faced without that threshold. Its height of 1 must not tilt her.
        c.turn.TurnTowardsTarget(lamp);
        c.w.Step(2);
        Assert.False(c.animator.GetBool("Right:Left"));
        Assert.Equal(0f, c.turn.lastTurnTime);
        c.w.Run(1f);
        Assert.True(Vector3.Distance(c.nela.transform.forward, -Vector3.UnitX) < 1e-3f);
        Assert.Equal(NelaState.Idle, c.hub.state);
    }

    [Fact]
    public void ATargetStraightAboveHerChangesNothing()
    {
        // With the height removed, the direction to this target has no length, so there is nothing
        // to face and her rotation must stay exactly as it was.
        using var c = Standing(new Vector3(0, 0, 2));
        var above = new GameObject("Above");
        above.transform.position = new Vector3(0, 3, 0);
        c.turn.TurnTowardsTarget(above);
        c.w.Step();
        Assert.Equal(NelaState.Idle, c.hub.state);
        Assert.Equal(Quaternion.Identity, c.nela.transform.rotation);
    }
}
