using Engine;

namespace Game.Tests;

/// <summary>Q at Nela in the real home: the hug timeline plays on both figures, a second Q during it does nothing,
/// pausing is blocked while it plays, and both are handed back when it ends.</summary>
public class HugTests
{
    [Fact]
    public void QPlaysTheHugOnceBlocksPausingAndHandsBothBack()
    {
        using var h = new HomeAtNela();
        var hug = h.w.world.FindFirst<PlayableAnimation>()!;
        var simple = h.w.world.FindFirst<QSimple>()!;
        var spot = simple.tavoSnapPoint!;
        h.StandAtHer();
        Assert.False(PlayableAnimation.PauseBlocked);

        h.Press(Key.Q);
        Assert.True(hug.isPlaying);
        Assert.True(hug.director!.isPlaying);
        Assert.True(PlayableAnimation.PauseBlocked);
        Assert.Equal(NelaState.Interacting, h.nela.state);
        Assert.False(h.player.look!.enabled);
        Assert.False(h.player.move!.enabled);
        // the player stands on the hug's spot
        Assert.True(System.Numerics.Vector3.Distance(spot.position, h.player.person!.transform.position) < 0.05f);

        // Escape during the hug does not pause
        h.Press(Key.Escape);
        Assert.Equal(PauseState.Playing, h.w.world.FindFirst<DynamicPauseMenu>()!.pauseState);

        h.w.Run(0.5f);
        double t = hug.director.time;
        simple.QInteract();
        h.w.Step();
        // a second Q neither restarts the timeline nor its clock
        Assert.True(hug.director.time > t);

        Assert.True(h.w.RunUntil(() => !hug.isPlaying, 5));
        h.w.Step(2);
        Assert.False(PlayableAnimation.PauseBlocked);
        Assert.Equal(NelaState.Idle, h.nela.state);
        Assert.True(h.player.look!.enabled);
        Assert.True(h.player.move!.enabled);
        Assert.False(simple.interactionPlaying);
    }

    [Fact]
    public void QHoldTogglesTheHeldPoseOnBothAnimators()
    {
        using var h = new HomeAtNela();
        var hold = h.nela.gameObject.AddComponent<QHold>();
        h.w.Step(2);
        // without its spot it changes nothing and says so
        hold.QInteract();
        Assert.False(hold.isHolding);
        Assert.Contains("Missing component required for this QInteraction.", h.w.Messages(LogLevel.Warning));

        hold.playerPos = h.w.world.FindFirst<QSimple>()!.tavoSnapPoint;
        bool[] holding = { true, false };
        foreach (var expected in holding)
        {
            hold.QInteract();
            Assert.Equal(expected, hold.isHolding);
            Assert.Equal(hold.playerPos!.position, h.player.person!.transform.position);
        }
    }
}
