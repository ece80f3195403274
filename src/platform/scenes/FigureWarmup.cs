using System.Numerics;

namespace Engine;

/// <summary>A small skinned figure with a face shape, played by an animator (a blend by a float, a triggered state), in
/// front of a camera: the first frame of a scene with figures compiled the skinning and the animator graph on the main
/// thread (tens of milliseconds on this machine). Built on the warm-up's own world.</summary>
internal static class FigureWarmup
{
    /// <summary>The figure's skin and its lower bone, for the frames that drive it.</summary>
    public static (SkinnedMeshRenderer skin, Animator animator, Transform bone) Build(Vector3 at)
    {
        var cam = new GameObject("View").AddComponent<Camera>();
        cam.transform.position = at + new Vector3(0, 1, -4);

        var root = new GameObject("Figure");
        root.transform.position = at;
        var hips = new GameObject("Hips").transform;
        hips.SetParent(root.transform, false);
        hips.localPosition = new Vector3(0, 1, 0);
        var chest = new GameObject("Chest").transform;
        chest.SetParent(hips, false);
        chest.localPosition = new Vector3(0, 0.5f, 0);

        // a box from the hips to above the chest, its top half on the chest, with a shape that widens it
        var v = new Vector3[8];
        var bw = new BoneWeight[8];
        var wide = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            float x = (i & 1) == 0 ? -0.2f : 0.2f, y = (i & 2) == 0 ? 0.8f : 1.8f, z = (i & 4) == 0 ? -0.1f : 0.1f;
            v[i] = new Vector3(x, y, z);
            bool top = y > 1.2f;
            bw[i] = new BoneWeight { boneIndex0 = top ? 1 : 0, boneIndex1 = top ? 0 : 1, weight0 = 0.75f, weight1 = 0.25f };
            wide[i] = new Vector3(x * 0.5f, 0, 0);
        }
        var mesh = new Mesh
        {
            name = "Warm-up figure",
            vertices = v,
            triangles = new[] { 0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5 },
        };
        mesh.boneWeights = bw;
        mesh.bindposes = new[] { Matrix4x4.CreateTranslation(0, -1, 0), Matrix4x4.CreateTranslation(0, -1.5f, 0) };
        mesh.AddBlendShape("Wide", wide);
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        body.AddComponent<MeshFilter>();
        body.AddComponent<MeshRenderer>();
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.bones = new[] { hips, chest };
        skin.rootBone = hips;
        skin.sharedMesh = mesh;

        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller();
        return (skin, animator, chest);
    }

    private static RuntimeAnimatorController Controller()
    {
        static AnimationClip Clip(string name, float turn, float rise, WrapMode wrap)
        {
            var c = new AnimationClip { name = name, length = 1, wrapMode = wrap };
            c.SetCurve("Hips/Chest", "localEulerAngles.y", AnimationCurve.Linear(0, 0, 1, turn));
            c.SetCurve("Hips/Chest", "localPosition.y", AnimationCurve.EaseInOut(0, 0.5f, 1, 0.5f + rise));
            c.SetCurve("Body", "blendShape.Wide", AnimationCurve.Linear(0, 0, 1, 100));
            return c;
        }
        var move = new BlendTree
        {
            parameter = "Speed",
            children =
            {
                new() { clip = Clip("Stand", 10, 0, WrapMode.Loop), threshold = 0 },
                new() { clip = Clip("Walk", 40, 0.05f, WrapMode.Loop), threshold = 1 },
            },
        };
        var turn = new AnimatorState { name = "Turn", clip = Clip("Turn", 90, 0, WrapMode.Clamp) };
        turn.transitions.Add(new AnimatorStateTransition { destination = "Move", duration = 0.1f, hasExitTime = true, exitTime = 0.5f });
        var moveState = new AnimatorState { name = "Move", blendTree = move };
        moveState.transitions.Add(new AnimatorStateTransition
        {
            destination = "Turn", duration = 0.1f,
            conditions = { new AnimatorCondition { mode = AnimatorConditionMode.If, parameter = "Turn" } },
        });
        return new RuntimeAnimatorController
        {
            parameters =
            {
                new() { name = "Speed", type = AnimatorControllerParameterType.Float },
                new() { name = "Turn", type = AnimatorControllerParameterType.Trigger },
            },
            layers = { new AnimatorControllerLayer { defaultState = "Move", states = { moveState, turn } } },
        };
    }
}
