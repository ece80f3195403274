/*
 * Builds a complete menu button under a canvas in a headless world and lets tests drive it with
 * the mouse. The constructor taps the mixer, assembles the button while inactive, applies the
 * caller's setup, then activates it and steps once, so it is ready to use on return. PointerOn,
 * PointerOff and Click step the world themselves; Heard and ShineVertices then read what was
 * played and drawn.
 */
using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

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
    /// Raised by separate listeners, on the engine button and on the core, so a click that reaches
    /// just one of them shows up.
    /// </summary>
    public int buttonClicks, coreClicks;

    public ButtonRig(HeadlessWorld w, Color imageColor, Action<UIButtonCore>? setup = null, bool themeable = false)
    {
        this.w = w;
        AudioSystem.Of(w.world).AddTap(mix);
        sounds = w.Add<AudioSource>("Sounds");
        sounds.playOnAwake = false;

        var canvas = w.Add<Canvas>("Canvas");
        var go = new GameObject("Button");
        // Inactive until all components are wired; activating earlier would let the core start
        // without its sounds and graphics.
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
        // Runs after the defaults are assigned, so whatever the caller sets here wins.
        setup?.Invoke(core);
        go.SetActive(true);
        w.Step();
    }

    private static AudioClip Steady(string name, float level)
    {
        // SampleRate / 5 samples at SampleRate is 0.2 seconds, long enough to be still sounding
        // when Heard is called after a pointer action.
        var clip = AudioClip.Create(name, AudioSystem.SampleRate / 5, 1, AudioSystem.SampleRate);
        clip.SetData(Enumerable.Repeat(level, AudioSystem.SampleRate / 5).ToArray(), 0);
        return clip;
    }

    public Vector2 Centre => w.world.ui.ScreenCentreOf("Button")!.Value;

    public void PointerOn() { var c = Centre; w.MouseTo(c.X, c.Y); w.Step(); }
    public void PointerOff() { w.MouseTo(5, 5); w.Step(); }
    /// <summary>
    /// Two steps, one with the button down and one with it up, make a full click.
    /// </summary>
    public void Click() { w.MouseButton(0, true); w.Step(); w.MouseButton(0, false); w.Step(); }

    /// <summary>The loudest sample of the next few frames: which one-shot sounds, once or more.</summary>
    public float Heard(int frames = 4)
    {
        // Marks the present end of the mix; the peak is then taken over the new frames only.
        int from = mix.Frames;
        w.Step(frames);
        return mix.PeakSince(from);
    }

    public int ShineVertices()
    {
        // Throws unless exactly one drawn item belongs to the image, so a missing or doubled image
        // fails here.
        var item = w.world.ui.ScreenItems.Single(i => i.graphic == image);
        var mesh = new UIMesh();
        item.Populate(mesh, null);
        return mesh.vertexCount;
    }
}
