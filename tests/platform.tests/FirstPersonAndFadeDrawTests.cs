/*
 * Checks what would be drawn without a window: skinned meshes with hidden bones, outline hulls,
 * clothing layers during a walk, and the order of transparent surfaces. The figure tests load a
 * model, build its object tree through ModelInstance and call Step, after which the renderer's
 * mesh holds the pose of that frame. Posed vertices are read from mesh and bone weights from
 * sharedMesh, so the two are matched by vertex index. The tests of transparent order call
 * TransparentPass directly with hand-made groups or materials and load no model.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which keeps the other
/// tests of this collection out of the allocation measurement below.
/// </summary>
[Collection(Allocations.Collection)]
public class FirstPersonAndFadeDrawTests
{
    /// <summary>
    /// The world comes first so that the new object lands in it. The caller owns the returned world
    /// and has to dispose it.
    /// </summary>
    private static (HeadlessWorld w, GameObject go) Tavo()
    {
        var w = new HeadlessWorld();
        var go = new GameObject("Tavo");
        var inst = go.AddComponent<ModelInstance>();
        inst.model = w.world.content.Load<Model>("models/Tavo.glb");
        inst.Build();
        return (w, go);
    }

    /// <summary>
    /// The path starts below the figure's root. The ! does no check at run time, so a null result
    /// would show up where the bone is first used.
    /// </summary>
    private static Transform Bone(GameObject go, string path) => go.transform.Find(path)!;

    [Fact]
    public void HiddenBonesLeaveTheHeadUndrawnAndKeepTheRestWhole()
    {
        var (w, go) = Tavo();
        using var _ = w;
        w.Step();
        var skins = go.GetComponentsInChildren<SkinnedMeshRenderer>();
        var face = skins.Single(s => s.gameObject.name == "Face");
        var body = skins.Where(s => s != face).ToList();
        // Counts vertex indices, three to a triangle, so the bounds below are in the same unit.
        int bodyBefore = body.Sum(s => s.mesh!.triangles.Length);
        var head = Bone(go, "Hips/Spine/Chest/Neck/Head");
        foreach (var s in skins) s.HideBones(new[] { head });
        w.Step();

        // the face hangs from the head (and its eyes): nothing of it is left to draw inside the camera
        Assert.Empty(face.mesh!.triangles);
        // the body keeps its chest, arms and legs: only triangles tied to the head went
        Assert.InRange(body.Sum(s => s.mesh!.triangles.Length), bodyBefore * 9 / 10, bodyBefore);
        // Each entry of triangles is a vertex index and is used directly on the shared mesh's
        // weights, which works while posing keeps the vertex order. A part that does not use the
        // head gets headIndex -1 and matches nothing.
        foreach (var part in body)
        {
            var bw = part.sharedMesh!.boneWeights;
            int headIndex = Array.IndexOf(part.bones, head);
            foreach (var v in part.mesh!.triangles) Assert.False(bw[v].weight0 >= 0.5f && bw[v].boneIndex0 == headIndex, $"vertex {v} follows the head");
        }
        // the hand is still drawn where it is
        var hand = Bone(go, "Hips/Spine/Chest/RightShoulder/RightUpperArm/RightLowerArm/RightHand").position;
        // Goes through the triangle list instead of the vertex array, so a vertex near the hand
        // counts only if a triangle still uses it.
        Assert.Contains(body, part => part.mesh!.triangles.Any(v => Vector3.Distance(Vector3.Transform(part.mesh.vertices[v], part.transform.localToWorld), hand) < 0.05f));

        // and shown again when nothing is hidden
        foreach (var s in skins) s.HideBones(Array.Empty<Transform>());
        // No Step follows the empty list, so the full triangles must be back as soon as HideBones
        // returns.
        Assert.Equal(bodyBefore, body.Sum(s => s.mesh!.triangles.Length));
        Assert.NotEmpty(face.mesh.triangles);
    }

    [Fact]
    public void AnOutlinedSkinnedFigureKeepsItsHullOnTheMovingBodyWithoutAllocating()
    {
        var (w, go) = Tavo();
        using var _ = w;
        var outline = go.AddComponent<Outline>();
        var outlines = Outlines.Of(w.world);
        w.Step();
        var arm = Bone(go, "Hips/Spine/Chest/RightShoulder/RightUpperArm");
        // the part that carries the upper arm (the sleeve)
        var body = go.GetComponentsInChildren<SkinnedMeshRenderer>()
            .First(s => s.sharedMesh!.boneWeights.Any(q => q.boneIndex0 == Array.IndexOf(s.bones, arm) && q.weight0 > 0.99f));
        var renderer = body.GetComponent<MeshRenderer>()!;
        Assert.Contains(renderer, outline.targets);

        float angle = 0;
        // One frame of the measured work: turn the arm by 5 degrees, let Step pose the body, then
        // ask for the hull so that its refresh is part of the frame too.
        void Frame()
        {
            angle += 5;
            arm.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * MathF.PI / 180);
            w.Step();
            outlines.HullOf(renderer.mesh!);
        }
        Frame();
        var hull = outlines.HullOf(renderer.mesh!);
        // the hull is the body as posed this frame, pushed out along unit directions
        Assert.Same(renderer.mesh!.vertices, hull.vertices);
        Assert.All(hull.normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
        // Looks for a vertex bound almost wholly to the upper arm, whose normal follows that bone
        // alone. Vector3 is a struct, so this value stays as it is when the hull's normals are
        // rewritten.
        var before = hull.normals[Array.FindIndex(body.sharedMesh!.boneWeights, q => q.boneIndex0 == Array.IndexOf(body.bones, arm) && q.weight0 > 0.99f)];
        for (int i = 0; i < 6; i++) Frame();
        var after = hull.normals[Array.FindIndex(body.sharedMesh!.boneWeights, q => q.boneIndex0 == Array.IndexOf(body.bones, arm) && q.weight0 > 0.99f)];
        // Six frames turn the arm by 30 degrees. A normal square to the axis then gives a dot
        // product of about 0.87, while 0.99 corresponds to roughly 8 degrees.
        Assert.True(Vector3.Dot(before, after) < 0.99f, "the hull of a moving arm turns with it");

        // Seven frames have already run here, so first-use allocations fall outside the
        // measurement.
        var allocated = Allocations.Measure(() => { for (int i = 0; i < 10; i++) Frame(); });
        Assert.True(allocated.Clean, allocated.ToString());
    }

    [Theory]
    [InlineData("Nela")]
    [InlineData("Tavo")]
    public void TheTrousersStayInsideTheShirtAboveItsHemThroughTheWalk(string name)
    {
        using var w = new HeadlessWorld();
        var go = new GameObject(name);
        var inst = go.AddComponent<ModelInstance>();
        inst.model = w.world.content.Load<Model>($"models/{name}.glb");
        inst.Build();
        var hips = go.transform.Find("Hips")!;
        var shirt = go.transform.Find("Body/Body.Shirt")!.gameObject.GetComponent<SkinnedMeshRenderer>()!;
        var trousers = go.transform.Find("Body/Body.Trousers")!.gameObject.GetComponent<SkinnedMeshRenderer>()!;
        var walk = inst.model!.GetClip("Walk")!;
        // Nine samples, with both the start and the end of the clip included. Sampling has to come
        // before Step, which poses the meshes from the bones.
        for (int step = 0; step <= 8; step++)
        {
            AnimationSampling.Sample(walk, walk.length * step / 8f, go.transform);
            w.Step();
            // Comparing in the hips' frame takes the figure's own movement and tilt out of the
            // heights and radii.
            Matrix4x4.Invert(hips.localToWorld, out var toHips);
            // the torso of the shirt (not the sleeves), in the hips' frame: the hem is its lowest ring
            var torso = Local(shirt, toHips, b => b is "Hips" or "Spine" or "Chest");
            float hem = torso.Min(p => p.Y);
            foreach (var p in Local(trousers, toHips, _ => true))
            {
                if (p.Y < hem + 0.005f) continue;
                // the shirt's radius at this height, toward this vertex
                float angle = MathF.Atan2(p.Z, p.X), r = new Vector2(p.X, p.Z).Length();
                // Takes the widest shirt vertex within 12 mm of height and 0.3 rad (about 17
                // degrees) of direction. With no such vertex the cover is infinite and the trouser
                // vertex passes. With a cover of 0.150 m, a radius of 0.152 passes the next check
                // and 0.154 fails it.
                float cover = torso.Where(q => MathF.Abs(q.Y - p.Y) < 0.012f && MathF.Abs(Wrap(MathF.Atan2(q.Z, q.X) - angle)) < 0.3f)
                    .Select(q => new Vector2(q.X, q.Z).Length()).DefaultIfEmpty(float.PositiveInfinity).Max();
                Assert.True(r <= cover + 0.003f,
                    $"{name} at walk {step}/8: trousers {p} stand {r - cover:0.000} m out of the shirt above its hem ({hem:0.000})");
            }
        }

        // Picks vertices by their first bone and takes them from mesh space through world space
        // into the hips' frame.
        List<Vector3> Local(SkinnedMeshRenderer part, Matrix4x4 toHips, Func<string, bool> bone)
        {
            var mesh = part.mesh!; var bw = part.sharedMesh!.boneWeights; var l2w = part.transform.localToWorld;
            var list = new List<Vector3>();
            for (int i = 0; i < mesh.vertexCount; i++)
                if (bone(part.bones[bw[i].boneIndex0].name)) list.Add(Vector3.Transform(Vector3.Transform(mesh.vertices[i], l2w), toHips));
            return list;
        }
        // Brings an angle difference into -π to π, so directions on both sides of the seam count
        // as close: 3.1 - (-3.1) = 6.2 becomes about -0.08.
        static float Wrap(float a) => MathF.IEEERemainder(a, 2 * MathF.PI);
    }

    // surfaces in drawing order: (object tree, asks for the pre-pass); steps as "D2" (depth of 2) and "C2" (colour of 2)
    [Theory]
    [InlineData("a- b- c-", "C0 C1 C2")]
    [InlineData("a+ b- a+", "D0 D2 C0 C2 C1")]
    [InlineData("x- a+ a+ y- a-", "C0 D1 D2 C1 C2 C3 C4")]
    [InlineData("a+ b+ a+ b+", "D0 D2 C0 C2 D1 D3 C1 C3")]
    public void FadedFiguresWriteTheirDepthBeforeTheirColourWhereTheFarthestOfThemStands(string surfaces, string expected)
    {
        // A letter seen again reuses its Transform, which is what makes two surfaces belong to one
        // figure.
        var trees = new Dictionary<char, Transform>();
        var groups = new List<Transform?>(); var prepass = new List<bool>();
        using var w = new HeadlessWorld();
        foreach (var s in surfaces.Split(' '))
        {
            if (!trees.TryGetValue(s[0], out var t)) trees[s[0]] = t = new GameObject(s[..1]).transform;
            groups.Add(t); prepass.Add(s[1] == '+');
        }
        var steps = new List<(TransparentPass.Step step, int index)>();
        // In "a+ b- a+" the first surface of a brings its second one forward: both depths, then
        // both colours, and b follows. A surface without the pre-pass keeps its own place, as the
        // last a- of the third case does.
        TransparentPass.Plan(groups, prepass, steps, new List<bool>());
        Assert.Equal(expected, string.Join(" ", steps.Select(s => (s.step == TransparentPass.Step.Depth ? "D" : "C") + s.index)));
    }

    [Fact]
    public void AtEqualDistanceAnOverlayMadeAfterItsFaceDrawsOverIt()
    {
        var face = new Material { renderQueue = 3000 };
        var overlay = new Material { renderQueue = 3000 };
        // A negative result means the first argument is drawn first. Queue and distance are equal
        // here, so the order of creation decides.
        Assert.True(TransparentPass.Compare(face, 4f, overlay, 4f) < 0);
        // farther first, whatever the age
        Assert.True(TransparentPass.Compare(overlay, 9f, face, 4f) < 0);
        // the queue counts before the distance
        Assert.True(TransparentPass.Compare(new Material { renderQueue = 2900 }, 1f, face, 9f) < 0);
    }
}
