/*
 * Checks how TavoIK gathers the parts of a rig and switches groups of them on and off. Each test
 * builds the same hierarchy through Rig, which returns the component together with its nine parts
 * keyed by name. The group test compares the names of the parts that changed with an expected
 * list, and the last test reaches the same switch through an animation event instead of a direct
 * call.
 */
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class TavoIKTests
{
    /// <summary>
    /// The order here is the order in which switched names are joined, so the expected strings of
    /// the theory must follow it. Every name must also be a key of the dictionary Rig returns, or
    /// the lookup throws.
    /// </summary>
    private static readonly string[] Nine = { "fbb", "fbbFunctions", "grounder", "lookAt", "laikFunctions", "armL", "handL", "armR", "handR" };

    /// <summary>Tavo's rig: the functions on the root, the body solvers found below it, the arm and finger solvers set by hand.</summary>
    private static (TavoIK ik, Dictionary<string, Behaviour> parts) Rig(HeadlessWorld w)
    {
        var root = new GameObject("Tavo IK");
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        var fbbFunctions = root.AddComponent<FBBIKFunctions>();
        var laik = root.AddComponent<LAIKFunctions>();
        var fbb = body.AddComponent<FullBodyBipedIK>();
        var grounder = body.AddComponent<Grounder>();
        var lookAt = body.AddComponent<LookAtIK>();
        // The root is inactive while TavoIK is added and its fields are filled, so its start-up
        // code runs only at SetActive(true), with all the parts in place.
        root.SetActive(false);
        var ik = root.AddComponent<TavoIK>();
        ik.laikFunctions = laik;
        // The arm and hand objects are not parented to the rig, so a search below the root could
        // not find them and they have to be assigned.
        ik.armL = new GameObject("Arm L").AddComponent<ArmIK>();
        ik.handL = new GameObject("Hand L").AddComponent<FingerRig>();
        ik.armR = new GameObject("Arm R").AddComponent<ArmIK>();
        ik.handR = new GameObject("Hand R").AddComponent<FingerRig>();
        root.SetActive(true);
        var parts = new Dictionary<string, Behaviour>
        {
            ["fbb"] = fbb, ["fbbFunctions"] = fbbFunctions, ["grounder"] = grounder, ["lookAt"] = lookAt, ["laikFunctions"] = laik,
            ["armL"] = ik.armL, ["handL"] = ik.handL, ["armR"] = ik.armR, ["handR"] = ik.handR,
        };
        return (ik, parts);
    }

    [Fact]
    public void TheFunctionsAndBodySolversAreFoundOnTheRig()
    {
        using var w = new HeadlessWorld();
        var (ik, parts) = Rig(w);
        // These four are never assigned in Rig. The dictionary holds the instances returned by
        // AddComponent, so the comparison does not rely on what TavoIK itself reports.
        Assert.Same(parts["fbbFunctions"], ik.fbbFunctions);
        Assert.Same(parts["fbb"], ik.fbb);
        Assert.Same(parts["grounder"], ik.grounder);
        Assert.Same(parts["lookAt"], ik.lookAt);
    }

    /// <summary>
    /// The expected string lists the parts that change. The LimbL and LimbR rows pin down that
    /// these two values switch nothing.
    /// </summary>
    [Theory]
    [InlineData(true, TavoIK.Type.All, "fbb fbbFunctions grounder lookAt laikFunctions armL handL armR handR")]
    [InlineData(false, TavoIK.Type.All, "fbb fbbFunctions grounder lookAt laikFunctions armL handL armR handR")]
    [InlineData(false, TavoIK.Type.Body, "fbb fbbFunctions grounder")]
    [InlineData(true, TavoIK.Type.Head, "lookAt laikFunctions")]
    [InlineData(false, TavoIK.Type.ArmL, "armL")]
    [InlineData(true, TavoIK.Type.HandR, "handR")]
    [InlineData(false, TavoIK.Type.LimbL, "")]
    [InlineData(true, TavoIK.Type.LimbR, "")]
    public void EachGroupSwitchesExactlyItsComponents(bool on, TavoIK.Type type, string expected)
    {
        using var w = new HeadlessWorld();
        var (ik, parts) = Rig(w);
        // Every part starts in the opposite state, so one that matches afterwards was changed by
        // the call. For IKOn(Head) all nine start disabled and only lookAt and laikFunctions end
        // enabled.
        foreach (var p in parts.Values) p.enabled = !on;
        if (on) ik.IKOn(type); else ik.IKOff(type);
        var switched = Nine.Where(n => parts[n].enabled == on);
        Assert.Equal(expected, string.Join(" ", switched));
    }

    [Fact]
    public void AnAnimationEventSwitchesAGroupByItsNumber()
    {
        var clip = new AnimationClip { name = "Crouch", length = 1 };
        // The event carries the group as a plain integer, so the numeric values of TavoIK.Type
        // matter to clips and not only to code.
        clip.events.Add(new AnimationEvent { time = 0.5f, functionName = "IKOff", intParameter = (int)TavoIK.Type.Head });
        var controller = new RuntimeAnimatorController
        {
            layers = { new AnimatorControllerLayer { states = { new AnimatorState { name = "Crouch", clip = clip } } } },
        };
        using var w = new HeadlessWorld(0.1f);
        var (ik, parts) = Rig(w);
        // The Animator goes on the same object as TavoIK because animation events call methods on
        // the components beside the Animator. Eight frames of 0.1 s pass the event at 0.5 s but
        // stay inside the one-second clip.
        ik.gameObject.AddComponent<Animator>().runtimeAnimatorController = controller;
        w.Step(8);
        Assert.False(parts["lookAt"].enabled);
        Assert.False(parts["laikFunctions"].enabled);
        // The body solver staying on shows that the number was taken as Head and not as All.
        Assert.True(parts["fbb"].enabled);
        Assert.Empty(w.Messages(LogLevel.Warning));
    }
}
