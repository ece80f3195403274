using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

[Collection(Allocations.Collection)]
public class ExpressionTests
{
    private static Expression E(string name, params (string shape, float weight)[] targets) =>
        new() { expressionName = name, targets = targets.Select(t => new BlendshapeTarget { shapeName = t.shape, weight = t.weight }).ToList() };

    /// <summary>A head of four vertices with the shapes Smile, Frown and A, and an expression component over it.</summary>
    private static (SkinnedMeshRenderer head, Expressions ex) Face(HeadlessWorld w, string? baseExpression = "Neutral", params Expression[] extra)
    {
        var mesh = new Mesh { vertices = new Vector3[4], triangles = new[] { 0, 1, 2, 0, 2, 3 } };
        foreach (var s in new[] { "Smile", "Frown", "A" }) mesh.AddBlendShape(s, Enumerable.Repeat(Vector3.UnitY, 4).ToArray());
        var go = new GameObject("Nela");
        var head = new GameObject("Head").AddComponent<SkinnedMeshRenderer>();
        head.transform.SetParent(go.transform, false);
        head.sharedMesh = mesh;
        var ex = go.AddComponent<Expressions>();
        ex.headRenderer = head;
        ex.baseExpression = baseExpression;
        ex.expressionLibrary = new List<Expression>
        {
            E("Neutral"), E("Smile", ("Smile", 100)), E("Frown", ("Frown", 80), ("A", 20)), E("Sad", ("Frown", 50)),
            E("Twice", ("Smile", 10), ("Smile", 60)),
        };
        ex.expressionLibrary.AddRange(extra);
        w.Step(); // before the first frame: cleared, shapes gathered
        return (head, ex);
    }

    private static float W(SkinnedMeshRenderer head, string shape) => head.GetBlendShapeWeight(head.GetBlendShapeIndex(shape));

    [Theory]
    // frame time -> Smile (to 100) after one step and after two; then a step toward Frown (80): Smile, Frown
    [InlineData(1f / 60f, 8.333f, 15.972f, 14.641f, 6.667f)]   // a twelfth of the way a frame
    [InlineData(0.1f, 50f, 75f, 37.5f, 40f)]
    [InlineData(0.2f, 100f, 100f, 0f, 80f)]                    // frame time x 5 reaches 1: straight to the target
    [InlineData(0.5f, 100f, 100f, 0f, 80f)]                    // and never past it
    public void EachStepCoversFrameTimeTimesLerpSpeedOfTheRemainingWay(float frameTime, float first, float second, float smileLeft, float frown)
    {
        using var w = new HeadlessWorld(frameTime);
        var (head, ex) = Face(w);
        ex.PlayExpression("Smile");
        w.Step();
        Assert.Equal(first, W(head, "Smile"), 3);
        w.Step();
        Assert.Equal(second, W(head, "Smile"), 3);
        Assert.Equal(W(head, "Smile"), ex.currentValues["Smile"]);

        // the next expression moves its own shapes up and the ones it does not list back toward 0, from where they are
        ex.PlayExpression("Frown");
        w.Step();
        Assert.Equal(smileLeft, W(head, "Smile"), 3);
        Assert.Equal(frown, W(head, "Frown"), 3);
        Assert.Equal(frown / 4, W(head, "A"), 3); // Frown lists A at 20
    }

    [Fact]
    public void UnknownNamesHoldTheFaceWhilePausedOrDisabledNothingMoves()
    {
        using var w = new HeadlessWorld(0.1f);
        var (head, ex) = Face(w);
        ex.PlayExpression("Smile");
        w.Step();
        float held = W(head, "Smile");
        ex.PlayExpression("NoSuchFace");
        w.Step(3);
        Assert.Equal(held, W(head, "Smile"));
        Assert.DoesNotContain(w.Messages(), m => m.Contains("NoSuchFace"));

        ex.PlayExpression("Twice"); // a shape listed twice takes the later weight
        ex.expressionPaused = true;
        w.Step(3);
        Assert.Equal(held, W(head, "Smile"));
        ex.expressionPaused = false;
        ex.enabled = false;
        w.Step(3);
        Assert.Equal(held, W(head, "Smile"));
        ex.enabled = true;
        w.Step(60);
        Assert.Equal(60f, W(head, "Smile"), 2);
    }

    [Fact]
    public void ATimedExpressionReturnsToThePreviousOneAndASecondCancelsTheFirst()
    {
        using var w = new HeadlessWorld(0.05f);
        var (head, ex) = Face(w);
        ex.PlayExpression("Smile");
        w.Step(40);
        ex.PlayExpressionForSeconds("Frown", 1f);
        // a quarter of the way per step: one step as it starts, then each frame its own and the regular one
        Assert.Equal(20f, W(head, "Frown"), 2);
        w.Step();
        Assert.Equal(46.25f, W(head, "Frown"), 2); // the regular step alone would reach 35
        w.Step(10);
        Assert.Equal("Frown", ex.currentExpression);
        w.Step(15);
        Assert.Equal("Smile", ex.currentExpression);

        // Sad for a second; half-way through, Frown for a second: at its end the face goes to Sad, the one before it
        ex.PlayExpressionForSeconds("Sad", 1f);
        w.Step(10);
        ex.PlayExpressionForSeconds("Frown", 1f);
        w.Step(10);
        Assert.Equal("Frown", ex.currentExpression); // the first one's end never came
        w.Step(15);
        Assert.Equal("Sad", ex.currentExpression);
    }

    [Fact]
    public void ATimedExpressionOverAnEmptyFaceEndsByClearingToTheBase()
    {
        using var w = new HeadlessWorld(0.05f);
        var (head, ex) = Face(w, baseExpression: "Neutral");
        ex.currentExpression = "";
        ex.PlayExpressionForSeconds("Smile", 0.5f);
        w.Step(5);
        Assert.True(W(head, "Smile") > 50f);
        w.Step(10);
        Assert.Equal("Neutral", ex.currentExpression);
        // the clear set every shape to 0 at once
        Assert.Equal(0f, W(head, "Smile"));
        Assert.Equal(0f, ex.currentValues["Smile"]);
    }

    [Fact]
    public void ApplyExpressionSetsWeightsAtOnceAndWarnsForWhatIsMissing()
    {
        using var w = new HeadlessWorld(0.05f);
        var (head, ex) = Face(w, null, E("Odd", ("Smile", 40), ("Wink", 10), ("Pout", 5)));
        ex.currentExpression = "";
        ex.ApplyExpression("Odd");
        Assert.Equal(40f, W(head, "Smile"));
        Assert.Equal(0f, ex.currentValues["Smile"]); // the blend state is left alone
        Assert.Equal(new[] { "Blendshape not found: Wink", "Blendshape not found: Pout" },
            w.Messages(LogLevel.Warning).Where(m => m.StartsWith("Blendshape")).ToArray());
        ex.ApplyExpression("Nope");
        Assert.Contains("Expression not found: Nope", w.Messages(LogLevel.Warning));
        // missing shapes were looked up once and remembered as misses
        Assert.Equal(-1, ex.blendShapeIndices["Wink"]);
        Assert.Same(head.sharedMesh, ex.cachedMesh);
        Assert.Equal(3, ex.cachedBlendShapeCount);
    }

    [Fact]
    public void WarmBlendingAllocatesNothing()
    {
        using var w = new HeadlessWorld();
        var (head, ex) = Face(w);
        int n = 0;
        var allocated = Allocations.Measure(() =>
        {
            for (int i = 0; i < 30; i++) { ex.LerpExpression(n++ % 60 < 30 ? "Smile" : "Frown"); head.SetBlendShapeWeight(0, i); }
        });
        Assert.True(allocated.Clean, allocated.ToString());
    }

    private static (ExpressionAddonController c, Material shared, MeshRenderer r, Texture2D blush) Overlay(HeadlessWorld w)
    {
        var blush = new Texture2D { name = "Blush", width = 1, height = 1, pixels = new byte[4] };
        var go = new GameObject("Face Overlay");
        go.SetActive(false); // fields first, as a scene sets them, then awake
        var shared = new Material { name = "Overlay", renderMode = MaterialRenderMode.Transparent };
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = shared;
        var c = go.AddComponent<ExpressionAddonController>();
        c.addons = new List<ExpressionAddonData>
        {
            new() { expressionName = "Shy", overlayTexture = new Texture2D { name = "Old" } },
            new() { expressionName = "Shy", overlayTexture = blush, targetAlpha = 0.8f, fadeSpeed = 2f }, // the later one wins
        };
        go.SetActive(true);
        return (c, shared, r, blush);
    }

    [Fact]
    public void TheOverlayFadesInWithItsPictureAndOutLeavingThePicture()
    {
        using var w = new HeadlessWorld(0.1f);
        var (c, shared, r, blush) = Overlay(w);
        // awake: a copy of the shared material, invisible and without a picture
        Assert.NotSame(shared, c.overlayMat);
        Assert.Same(c.overlayMat, r.sharedMaterial);
        Assert.Same(shared, c.baseMaterial);
        Assert.Equal(0f, c.overlayMat!.GetFloat("_Opacity"));
        Assert.Null(c.overlayMat.GetTexture("_MainTex"));

        c.ApplyAddon("Shy");
        Assert.Same(blush, c.overlayMat.GetTexture("_MainTex"));
        w.Step();
        Assert.Equal(0.8f * 0.2f, c.overlayMat.GetFloat("_Opacity"), 4);
        w.Step();
        Assert.Equal(0.8f * (1 - 0.8f * 0.8f), c.currentAlpha, 4);
        w.Step(200);
        Assert.Equal(0.8f, c.currentAlpha, 4);
        Assert.Equal(1f, shared.opacity); // the shared material never changes

        c.ApplyAddon(null); // no name at all: nothing happens
        Assert.Equal(0.8f, c.targetAlpha);
        c.ApplyAddon("Smile"); // no overlay for it: out at speed 5, the picture stays
        Assert.Equal(0.8f * 0.5f, c.currentAlpha, 3); // a fade takes its first step as it starts
        w.Step();
        Assert.Equal(0.8f * 0.25f, c.currentAlpha, 3);
        Assert.Same(blush, c.overlayMat.GetTexture("_MainTex"));
        Assert.True(w.RunUntil(() => c.overlayMat.GetFloat("_Opacity") == 0f, 120f));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 1000f)] // the step rounds away before the values count as equal
    public void AFadeEndsOnItsTargetAtAnyFrameRate(float frameTime)
    {
        using var w = new HeadlessWorld(frameTime);
        var (c, _, _, _) = Overlay(w);
        c.ApplyAddon("Shy");
        Assert.True(w.RunUntil(() => c.currentAlpha == 0.8f, 60f), $"stuck at {c.currentAlpha}");
        c.ClearAddon();
        Assert.True(w.RunUntil(() => c.overlayMat!.opacity == 0f, 60f), $"stuck at {c.currentAlpha}");
    }

    [Fact]
    public void PlayingAnExpressionDrivesItsOverlayAndClearingWithoutABaseFadesItOut()
    {
        using var w = new HeadlessWorld(0.1f);
        var (c, _, _, blush) = Overlay(w);
        var (head, ex) = Face(w, baseExpression: null, E("Shy", ("Smile", 30)));
        ex.overlayController = c;
        ex.PlayExpression("Shy");
        w.Step(100);
        Assert.Equal(0.8f, c.currentAlpha, 3);
        Assert.Equal(30f, W(head, "Smile"), 2);
        ex.ClearAll();
        Assert.Equal(0f, c.targetAlpha);
        Assert.Null(ex.currentExpression);
        Assert.Equal(0f, W(head, "Smile"));
        Assert.Equal(0.8f * 0.5f, c.currentAlpha, 3);
        Assert.Same(blush, c.overlayMat!.mainTexture);
    }

    [Fact]
    public void TheShippedLibrariesNameOnlyShapesTheFacesHaveAndTheLabShowsThem()
    {
        using var w = new HeadlessWorld(0.1f);
        var scene = w.world.scenes.LoadNow("Face Lab");
        w.Step(30);
        var faces = scene.rootObjects.Select(g => g.GetComponent<Expressions>()).Where(e => e is not null).ToList();
        Assert.Equal(12, faces.Count);
        foreach (var ex in faces)
        {
            Assert.NotNull(ex!.headRenderer);
            Assert.True(ex.expressionLibrary!.Count >= 8);
            foreach (var e in ex.expressionLibrary)
                foreach (var t in e.targets)
                    Assert.True(ex.headRenderer!.GetBlendShapeIndex(t.shapeName) >= 0, $"{ex.gameObject.name}: '{e.expressionName}' names a missing shape '{t.shapeName}'");
            foreach (var name in new[] { "Neutral", "Smile", "Frown", "Surprise", "Sad", "Angry", "Thinking" })
                Assert.Contains(ex.expressionLibrary, e => e.expressionName == name);
        }
        // the start emotions are on the faces; Nela's blush and tears are up
        var surprise = faces.Single(e => e!.gameObject.name == "Nela Surprise")!;
        Assert.True(W(surprise.headRenderer!, "EyesWide") > 99f);
        var pouting = faces.Single(e => e!.gameObject.name == "Nela Pouting")!;
        Assert.Equal("Blush", pouting.overlayController!.overlayMat!.mainTexture!.name);
        Assert.True(pouting.overlayController.currentAlpha > 0.95f);
        var cry = faces.Single(e => e!.gameObject.name == "Nela Cry")!;
        Assert.Equal("Tears", cry.overlayController!.overlayMat!.mainTexture!.name);
        Assert.Equal(0f, faces.Single(e => e!.gameObject.name == "Nela Smile")!.overlayController!.overlayMat!.opacity);
        Assert.DoesNotContain(w.Log, e => e.level >= LogLevel.Warning && !e.message.Contains("audio"));
    }

    [Theory]
    [InlineData("\"expressions/Nobody.json\"", "expressions/Nobody.json")]
    [InlineData("42", "expected a list of expressions or the path of an expression library")]
    [InlineData("\"expressions/Bad.json\"", "has no expressionName")]
    [InlineData("\"expressions/Loop.json\"", "names itself")]
    public void ABadLibraryIsRefusedWithItsPlace(string value, string expected)
    {
        var dir = HeadlessWorld.TempContent(new Dictionary<string, string>
        {
            ["scenes/S.json"] = "{ \"version\": 1, \"objects\": [ { \"name\": \"Nela\", \"components\": [ { \"type\": \"Expressions\", \"expressionLibrary\": " + value + " } ] } ] }",
            ["expressions/Bad.json"] = """{ "version": 1, "type": "ExpressionLibrary", "expressions": [ { "targets": [] } ] }""",
            ["expressions/Loop.json"] = """{ "version": 1, "type": "ExpressionLibrary", "expressions": "expressions/Loop.json" }""",
        }, "S");
        using var w = new HeadlessWorld(contentRoot: dir);
        var e = Assert.Throws<ContentException>(() => w.world.scenes.LoadNow("S"));
        Assert.Contains("scenes/S.json", e.Message);
        Assert.Contains("expressionLibrary", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
