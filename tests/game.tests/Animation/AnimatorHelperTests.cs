/*
 * Tests two components that play clips through an Animator by swapping a placeholder clip in an
 * override controller. BaseOverride builds a two-layer controller, Rig builds a character with a
 * body and an arm, and a HeadlessWorld moves time on in fixed steps. Clips hold constant values,
 * so the position of the body or arm tells which clip is playing. The body's y belongs to the base
 * layer and the arm's x to layer 1, which lets both be checked at once.
 */
using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class AnimatorHelperTests
{
    /// <summary>
    /// Seconds per step. The expected normalized times below are worked out from it, so changing it
    /// breaks them.
    /// </summary>
    private const float Frame = 0.1f;

    // the base layer moves the body up and down, layer 1 the arm sideways: a layer writes whole transforms
    private static AnimationClip Clip(string name, float length, string property, float value, bool loop = false)
    {
        var c = new AnimationClip { name = name, length = length, loop = loop };
        // The property alone picks the target: x goes to the arm, anything else to the body. The
        // paths start below the animated object, so they must match the names that Rig gives its
        // children.
        c.SetCurve(property == "localPosition.x" ? "Body/Arm" : "Body", property, AnimationCurve.Constant(0, length, value));
        return c;
    }

    /// <summary>Base layer: "Stand" (y 0) and the "Gesture" placeholder (y 0.5) behind the trigger "Gesture". Layer 1:
    /// an empty "Idle" and the "PLAY" placeholder (arm x 9). The base override puts a clip (y 0.25) in place of "Gesture".</summary>
    private static AnimatorOverrideController BaseOverride()
    {
        var gesture = new AnimatorState { name = "Gesture", clip = Clip("Gesture", 1, "localPosition.y", 0.5f) };
        // Returns to "Stand" once the one-second clip has played through, which is what lets a
        // test see the gesture end.
        gesture.transitions.Add(new AnimatorStateTransition { destination = "Stand", duration = 0, hasExitTime = true, exitTime = 1 });
        var baseLayer = new AnimatorControllerLayer
        {
            name = "Base",
            states = { new AnimatorState { name = "Stand", clip = Clip("Stand", 1, "localPosition.y", 0, loop: true) }, gesture },
        };
        // With duration 0 there is no blending, so the body has the gesture's full value on the
        // first step after the trigger.
        baseLayer.anyStateTransitions.Add(new AnimatorStateTransition
        {
            destination = "Gesture", duration = 0,
            conditions = { new AnimatorCondition { mode = AnimatorConditionMode.If, parameter = "Gesture" } },
        });
        var controller = new RuntimeAnimatorController
        {
            name = "Character",
            parameters =
            {
                new() { name = "Gesture", type = AnimatorControllerParameterType.Trigger },
                new() { name = "Sitting", type = AnimatorControllerParameterType.Bool },
            },
            layers =
            {
                baseLayer,
                new AnimatorControllerLayer
                {
                    name = "Override", defaultWeight = 1,
                    states = { new AnimatorState { name = "Idle" }, new AnimatorState { name = "PLAY", clip = Clip("PLAY", 1, "localPosition.x", 9) } },
                },
            },
        };
        var o = new AnimatorOverrideController(controller) { name = "Character Override" };
        // The value 0.25 differs from the placeholder's 0.5, so a test can see whether the base
        // override's clip was kept or dropped.
        o["Gesture"] = Clip("Baseline Gesture", 1, "localPosition.y", 0.25f);
        return o;
    }

    /// <summary>
    /// Builds the hierarchy Character/Body/Arm with the helper on top. The setup callback runs
    /// last, after the Animator has been added, and can therefore set fields or change the parent
    /// of a finished rig.
    /// </summary>
    private static (T helper, Animator animator, Transform body, Transform arm) Rig<T>(HeadlessWorld w, Action<T>? setup = null, bool withAnimator = true)
        where T : Component, new()
    {
        Animator? animator = null;
        Transform? body = null, arm = null;
        var helper = w.AddConfigured<T>("Character", h =>
        {
            body = new GameObject("Body").transform;
            body.SetParent(h.transform, false);
            arm = new GameObject("Arm").transform;
            arm.SetParent(body, false);
            if (withAnimator) animator = h.gameObject.AddComponent<Animator>();
            setup?.Invoke(h);
        });
        // Without an Animator the second element is null despite its type, so callers that pass
        // withAnimator: false must ignore it.
        return (helper, animator!, body!, arm!);
    }

    [Fact]
    public void PlayClipSwapsThePlaceholderOnACleanOverrideAndTheLastClipOfAFrameIsTheOnePlayed()
    {
        using var w = new HeadlessWorld(Frame);
        var baseOverride = BaseOverride();
        var (f, animator, body, _) = Rig<AnimatorFunctions>(w, h => h.baseOverride = baseOverride);
        Assert.Same(f.runtimeOverride, animator.runtimeAnimatorController);
        // The helper works on its own override object; swapping clips in the shared base would
        // leak into other characters.
        Assert.NotSame(baseOverride, f.runtimeOverride);

        // the base override's own clip is not carried over
        f.SetTrigger("Gesture");
        w.Step();
        // 0.5 is the placeholder's own clip; 0.25 would mean the base override's clip had been
        // copied.
        Assert.Equal(0.5f, body.localPosition.Y, 5);
        // Past the one-second gesture, so the body is back at the 0 of "Stand".
        w.Run(1.2f);
        Assert.Equal(0f, body.localPosition.Y, 5);

        f.PlayClip(Clip("Wave", 1, "localPosition.y", 1), "Gesture", "Gesture");
        f.PlayClip(Clip("Shrug", 1, "localPosition.y", 2), "Gesture", "Gesture");
        // Both calls fall before a single step and fill the same slot, so the second clip wins: y
        // is 2, not 1.
        w.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Gesture"));
        Assert.Equal(2f, body.localPosition.Y, 5);

        f.PlayClip(null!, "Gesture", "Gesture");
        // A null clip leaves the slot alone, so the clip from the last valid call is still there.
        Assert.Equal("Shrug", f.runtimeOverride!["Gesture"]!.name);
    }

    [Fact]
    public void LayerSwitchesAndBoolsReachTheAnimator()
    {
        using var w = new HeadlessWorld(Frame);
        var (f, animator, _, _) = Rig<AnimatorFunctions>(w, h => h.baseOverride = BaseOverride());
        // Layer 1 starts with weight 1, so it is switched off first; enabling it straight away
        // would prove nothing.
        f.DisableLayer(1);
        Assert.Equal(0f, animator.GetLayerWeight(1));
        f.EnableLayer(1);
        Assert.Equal(1f, animator.GetLayerWeight(1));
        f.SetBool("Sitting", true);
        Assert.True(animator.GetBool("Sitting"));
    }

    /// <summary>
    /// The flag governs position only. Rotation goes back to identity in both rows, while x is 0
    /// when held and stays at 1.5 when not.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1.5f)]
    public void TheRigIsHeldUnturnedAndInPlaceOnlyWhenAsked(bool stay, float expectedX)
    {
        using var w = new HeadlessWorld(Frame);
        var parent = new GameObject("Nela").transform;
        var (f, _, _, _) = Rig<AnimatorFunctions>(w, h => { h.baseOverride = BaseOverride(); h.transform.SetParent(parent, false); });
        f.StayTheFuckInPlace(stay);
        f.transform.localPosition = new Vector3(1.5f, 0, 0);
        f.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        w.Step();
        Assert.Equal(expectedX, f.transform.localPosition.X, 5);
        Assert.Equal(Quaternion.Identity, f.transform.localRotation);
    }

    [Fact]
    public void PlayStartsThePlayStateOnLayerOneFromTheBeginningEveryTime()
    {
        using var w = new HeadlessWorld(Frame);
        var (p, animator, body, arm) = Rig<JustFuckingPlayTheAnimation>(w, h => h.baseOverride = BaseOverride());
        w.Step();
        // Layer 1 rests in the empty "Idle", so the arm is untouched until something is played.
        Assert.Equal(0f, arm.localPosition.X);
        var clip = Clip("Stretch", 2, "localPosition.x", 4);
        p.Play(clip);
        w.Step(5);
        var info = animator.GetCurrentAnimatorStateInfo(1);
        Assert.True(info.IsName("PLAY"));
        // Five steps of 0.1 s in a 2 s clip: 0.5 / 2 = 0.25. The arm's 4 below, rather than the
        // placeholder's 9, shows that the clip was swapped.
        Assert.Equal(0.25f, info.normalizedTime, 4);
        Assert.Equal(4f, arm.localPosition.X, 5);
        p.Play(clip);
        w.Step();
        // One step after the restart: 0.1 / 2 = 0.05. If the second call had let the same clip run
        // on, this would be 0.30.
        Assert.Equal(0.05f, animator.GetCurrentAnimatorStateInfo(1).normalizedTime, 4);

        // the base override's clips keep playing under the runtime one
        animator.SetTrigger("Gesture");
        w.Step();
        // Here the base override's 0.25 must survive, unlike with AnimatorFunctions, where the
        // placeholder's 0.5 comes back.
        Assert.Equal(0.25f, body.localPosition.Y, 5);
    }

    [Fact]
    public void ASecondPlayWithResetCancelsTheFirstResetAndResetsAfterItsOwnClip()
    {
        using var w = new HeadlessWorld(Frame);
        var (p, animator, _, _) = Rig<JustFuckingPlayTheAnimation>(w, h => h.baseOverride = BaseOverride());
        w.Step();
        p.PlayWithReset(Clip("Short", 1, "localPosition.x", 1));
        w.Run(0.5f);
        p.PlayWithReset(Clip("Long", 2, "localPosition.x", 2));
        w.Run(1.0f); // past the first clip's end
        // Now at 1.5 s. The first clip's reset would have fired at 1.0 s and sent the layer to
        // "Idle", so it must have been cancelled.
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("PLAY"));
        // The second clip began at 0.5 s and lasts 2 s, so it ends at 2.5 s; this run reaches 2.6
        // s.
        w.Run(1.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("Idle"));
    }

    /// <summary>
    /// Three incomplete rigs share one world: one without a base override and two without an
    /// Animator. Each must log its problem when created and then take calls without throwing.
    /// </summary>
    [Fact]
    public void MissingPiecesAreReportedAndPlayingThenChangesNothing()
    {
        using var w = new HeadlessWorld(Frame);
        var (noBase, animator, _, _) = Rig<JustFuckingPlayTheAnimation>(w);
        Assert.Contains(w.Messages(LogLevel.Error), m => m.StartsWith("[JustFuckingPlayTheAnimation] Base override controller is not assigned") && m.Contains("\"PLAY\""));
        Assert.Null(animator.runtimeAnimatorController);
        noBase.Play(null!);
        Assert.True(w.Logged("No clip passed to JustFuckingPlayTheAnimation."));
        noBase.PlayWithReset(Clip("Wave", 1, "localPosition.x", 1));

        var (noAnimator, _, _, _) = Rig<JustFuckingPlayTheAnimation>(w, h => h.baseOverride = BaseOverride(), withAnimator: false);
        Assert.True(w.Logged("[JustFuckingPlayTheAnimation] No Animator found on Character."));
        noAnimator.PlayWithReset(Clip("Wave", 1, "localPosition.x", 1));

        var (functions, _, _, _) = Rig<AnimatorFunctions>(w, h => h.baseOverride = BaseOverride(), withAnimator: false);
        Assert.True(w.Logged("[AnimatorFunctions] No Animator found on Character."));
        functions.PlayClip(Clip("Wave", 1, "localPosition.y", 1), "Gesture", "Gesture");
        functions.EnableLayer(1);
        functions.SetTrigger("Gesture");
        // Longer than the one-second clips, so a reset left waiting by PlayWithReset would come
        // due before exceptions are counted.
        w.Run(1.5f);
        Assert.Empty(w.Messages(LogLevel.Exception));
    }
}
