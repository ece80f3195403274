/*
 * Checks how UIGroupController fades and slides a panel, using a fixed frame of 0.05 s so that
 * alpha and position can be worked out by hand. With a fade of 0.25 s a frame is worth 0.2 of the
 * way. ShowGroup and HideGroup do their first frame within the call, the fifth frame completes the
 * fade, and the one after it makes a shown panel interactable. That is why the tests step six
 * frames to let a change finish.
 */
using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class UIGroupControllerTests
{
    /// <summary>
    /// Builds the panel inactive, so fade, positions and children are in place before the
    /// controller wakes. It starts transparent and closed to input. The show, hide and target
    /// positions differ, so a panel's position tells which one it went to.
    /// </summary>
    private static (UIGroupController group, CanvasGroup cg) Panel(HeadlessWorld w, float fade = 0.25f, bool animate = false)
    {
        var go = new GameObject("Panel");
        go.SetActive(false);
        go.AddComponent<Canvas>();
        var cg = go.AddComponent<CanvasGroup>();
        cg.alpha = 0; cg.interactable = false; cg.blocksRaycasts = false;
        new GameObject("A").transform.SetParent(go.transform, false);
        new GameObject("B").transform.SetParent(go.transform, false);
        var g = go.AddComponent<UIGroupController>();
        g.fadeDuration = fade;
        g.animatePosition = animate;
        g.showPosition = new Vector3(0, 0, 0);
        g.hidePosition = new Vector3(0, -100, 0);
        g.targetPosition = new Vector3(200, 0, 0);
        go.SetActive(true);
        return (g, cg);
    }

    /// <summary>
    /// The call itself covers 0.05 of 0.25 s: alpha 0.2, and y = -100 + 0.2 * 100 = -80. A time
    /// scale of 0 would freeze the fade if it ran on scaled time.
    /// </summary>
    [Fact]
    public void AShowTakesItsTimeInRealTimeAndOpensTheFrameAfter()
    {
        using var w = new HeadlessWorld(frameTime: 0.05f);
        Time.timeScale = 0; // the pause menu shows while the game stands still
        var (g, cg) = Panel(w, animate: true);
        Assert.Equal(new[] { "A", "B" }, g.uiElements.Select(e => e.name));
        w.Step();
        g.ShowGroup();
        Assert.Equal(0.2f, cg.alpha, 3); // the first frame already shows progress
        Assert.Equal(-80f, g.transform.localPosition.Y, 3);
        Assert.False(cg.interactable);
        w.Step(4); // 0.25 s elapsed: the frame that reaches the duration shows it whole
        Assert.Equal(1f, cg.alpha, 3);
        Assert.False(cg.interactable);
        w.Step();
        Assert.True(cg.interactable && cg.blocksRaycasts);
        Assert.Equal(Vector3.Zero, g.transform.localPosition);
    }

    /// <summary>
    /// After one hide frame in the call and one step, alpha is 1 - 2 * 0.2 = 0.6. The new show does
    /// not go on from there but restarts at 0.2.
    /// </summary>
    [Fact]
    public void AShowCutsAHideOffAndStartsFromNearlyNothing()
    {
        using var w = new HeadlessWorld(frameTime: 0.05f);
        var (g, cg) = Panel(w);
        g.ShowGroup();
        w.Step(6);
        g.HideGroup();
        w.Step(1);
        Assert.Equal(0.6f, cg.alpha, 3);
        g.ShowGroup();
        Assert.Equal(0.2f, cg.alpha, 3);
        // Two steps make three frames of the new show, three more make six, and only then is the
        // panel open. A hide still running alongside would pull alpha down again.
        w.Step(2);
        Assert.False(cg.interactable);
        w.Step(3);
        Assert.True(cg.interactable);
        // hiding a hidden group fades it again from nearly full
        g.HideGroup(); w.Step(6);
        g.HideGroup();
        Assert.Equal(0.8f, cg.alpha, 3);
    }

    /// <summary>
    /// With duration 0 the panel is opaque and interactable when ShowGroup returns, before a single
    /// step.
    /// </summary>
    [Fact]
    public void ZeroDurationShowsAtOnceAndMovesLandOnTheirTarget()
    {
        using var w = new HeadlessWorld(frameTime: 0.05f);
        var (g, cg) = Panel(w, fade: 0f, animate: true);
        g.ShowGroup();
        Assert.Equal((1f, true), (cg.alpha, cg.interactable));
        // Raised from 0 so the moves that follow have a duration; six frames are 0.3 s, enough for
        // 0.25 s.
        g.fadeDuration = 0.25f;
        g.MoveGroup(false);
        w.Step(2);
        g.MoveGroup(false); // the second starts where the first left it
        w.Step(6);
        Assert.Equal(new Vector3(200, 0, 0), g.transform.localPosition);
        Assert.Equal((1f, true), (cg.alpha, cg.interactable)); // moves leave the fade alone
        g.MoveGroup(true);
        w.Step(6);
        Assert.Equal(g.originalPos, g.transform.localPosition);
    }

    [Fact]
    public void WithoutPositionAnimationThePanelStaysPut()
    {
        using var w = new HeadlessWorld(frameTime: 0.05f);
        var (g, _) = Panel(w, animate: false);
        // Neither the show nor the hide position, so a write to the position by either call would
        // be noticed.
        g.transform.localPosition = new Vector3(5, 5, 0);
        g.ShowGroup(); w.Step(6);
        g.HideGroup(); w.Step(6);
        Assert.Equal(new Vector3(5, 5, 0), g.transform.localPosition);
    }

    /// <summary>
    /// The slide starts a fifth of the way in, at -600 * 0.8 = -480, and ends at 0 in canvas units.
    /// Screen corners are compared, not local positions, to show that the panel really moves within
    /// its canvas.
    /// </summary>
    [Fact]
    public void APanelInsideACanvasSlidesOnScreen()
    {
        using var w = new HeadlessWorld(frameTime: 0.05f);
        var canvas = w.Add<Canvas>("Canvas");
        var go = new GameObject("Panel");
        go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(200, 200);
        go.AddComponent<CanvasGroup>();
        var g = go.AddComponent<UIGroupController>();
        g.animatePosition = true;
        g.hidePosition = new Vector3(-600, 0, 0);
        go.SetActive(true);
        w.Step();
        g.ShowGroup();
        float start = rt.ScreenCorners()[0].X;
        w.Step(2);
        float middle = rt.ScreenCorners()[0].X;
        w.Step(4);
        float end = rt.ScreenCorners()[0].X;
        Assert.True(start < middle && middle < end, $"{start} {middle} {end}");
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        g.HideGroup(); w.Step(6);
        // The full hide position is -600, which is 120 beyond the first frame's -480, and 120 is a
        // quarter of the 480 between start and end.
        Assert.Equal(start - (end - start) * 0.25f, rt.ScreenCorners()[0].X, 0); // back a quarter further than the first frame's
    }
}
