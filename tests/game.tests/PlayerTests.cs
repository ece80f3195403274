/*
 * Tests the player's movement, look, crosshair and hub, from plain arithmetic to a player in a
 * loaded scene. Walker, Look and Hub build their subjects by hand, and Hub stands on Walker,
 * adding the parts that PlayerManager switches together. Keys, mouse and touches are written into
 * the world's input script and take effect when w.Step or w.Run lets frames pass. Held keys stay
 * in the script until Release, so several tests leave W down on purpose: standing still then
 * proves a hold, and moving again proves its end.
 */
using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class PlayerTests
{
    // ---------------- fixtures ----------------

    private static void Box(string name, Vector3 position, Vector3 scale)
    {
        // Position is the centre and scale the full size: the floor at -0.05, 0.1 thick, has its
        // top at 0, where the feet are expected.
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localScale = scale;
        go.AddComponent<BoxCollider>();
    }

    /// <summary>A floor, optionally a wall across the way at z = wallZ, and a person-sized walker at the origin facing +z.</summary>
    private static tavoMoveBasic Walker(HeadlessWorld w, float? wallZ = null)
    {
        Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40));
        if (wallZ is float z) Box("Wall", new Vector3(0, 1.5f, z), new Vector3(40, 3, 0.1f));
        var go = new GameObject("Tavo");
        go.SetActive(false);
        var cc = go.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 0.9f, 0); cc.radius = 0.3f; cc.height = 1.8f;
        var move = go.AddComponent<tavoMoveBasic>();
        move.orientation = go.transform;
        go.SetActive(true);
        return move;
    }

    /// <summary>
    /// Adds to the keys already down; they stay down across steps until Release. A single press is
    /// therefore spelled out in the tests as Hold, Step, Release.
    /// </summary>
    private static void Hold(HeadlessWorld w, params Key[] keys) { foreach (var k in keys) w.world.input.script.keys.Add(k); }
    private static void Release(HeadlessWorld w, params Key[] keys) { foreach (var k in keys) w.world.input.script.keys.Remove(k); }

    /// <summary>
    /// Body and pivot are separate objects, so a test can tell a turn of the body from a turn of
    /// the view alone.
    /// </summary>
    private static tavoLook Look(HeadlessWorld w)
    {
        var body = new GameObject("Body");
        var pivot = new GameObject("Pivot");
        pivot.transform.SetParent(body.transform, false);
        return w.AddConfigured<tavoLook>("Look", l => { l.body = body.transform; l.lookPivot = pivot.transform; });
    }

    // ---------------- movement ----------------

    [Theory]
    [InlineData(0f, 2f, 0.02f, 5f, 0.2f)]     // a tenth of the way in one 50 Hz step
    [InlineData(2f, 0f, 0.02f, 5f, 1.8f)]
    [InlineData(1.85f, 2f, 0.02f, 5f, 1.865f)] // 0.135 short: not yet
    [InlineData(1.9f, 2f, 0.02f, 5f, 2f)]     // 1.91 is within 0.1 of the target: snaps
    [InlineData(0.2f, 0f, 0.02f, 5f, 0.18f)]  // 0.18 is not below 0.1 yet
    [InlineData(0.1f, 0f, 0.02f, 5f, 0f)]     // 0.09 is
    [InlineData(0f, 2f, 0.5f, 5f, 2f)]        // the factor is clamped to 1: no overshoot
    public void The_speed_eases_toward_its_target_and_snaps_the_last_tenth(float current, float target, float dt, float rate, float expected) =>
        Assert.Equal(expected, MoveMath.EaseSpeed(current, target, dt, rate), 4);

    /// <summary>
    /// The zone reaches 0.05 on each axis, edge included. One axis beyond it is enough for the
    /// stick to take over both, and the other axis is then used as it is, however small: keys (1,
    /// 1) with stick (0.01, -0.06) give (0.01, -0.06), not a mix.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, true, 0.04f, 0.04f, 1f, 0f)]    // inside the dead zone on both axes: the keys stay
    [InlineData(1f, 0f, true, 0.06f, 0f, 0.06f, 0f)]    // out on one axis: the stick wins
    [InlineData(1f, 1f, true, 0.01f, -0.06f, 0.01f, -0.06f)]
    [InlineData(0f, 1f, true, 0.05f, 0.05f, 0f, 1f)]    // the edge of the zone is still inside
    [InlineData(0f, 1f, false, 0.9f, 0.9f, 0f, 1f)]     // a hidden stick never steers
    public void The_stick_replaces_the_keys_only_outside_its_dead_zone(float kh, float kv, bool active, float sh, float sv, float eh, float ev)
    {
        var (h, v) = tavoMoveBasic.Steer(kh, kv, active, sh, sv);
        Assert.Equal((eh, ev), (h, v));
    }

    /// <summary>
    /// ClampLength only shortens: 0.3 and 0.4 make a length of 0.5 and stay, while 1 and 1 make
    /// 1.41 and come down to 1. Flat drops the height and brings the rest to length 1, even when
    /// only 0.001 of it is left.
    /// </summary>
    [Fact]
    public void A_short_input_keeps_its_length_and_a_long_one_is_cut_to_one()
    {
        Assert.Equal(0.5f, MoveMath.ClampLength(new Vector3(0.3f, 0, 0.4f)).Length(), 5); // a half tilt walks at half speed
        Assert.Equal(1f, MoveMath.ClampLength(new Vector3(1, 0, 1)).Length(), 5);
        // a view looking straight down still walks along the ground, and straight up gives nothing to walk along
        Assert.Equal(Vector3.UnitZ, MoveMath.Flat(new Vector3(0, -5, 0.001f)));
        // Nothing horizontal is left to normalise, so the result has to be zero and not NaN.
        Assert.Equal(Vector3.Zero, MoveMath.Flat(Vector3.UnitY));
    }

    [Fact]
    public void Forward_and_right_together_walk_at_walk_speed_and_ease_out_along_the_last_direction()
    {
        using var w = new HeadlessWorld(frameTime: 0.02f);
        var move = Walker(w);
        w.Step(5);
        Hold(w, Key.W, Key.D);
        // A second is ample: at the rate of 5 used in the easing table the gap shrinks by a tenth
        // per step, and 2 * 0.9^29 = 0.094 falls inside the snap after 29 steps, or 0.58 s.
        w.Run(1f);
        Assert.Equal(2f, move.currentSpeed, 5);
        Assert.Equal(move.targetSpeed, move.currentSpeed);   // snapped onto the target
        var a = move.transform.position;
        w.Run(1f);
        var b = move.transform.position;
        Assert.Equal(2f, Vector3.Distance(a, b), 2);         // not 2.83
        Assert.Equal(b.X - a.X, b.Z - a.Z, 3);               // half right, half forward
        Assert.Equal(0f, b.Y, 2);                            // standing on the floor

        Release(w, Key.W, Key.D);
        w.Step(2);
        Assert.InRange(move.currentSpeed, 0.1f, 1.99f);      // easing out, not stopped
        var c = move.transform.position;
        w.Step(3);
        var d = move.transform.position;
        Assert.True(d.X > c.X && d.Z > c.Z, "keeps moving along the last direction while it eases out");
        w.Run(1f);
        Assert.Equal(0f, move.currentSpeed);                 // snapped, not creeping toward 0
        var e = move.transform.position;
        w.Step(10);
        // Exact equality holds because the speed is exactly 0; a speed still creeping toward it
        // would go on shifting the position.
        Assert.Equal(e, move.transform.position);
    }

    [Fact]
    public void A_wall_stops_the_walker_at_its_radius()
    {
        using var w = new HeadlessWorld(frameTime: 0.02f);
        var move = Walker(w, wallZ: 2f);
        Hold(w, Key.W);
        w.Run(3f);
        var z = move.transform.position.Z;
        // The wall is 0.1 thick, so its near face is at 1.95 and the centre of the capsule stops
        // 0.3 before it, at 1.65.
        Assert.Equal(2f - 0.05f - 0.3f, z, 2);
        w.Run(0.5f);
        Assert.Equal(z, move.transform.position.Z, 4);
    }

    /// <summary>
    /// The first argument grants or withdraws movement; on a stop, the second chooses between
    /// easing out and zeroing the speeds at once. W stays down throughout, so what stops him is the
    /// toggle and not a released key.
    /// </summary>
    [Fact]
    public void ToggleMovement_stops_dead_or_lets_the_speed_ease_out()
    {
        using var w = new HeadlessWorld(frameTime: 0.02f);
        var move = Walker(w);
        Hold(w, Key.W);
        w.Run(1f);

        move.ToggleMovement(false, true);
        Assert.False(move.canMove);
        Assert.Equal(2f, move.currentSpeed);                 // eases out through the physics steps
        w.Step(2);
        Assert.InRange(move.currentSpeed, 0.1f, 1.99f);
        Assert.Equal(Vector3.Zero, move.moveDirection);      // held: the keys are not read

        move.ToggleMovement(true, false);
        Assert.True(move.canMove);
        w.Run(1f);
        Assert.Equal(2f, move.currentSpeed);

        move.ToggleMovement(false, false);
        Assert.Equal((0f, 0f, 0f, 0f), (move.currentSpeed, move.targetSpeed, move.h, move.v));
        var at = move.transform.position;
        w.Step(5);
        Assert.Equal(at.Z, move.transform.position.Z, 4);
    }

    /// <summary>
    /// Three things are needed together: Shift, forward, and no sideways key. Walking back or
    /// diagonally with Shift keeps the walking speed of 2 instead of 3, and Shift alone leaves the
    /// speed at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 1f, true)]
    [InlineData(true, 1f, 1f, false)]    // forward and sideways
    [InlineData(true, 0f, -1f, false)]   // backward
    [InlineData(false, 0f, 1f, false)]   // the key is not held
    [InlineData(true, 0f, 0f, false)]    // Shift held while standing still
    public void Sprinting_is_only_straight_ahead_with_shift_held(bool shift, float h, float v, bool sprints)
    {
        using var w = new HeadlessWorld(frameTime: 0.02f);
        Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40));
        var m = w.AddConfigured<tavoMove>("Tavo", m => { m.gameObject.AddComponent<CharacterController>(); m.canSprint = true; });
        if (shift) Hold(w, Key.LeftShift);
        if (h > 0) Hold(w, Key.D);
        if (v != 0) Hold(w, v > 0 ? Key.W : Key.S);
        w.Run(1f);
        Assert.Equal(sprints, m.isSprint);
        Assert.Equal(sprints ? 2f : 1f, m.s);
        Assert.Equal(v == 0 ? 0f : sprints ? 3f : 2f, m.currentSpeed, 5);
    }

    [Fact]
    public void C_crouches_and_stands_with_their_capsules_and_a_jump_needs_ground_under_the_feet()
    {
        using var w = new HeadlessWorld(frameTime: 0.02f);
        Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40));
        var m = w.AddConfigured<tavoMove>("Tavo", m =>
        {
            var c = m.gameObject.AddComponent<CharacterController>();
            c.height = 1.8f; c.radius = 0.3f; c.center = new Vector3(0, 0.9f, 0);
            m.canCrouch = true; m.canJump = true;
            m.groundLayer = LayerMask.GetMask(0);
            m.feet = m.transform;   // its own capsule, on the ground layer too, is not ground
        });
        var cc = m.GetComponent<CharacterController>()!;
        w.Step(3);
        // A press of C is one step with the key down and one with it up, so that the next one
        // counts as a fresh press.
        Hold(w, Key.C); w.Step(); Release(w, Key.C); w.Step();
        Assert.True(m.isCrouch);
        // The crouched capsule is lower but wider and sits 0.1 forward. Its centre is at half its
        // height, as in the standing one, so the feet stay at 0 and crouching neither lifts nor
        // sinks him.
        Assert.Equal((1f, 0.4f, new Vector3(0, 0.5f, 0.1f)), (cc.height, cc.radius, cc.center));
        Hold(w, Key.C); w.Step(); Release(w, Key.C); w.Step();
        Assert.False(m.isCrouch);
        // standing gives back the capsule it was made with
        Assert.Equal((1.8f, 0.3f, new Vector3(0, 0.9f, 0)), (cc.height, cc.radius, cc.center));

        Assert.True(m.isGrounded);
        Hold(w, Key.Space); w.Step(); Release(w, Key.Space);
        w.Step(5);
        Assert.True(m.transform.position.Y > 0.2f, "jumped from the ground");
        Assert.False(m.isGrounded);
        Hold(w, Key.Space); w.Step(); Release(w, Key.Space); // in the air: no second push
        float peak = 0;
        // A hundred steps are 2 s, longer than the 1.22 s flight, so the landing is included. A
        // second push at about 0.65 m would have carried the peak to some 2.5 m, beyond the limit
        // below.
        for (int i = 0; i < 100; i++) { w.Step(); peak = MathF.Max(peak, m.transform.position.Y); }
        Assert.InRange(peak, 1.6f, 2.0f);                    // 6 m/s up once: 36 / (2 g) = 1.83 m
        Assert.Equal(0f, m.transform.position.Y, 2);
        Assert.True(m.isGrounded);
    }

    /// <summary>
    /// jumpHeight works as a launch speed here, not as a height: 2.8 m/s gives 2.8 * 2.8 / (2 *
    /// 9.81) = 0.40 m. With the ceiling's underside at 2.0 and a capsule 1.8 tall, only 0.2 m of
    /// that is left.
    /// </summary>
    [Theory]
    [InlineData(null, 0.3f, 0.5f)]   // open room: a believable hop
    [InlineData(2.0f, 0.15f, 0.2f)]  // a ceiling 0.2 m over his head stops it
    public void A_jump_rises_a_few_tenths_and_a_ceiling_stops_it(float? ceiling, float least, float most)
    {
        using var w = new HeadlessWorld(frameTime: 1f / 60f);
        Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40));
        if (ceiling is float c) Box("Ceiling", new Vector3(0, c + 0.05f, 0), new Vector3(40, 0.1f, 40));
        var m = w.AddConfigured<tavoMove>("Tavo", m =>
        {
            var cc = m.gameObject.AddComponent<CharacterController>();
            cc.height = 1.8f; cc.radius = 0.3f; cc.center = new Vector3(0, 0.9f, 0);
            m.canJump = true; m.jumpHeight = 2.8f;
            m.groundLayer = LayerMask.GetMask(0);
        });
        w.Step(10);
        Hold(w, Key.Space); w.Step(); Release(w, Key.Space);
        float peak = 0;
        for (int i = 0; i < 90; i++) { w.Step(); peak = MathF.Max(peak, m.transform.position.Y); }
        Assert.InRange(peak, least, most);
        Assert.Equal(0f, m.transform.position.Y, 2);
        Assert.True(m.isGrounded);
    }

    /// <summary>
    /// Standing up needs room for the 1.8 m capsule, and a refused C is not remembered: otherwise
    /// he would rise by himself on leaving the shelf, and the last press would crouch him again.
    /// </summary>
    [Fact]
    public void Under_a_low_shelf_C_does_not_stand_him_up_until_he_is_out()
    {
        using var w = new HeadlessWorld(frameTime: 0.02f);
        Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40));
        Box("Shelf", new Vector3(0, 1.25f, 3f), new Vector3(4, 0.1f, 2));   // its underside 1.2 m up, from z = 2 to 4
        var m = w.AddConfigured<tavoMove>("Tavo", m =>
        {
            var cc = m.gameObject.AddComponent<CharacterController>();
            cc.height = 1.8f; cc.radius = 0.3f; cc.center = new Vector3(0, 0.9f, 0);
            m.canCrouch = true;
        });
        var cc = m.GetComponent<CharacterController>()!;
        w.Step(2);
        Hold(w, Key.C); w.Step(); Release(w, Key.C);
        Hold(w, Key.W); w.Run(2f); Release(w, Key.W); w.Run(0.5f);
        // With a radius of 0.3, a standing capsule in this range would be wholly under the shelf,
        // which spans 2 to 4.
        Assert.InRange(m.transform.position.Z, 2.3f, 3.7f);                // crouched under it
        Hold(w, Key.C); w.Step(); Release(w, Key.C); w.Step();
        Assert.True(m.isCrouch);
        Assert.Equal(1f, cc.height);
        Hold(w, Key.S); w.Run(2.5f); Release(w, Key.S); w.Run(0.5f);
        Assert.True(m.transform.position.Z < 1.6f, $"still under it at {m.transform.position}");
        Hold(w, Key.C); w.Step(); Release(w, Key.C); w.Step();
        Assert.False(m.isCrouch);
        Assert.Equal(1.8f, cc.height);
    }

    [Fact]
    public void The_homes_player_sprints_crouches_lower_and_jumps_and_the_hub_holds_all_of_it()
    {
        using var w = new HeadlessWorld();
        w.world.scenes.LoadScene("Version 0.5 ALPHA");
        w.Step(5);
        var hub = PlayerManager.instance!;
        var move = Assert.IsType<tavoMove>(hub.move);
        var tavo = hub.person!.transform;
        var cam = hub.playerCam!.transform;

        // Measures after a second of running up, so the easing does not lower the result: the
        // distance of half a second divided by 0.5. The way back is walked with S, and the last
        // second lets him come to rest.
        float Speed(params Key[] keys)
        {
            Hold(w, keys);
            w.Run(1f);
            var a = tavo.position;
            w.Run(0.5f);
            Release(w, keys);
            float v = Vector3.Distance(a, tavo.position) / 0.5f;
            // back to where he was, so each run has the same room ahead
            Hold(w, Key.S); w.Run(1.5f); Release(w, Key.S); w.Run(1f);
            return v;
        }
        float walk = Speed(Key.W), sprint = Speed(Key.W, Key.LeftShift);
        Assert.InRange(walk, 1.9f, 2.05f);
        Assert.True(sprint > walk * 1.4f, $"sprint {sprint} m/s, walk {walk} m/s");

        float standing = cam.position.Y;
        Hold(w, Key.C); w.Step(); Release(w, Key.C);
        w.Run(1f);
        Assert.True(move.isCrouch);
        Assert.InRange(standing - cam.position.Y, 0.3f, 0.6f);
        Hold(w, Key.C); w.Step(); Release(w, Key.C);
        w.Run(1f);
        Assert.Equal(standing, cam.position.Y, 2);

        float floor = tavo.position.Y, peak = floor;
        Hold(w, Key.Space); w.Step(); Release(w, Key.Space);
        for (int i = 0; i < 60; i++) { w.Step(); peak = MathF.Max(peak, tavo.position.Y); }
        // These bounds fit the 0.4 m hop of a 2.8 m/s launch and shut out the 1.83 m of a 6 m/s
        // one.
        Assert.InRange(peak - floor, 0.3f, 0.5f);

        // a conversation menu holds him: no step, no jump, no crouch
        hub.DialogueToggle(false);
        var at = tavo.position;
        // The four keys are tried during the hold and released before it ends, so none of them is
        // still down to act afterwards.
        Hold(w, Key.W, Key.LeftShift); w.Step(); Hold(w, Key.Space, Key.C); w.Run(0.5f); Release(w, Key.W, Key.LeftShift, Key.Space, Key.C);
        Assert.Equal(at, tavo.position);
        Assert.False(move.isCrouch || move.isSprint);
        hub.DialogueToggle(true);
        Hold(w, Key.W); w.Run(0.5f); Release(w, Key.W);
        Assert.True(Vector3.Distance(at, tavo.position) > 0.3f);
    }

    // ---------------- look ----------------

    [Theory]
    [InlineData(10f, 0.75f)]   // clamped up to 15
    [InlineData(15f, 0.75f)]
    [InlineData(30f, 1.5f)]
    [InlineData(150f, 7.5f)]
    [InlineData(200f, 7.5f)]   // clamped down to 150
    public void The_sensitivity_is_the_clamped_setting_times_its_scale(float setting, float expected)
    {
        using var w = new HeadlessWorld();
        var settings = w.Add<SettingsManager>("Hub");
        // The setting is clamped to 15 to 150 and multiplied by 0.05: 30 gives 1.5, while 10 is
        // raised to 15 and gives 0.75.
        settings.settings.sensitivity = setting;
        var look = Look(w);
        look.UpdateSensitivity();
        Assert.Equal(expected, look.sensitivity, 5);
    }

    /// <summary>
    /// The mouse and touch tests below also run without a SettingsManager, so they count on this
    /// same 30 * 0.05 = 1.5.
    /// </summary>
    [Fact]
    public void Without_a_settings_store_the_sensitivity_falls_back_to_thirty()
    {
        using var w = new HeadlessWorld();
        var look = Look(w);
        look.UpdateSensitivity();
        Assert.Equal(1.5f, look.sensitivity, 5);
    }

    [Fact]
    public void The_pitch_stops_at_its_limit_and_the_yaw_only_in_limited_mode()
    {
        using var w = new HeadlessWorld();
        var look = Look(w);
        w.Step();
        // The pitch moves by a fifth of its input and with the sign turned, so 1.5 becomes -0.3,
        // while the yaw takes the input whole.
        look.ApplyCameraRotation(1.5f, 1.5f);                 // one mouse unit each way at the default sensitivity
        Assert.Equal((1.5f, -0.3f), (look.bodyRotationY, look.headRotationX));

        look.ApplyCameraRotation(1000f, 10000f);
        Assert.Equal(-75f, look.headRotationX);
        Assert.Equal(1001.5f, look.bodyRotationY);            // unbounded
        look.ApplyCameraRotation(0, -10000f);
        Assert.Equal(75f, look.headRotationX);
        Assert.Equal(75f, look.lookPivot!.localEulerAngles.X, 2);

        // Limited mode brings both angles within 15 degrees even without input: the stored 1001.5
        // and 75 both become 15.
        look.looklimited = true;
        look.ApplyCameraRotation(0, 0);
        Assert.Equal((15f, 15f), (look.bodyRotationY, look.headRotationX));
        var bodyTurn = look.body!.localRotation;
        look.ApplyCameraRotation(-1000f, 10000f);
        Assert.Equal((-15f, -15f), (look.bodyRotationY, look.headRotationX));
        Assert.Equal(bodyTurn, look.body.localRotation);      // limited mode turns the pivot only
        // Euler angles are read back between 0 and 360, so -15 appears as 345. The yaw now sits on
        // the pivot, as the body is left alone.
        Assert.Equal(345f, look.lookPivot.localEulerAngles.Y, 2);
    }

    /// <summary>
    /// The turn is pixels * sensitivity * 108 / the shorter side. Ten pixels at 1.5 give 1.5
    /// degrees on 1080 and 0.75 on 2160, and 10 * 1.5 * 108 = 1620 when the missing size counts as
    /// 1. Both axes keep their sign here.
    /// </summary>
    [Theory]
    [InlineData(10f, 1.5f, 1920, 1080, 1.5f)]
    [InlineData(10f, 1.5f, 3840, 2160, 0.75f)]
    [InlineData(10f, 1.5f, 1080, 2400, 1.5f)]   // a phone held upright: the short side is the width
    [InlineData(10f, 1.5f, 0, 0, 1620f)]        // no screen size: one pixel, not a division by zero
    public void A_finger_turns_the_same_share_of_the_screen_on_any_screen(float dx, float sensitivity, int width, int height, float degrees)
    {
        var turn = tavoLook.GetTouchRotation(new Vector2(dx, -dx), sensitivity, width, height);
        Assert.Equal(degrees, turn.X, 3);
        Assert.Equal(-degrees, turn.Y, 3);
    }

    [Fact]
    public void The_mouse_turns_the_view_unless_the_look_is_locked()
    {
        using var w = new HeadlessWorld();
        var look = Look(w);
        w.Step();
        w.world.input.script.mouseDelta = new Vector2(10, 0);   // 1 axis unit to the right
        w.Step();
        Assert.Equal(1.5f, look.bodyRotationY, 4);
        Assert.Equal(1.5f, look.body!.localEulerAngles.Y, 2);
        // The lock ignores movement on both axes and keeps the angle already reached, rather than
        // turning back to 0.
        look.looklock = true;
        w.world.input.script.mouseDelta = new Vector2(10, -10);
        w.Step();
        Assert.Equal((1.5f, 0f), (look.bodyRotationY, look.headRotationX));
    }

    /// <summary>
    /// A finger is taken over on the frame it lands, and its turn is the move since the frame
    /// before: 10 pixels on a 1080 side give 1.5 degrees. Once the lock has dropped it, the finger
    /// still on the glass is not taken up again; if it were, its 90 pixels would swing the view by
    /// 13.5 degrees.
    /// </summary>
    [Fact]
    public void A_finger_steers_once_it_has_landed_and_a_lock_forgets_it()
    {
        using var w = new HeadlessWorld(width: 1920, height: 1080);
        var look = Look(w);
        var touches = w.world.input.script.touches;
        w.Step();
        touches[3] = new Vector2(500, 500);
        w.Step();
        Assert.Equal((3, 0f), (look.cameraTouchId, look.bodyRotationY));   // adopted; no turn on the landing frame
        touches[3] = new Vector2(510, 500);
        w.Step();
        Assert.Equal(1.5f, look.bodyRotationY, 4);
        w.Step();                                                           // stationary: still the steering finger
        Assert.Equal((3, 1.5f), (look.cameraTouchId, look.bodyRotationY));
        look.looklock = true;
        w.Step();
        Assert.Equal(-1, look.cameraTouchId);
        look.looklock = false;
        touches[3] = new Vector2(600, 500);
        w.Step();                                                           // not re-adopted mid-drag
        Assert.Equal((-1, 1.5f), (look.cameraTouchId, look.bodyRotationY));
    }

    [Fact]
    public void Losing_the_focus_drops_the_steering_finger()
    {
        using var w = new HeadlessWorld(width: 1920, height: 1080);
        var look = Look(w);
        var touches = w.world.input.script.touches;
        w.Step();
        touches[3] = new Vector2(500, 500);
        w.Step();
        Assert.Equal(3, look.cameraTouchId);
        // The finger stays in the touch list, so the loss of focus alone has to drop it.
        w.world.app.isFocused = false;
        w.Step();
        Assert.Equal(-1, look.cameraTouchId);
        // back in focus, the same finger dragging on does not steer: its lift may never have come
        w.world.app.isFocused = true;
        touches[3] = new Vector2(560, 500);
        w.Step();
        Assert.Equal((-1, 0f), (look.cameraTouchId, look.bodyRotationY));
    }

    /// <summary>
    /// Each call moves the alpha by a sixtieth of what is left, so 60 calls reach 1 - (59 / 60)^60
    /// = 0.635 and not 1. Fade takes the same share away per call, and 60 of those leave about
    /// 0.365 of it, or 0.23.
    /// </summary>
    [Fact]
    public void Fill_brings_the_indicator_to_about_two_thirds_in_a_second_at_sixty_frames()
    {
        using var w = new HeadlessWorld(frameTime: 1f / 60f);
        var img = w.Add<Image>("Fill");
        img.color = new Color(0.2f, 0.4f, 0.6f, 0);
        var cursor = w.Add<PlayerCursor>("Cursor");
        cursor.filledCursor = img;
        for (int i = 0; i < 60; i++) { w.Step(); cursor.Fill(); }
        Assert.Equal(0.64f, img.color.a, 2);
        Assert.Equal((0.2f, 0.4f, 0.6f), (img.color.r, img.color.g, img.color.b));
        for (int i = 0; i < 60; i++) { w.Step(); cursor.Fade(); }
        Assert.Equal(0.64f * (1 - 0.64f), img.color.a, 2);
    }

    // ---------------- hub ----------------

    private sealed record Player(PlayerManager hub, tavoMoveBasic move, tavoLook look, CanvasGroup crosshair, CharacterController col, Rigidbody rb,
        TavoIK ik, LAIKFunctions laik, TavoInteract interact);

    /// <summary>
    /// Hands back a player already running with the crosshair faded in, the state the toggles are
    /// compared with. The parts are wired into the hub through its fields, and the same objects are
    /// returned so that a test can look at each of them directly.
    /// </summary>
    private static Player Hub(HeadlessWorld w)
    {
        var move = Walker(w);
        var go = move.gameObject;
        var look = go.AddComponent<tavoLook>();
        look.body = go.transform;

        var panel = new GameObject("Crosshair");
        // The panel is inactive while its fade is shortened to 0.05 s, so ten steps of 0.02 s are
        // plenty for a fade in either direction.
        panel.SetActive(false);
        panel.AddComponent<Canvas>();
        var cg = panel.AddComponent<CanvasGroup>();
        var group = panel.AddComponent<UIGroupController>();
        group.fadeDuration = 0.05f;
        panel.SetActive(true);
        var cursor = go.AddComponent<PlayerCursor>();
        cursor.cursor = group;

        // a body of its own beside the controller, weightless, so it stays put
        var rb = w.AddConfigured<Rigidbody>("Body", r => r.useGravity = false);
        var rig = new GameObject("Rig");
        rig.SetActive(false);
        rig.AddComponent<FullBodyBipedIK>();
        var laik = rig.AddComponent<LAIKFunctions>();
        var lookPoint = new GameObject("Look Point").transform;
        laik.defaultTarget = laik.targetTransform = lookPoint;
        var ik = rig.AddComponent<TavoIK>();
        ik.laikFunctions = laik;
        rig.SetActive(true);
        var interact = go.AddComponent<TavoInteract>();
        interact.cursor = cursor;
        var hub = w.AddConfigured<PlayerManager>("Hub", h =>
        {
            h.person = go; h.move = move; h.look = look; h.cursor = cursor;
            h.col = go.GetComponent<CharacterController>(); h.rb = rb; h.IK = ik; h.interact = interact;
        });
        // Two steps let the new components start before the crosshair is asked for, and ten more
        // complete its fade.
        w.Step(2);
        cursor.Toggle(true);
        w.Step(10);
        return new Player(hub, move, look, cg, hub.col as CharacterController ?? throw new InvalidOperationException(), rb, ik, laik, interact);
    }

    /// <summary>
    /// A hold switches off look, movement, controller, interaction and IK in the call itself,
    /// before a step runs; the crosshair is checked later because it needs time to fade. The
    /// kinematic flag runs the other way: true while held.
    /// </summary>
    [Fact]
    public void InteractionToggle_holds_the_whole_player_and_gives_it_back()
    {
        using var w = new HeadlessWorld(frameTime: 0.02f);
        var p = Hub(w);
        Assert.Same(p.hub, PlayerManager.instance);
        Assert.Equal(1f, p.crosshair.alpha);
        Hold(w, Key.W);
        w.Run(0.5f);

        p.hub.InteractionToggle(false);
        Assert.Equal((false, false, false, true), (p.look.enabled, p.move.canMove, p.col.enabled, p.rb.isKinematic));
        Assert.Equal((false, false), (p.interact.active, p.ik.fbb!.enabled));
        Assert.Null(p.laik.targetTransform);
        Assert.Equal(0f, p.move.currentSpeed);                // stopped dead
        var at = p.move.transform.position;
        w.Step(10);
        Assert.Equal(0f, p.crosshair.alpha);
        Assert.Equal(at, p.move.transform.position);

        p.hub.InteractionToggle(true);
        Assert.Equal((true, true, true, false), (p.look.enabled, p.move.canMove, p.col.enabled, p.rb.isKinematic));
        Assert.Equal((true, true), (p.interact.active, p.ik.fbb!.enabled));
        Assert.Same(p.laik.defaultTarget, p.laik.targetTransform);
        w.Step(10);
        Assert.Equal(1f, p.crosshair.alpha);
        Assert.True(p.move.transform.position.Z > at.Z);
    }

    /// <summary>
    /// Ending the dialogue puts the pointer back as the platform needs it: locked and hidden on the
    /// desktop, free and visible on Android.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Desktop, CursorLockMode.Locked, false)]
    [InlineData(RuntimePlatform.Android, CursorLockMode.None, true)]
    public void DialogueToggle_frees_the_pointer_and_leaves_the_body_alone(RuntimePlatform platform, CursorLockMode lockAfter, bool visibleAfter)
    {
        using var w = new HeadlessWorld(frameTime: 0.02f);
        w.world.app.platform = platform;
        var p = Hub(w);

        p.hub.DialogueToggle(false);
        Assert.Equal((false, false), (p.look.enabled, p.move.canMove));
        Assert.Equal((CursorLockMode.None, true), (Cursor.lockState, Cursor.visible));
        Assert.Equal((true, false), (p.col.enabled, p.rb.isKinematic));   // no IK, collider or body change
        Assert.Equal((false, true), (p.interact.active, p.ik.fbb!.enabled));
        Assert.Same(p.laik.defaultTarget, p.laik.targetTransform);
        w.Step(10);
        Assert.Equal(0f, p.crosshair.alpha);

        p.hub.DialogueToggle(true);
        Assert.Equal((true, true), (p.look.enabled, p.move.canMove));
        Assert.Equal((lockAfter, visibleAfter), (Cursor.lockState, Cursor.visible));
        w.Step(10);
        Assert.Equal(1f, p.crosshair.alpha);
    }

    /// <summary>
    /// Disabling the component and clearing canMove are two separate switches. This one stops the
    /// physics work as well and lets nothing ease out, so the position is exactly the same after
    /// ten steps with W down.
    /// </summary>
    [Fact]
    public void ToggleMove_switches_the_component_and_leaves_canMove()
    {
        using var w = new HeadlessWorld(frameTime: 0.02f);
        var p = Hub(w);
        Hold(w, Key.W);
        w.Run(0.5f);
        p.hub.ToggleMove(false);
        Assert.Equal((false, true), (p.move.enabled, p.move.canMove));
        var at = p.move.transform.position;
        w.Step(10);
        Assert.Equal(at, p.move.transform.position);          // no physics step work either
        p.hub.ToggleMove(true);
        w.Step(10);
        Assert.True(p.move.transform.position.Z > at.Z);
    }

    /// <summary>
    /// The names are matched exactly, case included. Both flags are set beforehand, so an unknown
    /// name that cleared them would show up in the last two rows.
    /// </summary>
    [Theory]
    [InlineData("On", false, false)]
    [InlineData("Limit", false, true)]
    [InlineData("Off", true, false)]
    [InlineData("limit", true, true)]   // not a state: the flags stay as they were
    [InlineData("", true, true)]
    public void ToggleLook_sets_both_flags_in_one_step(string state, bool locked, bool limited)
    {
        using var w = new HeadlessWorld();
        var p = Hub(w);
        p.look.looklock = true; p.look.looklimited = true;
        p.hub.ToggleLook(state);
        Assert.Equal((locked, limited), (p.look.looklock, p.look.looklimited));
    }

    /// <summary>
    /// The first hub keeps the static instance, and a later one removes its whole object, not just
    /// itself. DestroyPlayer frees the place but leaves the first object standing, and a third hub
    /// can then take it.
    /// </summary>
    [Fact]
    public void A_second_hub_removes_its_object_until_the_first_is_destroyed()
    {
        using var w = new HeadlessWorld();
        var p = Hub(w);
        var second = w.Add<PlayerManager>("Second");
        // Taken while the component still exists, to be able to ask about the object after the
        // step.
        var secondObject = second.gameObject;
        w.Step();
        Assert.False(secondObject.Exists());
        Assert.Same(p.hub, PlayerManager.instance);

        p.hub.DestroyPlayer();
        w.Step();
        Assert.True(p.hub.gameObject.Exists());               // only the component goes
        var third = w.Add<PlayerManager>("Third");
        w.Step();
        Assert.Same(third, PlayerManager.instance);
        Assert.True(third.gameObject.Exists());
    }

    /// <summary>
    /// ApplyAllSettings pushes the value to the look in the same call, with no step in between: 60
    /// * 0.05 = 3.
    /// </summary>
    [Fact]
    public void Applying_the_settings_hands_the_new_sensitivity_to_the_players_look()
    {
        using var w = new HeadlessWorld(frameTime: 0.02f);
        var settings = w.Add<SettingsManager>("Settings");
        var p = Hub(w);
        settings.settings.sensitivity = 60;
        settings.ApplyAllSettings();
        Assert.Equal(3f, p.look.sensitivity, 5);
    }

    /// <summary>
    /// The forwarder keeps looking while there is no hub, and stays at null through the three
    /// frames without one. Once it has found the hub, its calls act at once, so no step is needed
    /// before the checks.
    /// </summary>
    [Fact]
    public void The_scene_event_forwarder_finds_a_hub_that_starts_later()
    {
        using var w = new HeadlessWorld(frameTime: 0.02f);
        var f = w.Add<PlayerFunctions>("Functions");
        w.Step(3);
        Assert.Null(f.player);
        var p = Hub(w);
        Assert.Same(p.hub, f.player);
        f.InteractionToggle(false);
        Assert.True(p.rb.isKinematic);
        // This gives movement back although the interaction hold was not ended: the two toggles do
        // not wait for each other.
        f.DialogueToggle(true);
        Assert.True(p.move.canMove);
    }

    /// <summary>
    /// The binder waits through frames without a hub, then picks the track by its name and leaves
    /// the other animation track unbound.
    /// </summary>
    [Fact]
    public void The_player_director_binds_the_players_animator_into_its_Tavo_Track_once_the_hub_is_there()
    {
        using var w = new HeadlessWorld(frameTime: 0.02f);
        // The two animation tracks differ only in name, so a binding made by type alone would be
        // caught.
        var timeline = new TimelineAsset
        {
            tracks = { new AnimationTrack { name = "Nela Track" }, new AnimationTrack { name = "Tavo Track" }, new SignalTrack { name = "Cues" } },
        };
        var director = w.AddConfigured<Director>("Sequence", d => { d.playableAsset = timeline; d.playOnAwake = false; });
        var binder = director.gameObject.AddComponent<PlayerDirector>();
        w.Step(3);
        Assert.Null(director.GetGenericBinding(timeline.tracks[1]));

        var body = new GameObject("Tavo Body");
        var animator = body.AddComponent<Animator>();
        w.AddConfigured<PlayerManager>("Hub", h => { h.person = body; h.animator = animator; });
        w.Step(3);
        Assert.Same(animator, director.GetGenericBinding(timeline.tracks[1]));
        Assert.Null(director.GetGenericBinding(timeline.tracks[0]));
        // Three steps run with the hub present and one message appears, so the binding is done
        // once and not in every frame.
        Assert.Single(w.Messages(LogLevel.Log), m => m.StartsWith("Bound track"));
        Assert.True(w.Logged("Bound track 'Tavo Track' to Tavo Body."));
        Assert.Same(director, binder.director);
    }
}
