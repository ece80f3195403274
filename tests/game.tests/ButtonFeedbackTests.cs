/*
 * Exercises menu-button feedback end to end in a headless world: pointer moves and clicks go in
 * through simulated mouse input, and the tests read back colours, drawn vertices, click counters
 * and the mixed audio. Mix is registered as a tap on the audio system and stores what the mixer
 * writes, so a test notes a frame index, steps the world and asks for the peak since then.
 * ButtonRig builds one button with constant-level sounds and wraps the pointer actions, each of
 * which steps the world so that its effect can be checked straight after. The last test loads real
 * scenes instead and compares peaks with those of the clips themselves.
 */
using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

/// <summary>Keeps the mixer's finished frames, to hear which sound played and how many times.</summary>
internal sealed class Mix : IAudioTap
{
    /// <summary>
    /// Interleaved stereo, left sample first, for the whole life of the tap. It is never trimmed,
    /// so a frame index taken earlier stays valid as a starting point.
    /// </summary>
    public readonly List<float> samples = new();
    public void Write(ReadOnlySpan<float> frames) { foreach (var s in frames) samples.Add(s); }
    /// <summary>
    /// Two samples make one frame: 960 stored samples are 480 frames, and frame 10 has its left
    /// sample at index 20.
    /// </summary>
    public int Frames => samples.Count / 2;
    public float LeftAt(int frame) => samples[frame * 2];
    public void Dispose() { }

    /// <summary>The peak of the left channel over the frames mixed since <paramref name="from"/>.</summary>
    public float PeakSince(int from)
    {
        // Starting from 0 means that an empty range, with from at or past the last frame, reads as
        // silence.
        float p = 0;
        for (int i = from; i < Frames; i++) p = MathF.Max(p, MathF.Abs(LeftAt(i)));
        return p;
    }
}

/// <summary>A menu button built the way the scenes lay one out: image, engine button, shadow, shine, label, core.</summary>
internal sealed class ButtonRig
{
    // one-shots as steady levels: the mix then says which one played, and a second copy would double it
    public const float HoverLevel = 0.1f, ClickLevel = 0.25f;

    public readonly HeadlessWorld w;
    public readonly Mix mix = new();
    public readonly Image image;
    public readonly Text label;
    public readonly Shadow shadow;
    public readonly UIShiny shiny;
    public readonly Button button;
    public readonly UIButtonCore core;
    public readonly AudioSource sounds;
    /// <summary>
    /// Two counters because the engine button and the core each have their own onClick; a test can
    /// then tell one missed call from two.
    /// </summary>
    public int buttonClicks, coreClicks;

    public ButtonRig(HeadlessWorld w, Color imageColor, Action<UIButtonCore>? setup = null, bool themeable = false)
    {
        this.w = w;
        // The tap goes in before the button exists, so the sounds it plays are captured from the
        // start.
        AudioSystem.Of(w.world).AddTap(mix);
        sounds = w.Add<AudioSource>("Sounds");
        sounds.playOnAwake = false;

        var canvas = w.Add<Canvas>("Canvas");
        var go = new GameObject("Button");
        // Kept inactive while it is put together, so the core first becomes active with its
        // sounds, graphics and the setup changes already in place.
        go.SetActive(false);
        go.transform.SetParent(canvas.transform, false);
        var rt = (RectTransform)go.AddComponent<Image>().transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(400, 100);
        image = go.GetComponent<Image>()!;
        image.color = imageColor;
        button = go.AddComponent<Button>();
        button.onClick.AddListener(() => buttonClicks++);
        shadow = go.AddComponent<Shadow>();
        shadow.effectColor = new Color(0, 0, 0, 0.5f);
        shiny = go.AddComponent<UIShiny>();
        if (themeable) go.AddComponent<ThemeableUI>().childComponents = false;
        var labelGo = new GameObject("Label");
        labelGo.transform.SetParent(go.transform, false);
        label = labelGo.AddComponent<Text>();
        label.raycastTarget = false;
        label.color = new Color(1, 1, 1, 1);

        core = go.AddComponent<UIButtonCore>();
        core.hoverSound = Steady("hover", HoverLevel);
        core.clickSound = Steady("click", ClickLevel);
        core.audioSource = sounds;
        core.shadow = shadow;
        core.graphic = new List<Graphic?> { image, label };
        core.onClick.AddListener(() => coreClicks++);
        // The last chance to change the core before activation: a test can clear audioSource or
        // set disabledAlpha here and the core starts with that value.
        setup?.Invoke(core);
        go.SetActive(true);
        // One frame with the button active, so callers get a core that has already recorded its
        // resting colours.
        w.Step();
    }

    private static AudioClip Steady(string name, float level)
    {
        // A fifth of a second of mono sound. That outlasts the single step in PointerOn, so Heard
        // still catches the tick afterwards, yet it is over after the half-second runs in the
        // tests.
        var clip = AudioClip.Create(name, AudioSystem.SampleRate / 5, 1, AudioSystem.SampleRate);
        clip.SetData(Enumerable.Repeat(level, AudioSystem.SampleRate / 5).ToArray(), 0);
        return clip;
    }

    /// <summary>
    /// Looked up by object name on each call, so it follows the current layout; it throws if the
    /// button has no screen position.
    /// </summary>
    public Vector2 Centre => w.world.ui.ScreenCentreOf("Button")!.Value;

    public void PointerOn() { var c = Centre; w.MouseTo(c.X, c.Y); w.Step(); }
    /// <summary>
    /// The point (5, 5) lies near a screen corner, clear of the 400 by 100 button anchored at the
    /// canvas centre.
    /// </summary>
    public void PointerOff() { w.MouseTo(5, 5); w.Step(); }
    /// <summary>
    /// Press and release get a step each, so the interface sees both states in separate frames.
    /// </summary>
    public void Click() { w.MouseButton(0, true); w.Step(); w.MouseButton(0, false); w.Step(); }

    /// <summary>The loudest sample of the next few frames: which one-shot sounds, once or more.</summary>
    public float Heard(int frames = 4)
    {
        // The index is taken before stepping, so earlier sound is left out and only what is still
        // playing or starts now counts.
        int from = mix.Frames;
        w.Step(frames);
        return mix.PeakSince(from);
    }

    public int ShineVertices()
    {
        // Single also checks that the image is drawn exactly once. The item is populated into a
        // fresh mesh, so the count covers this call alone and rises when the shine adds geometry.
        var item = w.world.ui.ScreenItems.Single(i => i.graphic == image);
        var mesh = new UIMesh();
        item.Populate(mesh, null);
        return mesh.vertexCount;
    }
}

public class ButtonCoreTests
{
    [Fact]
    public void HoverLightsTheButtonTicksOnceAndLeavingPutsItBack()
    {
        using var w = new HeadlessWorld();
        var rig = new ButtonRig(w, new Color(0.2f, 0.4f, 0.6f, 0.6f));
        // Baseline taken before the hover; the shine is proved by a higher count and its end by a
        // return to this one.
        int resting = rig.ShineVertices();
        Assert.Equal(new Color(0, 0, 0, 0.5f), rig.core.normalShadowColor);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.6f), rig.core.originalAlpha);

        rig.PointerOn();
        // Only the alpha changes, from 0.6 to 1; red, green and blue keep their resting values.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), rig.image.color);
        Assert.Equal(Color.white, rig.shadow.effectColor);
        Assert.True(rig.shiny.isPlaying);
        Assert.True(rig.ShineVertices() > resting, "no shine drawn over the button");
        // Compared to three decimals: one tick gives 0.1, while two at once would give 0.2 and
        // fail.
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
        // The hover tick must have ended by now, or the mix would read 0.1 + 0.25 = 0.35 instead
        // of 0.25.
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
        Assert.Equal(0.3f, rig.image.color.a);
        Assert.Equal(0.3f, rig.label.color.a);
        // Disabling replaces the alpha, 0.8 by 0.3, and leaves the colour itself alone.
        Assert.Equal(0.2f, rig.image.color.r);
        Assert.False(rig.button.interactable);
        // The shadow component keeps its effectColor, as checked further down, but the drawn item
        // carries no shadow while the button is disabled.
        Assert.Null(w.world.ui.ScreenItems.Single(i => i.graphic == rig.image).shadow);

        rig.PointerOn();
        Assert.Equal(0.3f, rig.image.color.a);
        Assert.False(rig.shiny.isPlaying);
        Assert.Equal(new Color(0, 0, 0, 0.5f), rig.shadow.effectColor);
        Assert.Equal(0f, rig.Heard());
        rig.Click();
        Assert.Equal((0, 0), (rig.buttonClicks, rig.coreClicks));
        Assert.Equal(0f, rig.Heard());

        // The pointer leaves before the button is enabled, so the next PointerOn is a fresh entry
        // and can trigger the hover.
        rig.PointerOff();
        rig.core.EnableButton();
        w.Step();
        // Enabling sets full alpha, not the 0.8 the image was built with.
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
        // The main colour has an alpha of 0.7 so that the hover, which raises it to 1, can be told
        // from the themed resting state.
        var theme = new UIThemeData { mainColor = new Color(0.1f, 0.2f, 0.3f, 0.7f), tertiaryColor = new Color(0.9f, 0.1f, 0.1f, 1f) };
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
        // The hub and its source must exist before the rig, because the core looks them up while
        // the rig is being built and stepped.
        var hub = HubBuilder.Build(w, Color.clear);
        var hubSource = hub.ui!.gameObject.AddComponent<AudioSource>();
        var rig = new ButtonRig(w, Color.white, c => c.audioSource = null);
        // None of these five references was assigned by the rig, so they show what the core finds
        // for itself.
        Assert.Same(hub.ui, rig.core.ui);
        Assert.Same(hubSource, rig.core.audioSource);
        Assert.Same(rig.shiny, rig.core.shiny);
        Assert.Same(rig.image, rig.core.targetGraphic);
        Assert.Same(rig.button, rig.core.button);
        rig.PointerOn();
        Assert.Equal(ButtonRig.HoverLevel, rig.Heard(), 3);

        // with no source anywhere the button still lights up, silently and without complaint
        GameObject.Destroy(hubSource);
        w.Step();
        // The pointer is still on the button from the first check; it has to leave before it can
        // enter again.
        rig.PointerOff();
        rig.PointerOn();
        Assert.Equal(1f, rig.image.color.a);
        Assert.Equal(0f, rig.Heard());
        Assert.Empty(w.Messages(LogLevel.Warning));
    }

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
        // Waits for the fade panel to become fully transparent, so the pointer test starts on a
        // scene that has finished its entrance.
        Assert.True(w.RunUntil(() => Void.instance!.trans!.fadePanel!.color.a == 0f, 5f), "the scene did not fade in");
        // Music and ambience are turned down to -80 dB; otherwise they would add to the measured
        // peaks.
        AudioSystem.Of(w.world).mixer.SetFloat("Music", -80f);
        AudioSystem.Of(w.world).mixer.SetFloat("Ambience", -80f);

        var button = GameObject.Find(path)!;
        var core = button.GetComponent<UIButtonCore>()!;
        Assert.NotNull(core.hoverSound);
        Assert.NotNull(core.clickSound);
        // Peak reads the sample data, so both clips must have finished loading first.
        Assert.True(w.RunUntil(() => core.hoverSound!.loadState == AudioDataLoadState.Loaded && core.clickSound!.loadState == AudioDataLoadState.Loaded, 5f));
        Assert.Empty(button.GetComponents<PointerEvents>());

        float hoverPeak = Peak(core.hoverSound!), clickPeak = Peak(core.clickSound!);
        w.Run(1f);
        var centre = w.world.ui.ScreenCentreOf(button.name)!.Value;
        int from = mix.Frames;
        w.MouseTo(centre.X, centre.Y);
        w.Step();
        Assert.True(core.shiny!.isPlaying);
        Assert.Equal(core.hoverShadowColor, core.shadow!.effectColor);
        w.Run(0.6f);
        // a second copy of the tick at the same moment would double its peak
        Assert.InRange(mix.PeakSince(from), hoverPeak * 0.7f, hoverPeak * 1.3f);

        from = mix.Frames;
        w.MouseButton(0, true); w.Step(); w.MouseButton(0, false); w.Step();
        w.Run(0.5f);
        Assert.InRange(mix.PeakSince(from), clickPeak * 0.7f, clickPeak * 1.3f);
        // the buttons' own calls still run: Start and Menu leave the scene, Website opens its page
        if (button.name == "Website Button") Assert.Single(((RecordingUrlOpener)w.world.app.urlOpener).opened);
        else Assert.True(w.RunUntil(() => w.world.scenes.activeScene.name != scene, 5f), $"{button.name} did not leave {scene}");

        static float Peak(AudioClip c)
        {
            // The sample count is per channel, so a buffer for all channels needs the product of
            // the two.
            var d = new float[c.samples * c.channels];
            c.GetData(d, 0);
            return d.Max(MathF.Abs);
        }
    }
}
