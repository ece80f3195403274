using System.Numerics;

namespace Engine;

/// <summary>The first frame of a scene with bodies used to stop for tens of milliseconds while the physics code was
/// compiled on first use (making the bodies, the first ray casts and character moves). While the first background load
/// reads its files, this runs that code once on a small world of its own on another thread; worlds share no state, so
/// the loading world never sees it.</summary>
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

    private static void Run(string contentRoot)
    {
        using var w = new World(contentRoot, 1);
        PhysicsSystem.Of(w);
        CharacterController player;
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
        }
        var hits = new Collider[8];
        for (int i = 0; i < 10; i++)
        {
            w.Step(1f / 60f);
            using (w.Enter())
            {
                player.Move(new Vector3(0.05f, -0.1f, 0.08f));
                Physics.Raycast(new Vector3(0, 1, -3), Vector3.UnitZ, out _, 10f);
                Physics.SphereCast(new Vector3(0, 1, -3), 0.2f, Vector3.UnitZ, out _, 10f);
                Physics.OverlapSphereNonAlloc(new Vector3(0, 1, 0), 3f, hits);
            }
        }

        static T Solid<T>(string name, Vector3 at) where T : Collider, new()
        {
            var go = new GameObject(name);
            go.transform.position = at;
            return go.AddComponent<T>();
        }
    }
}
