/*
 * Checks the animator end to end: keyframe curves, state transitions and fades, layers, blend
 * trees, clip events, controllers loaded from JSON, and frames that must not allocate. A typical
 * test creates a HeadlessWorld, builds a controller in code or loads it from content, and hands it
 * to Rig, which makes a Figure object with a Body child. Parameters are set between calls to Step,
 * and the next step acts on them. Most clips hold Body's local x at a constant, so that one number
 * shows which state plays and how far a fade or layer weight has come. Small behaviours on the
 * animated object record events or read the pose, and warnings are read back from the world's
 * messages.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>Counts the animation events it receives, with the frame and argument of each.</summary>
public sealed class StepListener : Behaviour
{
    /// <summary>
    /// Kept in the order of arrival; tests compare the whole list, so a swapped, missing or
    /// repeated event fails them.
    /// </summary>
    public readonly List<string> calls = new();
    /// <summary>
    /// The frame number goes into the text, so a test can pin the exact frame on which an event
    /// fires.
    /// </summary>
    public void OnStep(int foot) => calls.Add($"step{foot}@{Time.frameCount}");
    public void OnStart() => calls.Add($"start@{Time.frameCount}");
    public void Say(string word) => calls.Add(word);
    public void Side(DayOfWeek day) => calls.Add(day.ToString());
}

/// <summary>Counts events without allocating.</summary>
public sealed class StepCounter : Behaviour
{
    /// <summary>
    /// A sum of the events' int arguments; it equals the number of events heard when each carries
    /// intParameter 1, as in the tests that use it.
    /// </summary>
    public int steps;
    public void OnStep(int foot) => steps += foot;
}

/// <summary>A stand-in mesh with two blend shapes.</summary>
public sealed class ShapeMesh : Component, IBlendShapeTarget
{
    public float[] weights = new float[2];
    /// <summary>
    /// Unknown names give -1, and Blink is index 1 rather than 0, so a test can tell a resolved
    /// name from a default index.
    /// </summary>
    public int GetBlendShapeIndex(string name) => name switch { "A" => 0, "Blink" => 1, _ => -1 };
    public float GetBlendShapeWeight(int index) => weights[index];
    public void SetBlendShapeWeight(int index, float weight) => weights[index] = weight;
}

/// <summary>Sets a parameter in Update and reads the pose in LateUpdate of the same frame.</summary>
public sealed class PoseReader : Behaviour
{
    public Animator? animator;
    public Transform? body;
    /// <summary>
    /// Starts as NaN, which equals no expected value, so the test also fails if LateUpdate never
    /// runs.
    /// </summary>
    public float seenInLate = float.NaN;
    /// <summary>
    /// Speed 1 is above Idle's 0.5 threshold, so the animator can reach Walk in the same frame if
    /// it runs after this.
    /// </summary>
    protected internal override void Update() => animator!.SetFloat("Speed", 1f);
    protected internal override void LateUpdate() => seenInLate = body!.localPosition.X;
}

/// <summary>
/// The whole class joins the collection that does not run in parallel, because
/// AnimatedFramesAllocateNothingOnceWarm measures allocations and other tests' threads would
/// disturb it.
/// </summary>
[Collection(Allocations.Collection)]
public class AnimationTests
{
    // 1/8 s frames add up exactly, so times and fades land on whole frames
    private const float Frame = 0.125f;

    /// <summary>
    /// Each curve is constant from 0 to the clip's length, so the pose does not depend on the time
    /// within the clip, only on the state and its weight.
    /// </summary>
    private static AnimationClip Clip(string name, float length, WrapMode wrap, params (string path, string property, float value)[] curves)
    {
        var c = new AnimationClip { name = name, length = length, wrapMode = wrap };
        foreach (var (path, property, value) in curves) c.SetCurve(path, property, AnimationCurve.Constant(0, length, value));
        return c;
    }

    /// <summary>
    /// With duration 0 the new state's pose is complete on the frame of the change; a longer
    /// duration, in seconds, blends from the old pose.
    /// </summary>
    private static AnimatorStateTransition To(string dest, float duration, params AnimatorCondition[] conds) =>
        new() { destination = dest, duration = duration, conditions = conds.ToList() };

    /// <summary>
    /// The threshold matters to Greater and Less; an If condition on a trigger can leave it at 0.
    /// </summary>
    private static AnimatorCondition When(AnimatorConditionMode mode, string p, float threshold = 0) => new() { mode = mode, parameter = p, threshold = threshold };

    /// <summary>Idle (x = 0) goes to Walk (x = 1) when Speed > 0.5 and back below 0.1; the Wave trigger cross-fades to
    /// Wave (x = 1, 1 s) over 0.5 s from any state, which returns to Idle at its end.</summary>
    private static RuntimeAnimatorController Controller()
    {
        var idle = new AnimatorState { name = "Idle", clip = Clip("Idle", 1, WrapMode.Loop, ("Body", "localPosition.x", 0)) };
        var walk = new AnimatorState { name = "Walk", clip = Clip("Walk", 1, WrapMode.Loop, ("Body", "localPosition.x", 1)) };
        var wave = new AnimatorState { name = "Wave", clip = Clip("Wave", 1, WrapMode.Clamp, ("Body", "localPosition.x", 1)) };
        // The two thresholds leave a gap: a Speed between 0.1 and 0.5 changes neither state, so
        // 0.4 stays in Idle when coming from Idle and would stay in Walk when coming from Walk.
        idle.transitions.Add(To("Walk", 0, When(AnimatorConditionMode.Greater, "Speed", 0.5f)));
        walk.transitions.Add(To("Idle", 0, When(AnimatorConditionMode.Less, "Speed", 0.1f)));
        // The exit time is a fraction of the clip, not seconds: 1 means the end of Wave, which
        // here is also 1 s. There is no condition, so time alone brings Idle back.
        wave.transitions.Add(new AnimatorStateTransition { destination = "Idle", duration = 0, hasExitTime = true, exitTime = 1 });
        // The order matters: play begins in Idle, the first state, and other tests reach Idle as
        // states[0] and Walk as states[1].
        var layer = new AnimatorControllerLayer { name = "Base", states = { idle, walk, wave } };
        layer.anyStateTransitions.Add(To("Wave", 0.5f, When(AnimatorConditionMode.If, "Wave")));
        return new RuntimeAnimatorController
        {
            name = "Test",
            parameters =
            {
                new() { name = "Speed", type = AnimatorControllerParameterType.Float },
                new() { name = "Wave", type = AnimatorControllerParameterType.Trigger },
            },
            layers = { layer },
        };
    }

    /// <summary>
    /// The world must exist before this is called. The child's name has to match the path "Body" in
    /// the clips, which is looked up from the object that holds the Animator; under another name
    /// the curves would find no target.
    /// </summary>
    private static (Animator animator, Transform body) Rig(HeadlessWorld w, RuntimeAnimatorController controller)
    {
        var root = new GameObject("Figure");
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        var a = root.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return (a, body.transform);
    }

    /// <summary>
    /// The second row is 3t² - 2t³ at t = 0.25: 0.1875 - 0.03125 = 0.15625. The last row runs from
    /// 2 to 8 over 2 s, a slope of 3, so 1.5 s in it gives 2 + 4.5 = 6.5.
    /// </summary>
    [Theory]
    // two keys with flat tangents: the smoothstep
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0.25f, 0.15625f)]
    // tangents count per second: a 2 s segment scales them by 2 (0.125*2*2 + 0.5*4 - 0.125*2*1)
    [InlineData(0f, 0f, 2f, 2f, 4f, 1f, 1f, 2.25f)]
    // linear tangents give a straight line
    [InlineData(1f, 2f, 3f, 3f, 8f, 3f, 2.5f, 6.5f)]
    public void HermiteSegmentsMatchHandComputedValues(float t0, float v0, float out0, float t1, float v1, float in1, float t, float expected)
    {
        // A segment is shaped by the out tangent of its first key and the in tangent of its
        // second; the two outer tangents play no part and stay 0.
        var c = new AnimationCurve(new Keyframe(t0, v0, 0, out0), new Keyframe(t1, v1, in1, 0));
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void CurvesFindTheirSegmentStepAndHoldTheEnds()
    {
        // The segments are 1 s and 2 s long, so picking the wrong one, or not scaling tangents by
        // its length, changes the value at 2.
        var c = new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(1, 1, 1, 1), new Keyframe(3, 5, 2, 0));
        Assert.Equal(0.5f, c.Evaluate(0.5f), 5);
        Assert.Equal(2.75f, c.Evaluate(2f), 5); // 0.5*1 + 0.125*2*1 + 0.5*5 - 0.125*2*2
        Assert.Equal(0f, c.Evaluate(-4f));
        Assert.Equal(5f, c.Evaluate(9f));
        // An infinite out tangent makes a step: the value 1 holds right up to the next key, and 7
        // begins exactly at time 1.
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 7));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(7f, step.Evaluate(1f));
        // A curve without keys and a time that is NaN both give 0, so neither throws nor lets NaN
        // into a pose.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
        Assert.Equal(0f, c.Evaluate(float.NaN));
    }

    [Theory]
    [InlineData(WrapMode.Clamp, 1.25f, 1f)]
    [InlineData(WrapMode.Loop, 1.25f, 0.25f)]
    [InlineData(WrapMode.Loop, 3.75f, 0.75f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 2.25f, 0.25f)]
    [InlineData(WrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, -0.25f, 0.25f)]
    [InlineData(WrapMode.Clamp, -0.25f, 0f)]
    public void WrapModesFoldTimesOutsideTheKeys(WrapMode mode, float t, float expected)
    {
        // The value of this line equals its time, so the result is the folded time itself.
        // PingPong at 1.25 runs back from 1 to 0.75, and Loop at -0.25 counts back from the end to
        // 0.75.
        var c = AnimationCurve.Linear(0, 0, 1, 1);
        // Both ends are set because the rows with negative times use the mode before the first key
        // and the others the mode after the last.
        c.preWrapMode = c.postWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void AFloatConditionChangesStateOnTheFrameItHolds()
    {
        using var w = new HeadlessWorld(Frame);
        var (a, body) = Rig(w, Controller());
        // Below the 0.5 that Idle needs to leave, so three frames pass without a change.
        a.SetFloat("Speed", 0.4f);
        w.Step(3);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, body.localPosition.X);
        a.SetFloat("Speed", 0.6f);
        w.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        // IsName takes the bare state name as well as the name with its layer in front.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base.Walk"));
        Assert.Equal(1f, body.localPosition.X);
        a.SetFloat("Speed", 0f);
        w.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void ATriggerCrossFadesOnceAndTheExitTimeReturns()
    {
        using var w = new HeadlessWorld(Frame);
        var (a, body) = Rig(w, Controller());
        // Idle plays first, so the fade starts from a settled pose at x = 0.
        w.Step(2);
        a.SetTrigger("Wave");
        w.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Wave"));
        Assert.True(a.IsInTransition(0));
        Assert.False(a.GetBool("Wave")); // used up by the transition
        // The frame that starts the transition shows the old pose at full weight; the fade moves
        // on from the next frame, by 0.125 / 0.5 = a quarter each.
        Assert.Equal(0f, body.localPosition.X, 5);
        // the fade is 0.5 s: a quarter, a half, three quarters, then the new pose alone
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { w.Step(); seen.Add(body.localPosition.X); }
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, seen);
        Assert.False(a.IsInTransition(0));
        // Wave is 1 s long: its 8th frame after the start ends it
        w.Step(3);
        // Four fade frames and three more make 7 × 0.125 = 0.875 of the 1 s clip, still short of
        // the exit time.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Wave"));
        Assert.Equal(0.875f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 5);
        w.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // A trigger that was still set would start Wave again from any state, so ten quiet frames
        // show it was consumed.
        w.Step(10);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, body.localPosition.X);
    }

    [Fact]
    public void TheAnimatorPosesAfterTheUpdatesAndBeforeTheLateUpdates()
    {
        using var w = new HeadlessWorld(Frame);
        var (a, body) = Rig(w, Controller());
        // The reader writes Speed in Update and reads x in LateUpdate. An animator that ran before
        // Update would still show Idle's 0, and one that ran after LateUpdate would be seen a
        // frame late.
        var reader = a.gameObject.AddComponent<PoseReader>();
        reader.animator = a; reader.body = body;
        w.Step();
        Assert.Equal(1f, reader.seenInLate);
        a.enabled = false;
        // No clip in this controller writes 7, so the value survives only if nothing poses the
        // body.
        body.localPosition = new Vector3(7, 0, 0);
        w.Step();
        Assert.Equal(7f, body.localPosition.X); // a disabled animator leaves the pose alone
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(1f, 3f)]
    public void AnUpperLayerOverridesByItsWeight(float weight, float expectedX)
    {
        // Speed 1 puts the base layer in Walk at x = 1 and the upper layer holds 3, so the result
        // is 1 + weight × 2; a weight of 0.5 gives 2.
        var c = Controller();
        c.layers.Add(new AnimatorControllerLayer
        {
            name = "Upper", defaultWeight = 0.25f,
            states = { new AnimatorState { name = "Reach", clip = Clip("Reach", 1, WrapMode.Loop, ("Body", "localPosition.x", 3)) } },
        });
        using var w = new HeadlessWorld(Frame);
        var (a, body) = Rig(w, c);
        body.localPosition = new Vector3(0, 4, 0);
        // The default of 0.25 is none of the weights in the rows, so this read shows it came from
        // the layer before SetLayerWeight replaces it.
        Assert.Equal(0.25f, a.GetLayerWeight(1));
        a.SetLayerWeight(1, weight);
        a.SetFloat("Speed", 1);
        w.Step();
        Assert.Equal(expectedX, body.localPosition.X, 5);
        Assert.Equal(4f, body.localPosition.Y); // neither layer drives y
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(1.5f, 3f)]
    [InlineData(2f, 4f)]
    [InlineData(9f, 4f)]
    public void ABlendTreeMixesTheTwoChildrenAroundItsParameter(float speed, float expectedX)
    {
        // The parameter picks the two neighbouring thresholds and mixes them by its distance: 1.5
        // lies halfway between Walk (2) and Run (4) and gives 3. Below the first or above the last
        // threshold the end child plays alone, so -1 gives 0 and 9 gives 4.
        var tree = new BlendTree
        {
            parameter = "Speed",
            children =
            {
                new() { clip = Clip("Stand", 1, WrapMode.Loop, ("Body", "localPosition.x", 0)), threshold = 0 },
                new() { clip = Clip("Walk", 1, WrapMode.Loop, ("Body", "localPosition.x", 2)), threshold = 1 },
                new() { clip = Clip("Run", 1, WrapMode.Loop, ("Body", "localPosition.x", 4)), threshold = 2 },
            },
        };
        var c = new RuntimeAnimatorController
        {
            parameters = { new() { name = "Speed", type = AnimatorControllerParameterType.Float } },
            layers = { new AnimatorControllerLayer { states = { new AnimatorState { name = "Move", blendTree = tree } } } },
        };
        using var w = new HeadlessWorld(Frame);
        var (a, body) = Rig(w, c);
        a.SetFloat("Speed", speed);
        w.Step();
        Assert.Equal(expectedX, body.localPosition.X, 5);
    }

    [Fact]
    public void DampedFloatsApproachTheirTargetWithoutPassingIt()
    {
        using var w = new HeadlessWorld(Frame);
        var (a, _) = Rig(w, Controller());
        var seen = new List<float>();
        // The world is never stepped here; damping runs on the delta passed in. Forty calls of
        // 1/60 s are about 0.67 s, a little over twice the 0.3 s damp time.
        for (int i = 0; i < 40; i++) { a.SetFloat("Speed", 1f, 0.3f, 1f / 60f); seen.Add(a.GetFloat("Speed")); }
        Assert.InRange(seen[0], 0.001f, 0.1f);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1] && seen[i] <= 1f, string.Join(", ", seen));
        Assert.InRange(seen[^1], 0.5f, 1f);
        // The overload without a damp time sets the value at once, even downwards.
        a.SetFloat("Speed", 0.2f);
        Assert.Equal(0.2f, a.GetFloat("Speed"));
    }

    [Fact]
    public void EventsFireOncePerLoopOnTheFrameTheirTimeIsPassed()
    {
        // The state is at n/8 s after frame n, so the event at 0.5 fires on frame 4, 0.7 on frame
        // 6 and 0.8 on frame 7. The event at 0 fires on frame 1, then on frames 8 and 16 as the
        // loop wraps.
        var clip = Clip("Walk", 1, WrapMode.Loop, ("Body", "localPosition.x", 1));
        clip.events.Add(new AnimationEvent { time = 0, functionName = "OnStart" });
        clip.events.Add(new AnimationEvent { time = 0.5f, functionName = "OnStep", intParameter = 2 });
        clip.events.Add(new AnimationEvent { time = 0.7f, functionName = "Say", stringParameter = "hi" });
        // an enum parameter takes the int
        clip.events.Add(new AnimationEvent { time = 0.8f, functionName = "Side", intParameter = (int)DayOfWeek.Friday });
        var c = new RuntimeAnimatorController { layers = { new AnimatorControllerLayer { states = { new AnimatorState { name = "Walk", clip = clip } } } } };
        using var w = new HeadlessWorld(Frame);
        var (a, _) = Rig(w, c);
        var ears = a.gameObject.AddComponent<StepListener>();
        w.Step(20); // 2.5 s: frames 1..20, the state starts at 0
        Assert.Equal(new[]
        {
            "start@1", "step2@4", "hi", "Friday", "start@8", "step2@12", "hi", "Friday", "start@16", "step2@20",
        }, ears.calls);
        // a method no component has is named once, not every loop
        clip.events.Add(new AnimationEvent { time = 0.25f, functionName = "Nobody" });
        // Sixteen frames are two full loops, so the missing method comes up twice but may be
        // reported once. The event was added while the clip played and must still be noticed.
        w.Step(16);
        Assert.Single(w.Messages(LogLevel.Warning), m => m.Contains("'Nobody'") && m.Contains("'Walk'"));
    }

    [Fact]
    public void AReceiverAddedOrRemovedLaterIsFoundAgain()
    {
        var clip = Clip("Walk", 1, WrapMode.Loop, ("Body", "localPosition.x", 1));
        clip.events.Add(new AnimationEvent { time = 0.5f, functionName = "OnStep", intParameter = 1 });
        var c = new RuntimeAnimatorController { layers = { new AnimatorControllerLayer { states = { new AnimatorState { name = "Walk", clip = clip } } } } };
        using var w = new HeadlessWorld(Frame);
        var (a, _) = Rig(w, c);
        var first = a.gameObject.AddComponent<StepCounter>();
        // Eight frames are one loop, with the event on the fourth. The first counter hears loops
        // one and two, the second hears loops two and three, so both end at 2; receivers
        // remembered from the first loop would miss the second counter.
        w.Step(8);   // one loop: one step heard
        var second = a.gameObject.AddComponent<StepCounter>();
        w.Step(8);
        GameObject.Destroy(first);
        w.Step(8);
        // The destroyed component's field can still be read, because the C# object lives on while
        // the test refers to it.
        Assert.Equal((2, 2), (first.steps, second.steps));
    }

    [Fact]
    public void PlayAndCrossFadeJumpToNamedStates()
    {
        using var w = new HeadlessWorld(Frame);
        var (a, body) = Rig(w, Controller());
        w.Step();
        // The last argument is a fraction of the clip: it starts at 0.5 and the next frame adds
        // 0.125 of the 1 s, giving 0.625.
        a.Play("Wave", 0, 0.5f);
        w.Step();
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Wave"));
        Assert.Equal(0.625f, info.normalizedTime, 5);
        // A fade asked for between frames already moves on the next one: 0.125 / 0.25 = half, so x
        // falls from 1 to 0.5 and then to 0. A transition taken by a condition instead shows 0
        // progress on its first frame.
        a.CrossFadeInFixedTime("Idle", 0.25f);
        w.Step();
        Assert.Equal(0.5f, body.localPosition.X, 5);
        w.Step();
        Assert.Equal(0f, body.localPosition.X, 5);
        a.Play("Nowhere");
        // A wrong name, a wrong type and a NaN each give a warning rather than an exception, and
        // the parameter keeps its value, so Speed must still read 0.
        a.SetFloat("Missing", 1);
        a.SetBool("Speed", true);
        a.SetFloat("Speed", float.NaN);
        w.Step();
        Assert.Equal(0f, a.GetFloat("Speed"));
        var warnings = w.Messages(LogLevel.Warning).ToList();
        Assert.Contains(warnings, m => m.Contains("no state 'Nowhere'") && m.Contains("'Figure'"));
        Assert.Contains(warnings, m => m.Contains("parameter 'Missing' does not exist"));
        Assert.Contains(warnings, m => m.Contains("SetBool('Speed')") && m.Contains("Float"));
        Assert.Contains(warnings, m => m.Contains("SetFloat('Speed', NaN)"));
    }

    [Fact]
    public void ClipsDriveRotationsScalesAndBlendShapes()
    {
        var clip = new AnimationClip { name = "Face", length = 1 };
        clip.SetCurve("Body", "localEulerAngles.y", AnimationCurve.Constant(0, 1, 90));
        clip.SetCurve("Body", "localScale.z", AnimationCurve.Constant(0, 1, 2));
        clip.SetCurve("Head", "blendShape.Blink", AnimationCurve.Linear(0, 0, 1, 100));
        // This path leads to no object; its curve is skipped with a warning while the other curves
        // go on working.
        clip.SetCurve("Nope/Gone", "localPosition.x", AnimationCurve.Constant(0, 1, 1));
        var c = new RuntimeAnimatorController { layers = { new AnimatorControllerLayer { states = { new AnimatorState { name = "S", clip = clip } } } } };
        using var w = new HeadlessWorld(Frame);
        var (a, body) = Rig(w, c);
        // Head is added after the controller is assigned but before the first step, and the
        // animator must still find it.
        var head = new GameObject("Head");
        head.transform.SetParent(a.transform, false);
        var mesh = head.AddComponent<ShapeMesh>();
        // Four frames reach 0.5 s, where the line from 0 to 100 gives Blink a weight of 50.
        w.Step(4);
        Assert.Equal(1f, body.forward.X, 4); // +90 degrees of yaw turns +Z to +X
        Assert.Equal(new Vector3(1, 1, 2), body.localScale);
        Assert.Equal(50f, mesh.weights[1], 3);
        Assert.Equal(0f, mesh.weights[0]);
        Assert.Contains(w.Messages(LogLevel.Warning), m => m.Contains("'Nope/Gone'") && m.Contains("no object at that path"));
    }

    /// <summary>
    /// Sit.json writes its keys both as objects and as arrays, so both forms are read. The spelling
    /// and spacing of the Idle and controller texts matter, because the test of bad files replaces
    /// exact pieces of them.
    /// </summary>
    private static Dictionary<string, string> Files(string controller) => new()
    {
        ["anim/Idle.json"] = """{ "type": "AnimationClip", "length": 1, "wrapMode": "Loop", "curves": [ { "path": "Body", "property": "localPosition.x", "curve": [[0, 0], [1, 0]] } ] }""",
        ["anim/Sit.json"] = """{ "type": "AnimationClip", "length": 2, "curves": [ { "path": "Body", "property": "localPosition.x", "curve": { "keys": [ { "time": 0, "value": 5 }, [2, 5, 0, 0] ] } } ], "events": [ { "time": 0.5, "functionName": "Say", "stringParameter": "sat" } ] }""",
        ["anim/Base.json"] = controller,
        ["anim/Nela.json"] = """{ "type": "AnimatorOverrideController", "runtimeAnimatorController": "anim/Base.json", "overrides": [ { "original": "Idle", "clip": "anim/Sit.json" } ] }""",
    };

    /// <summary>
    /// Idle's transition leads back to Idle and needs Speed above 0.5, so it does not fire while
    /// Speed stays at 0; it is there to give the bad rows a destination, a condition and a
    /// threshold to spoil.
    /// </summary>
    private const string BaseController = """
        { "version": 1, "type": "RuntimeAnimatorController",
          "parameters": [ { "name": "Speed", "type": "Float" }, { "name": "Go", "type": "Trigger" } ],
          "layers": [ { "name": "Base", "states": [
            { "name": "Idle", "clip": "anim/Idle.json", "transitions": [
              { "destination": "Idle", "duration": 0, "conditions": [ { "mode": "Greater", "parameter": "Speed", "threshold": 0.5 } ] } ] } ] } ] }
        """;

    [Fact]
    public void AnOverrideControllerFromContentReplacesClipsByName()
    {
        using var w = new HeadlessWorld(Frame, contentRoot: HeadlessWorld.TempContent(Files(BaseController), "S"));
        var over = w.world.content.Load<AnimatorOverrideController>("anim/Nela.json");
        var plain = w.world.content.Load<RuntimeAnimatorController>("anim/Base.json");
        var (a, body) = Rig(w, over);
        var (b, other) = Rig(w, plain);
        var ears = a.gameObject.AddComponent<StepListener>();
        // Four frames reach 0.5 s, just where Sit's event says "sat"; hearing it shows that the
        // override brings the clip's events as well as its curves.
        w.Step(4);
        Assert.Equal(5f, body.localPosition.X);
        // The second figure plays the base controller itself, so an override that altered the
        // shared controller would show here.
        Assert.Equal(0f, other.localPosition.X);
        Assert.Equal(new[] { "sat" }, ears.calls);
        // swapped while playing, the base clip comes back
        over["Idle"] = null;
        // Clearing the override takes effect on the next frame: x goes from Sit's 5 to Idle's 0.
        w.Step();
        Assert.Equal(0f, body.localPosition.X);
        // The JSON has no name field, so the clip takes its name from the file.
        Assert.Equal("Sit", w.world.content.Load<AnimationClip>("anim/Sit.json").name);
        Assert.True(b.HasParameter("Go"));
    }

    [Theory]
    [InlineData("anim/Base.json", "\"destination\": \"Idle\"", "\"destination\": \"Run\"", "layers[0].states[0].transitions[0].destination: layer 'Base' has no state 'Run'")]
    [InlineData("anim/Base.json", "\"parameter\": \"Speed\"", "\"parameter\": \"Sped\"", "layers[0].states[0].transitions[0].conditions[0].parameter: no parameter 'Sped'")]
    [InlineData("anim/Base.json", "\"mode\": \"Greater\"", "\"mode\": \"If\"", "conditions[0].mode: If does not apply to Float parameter 'Speed'")]
    [InlineData("anim/Base.json", "\"mode\": \"Greater\"", "\"mode\": \"Bigger\"", "conditions[0].mode")]
    [InlineData("anim/Base.json", "\"threshold\": 0.5", "\"threshold\": \"high\"", "threshold")]
    [InlineData("anim/Base.json", "\"name\": \"Go\"", "\"name\": \"Speed\"", "parameters[1]: parameter 'Speed' is defined twice")]
    [InlineData("anim/Base.json", "\"clip\": \"anim/Idle.json\"", "\"clip\": \"anim/Missing.json\"", "anim/Missing.json")]
    [InlineData("anim/Base.json", "\"duration\": 0,", "\"duration\": 0, \"speed\": 1,", "AnimatorStateTransition has no field 'speed'")]
    [InlineData("anim/Idle.json", "\"curve\": [[0, 0], [1, 0]]", "\"curve\": [[0, 0, 1], [1, 0]]", "curves[0].curve[0]': a key is [time, value] or [time, value, inTangent, outTangent]")]
    [InlineData("anim/Idle.json", "\"curve\": [[0, 0], [1, 0]]", "\"curve\": [[1, 0], [0, 0]]", "keys must be in time order")]
    [InlineData("anim/Idle.json", "\"localPosition.x\"", "\"localPosition.q\"", "curves[0].property': 'localPosition.q' needs an axis")]
    [InlineData("anim/Idle.json", "\"localPosition.x\"", "\"position.x\"", "'position.x' is not a property the animator drives")]
    [InlineData("anim/Idle.json", "\"length\": 1", "\"length\": -1", "field 'length'")]
    public void BadControllerAndClipFilesAreRefusedNamingThePlace(string file, string from, string to, string expected)
    {
        var files = Files(BaseController);
        // If the piece to replace were missing, Replace would leave the file valid and the test
        // would fail with a misleading result; this names the real cause.
        Assert.Contains(from, files[file]);
        files[file] = files[file].Replace(from, to);
        using var w = new HeadlessWorld(Frame, contentRoot: HeadlessWorld.TempContent(files, "S"));
        // Base.json loads as a controller and any other file as a clip, so a row for another kind
        // of asset needs its own case here.
        var type = file == "anim/Base.json" ? typeof(RuntimeAnimatorController) : typeof(AnimationClip);
        var e = Assert.Throws<ContentException>(() => w.world.content.Load(file, type));
        // The message must name the loaded file as well as the place, even where the fault is a
        // reference to another file.
        Assert.Contains(file, e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AControllerThatCannotPlayIsNamedOnceAndLeavesThePose()
    {
        var c = Controller();
        // Built in code, the controller does not pass through the content loader, so the bad
        // destination has to be caught by the animator itself.
        c.layers[0].states[0].transitions[0].destination = "Nowhere";
        using var w = new HeadlessWorld(Frame);
        var (a, body) = Rig(w, c);
        // No clip writes 3, so the pose shows that the refused controller moved nothing in three
        // frames, which must also give one warning, not three.
        body.localPosition = new Vector3(3, 0, 0);
        a.SetFloat("Speed", 1);
        w.Step(3);
        Assert.Equal(3f, body.localPosition.X);
        Assert.Single(w.Messages(LogLevel.Warning), m => m.Contains("cannot play") && m.Contains("no state 'Nowhere'"));
        // A good controller must make the same animator play again, with Speed 1 leading from Idle
        // to Walk at x = 1.
        a.runtimeAnimatorController = Controller();
        a.SetFloat("Speed", 1);
        w.Step();
        Assert.Equal(1f, body.localPosition.X);
    }

    [Fact]
    public void AnimatedFramesAllocateNothingOnceWarm()
    {
        using var w = new HeadlessWorld(Frame);
        var (a, body) = Rig(w, Controller());
        // states[1] is Walk in Controller's order; reordering the states there would put the event
        // on another clip.
        var clip = (AnimationClip)a.runtimeAnimatorController!.layers[0].states[1].clip!;
        clip.events.Add(new AnimationEvent { time = 0.5f, functionName = "OnStep", intParameter = 1 });
        // StepCounter adds integers, whereas StepListener builds strings and would itself break
        // the measurement.
        var ears = a.gameObject.AddComponent<StepCounter>();
        var allocated = Allocations.Measure(() =>
        {
            // Each measured run is 120 frames, or 15 s, so state changes, damping, triggers,
            // cross-fades, exit times and events all occur within it.
            for (int i = 0; i < 120; i++)
            {
                // Speed heads for 1 for 20 frames and for 0 for the next 20; at 2.5 s each, far
                // longer than the 0.1 s damping, it crosses both thresholds.
                a.SetFloat("Speed", i % 40 < 20 ? 1f : 0f, 0.1f, Frame);
                if (i % 30 == 0) a.SetTrigger("Wave");
                w.Step();
            }
        });
        Assert.True(allocated.Clean, allocated.ToString());
        // A clean result would mean little if nothing had played, so this proves that Walk's event
        // was really delivered.
        Assert.True(ears.steps > 0);
        // The three states hold x at 0 or 1, so any blend of them has to stay within that range.
        Assert.InRange(body.localPosition.X, 0f, 1f);
    }
}
