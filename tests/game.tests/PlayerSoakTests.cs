/*
 * Lets a capsule controller wander at random among boxes copied from a loaded scene and fails if
 * it gets stuck. HomeSolids reads the boxes once as plain values, and Home rebuilds them in the
 * test's own world together with the controller. Driver turns a wanted direction into moves with
 * gravity and contacts, and the test feeds it random input for 900 simulated seconds. Every 30 of
 * those, EveryWayStillMoves interrupts the play to try walking and jumping, then gives back the
 * posture.
 */
using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

/// <summary>Long random plays against the home's own walls and furniture: whatever the player ran, jumped or crouched
/// into, every key still moves him.</summary>
public class PlayerSoakTests
{
    /// <summary>
    /// Plain values rather than colliders, since the world they are read from is disposed before
    /// they are used. Position, rotation and scale are in world terms, center and size in the box's
    /// own.
    /// </summary>
    private sealed record Solid(Vector3 position, Quaternion rotation, Vector3 scale, Vector3 center, Vector3 size);

    /// <summary>
    /// Runs on the first access and is then shared by all the seeds. Lazy also keeps an exception,
    /// so a scene that fails to load fails each of them.
    /// </summary>
    private static readonly Lazy<List<Solid>> HomeSolids = new(() =>
    {
        using var w = new HeadlessWorld();
        w.world.scenes.LoadScene("Version 0.5 ALPHA");
        w.Step();
        var boxes = new List<BoxCollider>();
        w.world.FindAll(boxes, includeInactive: false);
        // Triggers, switched-off boxes and layers other than 0 are left out. ToList makes the
        // query run while the world still exists.
        return boxes.Where(b => b.enabled && !b.isTrigger && b.gameObject.layer == 0)
            .Select(b => new Solid(b.transform.position, b.transform.rotation, Scale(b.transform), b.center, b.size)).ToList();
    });

    /// <summary>
    /// The rebuilt boxes have no parent, so the scales up the hierarchy are multiplied into one: 2
    /// under a parent of 0.5 becomes 1.
    /// </summary>
    private static Vector3 Scale(Transform t)
    {
        var s = Vector3.One;
        for (var p = t; p is not null; p = p.parent) s *= p.localScale;
        return s;
    }

    private static CharacterController Home(HeadlessWorld w, List<Solid> solids, Vector3 start)
    {
        PhysicsSystem.Of(w.world);
        foreach (var s in solids)
        {
            var go = new GameObject("Solid");
            go.transform.position = s.position; go.transform.rotation = s.rotation; go.transform.localScale = s.scale;
            var box = go.AddComponent<BoxCollider>();
            box.center = s.center; box.size = s.size;
        }
        var tavo = new GameObject("Tavo");
        tavo.transform.position = start;
        var cc = tavo.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 0.9f, 0); cc.radius = 0.3f; cc.height = 1.8f; cc.stepOffset = 0.3f;
        return cc;
    }

    /// <summary>The player's own use of the motor: a walk or sprint step, gravity, a jump, and the crouched capsule.</summary>
    private sealed class Driver(CharacterController cc)
    {
        public float vertical;
        public bool crouched;

        /// <summary>
        /// Changes the capsule at once without looking for headroom, so standing up can press it
        /// into furniture, which the play must survive. Both shapes keep their lowest point at the
        /// feet: 0.5 - 1 / 2 = 0 and 0.9 - 1.8 / 2 = 0.
        /// </summary>
        public void Crouch(bool on)
        {
            crouched = on;
            if (on) { cc.height = 1f; cc.radius = 0.4f; cc.center = new Vector3(0, 0.5f, 0.1f); }
            else { cc.height = 1.8f; cc.radius = 0.3f; cc.center = new Vector3(0, 0.9f, 0); }
        }

        /// <summary>
        /// Gravity is added even on the ground, so a resting player is pushed down a little and
        /// goes on touching the floor. A contact clears the speed only when he moves toward it;
        /// otherwise the floor he leaves could cancel a jump.
        /// </summary>
        public void Step(Vector3 horizontal, float dt)
        {
            vertical -= 9.81f * dt;
            var flags = cc.Move(horizontal * dt + new Vector3(0, vertical * dt, 0));
            if ((flags & CollisionFlags.Below) != 0 && vertical < 0) vertical = 0;
            if ((flags & CollisionFlags.Above) != 0 && vertical > 0) vertical = 0;
        }
    }

    /// <summary>
    /// A seed repeats its play as long as the random draws keep their order; one draw more or less
    /// changes everything after it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    public void A_long_random_play_through_the_home_never_wedges_the_player(int seed)
    {
        const float dt = 0.02f;
        var solids = HomeSolids.Value;   // read before this world is made: objects join the newest world
        using var w = new HeadlessWorld(frameTime: dt);
        var cc = Home(w, solids, new Vector3(0, 0, -3.8f));
        var drive = new Driver(cc);
        var rng = new Random(seed);
        float yaw = 0, turn = 0, speed = 0, next = 0;
        Vector2 input = default;
        for (int step = 1; step <= 50 * 900; step++)
        {
            float t = step * dt;
            if (t >= next)
            {
                // a new chord of keys held for a while, a turn of the mouse, now and then a jump or a crouch
                input = new Vector2(rng.Next(-1, 2), rng.Next(-1, 2));
                speed = rng.NextDouble() < 0.3 ? 4f : rng.NextDouble() < 0.2 ? 1.5f : 2f;
                turn = (float)(rng.NextDouble() - 0.5) * 6;
                if (rng.NextDouble() < 0.25 && (cc.collisionFlags & CollisionFlags.Below) != 0) drive.vertical = 2.8f;
                if (rng.NextDouble() < 0.1) drive.Crouch(!drive.crouched);
                next = t + 0.1f + (float)rng.NextDouble() * 1.2f;
            }
            yaw += turn * dt;
            var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
            var right = new Vector3(forward.Z, 0, -forward.X);
            var dir = forward * input.Y + right * input.X;
            if (dir.LengthSquared() > 0) dir = Vector3.Normalize(dir);
            drive.Step(dir * speed, dt);
            w.Step();
            if (step % 1500 == 0) EveryWayStillMoves(w, cc, drive, $"seed {seed} at {t:F0} s");
        }
    }

    private static void EveryWayStillMoves(HeadlessWorld w, CharacterController cc, Driver drive, string when)
    {
        const float dt = 0.02f;
        bool crouched = drive.crouched;
        drive.Crouch(false);
        // One second at rest lets a player caught in mid-air land before the spot is noted.
        for (int i = 0; i < 50; i++) { drive.Step(Vector3.Zero, dt); w.Step(); }
        var ways = new[] { Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX };
        var moved = new float[4];
        var home = cc.transform.position;
        for (int i = 0; i < 4; i++)
        {
            // each way from the same spot
            cc.transform.position = home;
            drive.vertical = 0;
            for (int k = 0; k < 10; k++) { drive.Step(ways[i] * 2, dt); w.Step(); }
            // Unhindered, ten steps of 0.02 s at 2 m/s cover 0.4 m; the checks below ask only for
            // more than 0.02 m.
            moved[i] = Vector3.Distance(home, cc.transform.position);
        }
        cc.transform.position = home;
        // against a wall one way is shut, never both
        string seen = $"at {home}: moved {string.Join(", ", moved.Select(m => m.ToString("F2")))}";
        Assert.True(moved[0] > 0.02f || moved[1] > 0.02f, $"{when}: neither forward nor back moves him {seen}");
        Assert.True(moved[2] > 0.02f || moved[3] > 0.02f, $"{when}: neither left nor right moves him {seen}");
        for (int i = 0; i < 50; i++) { drive.Step(Vector3.Zero, dt); w.Step(); }
        float y = cc.transform.position.Y, peak = y;
        // With free room above, this rises 2.8 * 2.8 / (2 * 9.81) = 0.4 m and is over within the
        // 0.8 s watched. Asking for 0.1 m leaves room for a low ceiling that cuts it short.
        drive.vertical = 2.8f;
        for (int i = 0; i < 40; i++) { drive.Step(Vector3.Zero, dt); w.Step(); peak = MathF.Max(peak, cc.transform.position.Y); }
        Assert.True(peak - y > 0.1f, $"{when}: a jump does not lift him at {cc.transform.position}");
        drive.Crouch(crouched);
    }
}
