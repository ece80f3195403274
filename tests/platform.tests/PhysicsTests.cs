/*
 * Exercises the physics layer through its public components: bodies, queries, contact callbacks,
 * the character controller, hinges, scene loading and allocation. A typical test creates a world
 * with NewWorld, places static geometry with Box and moving objects with Body, Walker or Door,
 * advances with Step or Run, then reads transforms or logged events. The world has to exist before
 * those helpers run, because they create objects without being passed one. Expected numbers follow
 * from the geometry: a box is given by its centre and full size, so a floor one metre thick at y =
 * -0.5 has its top at y = 0.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>
/// Stores callbacks as text in order of arrival, so comparing the whole list catches duplicate and
/// misplaced events as well as missing ones.
/// </summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> events = new();
    /// <summary>
    /// Null until the first collision enters; exits leave it alone, so the landing data can still
    /// be read after the run.
    /// </summary>
    public Collision? lastCollision;
    protected internal override void OnTriggerEnter(Collider other) => events.Add("enter " + other.gameObject.name);
    protected internal override void OnTriggerExit(Collider other) => events.Add("exit " + other.gameObject.name);
    protected internal override void OnCollisionEnter(Collision c) { events.Add("hit " + c.gameObject?.name); lastCollision = c; }
    protected internal override void OnCollisionExit(Collision c) => events.Add("part " + c.gameObject?.name);
}

public sealed class MaskHolder : Behaviour
{
    /// <summary>
    /// Two masks let the scene test cover both JSON forms: a list of layer numbers and a plain
    /// integer of bits.
    /// </summary>
    public LayerMask mask, bits;
}

[Collection(Allocations.Collection)]
public class PhysicsTests
{
    /// <summary>
    /// A frame lasts 0.02 s, which the AddForce expectations depend on. The caller disposes the
    /// world.
    /// </summary>
    private static HeadlessWorld NewWorld(out PhysicsSystem physics)
    {
        var w = new HeadlessWorld(frameTime: 0.02f);
        physics = PhysicsSystem.Of(w.world);
        return w;
    }

    /// <summary>
    /// Adds no Rigidbody, so the result is static geometry. The size goes to the collider while the
    /// transform keeps its scale, and position is the centre of the box.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>
    /// The callback shapes the collider before the Rigidbody is added, so the body starts with the
    /// final shape. Passing null keeps the collider's defaults.
    /// </summary>
    private static Rigidbody Body<TCollider>(string name, Vector3 position, Action<TCollider>? set = null) where TCollider : Collider, new()
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var collider = go.AddComponent<TCollider>();
        set?.Invoke(collider);
        return go.AddComponent<Rigidbody>();
    }

    [Fact]
    public void CapsuleFallsOntoABoxAndComesToRestAtItsTop()
    {
        using var w = NewWorld(out _);
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var rb = Body<CapsuleCollider>("Capsule", new Vector3(0, 3, 0), c => { c.radius = 0.4f; c.height = 1.8f; });
        // Without this the capsule could tip over and come to rest on its side, with its centre at
        // the radius of 0.4 instead of half its height.
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        w.Run(3f);
        // Half of the 1.8 height puts the centre of the resting capsule 0.9 above the floor's top
        // at 0.
        Assert.InRange(rb.transform.position.Y, 0.9f - 0.03f, 0.9f + 0.03f);
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving at {rb.velocity}");
        Assert.InRange(rb.transform.position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void BodiesOnIgnoredLayersPassThroughEachOther()
    {
        using var w = NewWorld(out var physics);
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The pair is set as (9, 0) and read back as (0, 9), because the rule has no direction.
        physics.IgnoreLayerCollision(9, 0);
        Assert.True(physics.GetIgnoreLayerCollision(0, 9));
        Assert.False(physics.GetIgnoreLayerCollision(0, 8));
        var ghost = Body<SphereCollider>("Ghost", new Vector3(0, 2, 0));
        ghost.gameObject.layer = 9;
        var solid = Body<SphereCollider>("Solid", new Vector3(3, 2, 0));
        // Both spheres start at the same height over the same floor and differ only in layer.
        // Solid rests at its radius, while Ghost can get below -5 only by passing through the
        // floor, whose underside is at -1.
        w.Run(2f);
        Assert.InRange(solid.transform.position.Y, 0.45f, 0.55f);
        Assert.True(ghost.transform.position.Y < -5f, $"ghost at {ghost.transform.position.Y}");

        physics.IgnoreLayerCollision(0, 9, false);
        Assert.False(physics.GetIgnoreLayerCollision(9, 0));
        // Layers are bits of a 32-bit mask, so 31 is the highest valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.IgnoreLayerCollision(32, 0));
    }

    /// <summary>
    /// Unit boxes centred at z = 5, 10 and 2 have their near faces at 4.5, 9.5 and 1.5. The mask
    /// for layer 8 looks past Near to Far, and no box is on layer 3, so that case must miss.
    /// </summary>
    [Theory]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.Ignore, "Near", 4.5f)]
    [InlineData(1 << 8, QueryTriggerInteraction.Ignore, "Far", 9.5f)]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.Collide, "Trigger", 1.5f)]
    [InlineData(1 << 3, QueryTriggerInteraction.Collide, null, 0f)]
    public void RaycastHitsTheNearestColliderOfTheMask(int mask, QueryTriggerInteraction q, string? expected, float distance)
    {
        using var w = NewWorld(out _);
        Box("Near", new Vector3(0, 0, 5), Vector3.One);
        Box("Far", new Vector3(0, 0, 10), Vector3.One, layer: 8);
        Box("Trigger", new Vector3(0, 0, 2), Vector3.One).isTrigger = true;
        bool hit = Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, mask, q);
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, h.transform!.name);
        Assert.Equal(distance, h.distance, 0.01f);
        Assert.Equal(new Vector3(0, 0, distance), h.point);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, h.normal) < 0.01f, $"normal {h.normal}");
        Assert.Null(h.rigidbody);
        // The same ray ended 0.1 short of the face must find nothing, for example 4.4 for Near,
        // which shows that the maximum distance is kept.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, distance - 0.1f, mask, q));
    }

    [Fact]
    public void RaycastNonAllocListsEveryHitNearestFirstAndStopsAtTheBuffer()
    {
        using var w = NewWorld(out _);
        Box("Near", new Vector3(0, 0, 5), Vector3.One);
        Box("Far", new Vector3(0, 0, 10), Vector3.One, layer: 8);
        Box("Trigger", new Vector3(0, 0, 2), Vector3.One).isTrigger = true;
        Box("Aside", new Vector3(3, 0, 5), Vector3.One);
        var hits = new RaycastHit[4];
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // Three boxes lie on the ray. Aside spans x from 2.5 to 3.5, so it is missed, and one slot
        // of the buffer stays unused.
        int n = Physics.RaycastNonAlloc(ray, hits, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Trigger", "Near", "Far" }, hits.Take(n).Select(h => h.transform!.name));
        Assert.Equal(new[] { 1.5f, 4.5f, 9.5f }, hits.Take(n).Select(h => MathF.Round(h.distance, 2)));
        // The mask removes Far and Ignore removes Trigger, which leaves Near alone.
        Assert.Equal(1, Physics.RaycastNonAlloc(ray, hits, 100f, Physics.AllLayers & ~(1 << 8), QueryTriggerInteraction.Ignore));
        var two = new RaycastHit[2];
        // A buffer that is too small must keep the nearest hits, not just any two of the three.
        Assert.Equal(2, Physics.RaycastNonAlloc(ray, two, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal(new[] { "Trigger", "Near" }, two.Select(h => h.transform!.name));
    }

    [Fact]
    public void OverlapSphereAndSphereCastFindWhatTheyTouch()
    {
        using var w = NewWorld(out _);
        Box("Near", new Vector3(0, 0, 5), Vector3.One);
        Box("Other", new Vector3(0, 0, -5), Vector3.One, layer: 8);
        // The box's face at z = 4.5 is 0.3 from the centre at 4.2, so a radius of 0.4 reaches it
        // and 0.2 does not.
        Assert.Equal(new[] { "Near" }, Physics.OverlapSphere(new Vector3(0, 0, 4.2f), 0.4f).Select(c => c.gameObject.name));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 0, 4.2f), 0.2f));
        var buffer = new Collider[4];
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(0, 0, -4), 1f, buffer, 1 << 0));
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0, 0, -4), 1f, buffer, 1 << 8));
        // The distance is how far the sphere's centre travels: it touches the face at 4.5 when the
        // centre is at 4.0. The hit point lies on the face itself.
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var h, 20f));
        Assert.Equal("Near", h.transform!.name);
        Assert.Equal(4f, h.distance, 0.02f);
        Assert.Equal(4.5f, h.point.Z, 0.02f);
    }

    [Fact]
    public void TriggerEnterAndExitArriveOnceOnBothSides()
    {
        using var w = NewWorld(out _);
        var zone = Box("Zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        zone.isTrigger = true;
        var zoneLog = zone.gameObject.AddComponent<ContactLog>();
        var mover = Body<SphereCollider>("Mover", Vector3.Zero, s => s.radius = 0.25f);
        mover.isKinematic = true;
        var moverLog = mover.gameObject.AddComponent<ContactLog>();
        // The zone spans z from 4 to 6, so a sphere of radius 0.25 touches it between about 3.75
        // and 6.25. Steps of 0.1 keep it inside for many frames, which would expose an enter
        // reported repeatedly. The last target is 99 * 0.1 = 9.9.
        for (int i = 0; i < 100; i++) { mover.MovePosition(new Vector3(0, 0, i * 0.1f)); w.Step(); }
        Assert.Equal(new[] { "enter Mover", "exit Mover" }, zoneLog.events);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, moverLog.events);
        Assert.Equal(9.9f, mover.transform.position.Z, 0.01f);

        // disabling the trigger while inside counts as leaving, and enabling it again as entering
        mover.transform.position = new Vector3(0, 0, 5);
        w.Step(3);
        zone.enabled = false; w.Step(3);
        zone.enabled = true; w.Step(3);
        Assert.Equal(new[] { "enter Mover", "exit Mover", "enter Mover", "exit Mover", "enter Mover" }, zoneLog.events);

        // a trigger grown around a body still inside it is no new entry; one grown around a body outside is
        zone.size = new Vector3(4, 4, 4);
        // The grown zone spans 3 to 7 with the body still at 5, so the count has to stay at five.
        w.Step(3);
        Assert.Equal(5, zoneLog.events.Count);
        // At 7.5 the sphere reaches down to 7.25, past the zone's edge at 7, which adds the sixth
        // event, an exit.
        mover.transform.position = new Vector3(0, 0, 7.5f);
        w.Step(3);
        zone.size = new Vector3(2, 2, 2);
        // Against the shrunken zone, ending at 6, the sphere's near side at 6.35 is outside.
        // Growing the zone to 7 again then takes it in without the body moving, and that counts as
        // an enter.
        mover.transform.position = new Vector3(0, 0, 6.6f);
        w.Step(3);
        Assert.Equal(6, zoneLog.events.Count);
        zone.size = new Vector3(4, 4, 4);
        w.Step(3);
        Assert.Equal(new[] { "enter Mover", "exit Mover", "enter Mover", "exit Mover", "enter Mover", "exit Mover", "enter Mover" }, zoneLog.events);

        // a body destroyed inside leaves once too
        GameObject.Destroy(mover.gameObject);
        w.Step(3);
        Assert.Equal(new[] { "enter Mover", "exit Mover", "enter Mover", "exit Mover", "enter Mover", "exit Mover", "enter Mover", "exit Mover" }, zoneLog.events);
    }

    [Fact]
    public void ABodyLandingOnTheFloorReportsOneCollisionWithAnUpwardNormal()
    {
        using var w = NewWorld(out _);
        var floor = Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = Body<SphereCollider>("Ball", new Vector3(0, 1, 0));
        var log = ball.gameObject.AddComponent<ContactLog>();
        var floorLog = floor.gameObject.AddComponent<ContactLog>();
        // The ball falls 0.5 m before its radius meets the floor, reaching roughly 3 m/s under
        // earth gravity, so an approach faster than 2 is expected. The run goes on after the
        // landing to catch any repeated hit or a parting.
        w.Run(1.5f);
        Assert.Equal(new[] { "hit Floor" }, log.events);
        Assert.Equal(new[] { "hit Ball" }, floorLog.events);
        // The absolute value accepts a vertical normal of either sign.
        Assert.True(Math.Abs(log.lastCollision!.normal.Y) > 0.9f, $"normal {log.lastCollision.normal}");
        Assert.True(log.lastCollision.relativeVelocity.Y < -2f, $"approach {log.lastCollision.relativeVelocity}");
        Assert.Equal(0f, log.lastCollision.point.Y, 0.1f);
    }

    /// <summary>
    /// The centre at half the height puts the capsule's bottom at the transform, so the walker's
    /// position is that of its feet and y = 0 means standing on the floor.
    /// </summary>
    private static CharacterController Walker(Vector3 feet)
    {
        var go = new GameObject("Walker");
        go.transform.position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.radius = 0.3f; cc.height = 1.8f; cc.center = new Vector3(0, 0.9f, 0);
        return cc;
    }

    [Fact]
    public void CharacterControllerStopsAtAWallAndSlidesAlongIt()
    {
        using var w = NewWorld(out _);
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box("Wall", new Vector3(0, 1, 3), new Vector3(20, 2, 0.2f));
        var cc = Walker(Vector3.Zero);
        // The moves ask for 10 m forward, far more than the room before the wall. The small
        // downward part keeps the walker pressed to the floor, so isGrounded can hold.
        for (int i = 0; i < 100; i++) { cc.Move(new Vector3(0, -0.1f, 0.1f)); w.Step(); }
        Assert.True(cc.isGrounded);
        // The wall's near face is at 3 - 0.1 = 2.9, and the radius of 0.3 stops the centre at 2.6.
        // A gap of up to 0.03 is accepted, going beyond 2.6 is not.
        Assert.InRange(cc.transform.position.Z, 3 - 0.1f - 0.3f - 0.03f, 3 - 0.1f - 0.3f);
        Assert.Equal(0f, cc.transform.position.Y, 0.02f);

        // pushing diagonally into the wall slides along it
        var flags = CollisionFlags.None;
        // Fifty moves of 0.1 should give nearly the full 5 m along x, so touching the wall must
        // not cost sideways progress. The flags checked are those of the last move.
        for (int i = 0; i < 50; i++) { flags = cc.Move(new Vector3(0.1f, -0.1f, 0.1f)); w.Step(); }
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, flags);
        Assert.InRange(cc.transform.position.X, 4.9f, 5.01f);
        Assert.InRange(cc.transform.position.Z, 2.55f, 2.605f);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.35f, false)]
    [InlineData(0.5f, false)]   // a plant pot: the step sweep must not ratchet up its edge
    [InlineData(0.6f, false)]
    public void CharacterControllerStepsUpLowLedgesOnly(float step, bool climbs)
    {
        using var w = NewWorld(out _);
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // Raising the box by half its height rests it on the floor, and it covers z from 3 to 7.
        // Walker leaves the step limit at its default, which these cases place from 0.29 up to
        // below 0.35.
        Box("Step", new Vector3(0, step / 2, 5), new Vector3(4, step, 4));
        var cc = Walker(Vector3.Zero);
        // Eighty moves of 0.05 ask for 4 m, which ends on top of the ledge if it is climbed.
        // Otherwise the walker stops one radius before the ledge's face, at 2.7.
        for (int i = 0; i < 80; i++) { cc.Move(new Vector3(0, -0.2f, 0.05f)); w.Step(); }
        var p = cc.transform.position;
        if (climbs)
        {
            Assert.Equal(step, p.Y, 0.02f);
            Assert.Equal(4f, p.Z, 0.02f);
        }
        else
        {
            Assert.Equal(0f, p.Y, 0.02f);
            Assert.InRange(p.Z, 3 - 0.3f - 0.03f, 3 - 0.3f);
        }
        Assert.True(cc.isGrounded);
    }

    /// <summary>A ramp rising toward +z, its foot at z = 2.</summary>
    private static void Ramp(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        var ramp = Box("Ramp", Vector3.Zero, new Vector3(4, 0.2f, 8));
        // A positive turn about x would tip +z downward, hence the minus. The low edge of the top
        // face is at (0, 0.1, -4) in the ramp's own space, so the position is the foot plus the
        // rotated opposite of that offset.
        ramp.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        // the ramp's top face passes through (0, 0, 2)
        ramp.transform.position = new Vector3(0, 0, 2) + Vector3.Transform(new Vector3(0, -0.1f, 4), ramp.transform.rotation);
    }

    [Theory]
    [InlineData(30f, 45f, true)]
    [InlineData(60f, 45f, false)]
    [InlineData(60f, 70f, true)]
    public void CharacterControllerWalksUpSlopesWithinItsLimitOnly(float degrees, float limit, bool climbs)
    {
        using var w = NewWorld(out _);
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Ramp(degrees);
        var cc = Walker(Vector3.Zero);
        cc.slopeLimit = limit;
        // The moves add up to 4.8 m. At full horizontal pace the walker would end 2.8 m past the
        // foot, about 1.6 m up a 30 degree ramp, well over the 1 m asked for.
        for (int i = 0; i < 120; i++) { cc.Move(new Vector3(0, -0.2f, 0.04f)); w.Step(); }
        var p = cc.transform.position;
        if (climbs) Assert.True(p.Y > 1f, $"stayed at {p}");
        else Assert.True(p.Y < 0.3f && p.Z < 2.3f, $"climbed to {p}");
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.2f)]
    public void CharacterControllerSunkIntoAWallIsPushedOutAndWalksOnInAnyOtherDirection(float depth)
    {
        using var w = NewWorld(out _);
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // a doorway jamb: a thick post the walker's capsule overlaps from the -z side
        Box("Jamb", new Vector3(0, 1.2f, 0.3f + 0.5f - depth), new Vector3(0.2f, 2.4f, 1f));
        // The jamb's near face is at z = 0.3 - depth and the capsule reaches to 0.3, so the walker
        // starts sunk in by exactly depth.
        var cc = Walker(Vector3.Zero);
        w.Step();
        // Along the wall both ways and straight back. The fourth direction, into the jamb, is left
        // for the last loop.
        var moves = new[] { new Vector3(0.05f, 0, 0), new Vector3(-0.05f, 0, 0), new Vector3(0, 0, -0.05f) };
        foreach (var m in moves)
        {
            // Progress is taken afresh for each direction. Ten moves ask for 0.5 m and more than
            // 0.3 must come through, so the walker may lose a little but cannot stick.
            var before = cc.transform.position;
            for (int i = 0; i < 10; i++) { cc.Move(m + new Vector3(0, -0.1f, 0)); w.Step(); }
            var moved = cc.transform.position - before;
            Assert.True(Vector3.Dot(moved, Vector3.Normalize(m)) > 0.3f, $"moving {m} from {before} got only {moved}");
        }
        // and walking back into it stops at its face, not inside
        for (int i = 0; i < 40; i++) { cc.Move(new Vector3(0, -0.1f, 0.05f)); w.Step(); }
        // The face at 0.3 - depth less the radius of 0.3 leaves the centre at -depth. The two
        // sideways legs roughly cancel, which brings the walker back in front of the narrow post.
        Assert.InRange(cc.transform.position.Z, -depth - 0.02f, -depth + 0.01f);
    }

    /// <summary>
    /// The door is 1 m wide with its centre at x = 0.5, so the anchor at local -0.5 puts a vertical
    /// hinge line through the world origin. With gravity off, only the hinge and what a test
    /// applies move it.
    /// </summary>
    private static (HingeJoint hinge, Rigidbody door) Door()
    {
        var door = Body<BoxCollider>("Door", new Vector3(0.5f, 1, 0), b => b.size = new Vector3(1, 2, 0.1f));
        door.useGravity = false;
        door.maxAngularVelocity = 50;
        var hinge = door.gameObject.AddComponent<HingeJoint>();
        hinge.axis = Vector3.UnitY;
        hinge.anchor = new Vector3(-0.5f, 0, 0);
        return (hinge, door);
    }

    [Fact]
    public void HingeLimitsHoldTheDoorBetweenItsAngles()
    {
        using var w = NewWorld(out _);
        var (hinge, door) = Door();
        hinge.useLimits = true;
        hinge.limits = new JointLimits { min = -20, max = 40 };
        w.Step();
        door.angularVelocity = new Vector3(0, 5, 0);
        // Starting from the opposite extremes makes the first angle read replace both values. The
        // first push records the highest angle and the push back the lowest.
        float most = float.MinValue, least = float.MaxValue;
        for (int i = 0; i < 100; i++) { w.Step(); most = MathF.Max(most, hinge.angle); }
        door.angularVelocity = new Vector3(0, -5, 0);
        for (int i = 0; i < 100; i++) { w.Step(); least = MathF.Min(least, hinge.angle); }
        Assert.InRange(MathF.Abs(most) > MathF.Abs(least) ? most : least, -45, 45);
        // The larger swing belongs to the limit of 40 and the smaller to that of -20. Both may
        // fall 2 degrees short or overshoot by 3.
        Assert.InRange(MathF.Max(MathF.Abs(most), MathF.Abs(least)), 38, 43);
        Assert.InRange(MathF.Min(MathF.Abs(most), MathF.Abs(least)), 18, 23);
        // the hinge stays put: the far edge of the door keeps its distance from the axis
        Assert.Equal(0.5f, new Vector2(door.transform.position.X, door.transform.position.Z).Length(), 0.02f);
        Assert.Equal(1f, door.transform.position.Y, 0.02f);
    }

    [Fact]
    public void HingeSpringSwingsTheDoorToItsTarget()
    {
        using var w = NewWorld(out _);
        var (hinge, door) = Door();
        hinge.useSpring = true;
        hinge.spring = new JointSpring { spring = 20, damper = 4, targetPosition = 60 };
        w.Run(1f);
        // An early look shows the door already well on its way after a second; the five seconds
        // that follow let the damper settle it at 60.
        Assert.True(MathF.Abs(hinge.angle) > 20, $"angle {hinge.angle}");
        w.Run(5f);
        Assert.Equal(60f, hinge.angle, 2f);
        Assert.True(MathF.Abs(hinge.velocity) < 2f);
        // the door's own rotation agrees with the angle reported
        float yaw = MathF.Abs(door.transform.eulerAngles.Y);
        // Euler yaw may be reported from 0 to 360, where a turn of -60 reads as 300, so either
        // direction of rotation is accepted.
        Assert.True(MathF.Abs(yaw - 60) < 2 || MathF.Abs(yaw - 300) < 2, $"yaw {yaw}");
    }

    [Fact]
    public void SceneFileWithBodyAndCollidersLoadsAndSimulates()
    {
        var files = new Dictionary<string, string>
        {
            ["scenes/S.json"] = """
            { "objects": [
              { "name": "Floor", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [20, 1, 20] } ] },
              { "name": "Crate", "position": [0, 2, 0], "layer": 8, "components": [
                  { "type": "Rigidbody", "mass": 4, "constraints": "FreezeRotationX, FreezeRotationZ", "useGravity": true },
                  { "type": "BoxCollider", "center": [0, 0.5, 0], "size": [1, 1, 1] },
                  { "type": "SphereCollider", "center": [0, 2, 0], "radius": 0.25, "isTrigger": true },
                  { "type": "CapsuleCollider", "radius": 0.2, "height": 1, "direction": 2, "enabled": false },
                  { "type": "MaskHolder", "mask": [0, 8], "bits": 5 } ] },
              { "name": "Door", "position": [5, 1, 0], "components": [
                  { "type": "Rigidbody", "useGravity": false }, { "type": "BoxCollider", "size": [1, 2, 0.1] },
                  { "type": "HingeJoint", "axis": [0, 1, 0], "anchor": [-0.5, 0, 0], "useLimits": true, "limits": { "min": -10, "max": 90 },
                    "useSpring": true, "spring": { "spring": 20, "damper": 4, "targetPosition": 45 } } ] }
            ] }
            """,
        };
        using var w = new HeadlessWorld(frameTime: 0.02f, contentRoot: HeadlessWorld.TempContent(files, "S"));
        PhysicsSystem.Of(w.world);
        w.world.scenes.LoadNow("S");
        var crate = GameObject.Find("Crate")!;
        var rb = crate.GetComponent<Rigidbody>()!;
        // The comma-separated names in the JSON must combine into one flags value.
        Assert.Equal((4f, RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ), (rb.mass, rb.constraints));
        Assert.Equal(0.25f, crate.GetComponent<SphereCollider>()!.radius);
        // Fields of a component loaded as disabled still have to be filled in.
        Assert.Equal((2, false), (crate.GetComponent<CapsuleCollider>()!.direction, crate.GetComponent<CapsuleCollider>()!.enabled));
        var hold = crate.GetComponent<MaskHolder>()!;
        // The list [0, 8] names layers and becomes 1 + 256 = 257, while the bare number 5 is taken
        // as the bits themselves.
        Assert.Equal(((1 << 0) | (1 << 8), 5), (hold.mask.value, hold.bits.value));
        var hinge = GameObject.Find("Door")!.GetComponent<HingeJoint>()!;
        Assert.Equal((90f, 4f), (hinge.limits.max, hinge.spring.damper));
        w.Run(3f);
        // The spring's target of 45 lies inside the limits of -10 to 90, so the limits do not hold
        // the door back.
        Assert.Equal(45f, hinge.angle, 3f);
        // the box collider's bottom (center 0.5 up, half size 0.5) rests on the floor's top
        Assert.Equal(0f, crate.transform.position.Y, 0.03f);
        Assert.Same(rb, crate.GetComponent<BoxCollider>()!.attachedRigidbody);
    }

    [Fact]
    public void StaticMeshColliderTakesTheTrianglesOfItsMeshFilter()
    {
        using var w = NewWorld(out _);
        var ground = new GameObject("Ground");
        // The scale has to reach the collider's triangles as well as the drawn mesh, which is why
        // the ground is stretched before it is queried.
        ground.transform.localScale = new Vector3(4, 1, 4);
        ground.AddComponent<MeshFilter>().primitive = "Plane";
        ground.AddComponent<MeshCollider>();
        Assert.True(Physics.Raycast(new Vector3(1, 5, 2.5f), -Vector3.UnitY, out var h, 10f));
        Assert.Equal("Ground", h.transform!.name);
        Assert.Equal(5f, h.distance, 0.01f);
        var ball = Body<SphereCollider>("Ball", new Vector3(1, 2, 1), s => s.radius = 0.25f);
        w.Run(2f);
        Assert.Equal(0.25f, ball.transform.position.Y, 0.03f);

        // a sphere over many of its triangles finds the collider once, in either form of the query
        var centre = new Vector3(0, 0.1f, 0);
        // The ball's centre is about 1.42 m from the query centre, so with its radius of 0.25 it
        // lies within 1.5. Both sides are sorted because the order of overlaps is not part of the
        // check.
        Assert.Equal(new[] { "Ground", "Ball" }.Order(), Physics.OverlapSphere(centre, 1.5f).Select(c => c.gameObject.name).Order());
        var buffer = new Collider[4];
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(centre, 1.5f, buffer));
        Assert.Equal(new[] { "Ground", "Ball" }.Order(), buffer.Take(2).Select(c => c.gameObject.name).Order());
    }

    /// <summary>
    /// With a mass of 2 and a step of 0.02 s, an amount of 2 gives 2 / 2 = 1 as an impulse and 2 as
    /// a velocity change. As a force it gives 2 / 2 * 0.02 = 0.02, and as an acceleration 2 * 0.02
    /// = 0.04.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(ForceMode.Force, 2f, 0.02f)]
    [InlineData(ForceMode.Acceleration, 2f, 0.04f)]
    public void AddForceChangesTheVelocityByItsMode(ForceMode mode, float amount, float expectedSpeed)
    {
        using var w = NewWorld(out _);
        var rb = Body<SphereCollider>("Ball", Vector3.Zero);
        // Gravity is off so that the vertical speed can be checked against zero.
        rb.mass = 2; rb.useGravity = false; rb.angularDrag = 0;
        w.Step();
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        w.Step();
        Assert.Equal(expectedSpeed, rb.velocity.X, 0.002f);
        Assert.Equal(0f, rb.velocity.Y, 1e-4f);
    }

    [Fact]
    public void FrozenAxesAndKinematicBodiesStayPut()
    {
        using var w = NewWorld(out _);
        var rb = Body<BoxCollider>("Slider", new Vector3(0, 5, 0));
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        var still = Body<BoxCollider>("Still", new Vector3(0, 5, 5));
        still.isKinematic = true;
        w.Step();
        // Pushing a metre above the centre would spin a free body, and gravity would pull it down.
        // Only the x motion may remain.
        rb.AddForceAtPosition(new Vector3(10, 0, 0), rb.position + Vector3.UnitY, ForceMode.Impulse);
        w.Run(1f);
        Assert.Equal(5f, rb.transform.position.Y, 1e-3f);
        Assert.True(rb.transform.position.X > 5f);
        // A dot product near 1 with the identity means the rotation has hardly changed.
        Assert.True(Quaternion.Dot(Quaternion.Identity, rb.transform.rotation) > 0.9999f);
        Assert.Equal(new Vector3(0, 5, 5), still.transform.position);
    }

    [Theory]
    [InlineData("size", float.NaN)]
    [InlineData("center", float.PositiveInfinity)]
    public void ABadColliderValueIsReportedWithItsObjectAndField(string field, float value)
    {
        using var w = NewWorld(out _);
        var box = Box("Bad", Vector3.Zero, Vector3.One);
        // The extra parent makes the warning prove that it names the object's full path and not
        // just its own name.
        new GameObject("Parent").transform.SetParent(null);
        box.transform.SetParent(GameObject.Find("Parent")!.transform);
        if (field == "size") box.size = new Vector3(1, value, 1); else box.center = new Vector3(value, 0, 0);
        w.Step(3);
        Assert.Contains(w.Messages(LogLevel.Warning), m => m.Contains("BoxCollider on 'Parent/Bad'") && m.Contains($"field '{field}'"));
        // A collider with an unusable value must also stay out of queries, so a ray through its
        // place hits nothing.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f));
    }

    private sealed class Blinker : Behaviour
    {
        public Behaviour? other;
        /// <summary>
        /// Without a target it does nothing, so one class serves both as the switch and as the
        /// behaviour being switched.
        /// </summary>
        protected internal override void Update() { if (other is not null) other.enabled = !other.enabled; }
    }

    [Fact]
    public void SwitchingBehavioursOnAndOffInAWorldOfCollidersAllocatesNothing()
    {
        using var w = new HeadlessWorld();
        // Forty colliders with a child each give the world enough objects that work done per
        // collider on a toggle would show up as allocation.
        for (int i = 0; i < 40; i++)
        {
            var box = new GameObject("Box " + i);
            box.transform.position = new Vector3(i, 0, 0);
            box.AddComponent<BoxCollider>();
            new GameObject("Child").transform.SetParent(box.transform, false);
        }
        var target = w.Add<Blinker>("Target");
        w.Add<Blinker>("Switch").other = target;
        Assert.True(Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var hit, 10f));   // the physics world runs from here
        // Ten frames toggle the target before measuring, so first-time costs are already paid.
        w.Step(10);
        var allocated = Allocations.Measure(() => w.Step(30));
        Assert.True(allocated.Clean, allocated.ToString());
        // The colliders must still answer queries after all the toggling; the ray at x = 5 can
        // only meet Box 5.
        Assert.True(Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out hit, 10f));
        Assert.Equal("Box 5", hit.collider!.gameObject.name);
    }
}
