/*
 * Checks that a text typed out character by character draws a growing share of one bitmap instead
 * of making a new one at each step. The test lays out a wrapping label, takes its screen item and
 * fills a mesh from it for different visible lengths. It compares the area of the triangles and
 * the texture they use with those of the whole text.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

public class TypedTextDrawTests
{
    /// <summary>
    /// Sums triangles from every three vertices, each as half the cross product of two sides. The
    /// absolute value keeps opposite windings from cancelling out. For (0, 0), (2, 0), (0, 3) it
    /// gives |2 * 3 - 0 * 0| / 2 = 3.
    /// </summary>
    private static float Area(ReadOnlySpan<UIVertex> v)
    {
        float a = 0;
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            Vector2 p = v[i].position, q = v[i + 1].position, s = v[i + 2].position;
            a += MathF.Abs((q.X - p.X) * (s.Y - p.Y) - (s.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    [Fact]
    public void ATextBeingTypedOutShowsAGrowingPartOfTheWholeTextsOneBitmap()
    {
        using var w = new HeadlessWorld();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Line");
        go.transform.SetParent(canvas.transform, false);
        var label = go.AddComponent<Text>();
        label.rectTransform.sizeDelta = new Vector2(400, 200);
        label.fontSize = 30;
        label.alignment = TextAnchor.LowerCenter;
        label.text = "The first row of a line long enough to wrap onto a second row and a third.";
        w.Step();
        var item = w.world.ui.ScreenItems.Single(i => i.graphic == label);
        var mesh = new UIMesh();
        (Texture2D? texture, float area) Draw(int visible)
        {
            label.maxVisibleCharacters = visible;
            // The mesh is shared by all calls, so the last call's triangles must go or they would
            // be added to the area.
            mesh.Clear();
            item.Populate(mesh, null);
            return (mesh.Batches.Length == 0 ? null : mesh.Batches[0].texture, Area(mesh.Vertices));
        }

        var (wholeTexture, wholeArea) = Draw(-1);
        Assert.NotNull(wholeTexture);
        Assert.True(label.GetLayout().lines.Count >= 2, "the fixture should wrap");
        int firstRowEnd = label.GetLayout().lines[0].length;
        float last = 0;
        // The loop stops short of the full length, so the strict comparison with the whole area
        // can hold at each step.
        for (int n = 1; n < label.text.Length; n += 4)
        {
            var (texture, area) = Draw(n);
            Assert.Same(wholeTexture, texture);
            Assert.True(area >= last, $"the shown part shrank at {n}");
            Assert.True(area < wholeArea, $"more than the typed part shows at {n}");
            last = area;
            if (n == 1) Assert.True(area > 0, "the first character shows");
        }
        // past the first row, all of it shows: more than a third of the bitmap for three rows
        Assert.True(Draw(firstRowEnd + 1).area > wholeArea / 3);
        Assert.Equal(wholeArea, Draw(label.text.Length).area, 3);
        Assert.Equal(1, w.world.ui.rasters.Count); // one bitmap for every step of the typing
    }
}
