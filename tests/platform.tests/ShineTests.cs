/*
 * Plays the UIShiny sweep over an image and inspects the triangles it adds to the image's draw
 * data. Make builds a canvas with one 400x100 image, Run moves time on, and ShineOf then populates
 * a fresh mesh, so each sample shows the band at that moment. Area measures the band from those
 * vertices.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

public class ShineTests
{
    private static (HeadlessWorld w, Image image, UIShiny shine) Make(float alpha = 1f)
    {
        var w = new HeadlessWorld();
        var canvas = w.Add<Canvas>("Canvas");
        var go = new GameObject("Button");
        go.transform.SetParent(canvas.transform, false);
        var image = go.AddComponent<Image>();
        // Equal anchors make sizeDelta the actual size, so the image spans 200 to each side and 50
        // up and down, the limits checked later.
        image.rectTransform.anchorMin = image.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        image.rectTransform.sizeDelta = new Vector2(400, 100);
        image.color = new Color(0.2f, 0.3f, 0.4f, 1f);
        go.AddComponent<CanvasGroup>().alpha = alpha;
        var shine = go.AddComponent<UIShiny>();
        shine.rotation = 0f;
        shine.duration = 1f;
        shine.width = 0.25f;
        shine.brightness = 0.5f;
        w.Step();
        return (w, image, shine);
    }

    /// <summary>The shine's part of the draw data: what comes after the graphic's own two triangles.</summary>
    private static UIVertex[] ShineOf(HeadlessWorld w, Image image)
    {
        var mesh = new UIMesh();
        w.world.ui.ScreenItems.Single(i => i.graphic == image).Populate(mesh, null);
        return mesh.Vertices[6..].ToArray();
    }

    private static float Area(UIVertex[] v)
    {
        float a = 0;
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            Vector2 p = v[i].position, q = v[i + 1].position, s = v[i + 2].position;
            // Half the cross product of two edges is a triangle's area; the absolute value makes
            // the winding order irrelevant.
            a += MathF.Abs((q.X - p.X) * (s.Y - p.Y) - (s.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    [Fact]
    public void ASweepCrossesTheGraphicOnceAsASoftWhiteBandInsideItsBox()
    {
        var (w, image, shine) = Make();
        using var _ = w;
        Assert.Empty(ShineOf(w, image));

        shine.Play();
        var centres = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            w.Run(0.15f);
            var v = ShineOf(w, image);
            if (v.Length == 0) continue;
            Assert.All(v, x => Assert.True(x.position.X >= -200.01f && x.position.X <= 200.01f && MathF.Abs(x.position.Y) <= 50.01f));
            Assert.All(v, x => Assert.Equal((255, 255, 255), (x.color.r, x.color.g, x.color.b)));
            // Half brightness is 0.5 * 255 = 127.5, so alpha may reach 128 after rounding.
            Assert.InRange(v.Max(x => x.color.a), 1, 128);
            centres.Add(v.Average(x => x.position.X));
        }
        Assert.True(centres.Count >= 4, $"the band showed in {centres.Count} of 6 samples");
        // Sorted centres equal to the sampled ones mean the band moves only towards larger x.
        Assert.Equal(centres.OrderBy(c => c), centres);

        // in the middle of the sweep: the full band (a quarter of the width), peaking at half brightness
        shine.Play();
        w.Run(0.5f);
        var mid = ShineOf(w, image);
        Assert.Equal(0.25f * 400 * 100, Area(mid), 0);
        Assert.Equal(128, mid.Max(x => x.color.a));
        Assert.Equal(0, mid.Min(x => x.color.a));

        // 0.5 and 0.6 seconds together pass the duration of 1 second, so the sweep has ended.
        w.Run(0.6f);
        Assert.False(shine.isPlaying);
        Assert.Empty(ShineOf(w, image));
    }

    [Fact]
    public void TheBandFadesWithItsCanvasGroupAndRunsInRealTime()
    {
        var (w, image, shine) = Make(alpha: 0.5f);
        using var _ = w;
        // With scaled time stopped, the sweep can only advance on unscaled time.
        w.world.time.timeScale = 0f;
        shine.Play();
        w.Run(0.5f);
        var mid = ShineOf(w, image);
        Assert.NotEmpty(mid);
        // Brightness and group alpha multiply: 0.5 * 0.5 * 255 = 63.75.
        Assert.InRange(mid.Max(x => x.color.a), (byte)63, (byte)65);
        w.Run(0.6f);
        Assert.False(shine.isPlaying);
    }
}
