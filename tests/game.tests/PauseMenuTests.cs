/*
 * Drives two pause menus through simulated time and checks what happens to the player, the
 * pointer, the arm and the clock. Player builds the rig for the dynamic pause, and Press feeds
 * either menu a key for one frame. The dynamic pause goes from Playing through Pausing to Paused
 * and back through Resuming, each transition on a timer, so the first test runs the world to
 * either side of both limits. The plain menu has its own setup and is judged by Time.timeScale,
 * its panel and the quit flag.
 */
using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class PauseMenuTests
{
    // ---------------- fixtures ----------------

    /// <summary>A player with look, movement, a camera at eye height looking +z, a right arm the pause steers, and the
    /// pause menu on its hub.</summary>
    private static DynamicPauseMenu Player(HeadlessWorld w)
    {
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0, -0.05f, 0);
        floor.transform.localScale = new Vector3(20, 0.1f, 20);
        floor.AddComponent<BoxCollider>();
        var go = new GameObject("Tavo");
        // Assembled inactive and switched on last, so that the components become active with their
        // references and capsule already set.
        go.SetActive(false);
        var cc = go.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 0.9f, 0); cc.radius = 0.3f; cc.height = 1.8f;
        var move = go.AddComponent<tavoMoveBasic>();
        var look = go.AddComponent<tavoLook>();
        look.body = go.transform;
        var cam = new GameObject("Camera");
        cam.transform.SetParent(go.transform, false);
        cam.transform.localPosition = new Vector3(0, 1.6f, 0);
        look.lookPivot = cam.transform;
        var camera = cam.AddComponent<Camera>();

        var rig = new GameObject("Rig");
        rig.transform.SetParent(go.transform, false);
        // Positions are local to the parent, and the nesting matters: the arm test finds the hand
        // by the path RightUpperArm/RightLowerArm/RightHand.
        Transform Bone(string name, Transform parent, Vector3 at)
        {
            var b = new GameObject(name).transform;
            b.SetParent(parent, false);
            b.localPosition = at;
            return b;
        }
        // Upper and lower arm are 0.28 and 0.25 long, a reach of 0.53 from the shoulder. The point
        // the arm test first aims at lies about 0.46 away, so the hand can get there.
        var upper = Bone("RightUpperArm", rig.transform, new Vector3(0.2f, 1.4f, 0));
        var lower = Bone("RightLowerArm", upper, new Vector3(0, -0.28f, 0));
        Bone("RightHand", lower, new Vector3(0, -0.25f, 0));
        var arm = rig.AddComponent<ArmIK>();
        arm.isLeft = false;
        var target = Bone("Hand Target", go.transform, new Vector3(0.2f, 1.2f, 0.3f));

        var hub = go.AddComponent<PlayerManager>();
        hub.person = go; hub.playerCam = camera; hub.move = move; hub.look = look;
        hub.express = go.AddComponent<Expressions>();
        hub.express.baseExpression = "Neutral";
        var pause = go.AddComponent<DynamicPauseMenu>();
        pause.player = hub; pause.aik = arm; pause.rightHandTarget = target;
        pause.mouseOffset = new Vector3(0.14f, -0.16f, 0.4f);
        hub.pause = pause;
        go.SetActive(true);
        w.Step();
        return pause;
    }

    /// <summary>
    /// The key goes up after the step, so the frame that just ran saw it held and the release is
    /// only seen by a later one.
    /// </summary>
    private static void Press(HeadlessWorld w, Key k)
    {
        w.KeyDown(k);
        w.Step();
        w.KeyUp(k);
    }

    // ---------------- the dynamic pause ----------------

    [Fact]
    public void EscapePausesAndResumesAndIsIgnoredWhileEitherTransitionRuns()
    {
        using var w = new HeadlessWorld(frameTime: 0.01f);
        var pause = Player(w);
        var hub = pause.player!;
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);

        Press(w, Key.Escape);
        Assert.Equal((PauseState.Pausing, true, true), (pause.pauseState, pause.isPaused, pause.whilePausing));
        Assert.False(hub.look!.enabled);
        Assert.False(hub.move!.canMove);
        w.Run(0.3f);
        Press(w, Key.Escape); // a second press inside the 0.733 s is not a resume
        // Time since the first press: 0.01 + 0.3 + 0.01 + 0.38 = 0.70 s, still short of 0.733; the
        // next 0.05 passes it. The resume is bracketed the same way, by 0.64 s and 0.69 s around
        // 0.667.
        w.Run(0.38f);
        Assert.Equal(PauseState.Pausing, pause.pauseState);
        w.Run(0.05f);
        Assert.Equal((PauseState.Paused, false), (pause.pauseState, pause.whilePausing));
        Assert.Equal((CursorLockMode.None, true), (Cursor.lockState, Cursor.visible));
        Assert.Null(pause.currentPauseRoutine);
        Assert.Equal("Thinking", hub.express!.currentExpression);

        Press(w, Key.Escape);
        Assert.Equal((PauseState.Resuming, true), (pause.pauseState, pause.isPaused)); // paused until the resume ends
        w.Run(0.3f);
        Press(w, Key.Escape); // nor is one inside the 0.667 s a pause
        w.Run(0.32f);
        Assert.Equal(PauseState.Resuming, pause.pauseState);
        w.Run(0.05f);
        Assert.Equal((PauseState.Playing, false, false), (pause.pauseState, pause.isPaused, pause.whilePausing));
        Assert.True(hub.look.enabled);
        Assert.True(hub.move.canMove);
        Assert.Equal("Neutral", hub.express.currentExpression);
        // the view is steered by the mouse again, so a desktop holds the pointer
        Assert.Equal((CursorLockMode.Locked, false), (Cursor.lockState, Cursor.visible));
    }

    /// <summary>
    /// Withdrawing the permission acts at once on a paused player, without a step, and afterwards
    /// closes the three ways in that are tried here: TogglePause, Pause and the key.
    /// </summary>
    [Fact]
    public void ForbiddingThePauseResumesAPausedPlayerAndBlocksTheNextPause()
    {
        using var w = new HeadlessWorld(frameTime: 0.02f);
        var pause = Player(w);
        pause.Pause();
        w.Run(0.8f);
        Assert.Equal(PauseState.Paused, pause.pauseState);
        pause.SetPauseAllowed(false);
        Assert.Equal(PauseState.Resuming, pause.pauseState);
        w.Run(0.7f);
        Assert.Equal(PauseState.Playing, pause.pauseState);

        pause.TogglePause();
        pause.Pause();
        Press(w, Key.Escape);
        Assert.Equal((PauseState.Playing, false), (pause.pauseState, pause.isPaused));
        Assert.False(pause.PauseAllowed);

        pause.SetPauseAllowed(true);
        pause.TogglePause();
        Assert.Equal(PauseState.Pausing, pause.pauseState);
        // a held player (a dialogue menu) cannot pause either: the hub switches the menu off
        w.Run(0.8f);
        // The player is brought back to Playing first, or the final check could not tell a refused
        // pause from an unfinished one.
        pause.Resume();
        w.Run(0.7f);
        pause.player!.DialogueToggle(false);
        Press(w, Key.Escape);
        Assert.Equal(PauseState.Playing, pause.pauseState);
    }

    [Fact]
    public void WhilePausedTheHandTargetClosesOnThePointerAndTheArmWeightRises()
    {
        using var w = new HeadlessWorld(frameTime: 1f / 60f);
        var pause = Player(w);
        var target = pause.rightHandTarget!;
        var hand = pause.aik!.transform.Find("RightUpperArm/RightLowerArm/RightHand")!;
        // A pointer here adds no sideways or vertical shift of its own: the point found below is
        // the camera position plus mouseOffset, with 0.05 more forward.
        w.MouseTo(640, 360);
        pause.Pause();
        w.Run(0.75f);
        Assert.Equal(PauseState.Paused, pause.pauseState);

        var point = pause.WorldCursorPoint()!.Value;
        // just in front of the camera, shifted by the offsets along its right, up and forward axes
        Assert.Equal(0.14f, point.X, 2);
        Assert.Equal(1.6f - 0.16f, point.Y, 2);
        Assert.Equal(0.45f, point.Z, 2);
        float before = Vector3.Distance(target.position, point);
        w.Step();
        float after = Vector3.Distance(target.position, point);
        // In a frame the target covers 10 times the frame time of what is left, here a sixth: 0.6
        // m away becomes 0.5 m. After sixty such frames about 0.00002 of the distance remains,
        // hence the tight bound below.
        Assert.Equal(before * (1f - 10f / 60f), after, 4);

        w.Run(1f);
        Assert.True(Vector3.Distance(target.position, point) < 1e-3f);
        Assert.True(Vector3.Distance(hand.position, target.position) < 0.01f, "the hand reaches its target");
        Assert.InRange(pause.aik.solver.IKPositionWeight, 0.95f, 1f);
        Assert.Equal(pause.aik.solver.IKPositionWeight / 4f, pause.aik.solver.IKRotationWeight, 2);

        // the pointer to the right and up: the hand goes with it
        w.MouseTo(1100, 150);
        w.Run(1f);
        Assert.True(target.position.X > point.X + 0.01f && target.position.Y > point.Y + 0.005f, $"{target.position} did not follow");

        // after a resume the arm lets go
        pause.Resume();
        w.Run(2f);
        Assert.True(pause.aik.solver.IKPositionWeight < 0.05f);
    }

    // ---------------- the plain pause ----------------

    [Fact]
    public void ThePlainMenuStopsTimeWhilePausedAndRestoresItBeforeLeaving()
    {
        using var w = new HeadlessWorld(frameTime: 0.05f);
        var panel = new GameObject("Pause Panel");
        panel.AddComponent<Canvas>();
        var cg = panel.AddComponent<CanvasGroup>();
        var group = panel.AddComponent<UIGroupController>();
        group.fadeDuration = 0.25f;
        panel.SetActive(false);
        var menu = w.AddConfigured<PauseMenuManager>("Pause Menu", m => { m.pauseMenuUI = panel; m.exitTime = 0.5f; });
        w.Step();

        Press(w, Key.Escape);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(panel.activeSelf);
        Assert.True(menu.isPaused);
        Assert.Equal((CursorLockMode.None, true), (Cursor.lockState, Cursor.visible));
        // Frames keep running while scaled time stands still; about twenty of them must not bring
        // the timeScale back.
        w.Run(1f);
        Assert.Equal(0f, Time.timeScale);

        Press(w, Key.Escape);
        // Unlike the dynamic pause there is no transition: the frame that reads the key restores
        // time and hides the panel.
        Assert.Equal((1f, false, false), (Time.timeScale, menu.isPaused, panel.activeSelf));
        Assert.Equal((CursorLockMode.Locked, false), (Cursor.lockState, Cursor.visible));

        // quitting: time runs again at once, the panel hides, then exitTime of scaled time passes before the quit
        Press(w, Key.Escape);
        menu.QuitGame();
        Assert.Equal(1f, Time.timeScale);
        // The fade and the delay run one after the other, 0.25 + 0.5 = 0.75 s, which falls between
        // the checks at 0.6 s and 0.85 s. Were they to overlap, the quit would already be
        // requested at 0.6 s.
        w.Run(0.6f);
        Assert.Equal(0f, cg.alpha);
        Assert.False(w.world.app.quitRequested);
        w.Run(0.25f);
        Assert.True(w.world.app.quitRequested);
    }
}
