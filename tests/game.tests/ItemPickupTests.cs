using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class ItemPickupTests
{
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
        Assert.Equal(0, go.layer);
        w.Step();
        Assert.Same(item.transform, hand.rightHandTarget);
        w.Run(0.3f);
        Assert.Null(go.transform.parent);                           // still reaching

        w.Run(0.35f);                                               // past half the pick-up time: in the hand
        Assert.Same(bone, go.transform.parent);
        Assert.Equal(new Vector3(0, -0.05f, 0.02f), go.transform.localPosition);
        Assert.False(go.GetComponent<Collider>()!.enabled);
        Assert.False(inventory.HasItem("Apple"));

        w.Run(0.5f);
        Assert.False(go.Exists());
        Assert.True(inventory.HasItem("Apple"));
        Assert.Null(hand.rightHandTarget);
        Assert.Single(w.Messages(), "Item added: Apple");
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
        Assert.Single(w.Messages(), "Item added: Key");
    }
}
