
namespace Engine;

/// <summary>Turns the enabled <see cref="FaceCamera"/> objects of one world, once the frame's poses are final.</summary>
public sealed class BillboardSystem : WorldSystem
{
    private readonly List<FaceCamera> faces = new();

    public static BillboardSystem Of(World world) => world.GetSystem<BillboardSystem>()!;

    // late in the IK phase: a camera on a head moves with the head's solver first

    internal void Add(FaceCamera f) { if (!faces.Contains(f)) faces.Add(f); }
    internal void Remove(FaceCamera f) => faces.Remove(f);

    internal void Run()
    {
        if (faces.Count == 0 || Camera.main is not { } cam) return;
        var eye = cam.transform.position;
        for (int i = 0; i < faces.Count; i++) faces[i].Face(eye);
    }
}
