/*
 * Checks that an overlay mesh draws the deformed geometry of a face inside a model, and that
 * materials expose properties by name. LoadScene writes the shared Scene text to temporary
 * content, copies the model and material it refers to, and loads it; the overlay test then steps
 * the world and compares arrays and versions. The missing-node test repeats that setup with a
 * misspelt path and expects the load itself to throw. The material test works on plain objects and
 * needs no world.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

public class OverlayTests
{
    private const string Scene = """
        { "version": 1, "objects": [
          { "name": "Guest", "components": [ { "type": "ModelInstance", "model": "models/Nela.glb" } ],
            "children": [ { "name": "Blush", "components": [
              { "type": "MeshRenderer", "sharedMaterial": "materials/Face Overlay.json" },
              { "type": "OverlayMesh", "source": "Guest/Face" } ] } ] } ] }
        """;

    /// <summary>
    /// The caller must dispose the returned world. The two assets have to be copied before LoadNow,
    /// because the scene text refers to them by relative path.
    /// </summary>
    private static (HeadlessWorld w, Scene scene) LoadScene()
    {
        var dir = HeadlessWorld.TempContent(new Dictionary<string, string> { ["scenes/S.json"] = Scene }, "S");
        foreach (var rel in new[] { "models/Nela.glb", "materials/Face Overlay.json" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, rel))!);
            File.Copy(Path.Combine(HeadlessWorld.RepoContent, rel), Path.Combine(dir, rel));
        }
        var w = new HeadlessWorld(contentRoot: dir);
        return (w, w.world.scenes.LoadNow("S"));
    }

    [Fact]
    public void AnOverlayNamedByPathInsideAModelDrawsTheDeformedFaceInItsPose()
    {
        var (w, scene) = LoadScene();
        using var _ = w;
        // the model's nodes were there when the scene's references were resolved
        var guest = scene.rootObjects.Single(g => g.name == "Guest");
        var face = guest.transform.Find("Face")!.gameObject.GetComponent<SkinnedMeshRenderer>()!;
        var overlay = guest.GetComponentInChildren<OverlayMesh>()!;
        Assert.Same(face.gameObject.GetComponent<MeshRenderer>(), overlay.source);
        w.Step();
        // it moved under the face with an identity pose, so both draw with one matrix
        Assert.Same(face.transform, overlay.transform.parent);
        Assert.Equal(face.transform.localToWorld, overlay.transform.localToWorld);
        var drawn = overlay.GetComponent<MeshFilter>()!.sharedMesh!;
        // Same rather than Equal is used here and for the arrays below: the overlay shares the
        // face's vertex and uv arrays, so a deformed face shows up without copying.
        Assert.Same(overlay.mesh, drawn);
        Assert.Same(face.mesh!.vertices, drawn.vertices);
        Assert.Same(face.mesh.uv, drawn.uv);
        Assert.Empty(drawn.colors); // the overlay's picture shows in its own colours, not tinted by the skin's
        int version = drawn.version;
        w.Step(2);
        Assert.Equal(version, drawn.version); // nothing moved, nothing to upload again

        // Changing a blend shape weight deforms the face, so the overlay's version must move on
        // while its vertex array stays the shared one.
        face.SetBlendShapeWeight(face.GetBlendShapeIndex("Smile"), 80f);
        w.Step();
        Assert.NotEqual(version, drawn.version);
        Assert.Same(face.mesh.vertices, drawn.vertices);
    }

    [Fact]
    public void MaterialPropertiesByNameAndCopiesThatKeepTheirOwn()
    {
        var tex = new Texture2D { width = 1, height = 1, pixels = new byte[4] };
        var m = new Material { name = "Overlay", renderMode = MaterialRenderMode.Transparent };
        // The names _Opacity and _MainTex reach the opacity and mainTexture members, while _Glow
        // exists only by name once it has been set.
        Assert.Equal(1f, m.GetFloat("_Opacity"));
        m.SetFloat("_Opacity", 0.25f);
        m.SetTexture("_MainTex", tex);
        m.SetFloat("_Glow", 2f);
        Assert.Equal(0.25f, m.opacity);
        Assert.Same(tex, m.mainTexture);
        Assert.True(m.HasProperty("_Glow"));
        Assert.False(m.HasProperty("_Nope"));
        // Reading an unknown float gives 0 and does not throw, so HasProperty is what tells a
        // missing value from a stored zero.
        Assert.Equal(0f, m.GetFloat("_Nope"));

        // All three kinds of value are changed on the copy, and the original is read afterwards,
        // to show that Clone shares neither named values nor the texture slot.
        var copy = m.Clone();
        copy.SetFloat("_Glow", 5f);
        copy.SetFloat("_Opacity", 1f);
        copy.SetTexture("_MainTex", null);
        Assert.Equal(2f, m.GetFloat("_Glow"));
        Assert.Equal(0.25f, m.opacity);
        Assert.Same(tex, m.mainTexture);
        Assert.Equal(5f, copy.GetFloat("_Glow"));
    }

    [Fact]
    public void AModelReferenceThatNamesAMissingNodeIsRefusedWithItsPlace()
    {
        // Both assets are still copied, so the misspelt node path is the only thing left that can
        // make the load fail.
        var dir = HeadlessWorld.TempContent(new Dictionary<string, string> { ["scenes/S.json"] = Scene.Replace("Guest/Face", "Guest/Fase") }, "S");
        foreach (var rel in new[] { "models/Nela.glb", "materials/Face Overlay.json" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, rel))!);
            File.Copy(Path.Combine(HeadlessWorld.RepoContent, rel), Path.Combine(dir, rel));
        }
        using var w = new HeadlessWorld(contentRoot: dir);
        var e = Assert.Throws<ContentException>(() => w.world.scenes.LoadNow("S"));
        Assert.Contains("scenes/S.json", e.Message);
        Assert.Contains("Guest/Fase", e.Message);
    }
}
