/*
 * Drives Nela's make-way component in small built worlds where the test sets the player's position
 * by hand and then lets simulated time run. Fading and stepping both depend on how near the player
 * is, so the fade tests put her in the Animating state, which holds her still and keeps that
 * distance fixed. The stepping tests wait for `retreating` to become true, wait for it to clear,
 * and then judge where she ended. The last test uses a scene file instead, to check what start-up
 * adds to it.
 */
using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests.Companion;

/// <summary>Making way: the fade and its materials, stepping aside along free directions, the step budget and anchor,
/// and what cancels a step.</summary>
public class MakeWayTests
{
    private static NavMeshQueryFilter All => new(0, NavMesh.AllAreas);

    /// <summary>
    /// The expected alphas lie on a line from 0.15 at distance 0 to 1 at distance 0.5: a distance
    /// of 0.25 is half way, so 0.15 + 0.85 * 0.5 = 0.575.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.25f, 0.575f)]
    [InlineData(0f, 0.15f)]
    public void SheFadesTowardTheTargetOfTheDistanceOnMaterialCopies(float distance, float alpha)
    {
        using var c = new CompanionWorld(Vector3.Zero, new Vector3(0, 0, distance), MovementState.Idle);
        c.hub.state = NelaState.Animating; // busy: she fades but does not step
        c.w.Run(1f);
        Assert.Equal(alpha, c.makeWay.currentAlpha, 4);
        // At full opacity no copies may be made, so the renderer must still hold the very material
        // it began with and nothing is left to restore.
        if (alpha == 1f)
        {
            Assert.Null(c.makeWay.fadeMaterials);
            Assert.Same(c.bodyMaterial, c.body.sharedMaterial);
            return;
        }
        // Keep hold of the copy now: once the renderer has its shared material back, this
        // reference is the only way to check that the copy was destroyed.
        var copy = c.body.sharedMaterial!;
        Assert.NotSame(c.bodyMaterial, copy);
        Assert.Equal(alpha, copy.color.a, 4);
        Assert.Equal(3000, copy.renderQueue);
        Assert.True(copy.isTransparent);
        Assert.False(copy.ZWrite);
        Assert.Equal((5, 10), (copy.SrcBlend, copy.DstBlend));
        Assert.True(copy.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.Equal("Transparent", copy.GetTag("RenderType", false));
        // The shared material must keep its own alpha, or everything else drawn with it would fade
        // along with her.
        Assert.Equal(1f, c.bodyMaterial.color.a);

        // the player moves off: opaque again on her own shared material, the copy gone
        c.player.transform.position = new Vector3(0, 0, 2);
        c.w.Run(1f);
        Assert.Same(c.bodyMaterial, c.body.sharedMaterial);
        Assert.False(copy.Exists());
        Assert.Null(c.makeWay.fadeMaterials);
        Assert.Equal(1f, c.makeWay.currentAlpha);
    }

    [Fact]
    public void FadesLeaveHerFaceOverlayAliveAndBlendOnlyHerNearestSurface()
    {
        using var c = new CompanionWorld(Vector3.Zero, new Vector3(0, 0, 2), MovementState.Idle);
        c.hub.state = NelaState.Animating;
        // the face overlay gives its renderer a material of its own, as in the shipped figure
        var face = new GameObject("Face Overlay");
        face.transform.SetParent(c.nela.transform, false);
        var overlayRenderer = face.AddComponent<MeshRenderer>();
        overlayRenderer.sharedMaterial = new Material(Color.white) { name = "Face Overlay", renderMode = MaterialRenderMode.Transparent };
        var overlay = face.AddComponent<ExpressionAddonController>();
        var blush = new Texture2D { name = "Blush", width = 1, height = 1, pixels = new byte[4] };
        // added from code, the controller has woken already: its map takes the entry
        overlay.addonMap["Shy"] = new ExpressionAddonData { expressionName = "Shy", overlayTexture = blush, targetAlpha = 0.9f };
        c.w.Step();
        var overlayMat = overlay.overlayMat!;
        Assert.Same(overlayMat, overlayRenderer.sharedMaterial);

        // The second round starts from what the first one put back, so a material destroyed or
        // left altered by the first fade shows up here. Round 0 brings the blush in to 0.9, round
        // 1 takes it out to 0.
        for (int round = 0; round < 2; round++)
        {
            c.player.transform.position = new Vector3(0, 0, 0.1f);
            c.w.Run(1f);
            var faded = overlayRenderer.sharedMaterial!;
            Assert.NotSame(overlayMat, faded);
            Assert.True(faded.depthPrepass && c.body.sharedMaterial!.depthPrepass, "faded surfaces take the depth pre-pass");
            // a blush that comes in while she is faded shows on the faded face
            overlay.ApplyAddon(round == 0 ? "Shy" : "");
            c.w.Run(1f);
            // The faded copy was made before the expression changed, so it has to follow the
            // overlay's own material while the fade lasts. This opacity is apart from the fade's
            // alpha: the blush reaches 0.9 although a player at 0.1 fades her to 0.32.
            Assert.Equal(overlayMat.opacity, faded.opacity, 2);
            Assert.Equal(round == 0 ? 0.9f : 0f, faded.opacity, 2);
            // Clearing the expression only lowers the opacity; the texture stays in place, so this
            // holds in round 1 too.
            Assert.Same(blush, faded.mainTexture);
            c.player.transform.position = new Vector3(0, 0, 2);
            c.w.Run(1f);
            Assert.Null(c.makeWay.fadeMaterials);
            // her face draws with the overlay's own material, alive and opaque to the fade's changes
            Assert.Same(overlayMat, overlayRenderer.sharedMaterial);
            Assert.True(overlayMat.Exists(), $"round {round}: the fade destroyed the face overlay's material");
            // The depth pre-pass belongs to the faded copy alone. If it were set on the overlay's
            // own material, it would outlast the fade.
            Assert.False(overlayMat.depthPrepass);
            Assert.False(faded.Exists());
        }
        // and the face still takes its expressions
        overlay.ApplyAddon("Shy");
        c.w.Run(2f);
        Assert.Same(blush, overlayMat.mainTexture);
        Assert.Equal(0.9f, overlayMat.opacity, 2);
    }

    [Fact]
    public void APlayerOnHerMakesHerStepAwayFromHerFacing()
    {
        // Both stand on the same point, so there is no direction from the player to her. Her
        // facing decides instead: she looks along +Z and backs off 1 m to about z = -1.
        using var c = new CompanionWorld(Vector3.Zero, Vector3.Zero, MovementState.Idle);
        var speeds = new List<float>();
        Assert.True(c.w.RunUntil(() => c.makeWay.retreating, 1));
        // The condition also records the animator's speed each time it is evaluated, because the
        // walk is over by the time RunUntil returns.
        Assert.True(c.w.RunUntil(() => { speeds.Add(c.animator.GetFloat("Speed")); return !c.makeWay.retreating; }, 3));
        var p = c.nela.transform.position;
        Assert.True(MathF.Abs(p.X) < 0.01f && MathF.Abs(p.Z + 1) < 0.06f, $"she ended at {p}");
        Assert.Contains(1f, speeds);
        Assert.Equal(0f, c.animator.GetFloat("Speed"));
        Assert.True(c.turn.enabled);
    }

    [Fact]
    public void AWallBehindHerSendsHerSidewaysNeverIntoIt()
    {
        // the wall's face at z = -0.35; the player pushes from the front
        using var c = new CompanionWorld(Vector3.Zero, new Vector3(0, 0, 0.2f), MovementState.Idle, walls: new[] { (-5f, -3f, 5f, -0.35f) });
        // Straight back is closed by the wall, so the step has to go mostly along X, to either
        // side.
        Assert.True(c.w.RunUntil(() => c.makeWay.retreating, 1));
        var dir = c.makeWay.retreatDirection;
        Assert.True(MathF.Abs(dir.X) > 0.9f, $"step direction {dir}");
        Assert.True(c.w.RunUntil(() => !c.makeWay.retreating, 3));
        var p = c.nela.transform.position;
        Assert.True(p.Z > -0.2f && MathF.Abs(p.X) > 0.8f, $"she ended at {p}");
        // A search radius of only 1 cm proves that she stands on the walkable field itself and not
        // merely near it.
        Assert.True(NavMesh.SamplePosition(p, out var hit, 0.01f, All) && hit.distance < 0.01f);
    }

    [Fact]
    public void WithEveryDirectionBlockedSheStaysAndKeepsFading()
    {
        // The floor is too small for a step in any direction, while the player at 0.1 is close
        // enough to ask for one.
        using var c = new CompanionWorld(Vector3.Zero, new Vector3(0, 0, 0.1f), MovementState.Idle, floor: 1.2f);
        c.w.Run(2f);
        Assert.False(c.makeWay.retreating);
        Assert.Equal(Vector3.Zero, c.nela.transform.position);
        // Distance 0.1 is a fifth of the fade range of 0.5, which gives 0.32. Being unable to step
        // must not stop the fade.
        Assert.Equal(0.15f + 0.85f * 0.2f, c.makeWay.currentAlpha, 4);
        // the block stays: the search is tried again at every check
        Assert.True(c.makeWay.blockedSince >= 0);
    }

    [Fact]
    public void StepsStayWithinTheBudgetFromTheAnchorUntilThePlayerLeaves()
    {
        using var c = new CompanionWorld(Vector3.Zero, new Vector3(0, 0, 0.1f), MovementState.Idle);
        // The player is placed relative to where she stands now, 0.1 m away on the +Z side, so
        // each push drives her further along -Z.
        void Push() => c.player.transform.position = c.nela.transform.position + new Vector3(0, 0, 0.1f);
        for (int i = 0; i < 3; i++)
        {
            Push();
            // The fixed run gives a step time to begin, and the loop after it waits for one still
            // under way, so the next push starts with her at rest.
            c.w.Run(1f);
            while (c.makeWay.retreating) c.w.Step();
        }
        // 1 m, then the 0.8 m the budget of 1.8 leaves, then nothing
        Assert.InRange(c.nela.transform.position.Z, -1.85f, -1.7f);
        // The anchor stays where the series began although she has moved about 1.8 m from it;
        // moving it with her would renew the budget at every step.
        Assert.Equal(Vector3.Zero, c.makeWay.anchor);
        Push();
        c.w.Run(1f);
        Assert.False(c.makeWay.retreating);

        // once the player has been farther than the trigger distance and 0.35 at a check, a new series begins
        c.player.transform.position = c.nela.transform.position + new Vector3(0, 0, 0.8f);
        // The player's distance is looked at only at intervals, so time must pass before the
        // anchor is dropped.
        c.w.Run(0.2f);
        Assert.False(c.makeWay.anchorSet);
        float before = c.nela.transform.position.Z;
        Push();
        Assert.True(c.w.RunUntil(() => c.makeWay.retreating, 1));
        Assert.True(c.w.RunUntil(() => !c.makeWay.retreating, 3));
        // The old series had nothing left to give, so nearly a full metre here can only come from
        // a new budget.
        Assert.True(c.nela.transform.position.Z < before - 0.9f);
    }

    [Theory]
    [InlineData("Animating")]
    [InlineData("conversation")]
    [InlineData("follow routine")]
    public void AStepIsCancelledWhenSheStopsBeingFree(string cause)
    {
        using var c = new CompanionWorld(Vector3.Zero, Vector3.Zero, MovementState.Idle);
        Assert.True(c.w.RunUntil(() => c.makeWay.retreating, 1));
        // The step must be well under way and not yet finished, or the cancellation below would
        // prove nothing.
        c.w.Run(0.3f);
        Assert.True(c.makeWay.retreating);
        switch (cause)
        {
            case "Animating": c.hub.state = NelaState.Animating; break;
            case "conversation":
                var d = c.w.Add<DialogueManager>("Dialogue");
                d.isTalking = true;
                break;
            default: c.move.currentRoutine = c.follow.StartRoutine(c.follow.BeginFollowRoutine()); break;
        }
        // Taken after the cause is set but before the next frame: she may not move even once more,
        // and the later comparison is exact.
        var at = c.nela.transform.position;
        c.w.Step();
        Assert.False(c.makeWay.retreating);
        c.w.Step(10);
        Assert.Equal(at, c.nela.transform.position);
        Assert.Equal(0f, c.animator.GetFloat("Speed"));
    }

    [Fact]
    public void TheStartUpHookGivesNelaMakingWayWhenTheSceneLacksIt()
    {
        // This scene gives Nela only her manager, so a make-way component found on her must have
        // been added by the start-up hook.
        const string scene = """{ "version": 1, "objects": [ { "name": "Nela", "components": [ { "type": "NelaManager" } ] } ] }""";
        var content = HeadlessWorld.TempContent(new Dictionary<string, string> { ["scenes/Home.json"] = scene }, "Home");
        using var w = new HeadlessWorld(contentRoot: content);
        w.world.scenes.LoadNow("Home");
        var nela = w.world.Find("Nela", false)!;
        Assert.Single(nela.GetComponents<NelaMakeWay>());
        // once per run: a later scene is left as it is
        w.world.scenes.LoadNow("Home");
        // The second load brings a fresh Nela from the same file, again without the component, and
        // this time nothing adds it.
        Assert.Empty(w.world.Find("Nela", false)!.GetComponents<NelaMakeWay>());
    }
}
