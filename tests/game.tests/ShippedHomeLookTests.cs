using Engine;
using TestSupport;

namespace Game.Tests;

/// <summary>What the home shows before anyone aims at anything, read from the shipped scene.</summary>
public class ShippedHomeLookTests
{
    [Fact]
    public void NothingIsOutlinedUntilAimedAtAndThePhotographShowsAPicture()
    {
        using var w = new HeadlessWorld(frameTime: 1f / 60f);
        w.world.scenes.LoadNow("Version 0.5 ALPHA");
        w.Run(1f);
        var lit = w.world.FindAll<Outline>().Where(o => o.isActiveAndEnabled && o.color.a > 0).Select(o => o.gameObject.Path).ToList();
        Assert.True(lit.Count == 0, "outlined with nobody aiming: " + string.Join(", ", lit));

        var frame = GameObject.Find("Table Props/Photo Frame")!;
        var picture = frame.GetComponentsInChildren<MeshRenderer>().Select(r => r.sharedMaterial?.mainTexture).OfType<Texture2D>().FirstOrDefault();
        Assert.NotNull(picture);
        // a picture, not a flat colour: its pixels differ
        Assert.True(picture!.pixels.Chunk(4).Select(p => (p[0], p[1], p[2])).Distinct().Count() > 20, "the photograph is a flat colour");
    }
}
