/*
 * Checks a pick-up from the EInteract call until the item object is gone, frame by frame in a
 * headless world. Player builds a light rig with a bare bone as the hand, for the tests of state
 * and inventory; Armed builds a three-bone arm under a full-body solver, for the test that
 * measures motion. Item makes the thing to be taken. The tests create the HeadlessWorld before any
 * object, take at least one Step, and only then call EInteract.
 */
using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class ItemPickupTests
{
    /// <summary>
    /// The bone hangs under the rig but is placed in world space. The hub's references are filled
    /// in after AddComponent, so they are complete only when this returns, before the test's first
    /// Step.
    /// </summary>
    private static (PlayerManager hub, TavoInventory inventory, FBBIKFunctions hand, Transform itemBone) Player()
    {
        var tavo = new GameObject("Tavo");
        var inventory = tavo.AddComponent<TavoInventory>();
        var rig = new GameObject("Rig");
        rig.transform.SetParent(tavo.transform, false);
        var hand = rig.AddComponent<FBBIKFunctions>();
        var ik = rig.AddComponent<TavoIK>();
        var bone = new GameObject("Item R");
        bone.transform.SetParent(rig.transform, false);
        bone.transform.position = new Vector3(0.3f, 1.2f, 0.4f);
        ik.itemR = bone.transform;
        var hub = tavo.AddComponent<PlayerManager>();
        hub.person = tavo;
        hub.IK = ik;
        hub.inventory = inventory;
        return (hub, inventory, hand, bone.transform);
    }

    private static ItemPickup Item(string id, Vector3 at)
    {
        var go = new GameObject(id);
        // Inactive while it is put together, so the collider, itemID and offsets are in place
        // before the item goes active.
        go.SetActive(false);
        go.layer = 15;
        go.transform.position = at;
        go.AddComponent<SphereCollider>();
        go.AddComponent<InteractManager>();
        var item = go.AddComponent<ItemPickup>();
        item.itemID = id;
        item.posOffset = new Vector3(0, -0.05f, 0.02f);
        item.rotOffset = Quaternion.Identity;
        go.SetActive(true);
        return item;
    }

    [Fact]
    public void TheHandReachesThenHoldsTheItemAndAfterTheWholeTimeItIsInTheInventory()
    {
        using var w = new HeadlessWorld(frameTime: 0.05f);
        var (_, inventory, hand, bone) = Player();
        var item = Item("Apple", new Vector3(0, 0.8f, 1.5f));
        var go = item.gameObject;
        w.Step();

        item.EInteract();
        // No Step lies between, so EInteract itself must take the object off layer 15.
        Assert.Equal(0, go.layer);
        w.Step();
        Assert.NotNull(hand.rightHandTarget);
        w.Run(0.3f);
        Assert.Null(go.transform.parent);                           // still reaching

        w.Run(0.35f);                                               // past half the pick-up time: in the hand
        Assert.Same(bone, go.transform.parent);
        Assert.Null(hand.rightHandTarget);                          // the hand brings it in
        // The local position equals posOffset, so the offset is measured in the bone's own space,
        // not in the world.
        Assert.Equal(new Vector3(0, -0.05f, 0.02f), go.transform.localPosition);
        Assert.False(go.GetComponent<Collider>()!.enabled);
        Assert.False(inventory.HasItem("Apple"));

        w.Run(0.5f);
        Assert.False(go.Exists());
        Assert.True(inventory.HasItem("Apple"));
        Assert.Null(hand.rightHandTarget);
        // Assert.Single with a value counts only the entries equal to it: other messages may be
        // logged, but a second line for the apple would fail.
        Assert.Single(w.Messages(), "Item added: Apple");
    }

    /// <summary>A player with a real right arm (shoulder, elbow, wrist) hanging at his side, the hub pointing at it.</summary>
    private static (FBBIKFunctions hand, Transform wrist) Armed()
    {
        var tavo = new GameObject("Tavo");
        tavo.AddComponent<TavoInventory>();
        var rig = new GameObject("Rig");
        // The rig stays inactive until the bones, the solver and itemR are in place, so nothing on
        // it starts with half an arm.
        rig.SetActive(false);
        rig.transform.SetParent(tavo.transform, false);
        // Parents first and then sets the world position, so the points below are world
        // coordinates at every depth of the chain. They give an upper arm of about 0.27 m and a
        // forearm of about 0.25 m.
        Transform Bone(string name, Transform parent, Vector3 at)
        {
            var b = new GameObject(name).transform;
            b.SetParent(parent, false);
            b.position = at;
            return b;
        }
        var upper = Bone("RightUpperArm", rig.transform, new Vector3(-0.2f, 1.4f, 0));
        var lower = Bone("RightLowerArm", upper, new Vector3(-0.21f, 1.13f, -0.01f));
        var wrist = Bone("RightHand", lower, new Vector3(-0.22f, 0.88f, 0));
        rig.AddComponent<FullBodyBipedIK>();
        var hand = rig.AddComponent<FBBIKFunctions>();
        hand.rotBuffer = 0.5f;
        var ik = rig.AddComponent<TavoIK>();
        ik.itemR = wrist;
        rig.SetActive(true);
        var hub = tavo.AddComponent<PlayerManager>();
        hub.person = tavo;
        hub.IK = ik;
        return (hand, wrist);
    }

    /// <summary>
    /// The distance from the shoulder at (-0.2, 1.4, 0) separates the two rows: the first item is
    /// about 0.43 m away, the second about 1.82 m, and the arm spans some 0.52 m.
    /// </summary>
    [Theory]
    [InlineData(-0.15f, 1.15f, 0.35f, false)]   // within arm's reach: the apple waits for the hand
    [InlineData(0.45f, 0.83f, 1.6f, true)]    // a table's width away: it comes the rest of the way to the outstretched hand
    public void TheHandTakesTheItemAtItsGripPointAndBringsItInWithoutASnap(float x, float y, float z, bool comes)
    {
        using var w = new HeadlessWorld(frameTime: 1f / 60f);
        var (hand, wrist) = Armed();
        var item = Item("Apple", new Vector3(x, y, z));
        var go = item.gameObject;
        var start = go.transform.position;
        w.Step(2);
        item.EInteract();

        float worstItemStep = 0, worstHandStep = 0, worstTurn = 0, atGrab = float.NaN, itemMovedBeforeGrab = 0;
        var lastItem = go.transform.position; var lastHand = wrist.position; var lastTurn = wrist.rotation;
        // Sixty frames of 1/60 s give the whole pick-up about one second; an item still there
        // after that fails the last assertion.
        for (int f = 0; f < 60 && go.Exists(); f++)
        {
            // Taken before the Step, like lastItem, so atGrab compares hand and item as they stood
            // just before the item changed parent.
            var grip = wrist.position + Vector3.Transform(item.posOffset, wrist.rotation);
            bool wasFree = go.transform.parent is null;
            w.Step();
            // The item may vanish during the Step, so the loop leaves before reading its transform
            // again.
            if (!go.Exists()) break;
            if (wasFree && go.transform.parent == wrist) atGrab = Vector3.Distance(grip, lastItem);
            // Measured from the starting point, not from the last frame, so a slow drift of a
            // waiting item adds up and shows.
            if (go.transform.parent is null) itemMovedBeforeGrab = MathF.Max(itemMovedBeforeGrab, Vector3.Distance(start, go.transform.position));
            worstItemStep = MathF.Max(worstItemStep, Vector3.Distance(lastItem, go.transform.position));
            worstHandStep = MathF.Max(worstHandStep, Vector3.Distance(lastHand, wrist.position));
            // The angle between two rotations is 2·acos(|dot|). Abs is needed because q and -q are
            // the same rotation, and Min keeps a dot rounded above 1 from giving NaN. The 15
            // degree limit below matches a dot of about 0.991.
            worstTurn = MathF.Max(worstTurn, 2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(lastTurn, wrist.rotation)))) * 180 / MathF.PI);
            lastItem = go.transform.position; lastHand = wrist.position; lastTurn = wrist.rotation;
        }
        // Checked first, because NaN also fails the comparison below, but with a message about
        // distance.
        Assert.False(float.IsNaN(atGrab), "the item never went into the hand");
        Assert.True(atGrab < 0.02f, $"the grip point was {atGrab:F3} m from the item when the hand closed");
        Assert.True(worstItemStep < 0.1f, $"the item jumped {worstItemStep:F3} m in one frame");
        Assert.True(worstHandStep < 0.06f, $"the hand jumped {worstHandStep:F3} m in one frame");
        Assert.True(worstTurn < 15f, $"the wrist turned {worstTurn:F1} degrees in one frame");
        if (comes) Assert.True(itemMovedBeforeGrab > 0.3f, "a far item should come to the hand");
        else Assert.True(itemMovedBeforeGrab < 1e-4f, $"an item within reach should wait for the hand, it moved {itemMovedBeforeGrab:F3} m");
        Assert.False(go.Exists());
    }

    [Fact]
    public void AnItemAlreadyCarriedStillLeavesTheWorldAndTheInventorySaysNothing()
    {
        using var w = new HeadlessWorld(frameTime: 0.05f);
        var (_, inventory, _, _) = Player();
        inventory.AddItem("Key");
        var item = Item("Key", new Vector3(0, 0.8f, 1.5f));
        var go = item.gameObject;
        w.Step();
        item.EInteract();
        w.Run(1.3f);
        Assert.False(go.Exists());
        // The one message comes from AddItem in the set-up; the pick-up must not add a second.
        Assert.Single(w.Messages(), "Item added: Key");
    }
}
