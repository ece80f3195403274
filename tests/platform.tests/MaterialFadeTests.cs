/*
 * Checks the rules a fade relies on: changing a copied material leaves its source alone, and a
 * renderer hands out copies of its own that can be swapped back for the shared materials. The
 * first two tests work on Material alone, through property names and through renderMode and
 * renderQueue. The other two drive a MeshRenderer, where reading material or materials makes
 * copies, while sharedMaterial and sharedMaterials read and write what is in place.
 */
using Engine;
using TestSupport;

namespace Platform.Tests;

public class MaterialFadeTests
{
    [Fact]
    public void ACopyMadeTransparentLeavesTheSharedMaterialOpaque()
    {
        var shared = new Material(new Color(0.8f, 0.6f, 0.4f)) { name = "Skin" };
        Assert.False(shared.isTransparent);
        Assert.Equal("Opaque", shared.GetTag("RenderType", false));

        // Cloned before any write: what is set below must land in the copy only, which the asserts
        // on shared further down confirm.
        var m = shared.Clone();
        // only the properties the lit shader has are there to write
        Assert.True(m.HasProperty("_SrcBlend") && m.HasProperty("_DstBlend") && m.HasProperty("_ZWrite") && m.HasProperty("_Color"));
        Assert.False(m.HasProperty("_SrcBlendAlpha") || m.HasProperty("_AlphaMod") || m.HasProperty("_Cutoff"));
        m.SetInt("_SrcBlend", 5);
        m.SetInt("_DstBlend", 10);
        m.SetInt("_ZWrite", 0);
        m.EnableKeyword("_ALPHABLEND_ON");
        m.SetOverrideTag("RenderType", "Transparent");
        m.renderQueue = 3000;
        var c = m.GetColor("_Color");
        c.a = 0.15f;
        m.SetColor("_Color", c);

        Assert.True(m.isTransparent);
        Assert.Equal((5, 10, false), (m.SrcBlend, m.DstBlend, m.ZWrite));
        Assert.Equal(0.15f, m.color.a);
        Assert.Equal(new Color(0.8f, 0.6f, 0.4f, 0.15f), m.GetColor("_Color"));
        Assert.True(m.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.Equal("Transparent", m.GetTag("RenderType", false));

        Assert.False(shared.isTransparent);
        Assert.Equal((1, 0, true), (shared.SrcBlend, shared.DstBlend, shared.ZWrite));
        Assert.False(shared.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.Equal("Opaque", shared.GetTag("RenderType", false));
        Assert.Equal(1f, shared.color.a);
        // a copy of the copy has keywords of its own
        var again = m.Clone();
        again.DisableKeyword("_ALPHABLEND_ON");
        Assert.True(m.IsKeywordEnabled("_ALPHABLEND_ON"));
    }

    [Theory]
    [InlineData(MaterialRenderMode.Transparent, -1, true, 5, 10, false)]
    [InlineData(MaterialRenderMode.Opaque, 3000, true, 1, 0, true)]
    [InlineData(MaterialRenderMode.Opaque, 2501, true, 1, 0, true)]
    [InlineData(MaterialRenderMode.Transparent, 2500, false, 5, 10, false)]
    public void TheTransparentPassTakesQueuesAbove2500(MaterialRenderMode mode, int queue, bool transparent, int src, int dst, bool zWrite)
    {
        // Queue and mode are judged apart: the queue decides the pass, the mode the blend state.
        // Transparent at 2500 therefore counts as opaque yet keeps 5, 10 and no depth write, and
        // -1 leaves the pass to the mode.
        var m = new Material { renderMode = mode, renderQueue = queue };
        Assert.Equal(transparent, m.isTransparent);
        Assert.Equal((src, dst, zWrite), (m.SrcBlend, m.DstBlend, m.ZWrite));
    }

    [Fact]
    public void AMaterialHandedToARendererIsNeverTakenForTheRenderersOwnCopy()
    {
        using var w = new HeadlessWorld();
        var r = w.Add<MeshRenderer>("Overlay");
        // a component makes a material of its own and gives it to the renderer
        var given = new Material(Color.white) { name = "Overlay" };
        // A material set through material stays the giver's: the renderer must not mark it as its
        // own copy, or the next read of materials would return it instead of a clone.
        r.material = given;
        Assert.Same(given, r.sharedMaterial);

        // a fade takes the renderer's copies, uses them, puts the originals back and destroys the copies
        var originals = r.sharedMaterials;
        var copies = r.materials;
        Assert.NotSame(given, copies[0]);
        copies[0].SetFloat("_ZPrepass", 1);
        // The originals go back before the copies are destroyed, so the renderer is not left
        // holding a destroyed material.
        r.sharedMaterials = originals;
        foreach (var m in copies) GameObject.Destroy(m);
        // The step gives the destroys time to take effect before the survivors are checked.
        w.Step();

        Assert.Same(given, r.sharedMaterial);
        Assert.True(given.Exists(), "the giver's material outlives the fade");
        Assert.False(given.depthPrepass);
        // a second fade copies again, from the live material
        var again = r.materials;
        Assert.NotSame(given, again[0]);
        Assert.True(again[0].Exists());
    }

    [Fact]
    public void RendererCopiesCanBeSwappedForTheSharedOnesAndCopiedAfresh()
    {
        using var w = new HeadlessWorld();
        var shared = new Material(new Color(1, 0, 0)) { name = "Red" };
        var r = w.Add<MeshRenderer>("Body");
        r.sharedMaterial = shared;

        var originals = r.sharedMaterials;
        Assert.Equal(new[] { shared }, originals);
        var copies = r.materials;
        Assert.Single(copies);
        Assert.NotSame(shared, copies[0]);
        // Taking the copies also puts them in place, so from here sharedMaterial returns the copy,
        // and material returns that same one rather than cloning again.
        Assert.Same(copies[0], r.sharedMaterial);
        Assert.Same(copies[0], r.material);

        r.sharedMaterials = originals;
        Assert.Same(shared, r.sharedMaterial);
        // the next per-renderer access copies again instead of handing out the shared material
        var fresh = r.material;
        Assert.NotSame(shared, fresh);
        Assert.NotSame(copies[0], fresh);
        fresh.color = Color.white;
        Assert.Equal(new Color(1, 0, 0), shared.color);

        // The single setter drops the renderer's copy just as the array setter did.
        r.sharedMaterial = shared;
        Assert.Same(shared, r.sharedMaterial);
        Assert.NotSame(shared, r.material);
    }
}
