using System.Numerics;

namespace Engine;

/// <summary>The first frame of a scene with bodies and figures used to stop for tens of milliseconds while the physics,
/// IK, animator and skinning code was compiled on first use (making the bodies, the first ray casts and character moves,
/// the first solves, the first animator graph and deformed mesh).
/// While the first background load reads its files, this runs that code once on a small world of its own on another
/// thread; worlds share no state, so the loading world never sees it.</summary>
internal static class EngineWarmup
{
    private static int started;

    /// <summary>Starts the warm-up, once per process; null when it has run or is running.</summary>
    public static Task? Start(string contentRoot)
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return null;
        return Task.Run(() =>
        {
            // a warm-up that fails costs only its time: the code then compiles on first use as before
            try { Run(contentRoot); }
            catch (Exception) { }
        });
    }

    /// <summary>What the warm-up did, so a test can tell it ran the code and did not just return.</summary>
    internal readonly record struct Report(int deforms, float chestTurn, int problems);

    internal static Report Run(string contentRoot)
    {
        using var w = new World(contentRoot, 1);
        PhysicsSystem.Of(w);
        CharacterController player;
        (SkinnedMeshRenderer skin, Animator animator, Transform bone) figure;
        using (w.Enter())
        {
            Solid<BoxCollider>("Floor", new Vector3(0, -0.5f, 0)).size = new Vector3(20, 1, 20);
            Solid<SphereCollider>("Ball", new Vector3(2, 0.5f, 0));
            Solid<CapsuleCollider>("Post", new Vector3(-2, 1, 0));
            Solid<BoxCollider>("Zone", new Vector3(0, 1, 4)).isTrigger = true;
            var ramp = new Mesh { vertices = new[] { new Vector3(3, 0, 3), new Vector3(5, 1, 3), new Vector3(3, 0, 5) }, triangles = new[] { 0, 1, 2 } };
            Solid<MeshCollider>("Ramp", Vector3.Zero).sharedMesh = ramp;
            var crate = Solid<BoxCollider>("Crate", new Vector3(0, 2, 2));
            crate.gameObject.AddComponent<Rigidbody>();
            var lid = Solid<BoxCollider>("Lid", new Vector3(0, 3, 2));
            lid.gameObject.AddComponent<Rigidbody>().isKinematic = true;
            player = new GameObject("Player").AddComponent<CharacterController>();
            player.transform.position = new Vector3(0, 1, -2);
            Rig(new Vector3(0, 0, 3));
            figure = FigureWarmup.Build(new Vector3(3, 0, 3));
        }
        var hits = new Collider[8];
        // enough frames for the skinning loops to be recompiled optimized: a figure's first frame deforms thousands of vertices
        for (int i = 0; i < 60; i++)
        {
            w.Step(1f / 60f);
            using (w.Enter())
            {
                player.Move(new Vector3(0.05f, -0.1f, 0.08f));
                Physics.Raycast(new Vector3(0, 1, -3), Vector3.UnitZ, out _, 10f);
                Physics.SphereCast(new Vector3(0, 1, -3), 0.2f, Vector3.UnitZ, out _, 10f);
                Physics.OverlapSphereNonAlloc(new Vector3(0, 1, 0), 3f, hits);
                figure.animator.SetFloat("Speed", (i % 20) / 10f);
                if (i == 3) figure.animator.SetTrigger("Turn");
            }
        }
        int problems = w.log.entries.Count(e => e.level is LogLevel.Error or LogLevel.Exception);
        return new Report(figure.skin.deformCount, figure.bone.localEulerAngles.Y, problems);

        // a biped's bones, by the names the solvers look for, with each solver on it reaching or looking somewhere
        static void Rig(Vector3 at)
        {
            var rig = new GameObject("Rig");
            rig.transform.position = at;
            var goal = new GameObject("Goal").transform;
            goal.position = at + new Vector3(0.5f, 1.2f, 0.6f);
            var hips = Bone("Hips", rig.transform, new Vector3(0, 1, 0));
            var chest = Bone("Chest", Bone("Spine", hips, new Vector3(0, 0.15f, 0)), new Vector3(0, 0.2f, 0));
            var head = Bone("Head", Bone("Neck", chest, new Vector3(0, 0.25f, 0)), new Vector3(0, 0.1f, 0));
            Bone("LeftEye", head, new Vector3(-0.03f, 0.05f, 0.08f)); Bone("RightEye", head, new Vector3(0.03f, 0.05f, 0.08f));
            foreach (var (side, x) in new[] { ("Left", -1f), ("Right", 1f) })
                Bone(side + "Hand", Bone(side + "LowerArm", Bone(side + "UpperArm", chest, new Vector3(0.18f * x, 0.2f, 0)), new Vector3(0.25f * x, 0, 0)), new Vector3(0.25f * x, 0, 0));
            rig.AddComponent<LookAtIK>().solver.target = goal;
            var body = rig.AddComponent<FullBodyBipedIK>();
            body.solver.leftHandEffector.target = goal;
            body.solver.leftHandEffector.positionWeight = body.solver.leftHandEffector.rotationWeight = 1;
            var arm = rig.AddComponent<ArmIK>();
            arm.isLeft = false;
            arm.solver.target = goal;
            rig.AddComponent<Grounder>().heightOffset = 0.05f;
        }

        static Transform Bone(string name, Transform parent, Vector3 local)
        {
            var t = new GameObject(name).transform;
            t.SetParent(parent, false);
            t.localPosition = local;
            return t;
        }

        static T Solid<T>(string name, Vector3 at) where T : Collider, new()
        {
            var go = new GameObject(name);
            go.transform.position = at;
            return go.AddComponent<T>();
        }
    }
}
