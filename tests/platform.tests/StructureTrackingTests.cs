/*
 * Changes a running scene and checks that physics and the canvases notice by themselves. The
 * physics tests build on PhysicsWorld and probe with downward rays and body positions, often
 * before the next step, because queries must already see the change. The UI test counts how often
 * each canvas collected its draw list around a single change, then compares the joined list with a
 * fresh walk of the hierarchy. Each test makes and disposes its own world.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>Systems keep their own sets from what the world tells them: physics follows enables, activation, re-parents
/// and bodies coming and going; each canvas collects its draw list again only when something under it changed.</summary>
[Collection(Allocations.Collection)]
public class StructureTrackingTests
{
    private static HeadlessWorld PhysicsWorld()
    {
        var w = new HeadlessWorld(frameTime: 0.02f);
        // The result is dropped: the call is made for its effect on the world, before any body or
        // collider exists.
        PhysicsSystem.Of(w.world);
        return w;
    }

    /// <summary>
    /// The position is set before the Rigidbody is added, so the body starts out there. Being
    /// kinematic, it moves only when a test moves its transform.
    /// </summary>
    private static Rigidbody Kinematic(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        return rb;
    }

    /// <summary>
    /// The ray runs from y = 20 down to y = -20 and returns the name of the collider it hits, or
    /// null for a miss. Anything lower is out of its reach.
    /// </summary>
    private static string? HitDown(float x, float z = 0) =>
        Physics.Raycast(new Vector3(x, 20, z), -Vector3.UnitY, out var hit, 40f) ? hit.collider!.gameObject.name : null;

    [Fact]
    public void AColliderMovedUnderAnotherBodyTravelsWithThatBody()
    {
        using var w = PhysicsWorld();
        var a = Kinematic("A", new Vector3(0, 0, 0));
        var b = Kinematic("B", new Vector3(10, 0, 0));
        var plate = new GameObject("Plate");
        plate.transform.SetParent(a.transform, false);
        plate.AddComponent<BoxCollider>();
        w.Step(2);
        Assert.Equal("Plate", HitDown(0));

        // With false the plate keeps its local offset of zero, so it jumps from x = 0 to x = 10.
        // No step runs before the checks below, so the re-parent alone has to update both the
        // attached body and the queries.
        plate.transform.SetParent(b.transform, false);
        Assert.Same(b, plate.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.Equal("Plate", HitDown(10));
        Assert.Null(HitDown(0));

        // its shape is now B's: moving B carries it, moving A does not
        b.transform.position = new Vector3(20, 0, 0);
        // A and B move to different places so the three rays can tell the outcomes apart: a hit at
        // 20 means the plate followed B, at 10 that it stayed behind, at -20 that it still belongs
        // to A.
        a.transform.position = new Vector3(-20, 0, 0);
        w.Step(2);
        Assert.Equal("Plate", HitDown(20));
        Assert.Null(HitDown(10));
        Assert.Null(HitDown(-20));
    }

    [Theory]
    [InlineData("parent inactive")]
    [InlineData("object inactive")]
    [InlineData("collider disabled")]
    public void ASwitchedOffColliderLeavesQueriesAndContactsAndComesBack(string how)
    {
        using var w = PhysicsWorld();
        var room = new GameObject("Room");
        var crate = new GameObject("Crate");
        crate.transform.SetParent(room.transform, false);
        var box = crate.AddComponent<BoxCollider>();
        // Two units wide, the crate spans x from -1 to 1, so a ray at x = 0.8 strikes it while
        // passing beside the ball.
        box.size = new Vector3(2, 1, 2);
        var ball = Body("Ball", new Vector3(0, 3, 0));
        // Three ways to switch off the same collider. With "parent inactive" nothing on the crate
        // itself changes, so the state has to reach it through the hierarchy.
        void Switch(bool on)
        {
            switch (how)
            {
                case "parent inactive": room.SetActive(on); break;
                case "object inactive": crate.SetActive(on); break;
                default: box.enabled = on; break;
            }
        }
        w.Step();
        Assert.Equal("Crate", HitDown(0.8f));   // beside the ball, which sits above its middle

        Switch(false);
        Assert.Null(HitDown(0.8f));          // queries see it gone before any step
        w.Run(1.5f);
        // The crate's underside is at -0.5, so a ball below -1 has passed through it and not
        // merely sunk in.
        Assert.True(ball.transform.position.Y < -1f, $"the ball should fall through, it is at {ball.transform.position.Y}");

        Switch(true);
        Assert.Equal("Crate", HitDown(0.8f));
        ball.transform.position = new Vector3(0, 3, 0);
        // The ball has been falling, and without this reset it would start the second drop with
        // that speed.
        ball.velocity = Vector3.Zero;
        w.Run(1.5f);
        // The crate's top at 0.5 plus the ball's radius of 0.5 puts its centre at about 1.
        Assert.InRange(ball.transform.position.Y, 0.9f, 1.1f); // resting on the crate's top at 0.5
    }

    /// <summary>
    /// A dynamic ball. Rotation is frozen so that it cannot roll off what it lands on.
    /// </summary>
    private static Rigidbody Body(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        return rb;
    }

    [Fact]
    public void ABodyAddedOrRemovedAboveACollidersTakesItOrLetsItGo()
    {
        using var w = PhysicsWorld();
        var cart = new GameObject("Cart");
        cart.transform.position = new Vector3(0, 5, 0);
        var wheel = new GameObject("Wheel");
        wheel.transform.SetParent(cart.transform, false);
        wheel.AddComponent<SphereCollider>();
        // The collider sits on a child and no body is above it yet, so nothing may move during
        // this run.
        w.Run(0.5f);
        Assert.Equal(5f, cart.transform.position.Y);   // static until it has a body

        // The body is added to the parent after the child's collider is already in the simulation,
        // so that collider has to change from static to part of this body.
        var rb = cart.AddComponent<Rigidbody>();
        w.Run(0.5f);
        Assert.True(cart.transform.position.Y < 4.5f, $"with a body it falls, at {cart.transform.position.Y}");
        Assert.Same(rb, wheel.GetComponent<SphereCollider>()!.attachedRigidbody);

        Destroy(rb);
        float y = cart.transform.position.Y;
        w.Run(0.5f);
        // Exact equality is intended: once the body is gone, nothing may write to the cart's
        // position any more.
        Assert.Equal(y, cart.transform.position.Y);
        Assert.Equal("Wheel", HitDown(0));              // the wheel stays, static again where it stopped
        Assert.Null(wheel.GetComponent<SphereCollider>()!.attachedRigidbody);
    }

    private static void Destroy(EngineObject o) => GameObject.Destroy(o);

    [Fact]
    public void AHingeWhoseBodyArrivesLaterIsBuiltThen()
    {
        using var w = PhysicsWorld();
        var door = new GameObject("Door");
        door.AddComponent<BoxCollider>().size = new Vector3(1, 2, 0.1f);
        var hinge = door.AddComponent<HingeJoint>();
        hinge.axis = Vector3.UnitY;
        // The door is one unit wide, so x = -0.5 puts the hinge on its edge.
        hinge.anchor = new Vector3(-0.5f, 0, 0);
        hinge.useSpring = true;
        hinge.spring = new JointSpring { spring = 40, damper = 4, targetPosition = 60 };
        // These steps run with no body, so the joint can only warn. It has to be tried again when
        // the body arrives, though the hinge itself does not change.
        w.Step(2);
        Assert.Contains(w.Messages(LogLevel.Warning), m => m.Contains("HingeJoint on 'Door' needs a Rigidbody"));

        var rb = door.AddComponent<Rigidbody>();
        // Without gravity the spring alone turns the door. It aims at 60 degrees, and the range
        // below leaves 10 either side for swing that has not died out.
        rb.useGravity = false;
        w.Run(3f);
        Assert.InRange(hinge.angle, 50f, 70f);
    }

    // ---- UI ----

    private static (Canvas canvas, Image image) CanvasWithImage(string name)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        var go = new GameObject(name + " Image");
        go.transform.SetParent(canvas.transform, false);
        return (canvas, go.AddComponent<Image>());
    }

    /// <summary>
    /// Moving the image touches both canvases, as A loses a graphic and B gains one. The lamp is
    /// under no canvas, and a colour alters how a graphic looks but not which graphics there are,
    /// so neither causes a collection.
    /// </summary>
    [Theory]
    // what changes -> whether A's and B's draw lists are collected again
    [InlineData("image inactive", true, false)]
    [InlineData("image disabled", true, false)]
    [InlineData("image added", true, false)]
    [InlineData("image destroyed", true, false)]
    [InlineData("image moved to B", true, true)]
    [InlineData("lamp switched", false, false)]
    [InlineData("image colour", false, false)]
    public void AChangeRebuildsOnlyTheCanvasItIsUnder(string change, bool rebuildsA, bool rebuildsB)
    {
        using var hw = new HeadlessWorld();
        var w = hw.world;
        var (a, imageA) = CanvasWithImage("A");
        var (b, imageB) = CanvasWithImage("B");
        var lamp = new GameObject("Lamp");
        lamp.transform.SetParent(new GameObject("Room").transform, false);
        hw.Step(2);
        // The counts are read after two steps, so the first collections are already behind them.
        int a0 = a.drawListBuilds, b0 = b.drawListBuilds;
        Assert.Equal(2, w.ui.ScreenItems.Count);

        switch (change)
        {
            case "image inactive": imageA.gameObject.SetActive(false); break;
            case "image disabled": imageA.enabled = false; break;
            // This is several structural changes in a row: a new object, a new parent, a new
            // component. The check for one collection below therefore also shows that they are
            // gathered up until the next step.
            case "image added": var extra = new GameObject("Extra"); extra.transform.SetParent(a.transform, false); extra.AddComponent<Image>(); break;
            case "image destroyed": GameObject.Destroy(imageA.gameObject); break;
            case "image moved to B": imageA.transform.SetParent(b.transform, false); break;
            case "lamp switched": lamp.SetActive(false); lamp.SetActive(true); break;
            case "image colour": imageA.color = new Color(1, 0, 0, 1); break;
        }
        hw.Step();
        Assert.Equal((rebuildsA, rebuildsB), (a.drawListBuilds > a0, b.drawListBuilds > b0));
        Assert.True(a.drawListBuilds - a0 <= 1 && b.drawListBuilds - b0 <= 1, "one change, one collection");

        // and the joined list is what is there now, each graphic under the canvas it sits in
        var expected = new List<Graphic>();
        // Canvas A comes first, then B, each in hierarchy order, and the comparison below checks
        // the order as well as the contents.
        foreach (var c in new[] { a, b }) expected.AddRange(c.GetComponentsInChildren<Graphic>().Where(g => g.isActiveAndEnabled));
        Assert.Equal(expected, w.ui.ScreenItems.Select(i => i.graphic));
        Assert.All(w.ui.ScreenItems, i => Assert.True(i.graphic.transform.IsChildOf(i.canvas.transform)));
    }
}
