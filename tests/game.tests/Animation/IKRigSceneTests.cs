/*
 * Loads a complete IK rig from scene JSON in a temporary content folder and checks that the paths
 * written there end up as the same component instances the rig's scripts work with. It then gives
 * the look and the right hand a target, lets the fades run for 60 frames, and measures allocations
 * over the next 120. The steps of the test depend on that order, since the last checks read the
 * weights and the hand position reached after all 180 frames. The class sits in the Allocations
 * collection with whatever else measures them.
 */
using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

/// <summary>The player's IK rig as a scene writes it: the references land, and the warm frames allocate nothing.</summary>
[Collection(Allocations.Collection)]
public class IKRigSceneTests
{
    /// <summary>
    /// References are written as slash-separated object paths from the root, and the type of the
    /// receiving field decides which component on that object is meant. Child positions are
    /// relative to the parent: Hips at y 1 plus the upper arm at 0.4 puts the right shoulder at
    /// (0.2, 1.4, 0), with two bones of 0.3 beyond it. Both ArmIK components start disabled, so the
    /// reach tested below happens without them.
    /// </summary>
    private const string Scene = """
    {
      "version": 1,
      "objects": [
        { "name": "Cup", "position": [0.3, 1.4, 0.4] },
        { "name": "Nela Face", "position": [0, 1.6, 3] },
        {
          "name": "Tavo IK",
          "components": [
            { "type": "FBBIKFunctions", "rotBuffer": 0.5 },
            {
              "type": "LAIKFunctions",
              "lookTarget": "Tavo IK/Look Target",
              "targetTransform": "Tavo IK/Look Point",
              "lookCurve": { "keys": [[0, 1, 0, 0], [1, 1, 0, 0]] },
              "defaultTarget": "Tavo IK/Look Point",
              "defaultObject": "Tavo IK/Look Anchor"
            },
            {
              "type": "TavoIK",
              "laikFunctions": "Tavo IK",
              "handL": "Tavo IK/Body/Hips/LeftUpperArm/LeftLowerArm/LeftHand",
              "armL": "Tavo IK/Body/Hips/LeftUpperArm",
              "handR": "Tavo IK/Body/Hips/RightUpperArm/RightLowerArm/RightHand",
              "armR": "Tavo IK/Body/Hips/RightUpperArm",
              "itemR": "Tavo IK/Body/Hips/RightUpperArm/RightLowerArm/RightHand/Item R",
              "itemL": "Tavo IK/Body/Hips/LeftUpperArm/LeftLowerArm/LeftHand/Item L"
            }
          ],
          "children": [
            { "name": "Look Target", "position": [0, 1.6, 1] },
            { "name": "Look Point", "position": [0, 1.6, 1] },
            { "name": "Look Anchor", "position": [0, 1.6, 1] },
            {
              "name": "Body",
              "components": [ { "type": "FullBodyBipedIK" }, { "type": "Grounder" }, { "type": "LookAtIK" } ],
              "children": [
                {
                  "name": "Hips", "position": [0, 1, 0],
                  "children": [
                    { "name": "Head", "position": [0, 0.6, 0] },
                    {
                      "name": "RightUpperArm", "position": [0.2, 0.4, 0],
                      "components": [ { "type": "ArmIK", "isLeft": false, "enabled": false } ],
                      "children": [ { "name": "RightLowerArm", "position": [0.3, 0, 0], "children": [
                        { "name": "RightHand", "position": [0.3, 0, 0], "components": [ { "type": "FingerRig" } ],
                          "children": [ { "name": "Item R" } ] } ] } ]
                    },
                    {
                      "name": "LeftUpperArm", "position": [-0.2, 0.4, 0],
                      "components": [ { "type": "ArmIK", "enabled": false } ],
                      "children": [ { "name": "LeftLowerArm", "position": [-0.3, 0, 0], "children": [
                        { "name": "LeftHand", "position": [-0.3, 0, 0], "components": [ { "type": "FingerRig" } ],
                          "children": [ { "name": "Item L" } ] } ] } ]
                    }
                  ]
                }
              ]
            }
          ]
        }
      ]
    }
    """;

    [Fact]
    public void TheRigReadsFromASceneAndLooksAndReachesWithoutAllocating()
    {
        var content = HeadlessWorld.TempContent(new Dictionary<string, string> { ["scenes/Rig.json"] = Scene }, "Rig");
        using var w = new HeadlessWorld(contentRoot: content);
        w.world.scenes.LoadScene("Rig");
        w.Step(2); // loaded at the end of the first frame, started in the second
        var root = w.world.Find("Tavo IK", includeInactive: false)!;
        var ik = root.GetComponent<TavoIK>()!;
        var laik = root.GetComponent<LAIKFunctions>()!;
        var fbbf = root.GetComponent<FBBIKFunctions>()!;
        // The TavoIK entry in the scene names no fbbFunctions, fbb, grounder or lookAt, so these
        // checks hold only if the component looks them up on its own object and below it.
        Assert.Same(root.GetComponent<FBBIKFunctions>(), ik.fbbFunctions);
        Assert.NotNull(ik.fbb);
        Assert.NotNull(ik.grounder);
        // Both scripts must have found the one LookAtIK on Body, and its solver must aim at the
        // Look Target object that the scene gives to LAIKFunctions.
        Assert.Same(ik.lookAt, laik.lookAt);
        Assert.Same(laik.lookTarget, ik.lookAt!.solver.target);
        Assert.Same(ik.fbb, fbbf.fbb);
        // Only the right arm writes isLeft as false, so this shows both that the field was read
        // and that the path led to the right arm.
        Assert.False(ik.armR!.isLeft);
        Assert.Equal("Item R", ik.itemR!.gameObject.name);
        Assert.Equal("LeftHand", ik.handL!.gameObject.name);

        laik.AssignTarget(w.world.Find("Nela Face", false)!);
        fbbf.SetRightHandTarget(w.world.Find("Cup", false)!.transform);
        // These warm-up frames come before the measurement so that work done only in the first
        // frames after a target is set is not counted.
        w.Step(60);
        var allocated = Allocations.Measure(() => w.Step(120));
        Assert.True(allocated.Clean, allocated.ToString());
        // Each frame covers a share of the remaining way, so the weights approach 1 without having
        // to land on it, which is why the test compares with 0.99.
        Assert.True(laik.lookWeight > 0.99f && fbbf.rightHandWeight > 0.99f, $"look {laik.lookWeight}, hand {fbbf.rightHandWeight}");
        var hand = ik.handR!.transform;
        // The goal repeats the Cup's position from the scene, so the two must change together. It
        // lies about 0.41 from the shoulder, within the arm's length of 0.6, so the hand can get
        // there.
        Assert.True(Vector3.Distance(hand.position, new Vector3(0.3f, 1.4f, 0.4f)) < 0.02f, $"hand at {hand.position}");
        Assert.Empty(w.Messages(LogLevel.Warning));
        Assert.Empty(w.Messages(LogLevel.Error));
    }
}
