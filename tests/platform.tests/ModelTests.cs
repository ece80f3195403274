/*
 * Loads GLB models through the content system and checks what ModelInstance.Build makes of them:
 * bones as a transform hierarchy, parts with materials, skin weights, clips and blend shapes.
 * Tests on the two figures start from Figure; the later ones write temporary content instead, such
 * as a small model made with SharpGLTF, damaged files and scenes that name bones and clips. glTF
 * is right-handed and this space left-handed, so X is mirrored on load, and positions, winding and
 * normals must agree after it. Deformed vertices change when the world steps, so tests move a bone
 * or weight, step, and then read.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using SharpGLTF.Schema2;
using SkiaSharp;
using TestSupport;

namespace Platform.Tests;

public class ModelTests
{
    /// <summary>
    /// Builds one of the repository's figures in a new world. The model must be set before Build,
    /// which creates the child objects at once, so callers can look up bones without a step. The
    /// caller owns the world and disposes it.
    /// </summary>
    private static (HeadlessWorld w, GameObject go) Figure(string name = "Tavo")
    {
        var w = new HeadlessWorld();
        var go = new GameObject(name);
        var inst = go.AddComponent<ModelInstance>();
        inst.model = w.world.content.Load<Model>($"models/{name}.glb");
        inst.Build();
        return (w, go);
    }

    /// <summary>
    /// The face hangs directly under the figure, not under the head bone.
    /// </summary>
    private static SkinnedMeshRenderer Face(GameObject go) => go.transform.Find("Face")!.gameObject.GetComponent<SkinnedMeshRenderer>()!;

    [Theory]
    [InlineData("Tavo")]
    [InlineData("Nela")]
    public void BonesFormTheHierarchyComponentsAddressByPath(string name)
    {
        var (w, go) = Figure(name);
        using var _ = w;
        foreach (var path in new[]
        {
            "Hips/Spine/Chest/Neck/Head", "Hips/Spine/Chest/Neck/Head/LeftEye", "Hips/Spine/Chest/Neck/Head/RightEye",
            "Hips/Spine/Chest/LeftShoulder/LeftUpperArm/LeftLowerArm/LeftHand/LeftFingers1/LeftFingers2",
            "Hips/Spine/Chest/RightShoulder/RightUpperArm/RightLowerArm/RightHand/RightFingers1/RightFingers2",
            "Hips/LeftUpperLeg/LeftLowerLeg/LeftFoot", "Hips/RightUpperLeg/RightLowerLeg/RightFoot",
        })
            Assert.True(go.transform.Find(path) is not null, $"{name}: no bone at {path}");
        // the figure faces +Z; in this left-handed space its left hand is at -X, and the head sits above the hips
        var t = go.transform;
        Assert.True(t.Find("Hips/Spine/Chest/LeftShoulder/LeftUpperArm")!.position.X < -0.1f);
        Assert.True(t.Find("Hips/Spine/Chest/RightShoulder/RightUpperArm")!.position.X > 0.1f);
        Assert.InRange(t.Find("Hips/Spine/Chest/Neck/Head")!.position.Y, 1.3f, 1.7f);
        Assert.True(t.Find("Hips/Spine/Chest/Neck/Head/LeftEye")!.position.Z > t.Find("Hips/Spine/Chest/Neck/Head")!.position.Z);
        // every skinned renderer drives the same skeleton, rooted at the hips
        var renderers = go.GetComponentsInChildren<SkinnedMeshRenderer>();
        Assert.True(renderers.Count >= 2);
        // The same Transform instance, not just the same name: one moved bone has to move every
        // part.
        Assert.All(renderers, r => Assert.Same(t.Find("Hips"), r.rootBone));
    }

    [Fact]
    public void BodyPartsKeepTheirMaterialsAndColours()
    {
        var (w, go) = Figure();
        using var _ = w;
        var body = go.transform.Find("Body")!;
        var names = body.Children.Select(c => c.gameObject.name).ToArray();
        // A part is named after its mesh and material, as with the Lamp fixture below, and the
        // order counts.
        Assert.Equal(new[] { "Body.Skin", "Body.Shirt", "Body.Trousers", "Body.Shoes" }, names);
        var shirt = body.Find("Body.Shirt")!.gameObject.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(0xB8 / 255f, shirt.color.r, 0.01f);
        Assert.Equal(0x55 / 255f, shirt.color.g, 0.01f);
        Assert.Equal(0x2E / 255f, shirt.color.b, 0.01f);
        // front faces after the mirror into this space: each triangle's cross product points along its normals
        foreach (var part in go.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            var m = part.sharedMesh!; var v = m.vertices; var n = m.normals; var t = m.triangles;
            int outward = 0;
            // The three vertex normals are added so that a rounded surface still gives one
            // direction for the triangle. Mirroring X reverses the winding, so a loader that left
            // the index order alone would give negative products here; about one triangle in a
            // hundred may fail.
            for (int i = 0; i < t.Length; i += 3)
                if (Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0) outward++;
            Assert.True(outward > t.Length / 3 * 0.99, $"{part.gameObject.name}: {outward} of {t.Length / 3} triangles face out");
        }
    }

    [Fact]
    public void SkinWeightsSumToOneAndBlendAcrossJoints()
    {
        var (w, go) = Figure("Nela");
        using var _ = w;
        int blended = 0;
        foreach (var r in go.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            var m = r.sharedMesh!;
            // One weight set per vertex and one bind pose per bone; with either count off,
            // skinning would read past an array or pair a bone with the wrong pose.
            Assert.Equal(m.vertexCount, m.boneWeights.Length);
            Assert.Equal(r.bones.Length, m.bindposes.Length);
            foreach (var bw in m.boneWeights)
            {
                Assert.Equal(1f, bw.weight0 + bw.weight1 + bw.weight2 + bw.weight3, 1e-4f);
                foreach (var (b, wt) in new[] { (bw.boneIndex0, bw.weight0), (bw.boneIndex1, bw.weight1), (bw.boneIndex2, bw.weight2), (bw.boneIndex3, bw.weight3) })
                    if (wt > 0) Assert.InRange(b, 0, r.bones.Length - 1);
                // Slot 1 above 0.2 means a second bone has a real share; rigid vertices would
                // leave this count at zero.
                if (bw.weight1 > 0.2f) blended++;
            }
        }
        // the elbows, knees, waist and fingers share vertices between neighbouring bones
        Assert.True(blended > 200, $"only {blended} vertices blend two bones");
    }

    [Fact]
    public void AtRestTheSkinnedMeshMatchesTheRestMeshAndABoneMovesOnlyItsVertices()
    {
        var (w, go) = Figure();
        using var _ = w;
        // A step runs the skinning, whose output is in mesh; sharedMesh keeps the rest shape.
        w.Step();
        var skin = go.transform.Find("Body/Body.Skin")!.gameObject.GetComponent<SkinnedMeshRenderer>()!;
        // now is read once and used again after the arm moves, so the hand check needs skinning to
        // rewrite the same vertex array in place.
        var rest = skin.sharedMesh!.vertices; var now = skin.mesh!.vertices;
        for (int i = 0; i < rest.Length; i++) Assert.True(Vector3.Distance(rest[i], now[i]) < 1e-4f, $"vertex {i} moved at rest");

        var hips = go.transform.Find("Hips")!;
        int hand = Array.FindIndex(skin.bones, b => b.gameObject.name == "LeftHand");
        int foot = Array.FindIndex(skin.bones, b => b.gameObject.name == "RightFoot");
        var handBefore = hips.Find("Spine/Chest/LeftShoulder/LeftUpperArm/LeftLowerArm/LeftHand")!.position;
        // A turn of -90 degrees about X takes a downward (0, -1, 0) to (0, 0, 1), so the hanging
        // arm ends up pointing forward.
        hips.Find("Spine/Chest/LeftShoulder/LeftUpperArm")!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        w.Step();
        var handAfter = hips.Find("Spine/Chest/LeftShoulder/LeftUpperArm/LeftLowerArm/LeftHand")!.position;
        var mesh = skin.sharedMesh!;
        for (int i = 0; i < rest.Length; i++)
        {
            var bw = mesh.boneWeights[i];
            // Full weight on one bone makes the motion rigid, so distances hold; a blended vertex
            // would shift between two bones and could fail.
            if (bw.boneIndex0 == hand && bw.weight0 == 1f)
                // a hand vertex keeps its distance to the hand as the hand moves away (the figure stands at the origin)
                Assert.True(MathF.Abs(Vector3.Distance(now[i], handAfter) - Vector3.Distance(rest[i], handBefore)) < 1e-3f, $"hand vertex {i} did not follow the hand");
            if (bw.boneIndex0 == foot && bw.weight0 == 1f) Assert.True(Vector3.Distance(rest[i], now[i]) < 1e-4f);
        }
        Assert.True(handAfter.Z > handBefore.Z + 0.3f, "the arm swung forward");
    }

    [Theory]
    [InlineData("Idle", 3f, true)]
    [InlineData("Walk", 1f, true)]
    [InlineData("Run", 0.64f, true)]
    [InlineData("Crouch", 1f, true)]
    [InlineData("Sit", 1f, true)]
    [InlineData("TurnLeft", 0.8f, false)]
    [InlineData("TurnRight", 0.8f, false)]
    [InlineData("Reach", 1.2f, false)]
    [InlineData("HugA", 2.4f, false)]
    [InlineData("HugB", 2.4f, false)]
    [InlineData("Think", 2.4f, true)]
    public void ClipsAreReadWithTheirLengthsAndCurvesOnBonePaths(string clipName, float length, bool loop)
    {
        var (w, go) = Figure();
        using var _ = w;
        var clip = go.GetComponent<ModelInstance>()!.model!.GetClip(clipName);
        Assert.NotNull(clip);
        Assert.Equal(length, clip.length, 1e-3f);
        Assert.Equal(loop, clip.loop);
        Assert.InRange(clip.frameRate, 1f, 120f);
        Assert.NotEmpty(clip.curves);
        // Curve paths are relative to the figure's own transform, the same root that the next test
        // hands to Sample.
        Assert.All(clip.curves, c =>
        {
            Assert.True(go.transform.Find(c.path) is not null, $"{clipName}: curve on missing path {c.path}");
            Assert.Matches(@"^(localPosition\.[xyz]|localRotation\.[xyzw]|localScale\.[xyz]|blendShape\..+)$", c.property);
            Assert.True(c.curve.length > 0);
        });
        // a rotated bone has all four components of its rotation
        foreach (var g in clip.curves.Where(c => c.property.StartsWith("localRotation")).GroupBy(c => c.path)) Assert.Equal(4, g.Count());
    }

    [Fact]
    public void SampledPosesMoveTheSkeletonTheWayTheClipsSay()
    {
        var (w, go) = Figure();
        using var _ = w;
        var model = go.GetComponent<ModelInstance>()!.model!;
        var t = go.transform;
        Transform B(string p) => t.Find(p)!;
        const string leftFoot = "Hips/LeftUpperLeg/LeftLowerLeg/LeftFoot", rightFoot = "Hips/RightUpperLeg/RightLowerLeg/RightFoot";

        // a quarter into the walk the left leg is forward; three quarters in, the right one
        AnimationSampling.Sample(model.GetClip("Walk")!, 0.25f, t);
        // Walk lasts 1 s, so 0.25 is a quarter of the cycle. A Sample writes over the pose before
        // it and leaves alone what its clip does not drive, which makes the order of the calls
        // here matter.
        Assert.True(B(leftFoot).position.Z > B(rightFoot).position.Z + 0.2f);
        float C(string axis) => model.GetClip("Walk")!.curves.Single(c => c.path == "Hips/LeftUpperLeg" && c.property == "localRotation." + axis).curve.Evaluate(0.25f);
        // The four curves are evaluated one by one and need not give a unit quaternion, hence the
        // Normalize. q and -q are the same rotation, so the dot product is taken without its sign.
        var q = Quaternion.Normalize(new Quaternion(C("x"), C("y"), C("z"), C("w")));
        Assert.True(MathF.Abs(Quaternion.Dot(q, B("Hips/LeftUpperLeg").localRotation)) > 0.9999f);
        AnimationSampling.Sample(model.GetClip("Walk")!, 1.75f, t); // looped
        Assert.True(B(rightFoot).position.Z > B(leftFoot).position.Z + 0.2f);

        // sitting lowers the hips and brings the knees forward; the turn ends facing the figure's left (-X here)
        float standing = B("Hips").position.Y;
        // standing was read in the walk pose just sampled, which serves as the upright hip height.
        AnimationSampling.Sample(model.GetClip("Sit")!, 0.5f, t);
        Assert.True(B("Hips").position.Y < standing - 0.3f);
        Assert.True(B("Hips/LeftUpperLeg/LeftLowerLeg").position.Z > 0.3f);
        // The turn does not loop, so its full length of 0.8 s gives the last pose, not the first.
        AnimationSampling.Sample(model.GetClip("TurnLeft")!, 0.8f, t);
        Assert.True(B("Hips").forward.X < -0.95f);
        AnimationSampling.Sample(model.GetClip("Reach")!, 0.6f, t);
        // Reach leaves the hips' turn as it was: measure the hand in front of them
        Assert.True(B("Hips").InverseTransformPoint(B("Hips/Spine/Chest/RightShoulder/RightUpperArm/RightLowerArm/RightHand").position).Z > 0.3f);
    }

    [Fact]
    public void AnAnimatorPlaysAModelsClipsAndBlendsIntoTheWalkOnSpeed()
    {
        var (w, go) = Figure();
        using var _ = w;
        var model = go.GetComponent<ModelInstance>()!.model!;
        var controller = new RuntimeAnimatorController();
        // The condition below looks Speed up by name. It is not set before the first check, so ten
        // steps have to stay in Idle.
        controller.parameters.Add(new AnimatorControllerParameter { name = "Speed", type = AnimatorControllerParameterType.Float });
        var layer = new AnimatorControllerLayer { name = "Base", defaultState = "Idle" };
        layer.states.Add(new AnimatorState
        {
            name = "Idle", clip = model.GetClip("Idle"),
            transitions = { new AnimatorStateTransition { destination = "Walk", duration = 0.2f,
                conditions = { new AnimatorCondition { mode = AnimatorConditionMode.Greater, parameter = "Speed", threshold = 0.1f } } } },
        });
        layer.states.Add(new AnimatorState { name = "Walk", clip = model.GetClip("Walk") });
        controller.layers.Add(layer);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        w.Step(10);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        animator.SetFloat("Speed", 1f);
        // One second covers the 0.2 s blend with room to spare; during the blend the current state
        // could still be Idle.
        w.Run(1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        // the walk swings the legs apart; the skin follows its bones
        var t = go.transform;
        var feet = new[] { "Hips/LeftUpperLeg/LeftLowerLeg/LeftFoot", "Hips/RightUpperLeg/RightLowerLeg/RightFoot" };
        float spread = 0;
        // Forty frames are two thirds of the 1 s walk, so at least one of its two wide strides
        // falls inside whatever the starting phase. The largest gap is kept because the feet pass
        // each other in between.
        for (int i = 0; i < 40; i++) { w.Step(); spread = MathF.Max(spread, MathF.Abs(t.Find(feet[0])!.position.Z - t.Find(feet[1])!.position.Z)); }
        Assert.True(spread > 0.2f, $"feet at most {spread} apart");
    }

    /// <summary>
    /// The order matters: a name's position here is the index the mesh must give it.
    /// </summary>
    public static readonly string[] FaceShapes =
        { "A", "Blink", "Smile", "Frown", "MouthO", "EyesWide", "EyesSquint", "BrowsUp", "BrowsDown", "BrowsSad" };

    [Theory]
    [InlineData("Tavo")]
    [InlineData("Nela")]
    public void TheFaceCarriesItsShapesByNameAndEachMovesItsOwnFeature(string name)
    {
        var (w, go) = Figure(name);
        using var _ = w;
        var face = Face(go);
        var mesh = face.sharedMesh!;
        Assert.Equal(FaceShapes.Length, face.blendShapeCount);
        for (int i = 0; i < FaceShapes.Length; i++)
        {
            Assert.Equal(i, face.GetBlendShapeIndex(FaceShapes[i]));
            Assert.Equal(FaceShapes[i], mesh.GetBlendShapeName(i));
        }
        Assert.Equal(-1, face.GetBlendShapeIndex("Nope"));
        Assert.Equal(-1, face.GetBlendShapeIndex("blink")); // names match exactly
        // each shape moves something, and the brow shapes move only brow vertices: the ones BrowsUp lifts
        var brows = mesh.GetBlendShape(face.GetBlendShapeIndex("BrowsUp")).deltaVertices;
        Assert.All(FaceShapes, s => Assert.Contains(mesh.GetBlendShape(face.GetBlendShapeIndex(s)).deltaVertices, d => d.Length() > 1e-4f));
        // BrowsUp serves as the mask of brow vertices. An unmoved vertex has a delta of exactly
        // zero, so the comparisons need no tolerance.
        foreach (var s in new[] { "BrowsDown", "BrowsSad" })
            Assert.All(mesh.GetBlendShape(face.GetBlendShapeIndex(s)).deltaVertices.Zip(brows), p => Assert.True(p.First == Vector3.Zero || p.Second != Vector3.Zero));
        Assert.True(brows.All(d => d == Vector3.Zero || d.Y > 0));
        // the smile lifts the mouth's corners above its middle; the frown drops them
        var v = mesh.vertices;
        var smile = mesh.GetBlendShape(face.GetBlendShapeIndex("Smile")).deltaVertices;
        var frown = mesh.GetBlendShape(face.GetBlendShapeIndex("Frown")).deltaVertices;
        // the mouth is what both move (the smile also lifts the cheeks)
        var mouth = Enumerable.Range(0, v.Length).Where(i => smile[i] != Vector3.Zero && frown[i] != Vector3.Zero).ToArray();
        Assert.InRange(mouth.Length, 50, 1000);
        // X is 0 at the face's middle, so the largest |X| is a mouth corner and the smallest the
        // centre. Their deltas are compared, not their positions: the smile has to lift the corner
        // 0.005 more than the centre.
        int corner = mouth.MaxBy(i => MathF.Abs(v[i].X)), middle = mouth.MinBy(i => MathF.Abs(v[i].X));
        Assert.True(smile[corner].Y > smile[middle].Y + 0.005f);
        Assert.True(frown[corner].Y < frown[middle].Y - 0.005f);
        // texture coordinates for the overlays: the face fills the square, hair samples its transparent corner
        Assert.Equal(v.Length, mesh.uv.Length);
        Assert.All(mesh.uv, t => Assert.True(t.X >= 0 && t.X <= 1 && t.Y >= 0 && t.Y <= 1));
    }

    [Fact]
    public void BlendShapeWeightsMoveTheirVerticesOnlyWhenTheyChange()
    {
        var (w, go) = Figure("Nela");
        using var _ = w;
        var face = Face(go);
        int blink = face.GetBlendShapeIndex("Blink"), a = face.GetBlendShapeIndex("A"), smile = face.GetBlendShapeIndex("Smile");
        // The first step does the initial build, so only the second can show an idle frame with no
        // rebuild.
        w.Step();
        var skinning = w.world.GetSystem<SkinningSystem>()!;
        w.Step();
        Assert.Equal(0, skinning.rebuiltLastFrame); // nothing moved
        int deforms = face.deformCount;

        // Copied, because the next rebuild may write into the same array and the rest shape is
        // needed until the end.
        var rest = (Vector3[])face.mesh!.vertices.Clone();
        var delta = face.sharedMesh!.GetBlendShape(blink).deltaVertices;
        var smileDelta = face.sharedMesh!.GetBlendShape(smile).deltaVertices;
        int moving = Array.FindIndex(delta, d => d.Length() > 0.005f);
        Assert.True(moving >= 0);
        face.SetBlendShapeWeight(blink, 50f);
        face.SetBlendShapeWeight(smile, 30f);
        w.Step();
        Assert.Equal(1, skinning.rebuiltLastFrame);
        Assert.Equal(deforms + 1, face.deformCount); // two weights, one rebuild
        var now = face.mesh!.vertices;
        // Weights are percentages and the deltas add up: at 50 and 30 a vertex moves by half the
        // blink plus 0.3 of the smile.
        for (int i = 0; i < now.Length; i++)
            Assert.True(Vector3.Distance(rest[i] + delta[i] * 0.5f + smileDelta[i] * 0.3f, now[i]) < 1e-4f, $"vertex {i}");
        // the eyes close downward onto a line; the mouth is untouched by Blink
        Assert.True(delta[moving].Y != 0f);
        Assert.All(face.sharedMesh.GetBlendShape(a).deltaVertices.Zip(delta), p => Assert.False(p.First != Vector3.Zero && p.Second != Vector3.Zero));

        // Three calls that must change nothing: the weight already set, NaN, and an index past the
        // ten shapes. None may throw or cause a rebuild.
        face.SetBlendShapeWeight(blink, 50f);
        face.SetBlendShapeWeight(blink, float.NaN);
        face.SetBlendShapeWeight(99, 10f);
        w.Step(3);
        Assert.Equal(0, skinning.rebuiltLastFrame);
        Assert.Equal(deforms + 1, face.deformCount);
        // back to 0: the rest shape again, exactly where nothing else moved
        face.SetBlendShapeWeight(blink, 0f);
        face.SetBlendShapeWeight(smile, 0f);
        w.Step();
        Assert.Equal(deforms + 2, face.deformCount);
        for (int i = 0; i < now.Length; i++) Assert.True(Vector3.Distance(rest[i], face.mesh!.vertices[i]) < 1e-5f, $"vertex {i} at rest");
    }

    /// <summary>A model written here: a node at (1, 2, 3) under a root, its mesh of two triangles in two materials, the
    /// second one textured with a 2x2 picture whose top-left pixel is red.</summary>
    private static string TwoMaterialFixture()
    {
        var model = ModelRoot.CreateModel();
        var root = model.UseScene("S").CreateNode("Root");
        var node = root.CreateNode("Lamp");
        node.LocalMatrix = Matrix4x4.CreateTranslation(1, 2, 3);
        var mesh = model.CreateMesh("Lamp");
        using var bmp = new SKBitmap(new SKImageInfo(2, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // Blue everywhere, then one red pixel, so a flipped or swapped image is told apart by its
        // first pixels.
        bmp.Erase(new SKColor(0, 0, 255)); bmp.SetPixel(0, 0, new SKColor(255, 0, 0));
        var png = bmp.Encode(SKEncodedImageFormat.Png, 100).ToArray();
        for (int p = 0; p < 2; p++)
        {
            var mat = model.CreateMaterial(p == 0 ? "Brass" : "Shade");
            // The BaseColor channel is there only once the material has been initialised, so this
            // comes before FindChannel.
            mat.InitializePBRMetallicRoughness();
            var ch = mat.FindChannel("BaseColor")!.Value;
            ch.Color = p == 0 ? new Vector4(0.8f, 0.6f, 0.2f, 1) : Vector4.One;
            if (p == 1) ch.SetTexture(0, model.UseTexture(model.UseImage(new SharpGLTF.Memory.MemoryImage(png)), null));
            var prim = mesh.CreatePrimitive();
            prim.Material = mat;
            // counter-clockwise seen from +Z: glTF's front face toward +Z
            var v = new[] { new Vector3(p, 0, 0), new Vector3(p + 1, 0, 0), new Vector3(p, 1, 0) };
            var pos = model.CreateAccessor();
            pos.SetVertexData(model.UseBufferView(MemoryMarshal.AsBytes(v.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER), 0, 3,
                new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
            // glTF requires min and max on a POSITION accessor; they are worked out from the data,
            // so it has to be set first.
            pos.UpdateBounds();
            // Neither normals nor indices are written, so the loader has to supply the normals and
            // triangles the test reads.
            prim.SetVertexAccessor("POSITION", pos);
        }
        node.Mesh = mesh;
        var dir = FileFixtures.TempDir("model");
        Directory.CreateDirectory(Path.Combine(dir, "models"));
        model.SaveGLB(Path.Combine(dir, "models", "Lamp.glb"));
        // Callers get the content root, not the file, and load the model as models/Lamp.glb.
        return dir;
    }

    [Fact]
    public void NodesPrimitivesColoursAndTexturesOfARigidModel()
    {
        using var w = new HeadlessWorld(contentRoot: TwoMaterialFixture());
        var go = new GameObject("Inst");
        var inst = go.AddComponent<ModelInstance>();
        inst.model = w.world.content.Load<Model>("models/Lamp.glb");
        inst.Build();
        var lamp = go.transform.Find("Root/Lamp")!;
        Assert.Equal(new Vector3(-1, 2, 3), lamp.localPosition); // X mirrored into this left-handed space
        // One mesh with two materials becomes two children, named mesh.material.
        var brass = lamp.Find("Lamp.Brass")!.gameObject; var shade = lamp.Find("Lamp.Shade")!.gameObject;
        Assert.Null(brass.GetComponent<SkinnedMeshRenderer>());
        Assert.Equal(0.6f, brass.GetComponent<MeshRenderer>()!.sharedMaterial!.color.g, 1e-3f);
        var tex = shade.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture!;
        Assert.Equal((2, 2), (tex.width, tex.height));
        // Four bytes a pixel, top row first: red at the left, blue beside it.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, tex.pixels[..8]);
        var m = shade.GetComponent<MeshFilter>()!.sharedMesh!;
        // The Shade triangle starts at (1, 0, 0) in the fixture; its X is mirrored like the
        // node's.
        Assert.Equal(new Vector3(-1, 0, 0), m.vertices[0]);
        // the face toward +Z stays toward +Z: its normal and its clockwise-front cross product agree
        var t = m.triangles; var v = m.vertices;
        // With X mirrored and the order kept, the edges would be (-1, 0, 0) and (0, 1, 0), whose
        // cross product points to -Z. The positive result shows that the loader also reversed the
        // winding.
        Assert.True(Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]).Z > 0);
        Assert.True(m.normals[0].Z > 0.99f);
    }

    [Theory]
    [InlineData("truncated", null)]
    [InlineData("text", null)]
    [InlineData("empty", null)]
    [InlineData("version 3.0", "models/Broken.glb: field 'asset.version': glTF version \"3.0\" is not read (version 2 is)")]
    [InlineData("version 20", "models/Broken.glb: field 'asset.version': glTF version \"20\" is not read")]
    public void ABadModelFileIsRefusedWithItsName(string kind, string? why)
    {
        var good = File.ReadAllBytes(Path.Combine(HeadlessWorld.RepoContent, "models", "Tavo.glb"));
        byte[] bytes = kind switch
        {
            "truncated" => good[..(good.Length / 3)],
            "text" => "{ \"this is\": \"not a model\" }"u8.ToArray(),
            "version 3.0" => Restate(good, "\"version\":\"2.0\"", "\"version\":\"3.0\""),
            "version 20" => Restate(good, "\"version\":\"2.0\"", "\"version\":\"20\" "),
            _ => Array.Empty<byte>(),
        };
        // The scene's one object uses the broken model, so the same failure can be seen through a
        // scene load: that message has to name the scene file and the object as well as the model.
        var dir = HeadlessWorld.TempContent(new Dictionary<string, string>
        {
            ["scenes/S.json"] = """{ "version": 1, "objects": [ { "name": "Guest", "components": [ { "type": "ModelInstance", "model": "models/Broken.glb" } ] } ] }""",
        }, "S");
        Directory.CreateDirectory(Path.Combine(dir, "models"));
        File.WriteAllBytes(Path.Combine(dir, "models", "Broken.glb"), bytes);
        using var w = new HeadlessWorld(contentRoot: dir);
        // The direct load is tried first. Its message has to name the model, and in the version
        // cases begin with the path and the field.
        var direct = Assert.Throws<ContentException>(() => w.world.content.Load<Model>("models/Broken.glb"));
        Assert.Contains("models/Broken.glb", direct.Message);
        if (why is not null) Assert.StartsWith(why, direct.Message);
        var e = Assert.Throws<ContentException>(() => w.world.scenes.LoadNow("S"));
        Assert.Contains("scenes/S.json", e.Message);
        Assert.Contains("object 'Guest'", e.Message);
        Assert.Contains("models/Broken.glb", e.Message);
    }

    // the same bytes with one stretch of the JSON chunk replaced by another of the same length
    private static byte[] Restate(byte[] glb, string from, string to)
    {
        var bytes = (byte[])glb.Clone();
        var f = System.Text.Encoding.ASCII.GetBytes(from);
        // A match at 0 cannot happen in a good file, since a GLB starts with its binary header; -1
        // means the text is missing.
        int at = bytes.AsSpan().IndexOf(f);
        Assert.True(at > 0, $"'{from}' not in the model");
        // Written over the same span: GLB stores chunk lengths, so a replacement of another length
        // would spoil the file in a second way. That is why version 20 carries a trailing space.
        System.Text.Encoding.ASCII.GetBytes(to).CopyTo(bytes, at);
        return bytes;
    }

    /// <summary>
    /// The name is what the scene below gives as type; bone is filled from a path that starts with
    /// the scene object's name.
    /// </summary>
    [ContentName("ModelTests.BoneHolder")]
    private sealed class BoneHolder : Behaviour { public Transform? bone = null; }

    [Fact]
    public void ASceneNamesAModelsBonesAndItsControllerNamesTheModelsClips()
    {
        // C.json names a clip the model has, Bad.json one it lacks. The scene does not refer to
        // Bad.json, so only the explicit load further down meets it.
        var dir = HeadlessWorld.TempContent(new Dictionary<string, string>
        {
            ["scenes/S.json"] = """
                { "version": 1, "objects": [ { "name": "Guest", "components": [
                    { "type": "ModelInstance", "model": "models/Tavo.glb" },
                    { "type": "Animator", "runtimeAnimatorController": "anim/C.json" },
                    { "type": "ModelTests.BoneHolder", "bone": "Guest/Hips/Spine/Chest/Neck/Head" } ] } ] }
                """,
            ["anim/C.json"] = """
                { "type": "RuntimeAnimatorController", "parameters": [], "layers": [ { "name": "Base", "states": [
                    { "name": "Walk", "clip": "models/Tavo.glb#Walk" } ] } ] }
                """,
            ["anim/Bad.json"] = """
                { "type": "RuntimeAnimatorController", "parameters": [], "layers": [ { "name": "Base", "states": [
                    { "name": "Fly", "clip": "models/Tavo.glb#Fly" } ] } ] }
                """,
        }, "S");
        Directory.CreateDirectory(Path.Combine(dir, "models"));
        // The content root is temporary, so the model has to be copied in for the # references to
        // resolve.
        File.Copy(Path.Combine(HeadlessWorld.RepoContent, "models", "Tavo.glb"), Path.Combine(dir, "models", "Tavo.glb"));
        using var w = new HeadlessWorld(contentRoot: dir);
        w.world.scenes.LoadNow("S");
        w.Step();
        var guest = GameObject.Find("Guest")!;
        // The bone is not an object in the scene file; it is made from the model, and the
        // reference has to end up at that very Transform.
        Assert.Same(guest.transform.Find("Hips/Spine/Chest/Neck/Head"), guest.GetComponent<BoneHolder>()!.bone);
        var walk = w.world.content.Load<Model>("models/Tavo.glb").GetClip("Walk");
        // The part after # picks a clip by name, and both routes have to give one shared instance,
        // which the controller's state holds too.
        Assert.Same(walk, w.world.content.Load<AnimationClip>("models/Tavo.glb#Walk"));
        Assert.Contains(walk, guest.GetComponent<Animator>()!.runtimeAnimatorController!.animationClips);

        var e = Assert.Throws<ContentException>(() => w.world.content.Load<RuntimeAnimatorController>("anim/Bad.json"));
        Assert.Contains("no AnimationClip named 'Fly'", e.Message);
        // C.json has a state called Walk, but a state is not a loadable part, so the # form is
        // refused there.
        e = Assert.Throws<ContentException>(() => w.world.content.Load<AnimationClip>("anim/C.json#Walk"));
        Assert.Contains("has no parts", e.Message);
    }
}
