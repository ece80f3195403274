/*
 * Loads the real menu scene at two window sizes and checks its layout by projecting everything to
 * screen pixels. ScreenBox turns a UI rectangle into a pixel box and Inside tests a point against
 * it; 3D points go through the scene's camera, so models, panel and title can be compared in one
 * space. Screen Y grows downwards here, so the largest Y is the lowest edge.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Game.Tests;

/// <summary>The main menu as a player first sees it, at the window sizes players use.</summary>
public class MainMenuSceneTests
{
    /// <summary>
    /// Takes the smallest and largest X and Y of the four corners, so neither their order nor a
    /// rotation matters.
    /// </summary>
    private static (Vector2 min, Vector2 max) ScreenBox(RectTransform r)
    {
        var c = r.ScreenCorners();
        return (Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])), Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])));
    }

    private static bool Inside(Vector2 p, (Vector2 min, Vector2 max) b) => p.X >= b.min.X && p.X <= b.max.X && p.Y >= b.min.Y && p.Y <= b.max.Y;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void TheMenuShowsBothCharactersBesideACrispFullPanelAndAClearTitle(int width, int height)
    {
        using var w = new HeadlessWorld(width: width, height: height);
        w.world.scenes.LoadNow("VSMenu");
        w.Step(3);
        var cam = w.world.FindFirst<Camera>()!;
        var panel = w.world.Find("Menu Canvas/Menu Panel", false)!;
        var card = (RectTransform)w.world.Find("Menu Canvas/Nela Card", false)!.transform;
        var title = w.world.Find("Menu Canvas/Title", false)!.GetComponent<DistanceFieldText>()!;
        var panelBox = ScreenBox((RectTransform)panel.transform);
        var cardBox = ScreenBox(card);

        // the characters are their models, standing in view, clear of the panel and the card
        var models = w.world.FindAll<ModelInstance>().ToDictionary(m => m.model!.assetPath, m => m);
        // The dictionary is keyed by asset path, so a second instance of the same model would
        // already have thrown.
        foreach (var path in new[] { "models/Nela.glb", "models/Tavo.glb" })
        {
            Assert.True(models.TryGetValue(path, out var m), $"no {path} in the menu");
            Assert.True(m!.gameObject.GetComponentsInChildren<SkinnedMeshRenderer>().Any(), $"{path} draws nothing skinned");
            var head = m!.transform.FindDescendant("Head");
            Assert.NotNull(head);
            // Two points stand for the whole figure: the model's origin and a spot 0.15 above the
            // head bone.
            foreach (var p in new[] { m.transform.position, head!.position + new Vector3(0, 0.15f, 0) })
            {
                var s = cam.WorldToScreenPoint(p);
                var at = new Vector2(s.X, s.Y);
                // Z must be positive because a point behind the camera can still project to
                // coordinates within the window.
                Assert.True(s.Z > 0 && at.X > 0 && at.X < width && at.Y > 0 && at.Y < height, $"{path}: {p} shows at {at}");
                Assert.False(Inside(at, panelBox) || Inside(at, cardBox), $"{path}: {p} at {at} is under the panel or the card");
            }
        }

        // a panel of rounded corners that stay sharp, its buttons reaching down to its bottom edge
        var image = panel.GetComponent<Image>()!;
        Assert.Equal(ImageType.Sliced, image.type);
        // Slicing keeps the corners unstretched only with a border; with a zero border the whole
        // image would scale.
        Assert.NotEqual(Vector4.Zero, image.border);
        // Only direct children of the panel count. Max throws on an empty sequence, so a panel
        // without buttons fails here.
        float lowest = w.world.FindAll<Button>().Where(b => b.transform.parent == panel.transform)
            .Max(b => ScreenBox((RectTransform)b.transform).max.Y);
        float panelHeight = panelBox.max.Y - panelBox.min.Y;
        Assert.True(panelBox.max.Y - lowest < panelHeight * 0.2f, $"the panel ends {panelBox.max.Y - lowest:0} px below its last button, of {panelHeight:0}");

        // the title's glyphs are clear of the pillars behind it
        var tr = title.rectTransform;
        // Single also demands that the title fits on one line at both sizes.
        var line = title.GetLayout().lines.Single();
        var m2s = tr.LocalToScreen();
        // The box is built from the laid-out line, not the text's rectangle, so empty space around
        // the glyphs does not count as overlap.
        var a = Vector2.Transform(new Vector2(tr.rect.x + line.x, tr.rect.y + line.top), m2s);
        var b2 = Vector2.Transform(new Vector2(tr.rect.x + line.x + line.width, tr.rect.y + line.top + line.height), m2s);
        foreach (var pillar in w.world.FindAll<MeshRenderer>().Where(r => r.gameObject.name.StartsWith("Pillar", StringComparison.Ordinal)))
        {
            var t = pillar.transform;
            // The pillar is taken to reach localScale.Y above and below its centre, and half of
            // localScale.X to each side.
            var top = cam.WorldToScreenPoint(t.position + new Vector3(0, t.localScale.Y, 0));
            var bottom = cam.WorldToScreenPoint(t.position - new Vector3(0, t.localScale.Y, 0));
            float halfWidth = MathF.Abs(cam.WorldToScreenPoint(t.position + new Vector3(t.localScale.X / 2, 0, 0)).X - cam.WorldToScreenPoint(t.position).X);
            // The comparisons are strict, so touching edges pass: a pillar at x 600 with a half
            // width of 20 begins at 580 and clears a title ending at 580.
            bool overlaps = top.X + halfWidth > a.X && top.X - halfWidth < b2.X && MathF.Min(top.Y, bottom.Y) < b2.Y && MathF.Max(top.Y, bottom.Y) > a.Y;
            Assert.False(overlaps, $"{pillar.gameObject.name} at x {top.X:0}, y {top.Y:0}..{bottom.Y:0} is behind the title at {a}..{b2}");
        }
    }
}
