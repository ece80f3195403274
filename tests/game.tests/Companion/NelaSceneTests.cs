/*
 * Loads the shipped play scene without a window and checks Nela as the scene file builds her, not
 * a figure put together by test code. The first test checks the links between her components, then
 * lets her walk to the player, measures allocations on the way and judges where she stops. The
 * second ends each conversation in the scene by its event and checks that she becomes idle again.
 */
using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests.Companion;

/// <summary>Nela as the play scene places her: her parts are where her components look for them, and she walks after
/// the player on the home's walkable field without allocating.</summary>
[Collection(Allocations.Collection)]
public class NelaSceneTests
{
    [Fact]
    public void TheHomesNelaIsACompleteCompanionAndWalksWithoutAllocating()
    {
        using var w = new HeadlessWorld();
        w.world.scenes.LoadNow("Version 0.5 ALPHA");
        var nela = w.world.Find("Nela", false)!;
        var hub = nela.GetComponent<NelaManager>()!;
        var move = nela.GetComponent<NelaMove>()!;
        w.Step(2);

        // Exactly one: a scene that has its own must not be given a second by the start-up hook.
        Assert.Single(nela.GetComponents<NelaMakeWay>());
        Assert.Same(move, hub.move);
        Assert.Same(hub, move.manager);
        Assert.Same(nela.GetComponent<NelaTurn>(), move.turn);
        Assert.Same(nela.GetComponent<NavMeshAgent>(), move.nma);
        Assert.NotNull(move.moveTo);
        Assert.NotNull(move.chase);
        Assert.Equal(MovementState.Following, move.movementState);
        Assert.True(move.follow!.active);
        Assert.Same(PlayerManager.instance!.followTarget, move.follow.followTarget);
        Assert.Equal((1.25f, 1.6f, 0.25f, 4f), (move.follow.profile!.farDistance, move.follow.profile.farTime, move.follow.profile.closeDistance, move.follow.profile.closeTime));
        var ik = hub.IK!;
        Assert.NotNull(ik.fbb);
        Assert.NotNull(ik.grounder);
        Assert.NotNull(ik.lookAt);
        Assert.NotNull(ik.fbbFunctions);
        Assert.NotNull(ik.laikFunctions);
        Assert.NotNull(ik.face);
        Assert.Same(hub.animManager, move.animator);
        Assert.True(hub.animManager!.HasParameter("Right:Left") && hub.animManager.HasParameter("Turn"));

        // out of reach from the start: she walks up to the player
        Assert.True(w.RunUntil(() => hub.state == NelaState.Moving, 3));
        // The first steps of a walk may allocate once for set-up, so they are taken before
        // measuring.
        w.Step(20);
        var allocated = Allocations.Measure(() => w.Step(10));
        // She must still be walking after the measured steps, otherwise standing still would pass
        // as walking without allocations.
        Assert.Equal(NelaState.Moving, hub.state);
        Assert.True(allocated.Clean, allocated.ToString());
        Assert.True(w.RunUntil(() => hub.state == NelaState.Idle, 8));
        // he faces the way she comes: she stops beside him, not in his face
        var player = PlayerManager.instance.person!.transform;
        var to = nela.transform.position - player.position;
        // Height is dropped so that the distance and the angle below are measured on the ground.
        to.Y = 0;
        Assert.InRange(to.Length(), 1.2f, 2f);
        // The dot product is the cosine of the angle between his forward and the direction to her.
        // Cos 59° is about 0.515, so she must stand more than 59° off his view: straight ahead
        // gives 1 and fails, directly beside him gives 0 and passes.
        Assert.True(Vector3.Dot(Vector3.Normalize(to), player.forward) < MathF.Cos(59 * MathF.PI / 180));
        Assert.DoesNotContain(w.Messages(LogLevel.Warning), m => m.Contains("Nela"));
    }

    [Fact]
    public void EveryConversationOfTheHomeHandsHerBackWhenItEnds()
    {
        using var w = new HeadlessWorld();
        w.world.scenes.LoadNow("Version 0.5 ALPHA");
        var hub = w.world.Find("Nela", false)!.GetComponent<NelaManager>()!;
        w.Step(2);
        // Inactive trees count too, since a conversation may sit on an object that is switched on
        // later.
        var trees = w.world.FindAll<DialogueTree>(includeInactive: true);
        Assert.NotEmpty(trees);
        foreach (var tree in trees)
        {
            // The talking state is set by hand and the end event invoked directly, so only the
            // event's listeners are tested, without playing the lines.
            hub.state = NelaState.Talking;
            tree.endDialogue.Invoke();
            w.Step();
            Assert.True(hub.state == NelaState.Idle, $"after '{tree.gameObject.name}' she is still {hub.state}");
        }
    }
}
