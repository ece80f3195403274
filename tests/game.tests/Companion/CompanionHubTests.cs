/*
 * Checks the companion's state hub, her movement modes and the switching of her IK components.
 * Most tests build a CompanionWorld, change a state or mode through the public calls and then look
 * at which components are active, stepping the world where the effect comes from a frame update.
 * Rejected names are checked twice over: the old value must remain and a message must be logged.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Companion;

/// <summary>Nela's hub and movement switchboard: states by name, the conversation's hold, the mode switches and the IK groups.</summary>
public class CompanionHubTests
{
    /// <summary>
    /// Outer spaces are ignored but letter case counts, so " Sitting " passes and "idle" does not.
    /// A number must belong to a defined member: 4 is Animating, while 42 and -1 are refused. A
    /// null expectation means the text is rejected.
    /// </summary>
    [Theory]
    [InlineData("Idle", NelaState.Idle)]
    [InlineData(" Sitting ", NelaState.Sitting)]
    [InlineData("4", NelaState.Animating)]
    [InlineData("idle", null)]
    [InlineData("Talk", null)]
    [InlineData("42", null)]
    [InlineData("-1", null)]
    [InlineData("Idle, Moving", null)]
    [InlineData("", null)]
    public void SetStateTakesExactMemberNamesAndDefinedNumbers(string text, NelaState? expected)
    {
        using var c = new CompanionWorld(new Vector3(0, 0, 0), new Vector3(0, 0, 1));
        // A start value that no row asks for, so a rejected text is seen to leave it untouched and
        // an accepted one to replace it.
        c.hub.state = NelaState.Interacting;
        c.hub.SetState(text);
        Assert.Equal(expected ?? NelaState.Interacting, c.hub.state);
        // The message must appear exactly when the text is rejected, and it quotes the text as
        // given.
        Assert.Equal(expected is null, c.w.Logged("Invalid NelaState string: " + text));
    }

    [Fact]
    public void AConversationForcesTalkingEveryFrame()
    {
        using var c = new CompanionWorld(new Vector3(0, 0, 0), new Vector3(0, 0, 1));
        var dialogue = c.w.Add<DialogueManager>("Dialogue");
        dialogue.isTalking = true;
        c.w.Step();
        Assert.Equal(NelaState.Talking, c.hub.state);
        // Overwritten by hand to show that Talking is imposed again on the next frame, not just
        // when the conversation begins.
        c.hub.state = NelaState.Idle;
        c.w.Step();
        Assert.Equal(NelaState.Talking, c.hub.state);
        dialogue.isTalking = false;
        // With the flag cleared, the hub no longer overrides what is set, so Idle survives the
        // step.
        c.hub.state = NelaState.Idle;
        c.w.Step();
        Assert.Equal(NelaState.Idle, c.hub.state);
    }

    [Fact]
    public void ModesSwitchTheirSystemsAndABadNameChangesNothing()
    {
        using var c = new CompanionWorld(new Vector3(0, 0, 0), new Vector3(0, 0, 1));
        var chase = c.nela.GetComponent<AIChase>()!;
        var moveTo = c.nela.GetComponent<AIMoveTo>()!;
        // The world starts in Following, where both the follow system and the turning are on.
        Assert.True(c.follow.active);
        Assert.True(c.turn.enabled);
        Assert.Equal(3, c.move.movementSystems.Count);

        c.move.SetMovementState(MovementState.Chasing);
        Assert.False(c.turn.enabled);
        Assert.False(c.follow.active);
        Assert.True(chase.active);
        Assert.False(moveTo.active);

        c.move.SetMovementString("Idle");
        Assert.True(c.turn.enabled);
        Assert.False(chase.active);

        // The member is called Chasing, so this name matches nothing and the Idle mode set before
        // must stay.
        c.move.SetMovementString("Chase");
        Assert.True(c.w.Logged("Invalid Movement State name: Chase"));
        Assert.Equal(MovementState.Idle, c.move.movementState);
        Assert.True(c.turn.enabled);

        // without an animator nothing is switched, not even the turning; the mode is kept
        c.move.animator = null;
        c.move.SetMovementState(MovementState.NoMove);
        Assert.Equal(MovementState.NoMove, c.move.movementState);
        Assert.True(c.turn.enabled);
    }

    [Fact]
    public void AModeChangeDuringAWalkClearsTheHandleAndTheWalkEndsByItself()
    {
        // A distance of 4 is beyond her reach, so a walk begins once the wait is over.
        using var c = new CompanionWorld(new Vector3(0, 0, 0), new Vector3(0, 0, 4));
        Assert.True(c.w.RunUntil(() => c.hub.state == NelaState.Moving, 3));
        // Kept before the mode change, which empties currentRoutine; without this reference the
        // running walk could not be checked.
        var walk = c.move.currentRoutine!;
        c.move.SetMovementState(MovementState.Following);
        Assert.Null(c.move.currentRoutine);
        Assert.True(walk.IsRunning);
        Assert.True(c.w.RunUntil(() => c.hub.state == NelaState.Idle, 5));
        Assert.True(walk.IsDone);
        Assert.True(Vector3.Distance(c.nela.transform.position, c.followPoint.position) <= c.follow.profile!.farDistance);
    }

    /// <summary>
    /// The two flags say what is still on after IKOff: switching off Head leaves the body on, and
    /// the reverse.
    /// </summary>
    [Theory]
    [InlineData(NelaIK.Type.Head, false, true)]
    [InlineData(NelaIK.Type.Body, true, false)]
    [InlineData(NelaIK.Type.All, false, false)]
    public void IKOffSwitchesItsGroupOnly(NelaIK.Type type, bool headOn, bool bodyOn)
    {
        using var c = new CompanionWorld(new Vector3(0, 0, 0), new Vector3(0, 0, 1));
        var rig = c.animator.gameObject;
        var fbb = rig.AddComponent<FullBodyBipedIK>();
        var grounder = rig.AddComponent<Grounder>();
        var lookAt = rig.AddComponent<LookAtIK>();
        var fbbFunctions = rig.AddComponent<FBBIKFunctions>();
        var laik = rig.AddComponent<LAIKFunctions>();
        // Added after the components it works with; the checks below show that it found fbb and
        // fbbFunctions by itself, while laikFunctions is handed over.
        var ik = rig.AddComponent<NelaIK>();
        ik.laikFunctions = laik;
        Assert.Same(fbb, ik.fbb);
        Assert.Same(fbbFunctions, ik.fbbFunctions);

        ik.IKOff(type);
        // The body group is fbb, fbbFunctions and grounder; the head group is lookAt and laik.
        Assert.Equal(new[] { bodyOn, bodyOn, bodyOn, headOn, headOn }, new[] { fbb.enabled, fbbFunctions.enabled, grounder.enabled, lookAt.enabled, laik.enabled });
        ik.IKOn(NelaIK.Type.All);
        Assert.All(new Behaviour[] { fbb, fbbFunctions, grounder, lookAt, laik }, b => Assert.True(b.enabled));
        ik.ToggleAllIK(false);
        Assert.All(new Behaviour[] { fbb, fbbFunctions, grounder, lookAt, laik }, b => Assert.False(b.enabled));
    }
}
