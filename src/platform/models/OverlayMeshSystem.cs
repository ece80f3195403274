/*
 * Holds the overlays that OnEnable adds and OnDisable removes; Run has each follow its source's
 * mesh, and SkinningSystem reads the same list to find which renderers draw a skin.
 */
namespace Engine;

/// <summary>Brings overlay layers up to date after skinning, before drawing.</summary>
public sealed class OverlayMeshSystem : WorldSystem
{
    internal readonly List<OverlayMesh> overlays = new();

    public static OverlayMeshSystem Of(World world) => world.GetSystem<OverlayMeshSystem>()!;

    internal void Add(OverlayMesh o) { if (!overlays.Contains(o)) overlays.Add(o); }
    internal void Remove(OverlayMesh o) => overlays.Remove(o);

    public void Run()
    {
        for (int i = 0; i < overlays.Count; i++)
        {
            var o = overlays[i];
            // Caught per overlay, so one that throws is reported and the rest still update.
            try { o.Follow(); }
            catch (Exception e) { world.ReportException(e, o, "overlay meshes"); }
        }
    }
}
