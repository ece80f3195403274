/*
 * Tests the key cap that grows and brightens while its key is held, against simulated keys, mouse
 * and sound. Cap builds the cap under a canvas and steps once, so each test that uses it begins
 * with a cap already running. The tests then change input and step the world, since the cap reacts
 * over frames and not at the moment of the call. The last test builds its cap without Cap, because
 * it needs one with no Image.
 */
using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class KeyScaleTests
{
    /// <summary>
    /// The setup callback runs while the object is inactive, so whatever it sets or adds is there
    /// before the cap starts.
    /// </summary>
    private static (UIKeyScale cap, Image image) Cap(HeadlessWorld w, Action<UIKeyScale>? setup = null)
    {
        var canvas = w.Add<Canvas>("Canvas");
        var go = new GameObject("Key W");
        go.SetActive(false);
        go.transform.SetParent(canvas.transform, false);
        var image = go.AddComponent<Image>();
        image.color = Color.black;
        var cap = go.AddComponent<UIKeyScale>();
        setup?.Invoke(cap);
        go.SetActive(true);
        w.Step();
        return (cap, image);
    }

    [Fact]
    public void HoldingTheKeyGrowsAndBrightensTheCapAndReleasingRestsIt()
    {
        using var w = new HeadlessWorld();
        var (cap, image) = Cap(w);
        w.KeyDown(Key.W);
        w.Step();
        // One frame in, the scale must lie strictly between rest and full size, which rules out a
        // jump straight to 1.1.
        Assert.InRange(cap.transform.localScale.X, 1.001f, 1.099f);
        // the routine snaps once within 0.01 of the target: exactly 1.1 soon after
        Assert.True(w.RunUntil(() => cap.transform.localScale == new Vector3(1.1f, 1.1f, 1.1f), 1f), $"scale stopped at {cap.transform.localScale}");
        Assert.True(w.RunUntil(() => image.color == new Color(0.5f, 0.5f, 0.5f, 1f), 1f), $"colour stopped at {image.color}");

        w.KeyUp(Key.W);
        // Both conditions must hold in the same frame: scale back at one and colour back at black.
        Assert.True(w.RunUntil(() => cap.transform.localScale == Vector3.One && image.color == Color.black, 1f));
        // another key does nothing
        w.KeyDown(Key.A);
        w.Step(5);
        Assert.Equal(Vector3.One, cap.transform.localScale);
    }

    [Fact]
    public void AReleaseOverTheBlockingPanelLeavesTheCapHighlighted()
    {
        using var w = new HeadlessWorld();
        var panel = new GameObject("Panel").AddComponent<RectTransform>();
        panel.SetParent(w.Add<Canvas>("Panel Canvas").transform, false);
        panel.anchorMin = Vector2.Zero; panel.anchorMax = new Vector2(0.5f, 1f);
        var (cap, _) = Cap(w, c => c.blockingUI = panel);

        w.MouseTo(1000, 300); // outside the panel (left half)
        w.KeyDown(Key.W);
        w.Run(1f);
        Assert.Equal(1.1f, cap.transform.localScale.X);
        // Only the pointer's place at release differs from the last part, where press and release
        // happen outside the panel and the cap does go back to 1.
        w.MouseTo(100, 300);
        w.KeyUp(Key.W);
        w.Run(1f);
        Assert.Equal(1.1f, cap.transform.localScale.X);
        w.MouseTo(1000, 300);
        w.KeyDown(Key.W); w.Step(); w.KeyUp(Key.W);
        w.Run(1f);
        Assert.Equal(1f, cap.transform.localScale.X);
    }

    [Fact]
    public void PressSoundPlaysOneClipOfTheListAndTheSourceDoesNotStartByItself()
    {
        using var w = new HeadlessWorld();
        var mix = new Mix();
        AudioSystem.Of(w.world).AddTap(mix);
        var clip = AudioClip.Create("tap", 4800, 1, AudioSystem.SampleRate);
        // A constant level, so the peak reads 0.2 whichever part of the clip has been mixed.
        clip.SetData(Enumerable.Repeat(0.2f, 4800).ToArray(), 0);
        AudioSource? source = null;
        var (cap, _) = Cap(w, c =>
        {
            source = c.gameObject.AddComponent<AudioSource>();
            source.clip = clip; // would play on start if the cap left it so
            c.playSound = true;
            c.pressSounds = new AudioClip?[] { clip };
        });
        Assert.False(source!.playOnAwake);
        w.Step(3);
        Assert.Equal(0f, mix.PeakSince(0));
        // Marks the present end of the mix, so the peak below covers only sound made after the key
        // press.
        int from = mix.Frames;
        w.KeyDown(Key.W);
        w.Step(4);
        Assert.Equal(0.2f, mix.PeakSince(from), 3);
    }

    [Fact]
    public void ACapWithoutAGraphicSaysSoAndSwitchesOff()
    {
        using var w = new HeadlessWorld();
        var cap = w.AddConfigured<UIKeyScale>("Key", _ => { });
        w.Step();
        var e = Assert.Single(w.Log, l => l.level == LogLevel.Error);
        Assert.Equal("UIKeyHoldFeedback: No Graphic component found!", e.message);
        Assert.Same(cap, e.context);
        Assert.False(cap.enabled);
        w.KeyDown(Key.W);
        w.Step(3);
        // Still the one error after a key press: the disabled cap does not report again.
        Assert.Single(w.Log, l => l.level == LogLevel.Error);
    }
}
