/*
 * Drives a UIButtonCore through hovering, clicking, disabling and theming, and checks the colours,
 * shadow, shine, callbacks and sound that follow. Most tests work through a ButtonRig, which moves
 * the pointer, clicks, counts the callbacks and reports the level heard. The last test uses
 * buttons from the shipped scenes instead and judges their sounds by the peaks in the mixed
 * output. Hover effects start when the pointer enters, so tests that hover twice move it off in
 * between.
 */
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class ButtonCoreTests
{
    [Fact]
    public void HoverLightsTheButtonTicksOnceAndLeavingPutsItBack()
    {
        using var w = new HeadlessWorld();
        var rig = new ButtonRig(w, new Color(0.2f, 0.4f, 0.6f, 0.6f));
        // The vertex count at rest is the baseline: a running shine draws extra vertices, and the
        // count must fall back to this number when it ends.
        int resting = rig.ShineVertices();
        Assert.Equal(new Color(0, 0, 0, 0.5f), rig.core.normalShadowColor);
        // Despite its name, originalAlpha holds the whole resting colour, not just the alpha. It
        // and normalShadowColor are what the button returns to when the pointer leaves.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.6f), rig.core.originalAlpha);

        rig.PointerOn();
        // Hovering changes only the alpha of the image, here from 0.6 to 1, and keeps its red,
        // green and blue.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), rig.image.color);
        Assert.Equal(Color.white, rig.shadow.effectColor);
        Assert.True(rig.shiny.isPlaying);
        Assert.True(rig.ShineVertices() > resting, "no shine drawn over the button");
        Assert.Equal(ButtonRig.HoverLevel, rig.Heard(), 3);

        // staying on the button neither ticks again nor restarts the shine
        w.Run(1f);
        Assert.False(rig.shiny.isPlaying);
        Assert.Equal(resting, rig.ShineVertices());
        Assert.Equal(0f, rig.Heard());

        rig.PointerOff();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.6f), rig.image.color);
        Assert.Equal(new Color(0, 0, 0, 0.5f), rig.shadow.effectColor);
        Assert.Equal(0f, rig.Heard());
        Assert.Empty(w.Messages(LogLevel.Warning));
    }

    [Fact]
    public void ClickSoundsOnceAndFiresBothTheButtonAndTheCore()
    {
        using var w = new HeadlessWorld();
        var rig = new ButtonRig(w, Color.white);
        rig.PointerOn();
        w.Run(0.5f); // the hover tick is over
        rig.Click();
        Assert.Equal((1, 1), (rig.buttonClicks, rig.coreClicks));
        Assert.Equal(ButtonRig.ClickLevel, rig.Heard(), 3);
        // a right click is no click
        w.MouseButton(1, true); w.Step(); w.MouseButton(1, false); w.Step();
        Assert.Equal(1, rig.coreClicks);
    }

    [Fact]
    public void DisabledButtonIsFadedSilentAndDeadUntilEnabled()
    {
        using var w = new HeadlessWorld();
        var rig = new ButtonRig(w, new Color(0.2f, 0.4f, 0.6f, 0.8f), c => c.disabledAlpha = 0.3f);
        rig.core.DisableButton();
        w.Step();
        // Disabling replaces the alpha of both image and label with disabledAlpha and leaves the
        // colour itself alone, as the unchanged red shows.
        Assert.Equal(0.3f, rig.image.color.a);
        Assert.Equal(0.3f, rig.label.color.a);
        Assert.Equal(0.2f, rig.image.color.r);
        Assert.False(rig.button.interactable);
        // This looks at the item as drawn, because the shadow disappears from the screen while its
        // effectColor, checked below, keeps the resting value.
        Assert.Null(w.world.ui.ScreenItems.Single(i => i.graphic == rig.image).shadow);

        rig.PointerOn();
        Assert.Equal(0.3f, rig.image.color.a);
        Assert.False(rig.shiny.isPlaying);
        Assert.Equal(new Color(0, 0, 0, 0.5f), rig.shadow.effectColor);
        Assert.Equal(0f, rig.Heard());
        rig.Click();
        Assert.Equal((0, 0), (rig.buttonClicks, rig.coreClicks));
        Assert.Equal(0f, rig.Heard());

        // The pointer leaves before the button is enabled, so that the next PointerOn counts as a
        // fresh entry and triggers the hover.
        rig.PointerOff();
        rig.core.EnableButton();
        w.Step();
        // Enabling sets the alpha to 1 and does not bring back the 0.8 the image was built with.
        Assert.Equal(1f, rig.image.color.a);
        Assert.Equal(1f, rig.label.color.a);
        Assert.True(rig.button.interactable);
        Assert.NotNull(w.world.ui.ScreenItems.Single(i => i.graphic == rig.image).shadow);
        rig.PointerOn();
        Assert.Equal(ButtonRig.HoverLevel, rig.Heard(), 3);
        rig.Click();
        Assert.Equal((1, 1), (rig.buttonClicks, rig.coreClicks));
    }

    [Fact]
    public void ThemingResetsTheRestingColoursTheHoverReturnsTo()
    {
        using var w = new HeadlessWorld();
        var rig = new ButtonRig(w, Color.white, themeable: true);
        var theme = new UIThemeData { mainColor = new Color(0.1f, 0.2f, 0.3f, 0.7f), tertiaryColor = new Color(0.9f, 0.1f, 0.1f, 1f) };
        // The theme arrives after the button has taken white as its resting colour. ApplyTheme
        // must replace that stored colour too, or leaving the button would turn it white again.
        // The main colour goes to the image, whose alpha runs 0.7, 1, 0.7, and the tertiary colour
        // to the shadow.
        rig.core.GetComponent<ThemeableUI>()!.ApplyTheme(theme);

        rig.PointerOn();
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), rig.image.color);
        rig.PointerOff();
        Assert.Equal(theme.mainColor, rig.image.color);
        Assert.Equal(theme.tertiaryColor, rig.shadow.effectColor);
    }

    [Fact]
    public void WithoutItsOwnSourceTheButtonPlaysThroughTheThemeManagersObject()
    {
        using var w = new HeadlessWorld();
        var hub = HubBuilder.Build(w, Color.clear);
        // The hub and its audio source must exist before the rig is built, because the button
        // looks for them when it starts without a source of its own.
        var hubSource = hub.ui!.gameObject.AddComponent<AudioSource>();
        var rig = new ButtonRig(w, Color.white, c => c.audioSource = null);
        Assert.Same(hub.ui, rig.core.ui);
        Assert.Same(hubSource, rig.core.audioSource);
        Assert.Same(rig.shiny, rig.core.shiny);
        Assert.Same(rig.image, rig.core.targetGraphic);
        Assert.Same(rig.button, rig.core.button);
        rig.PointerOn();
        Assert.Equal(ButtonRig.HoverLevel, rig.Heard(), 3);

        // with no source anywhere the button still lights up, silently and without complaint
        GameObject.Destroy(hubSource);
        // Destroy takes effect at the end of the frame, so a step is needed before the source is
        // really gone.
        w.Step();
        rig.PointerOff();
        rig.PointerOn();
        Assert.Equal(1f, rig.image.color.a);
        Assert.Equal(0f, rig.Heard());
        Assert.Empty(w.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The checks at the end pick their branch by the button's name. A row with any other name
    /// falls into the last branch, which expects the click to leave the scene.
    /// </summary>
    [Theory]
    [InlineData("VSMenu", "Menu Canvas/Menu Panel/Start Button")]
    [InlineData("VSMenu", "Menu Canvas/Menu Panel/Website Button")]
    [InlineData("Version 0.5 ALPHA", "Room Canvas/Menu Button")]
    public void ShippedButtonsTickAndClickOnceEach(string scene, string path)
    {
        using var w = new HeadlessWorld();
        var mix = new Mix();
        AudioSystem.Of(w.world).AddTap(mix);
        w.world.scenes.LoadNow(scene);
        Assert.True(w.RunUntil(() => Void.instance!.trans!.fadePanel!.color.a == 0f, 5f), "the scene did not fade in");
        // At -80 dB the amplitude is a ten-thousandth, so music and ambience hardly add to the mix
        // and the peaks measured below come from the button.
        AudioSystem.Of(w.world).mixer.SetFloat("Music", -80f);
        AudioSystem.Of(w.world).mixer.SetFloat("Ambience", -80f);

        var button = GameObject.Find(path)!;
        var core = button.GetComponent<UIButtonCore>()!;
        Assert.NotNull(core.hoverSound);
        Assert.NotNull(core.clickSound);
        // Clips load in the background, and both must be ready before Peak reads their samples and
        // before the button plays them.
        Assert.True(w.RunUntil(() => core.hoverSound!.loadState == AudioDataLoadState.Loaded && core.clickSound!.loadState == AudioDataLoadState.Loaded, 5f));
        Assert.Empty(button.GetComponents<PointerEvents>());

        float hoverPeak = Peak(core.hoverSound!), clickPeak = Peak(core.clickSound!);
        w.Run(1f);
        var centre = w.world.ui.ScreenCentreOf(button.name)!.Value;
        // Marks the current end of the recorded mix, so that PeakSince looks only at what is heard
        // after the pointer arrives.
        int from = mix.Frames;
        w.MouseTo(centre.X, centre.Y);
        w.Step();
        Assert.True(core.shiny!.isPlaying);
        Assert.Equal(core.hoverShadowColor, core.shadow!.effectColor);
        w.Run(0.6f);
        // a second copy of the tick at the same moment would double its peak
        Assert.InRange(mix.PeakSince(from), hoverPeak * 0.7f, hoverPeak * 1.3f);

        // The mark moves forward so that the hover tick is not counted in the click's peak.
        from = mix.Frames;
        // Press and release each get a frame of their own, so the UI sees both changes.
        w.MouseButton(0, true); w.Step(); w.MouseButton(0, false); w.Step();
        w.Run(0.5f);
        Assert.InRange(mix.PeakSince(from), clickPeak * 0.7f, clickPeak * 1.3f);
        // the buttons' own calls still run: Start leaves the scene, Menu pauses, Website opens its page
        if (button.name == "Website Button") Assert.Single(((RecordingUrlOpener)w.world.app.urlOpener).opened);
        else if (button.name == "Menu Button") Assert.True(w.RunUntil(() => PlayerManager.instance!.pause!.pauseState == PauseState.Paused, 2f), "Menu did not pause");
        else Assert.True(w.RunUntil(() => w.world.scenes.activeScene.name != scene, 5f), $"{button.name} did not leave {scene}");

        // Gives the largest absolute sample over all channels, which is why the buffer holds
        // samples times channels. A clip with no samples would make Max throw.
        static float Peak(AudioClip c)
        {
            var d = new float[c.samples * c.channels];
            c.GetData(d, 0);
            return d.Max(MathF.Abs);
        }
    }
}
