/*
 * Loads the home at several window sizes and compares, in screen pixels, the room label's drawn
 * text with the dialogue bar's rectangle.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Game.Tests;

/// <summary>What sits on the home's screen at the window sizes players use.</summary>
public class HomeScreenLayoutTests
{
    /// <summary>
    /// Takes the smallest and largest x and y of four corners, so their order does not matter.
    /// </summary>
    private static (Vector2 min, Vector2 max) Bounds(Vector2[] corners) =>
        (Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3])),
         Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3])));

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void TheVersionLabelIsNotUnderTheDialogueBar(int width, int height)
    {
        using var w = new HeadlessWorld(width: width, height: height);
        w.world.scenes.LoadNow("Version 0.5 ALPHA");
        w.Step(2);
        var label = w.world.Find("Room Canvas/Room Label", true)!.GetComponent<Text>()!;
        var bar = (RectTransform)w.world.Find("Dialogue/Dialogue Canvas/Bar", true)!.transform;

        // the drawn line, not the label's whole box
        var line = label.GetLayout().lines.Single();
        var box = label.rectTransform.rect;
        var m = label.rectTransform.LocalToScreen();
        // The line's offsets are added to the box's origin in local units before the matrix turns
        // them into pixels.
        var a = Vector2.Transform(new Vector2(box.x + line.x, box.y + line.top), m);
        var b = Vector2.Transform(new Vector2(box.x + line.x + line.width, box.y + line.top + line.height), m);
        var (barMin, barMax) = Bounds(bar.ScreenCorners());

        Assert.True(a.X >= 0 && a.Y >= 0 && b.X <= width && b.Y <= height, $"label at {a}..{b} leaves the {width}x{height} screen");
        // Rectangles overlap only if they do on both axes. The comparisons are strict, so a label
        // ending at y 600 above a bar starting at 600 passes.
        bool overlaps = a.X < barMax.X && b.X > barMin.X && a.Y < barMax.Y && b.Y > barMin.Y;
        Assert.False(overlaps, $"label at {a}..{b}, bar at {barMin}..{barMax}");
    }
}
