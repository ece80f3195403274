/*
 * Covers what makes a prop interactive: InteractManager moves it between layers, OutlineObject
 * fades its outline, InteractiveIcon shows a marker near the camera, and ActManager groups props
 * into acts. Prop and Icon build fully wired objects while inactive and then activate them.
 * Changes are made through public methods or fields and checked after one or more frames, since
 * fades run over time. Layer 15 marks an available prop and layer 0 a withdrawn one.
 */
using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class InteractableTests
{
    /// <summary>
    /// Builds a prop with the components an InteractManager works with. It is activated last, so
    /// that availableOnAwake and the neighbouring components are in place when it wakes.
    /// </summary>
    private static InteractManager Prop(string name, bool availableOnAwake = true, Vector3? at = null)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.position = at ?? Vector3.Zero;
        go.AddComponent<BoxCollider>();
        // The outline starts switched off, so a test that finds it enabled knows the code under
        // test did it.
        go.AddComponent<Outline>().enabled = false;
        go.AddComponent<OutlineObject>();
        var m = go.AddComponent<InteractManager>();
        m.availableOnAwake = availableOnAwake;
        go.SetActive(true);
        return m;
    }

    [Fact]
    public void AvailabilityMovesOnlyTheOwnObjectBetweenLayers()
    {
        using var w = new HeadlessWorld();
        var at = new Vector3(5, 0, 0);
        var m = Prop("Book", availableOnAwake: false, at: at);
        var child = new GameObject("Cover");
        // A layer other than 0 and 15 shows that the child is neither moved with its parent nor
        // reset.
        child.layer = 3;
        child.transform.SetParent(m.transform, false);
        w.Step();
        Assert.Equal(0, m.gameObject.layer);
        Assert.False(m.active);
        m.ToggleInteractive(true);
        w.Step();
        Assert.Equal(15, m.gameObject.layer);
        Assert.Equal(3, child.layer);
        Assert.True(m.active);

        m.ToggleInteractive(false);
        w.Step();
        Assert.Equal(0, m.gameObject.layer);
    }

    [Fact]
    public void AnOutlineLookedAwayFromMidwayFadesBackFromTheColourReachedThenSwitchesOff()
    {
        using var w = new HeadlessWorld(frameTime: 0.05f);
        var m = Prop("Frame");
        var o = m.outline!;
        var outline = o.outlinable!;
        w.Step();
        o.EnableOutline(new Color(1, 0, 0, 1));
        Assert.True(outline.enabled);
        w.Step(2); // the first step runs at once: 0.15 s of 0.25
        float reached = outline.color.a;
        // The full outline alpha is 50, whatever alpha the passed colour has, and the fade lasts
        // 0.25 s. Three frames of 0.05 s have counted by now, so 50 × 0.15 / 0.25 = 30.
        Assert.Equal(30f, reached, 3);

        o.DisableOutline();
        w.Step();
        // One frame into the fade the alpha lies between 0 and 30: it neither jumps up to the full
        // 50 first nor drops straight to nothing.
        Assert.True(outline.color.a < reached && outline.color.a > 0, $"alpha {outline.color.a} from {reached}");
        w.Step(6);
        Assert.Equal(0f, outline.color.a);
        Assert.Equal(1f, outline.color.r); // the colour stays, only alpha fades
        Assert.True(outline.enabled); // it waits a little before switching off
        w.Run(1.5f);
        Assert.False(outline.enabled);
        // A finished fade clears its routine reference, so a null here means that no fade is
        // running.
        Assert.Null(o.outlineRoutine);
    }

    /// <summary>
    /// Withdrawing a prop starts the same fade as DisableOutline. An inactive object cannot run a
    /// coroutine, so there EnableOutline starts none and DisableOutline switches the outline off
    /// directly.
    /// </summary>
    [Fact]
    public void WithdrawingFadesTheOutlineOutAndAnInactiveObjectSwitchesItOffAtOnce()
    {
        using var w = new HeadlessWorld(frameTime: 0.05f);
        var m = Prop("Bowl");
        w.Step();
        m.outline!.EnableOutline(Color.white);
        w.Run(0.5f);
        Assert.Equal(50f, m.outline.outlinable!.color.a);
        m.ToggleInteractive(false);
        w.Run(0.5f);
        Assert.Equal(0f, m.outline.outlinable.color.a);

        var hidden = Prop("Hidden");
        w.Step();
        hidden.gameObject.SetActive(false);
        // Switched on by hand, because EnableOutline starts no fade on an inactive object and
        // DisableOutline needs something to turn off.
        hidden.outline!.outlinable!.enabled = true;
        hidden.outline.EnableOutline(Color.white);
        Assert.Null(hidden.outline.outlineRoutine);
        hidden.outline.DisableOutline();
        Assert.False(hidden.outline.outlinable.enabled);
    }

    /// <summary>
    /// Builds an icon at height 1, invisible and holding a single sprite, so 0 is the one valid
    /// index. The camera is assigned after activation but before the first frame.
    /// </summary>
    private static (InteractiveIcon icon, CanvasGroup cg, Transform cam) Icon(HeadlessWorld w)
    {
        var go = new GameObject("Icon");
        go.SetActive(false);
        go.transform.position = new Vector3(0, 1, 0);
        go.AddComponent<Canvas>();
        var cg = go.AddComponent<CanvasGroup>();
        cg.alpha = 0;
        var icon = go.AddComponent<InteractiveIcon>();
        icon.icons.Add(new Sprite());
        icon.icon = go.AddComponent<Image>();
        go.SetActive(true);
        var cam = new GameObject("Cam").transform;
        icon.playerCam = cam;
        return (icon, cg, cam);
    }

    [Fact]
    public void TheIconFadesInWithinReachFacingTheCameraAndOutBeyondItOrWhenHidden()
    {
        using var w = new HeadlessWorld(frameTime: 0.05f);
        var (icon, cg, cam) = Icon(w);
        // The camera shares the icon's height, so the distance is simply the offset: 2.9 is within
        // reach and 3.1, used later, is beyond it.
        cam.position = new Vector3(0, 1, -2.9f);
        w.Step();
        Assert.InRange(cg.alpha, 0.2f, 0.3f); // 5/s over 0.05 s
        w.Run(2f);
        Assert.Equal(1f, cg.alpha);
        // The icon's forward axis points away from the camera: seen from -Z it faces +Z, and seen
        // from +X it faces -X.
        Assert.True(Vector3.Dot(icon.transform.forward, Vector3.UnitZ) > 0.9999f);

        cam.position = new Vector3(2.9f, 1, 0); // still in reach, from the side
        w.Step();
        Assert.True(Vector3.Dot(icon.transform.forward, -Vector3.UnitX) > 0.9999f);

        cam.position = new Vector3(0, 1, -3.1f);
        w.Run(2f);
        Assert.Equal(0f, cg.alpha);

        // At distance 1 the icon would be visible, so an alpha of 0 can come from
        // ToggleIcon(false) alone.
        cam.position = new Vector3(0, 1, -1f);
        icon.ToggleIcon(false);
        w.Run(1f);
        Assert.Equal(0f, cg.alpha);
        icon.ToggleIcon(true);
        w.Run(2f);
        Assert.Equal(1f, cg.alpha);
    }

    /// <summary>
    /// The list holds one sprite, so -1 and 1 lie just outside it on either side; both must leave
    /// the image's sprite unchanged.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, false)] // as many as there are icons
    public void ChangeIconTakesOnlyAnIndexInTheList(int index, bool changes)
    {
        using var w = new HeadlessWorld();
        var (icon, _, _) = Icon(w);
        icon.ChangeIcon(index);
        Assert.Equal(changes, icon.icon!.sprite == icon.icons[0]);
    }

    [Fact]
    public void TheFirstActStartsAvailableAndCurrentTheOthersWithdrawnAndSettingOneCurrentLeavesTheOthersAlone()
    {
        using var w = new HeadlessWorld();
        var a = new GameObject("Act A").AddComponent<ActManager>();
        a.firstInteraction = true;
        var b = new GameObject("Act B").AddComponent<ActManager>();
        // The props join their act after both have been created, so the act has to collect its
        // children no earlier than the first frame.
        var a1 = Prop("A1"); a1.transform.SetParent(a.transform, false);
        var a2 = Prop("A2"); a2.transform.SetParent(a.transform, false);
        var b1 = Prop("B1"); b1.transform.SetParent(b.transform, false);
        w.Step();
        Assert.Equal(new[] { a1, a2 }, a.interactions);
        Assert.True(a.current);
        Assert.False(b.current);
        Assert.True(a1.active && a2.active);
        // B1 was built as available on awake, yet its act withdraws it because that act does not
        // come first.
        Assert.Equal(0, b1.gameObject.layer);

        b.SetCurrentInteraction();
        Assert.True(b.current);
        Assert.False(a.current);
        Assert.Equal(15, b1.gameObject.layer);
        Assert.Equal(15, a1.gameObject.layer); // not withdrawn by another act becoming current

        // The destroyed prop leaves a dead entry among the act's interactions, which the call
        // below must pass over without failing.
        Objects.Destroy(a2);
        w.Step();
        a.DestroyInteraction(true); // the destroyed one is skipped
        w.Step();
        Assert.Equal(0, a1.gameObject.layer);
        // The object itself remains; it loses its colliders and its layer, so rays can no longer
        // find it.
        Assert.Empty(a1.gameObject.GetComponents<Collider>());
    }

    [Fact]
    public void TheTestActionLogsApples()
    {
        using var w = new HeadlessWorld();
        var t = new GameObject("Apple bowl").AddComponent<InteractTest>();
        // Calling through the interface checks that the component can be used by code that knows
        // just EInteract.
        EInteract e = t;
        e.EInteract();
        Assert.Contains(w.world.log.entries, l => l.message == "Apples!" && l.level == LogLevel.Log);
    }

    /// <summary>
    /// The act polls the dialogue state, so starting and ending a conversation both show one frame
    /// later. Ending it makes the act's props available again without any further call.
    /// </summary>
    [Fact]
    public void TheCurrentActIsMutedWhileAConversationRunsAndOtherActsAreLeftAlone()
    {
        using var w = new HeadlessWorld();
        var talk = new GameObject("Dialogue").AddComponent<DialogueManager>();
        var a = new GameObject("Act A").AddComponent<ActManager>();
        a.firstInteraction = true;
        var b = new GameObject("Act B").AddComponent<ActManager>();
        var a1 = Prop("A1"); a1.transform.SetParent(a.transform, false);
        var b1 = Prop("B1"); b1.transform.SetParent(b.transform, false);
        w.Step();
        // Act B is not first, so its prop starts withdrawn; it is made available here so that
        // muting it by mistake would show.
        b1.ToggleInteractive(true);

        talk.isTalking = true;
        w.Step();
        Assert.True(a.talkCheck);
        Assert.False(a1.active);
        Assert.Equal(0, a1.gameObject.layer);
        Assert.True(b1.active);                 // not the current act

        talk.isTalking = false;
        w.Step();
        Assert.False(a.talkCheck);
        Assert.True(a1.active);
        Assert.Equal(15, a1.gameObject.layer);
    }

    /// <summary>
    /// A missing camera is tolerated for several frames, and the icon keeps looking until a
    /// PlayerManager with a camera turns up.
    /// </summary>
    [Fact]
    public void AnIconWithoutACameraTakesThePlayersOnceThePlayerIsThere()
    {
        using var w = new HeadlessWorld();
        var icon = new GameObject("Icon").AddComponent<InteractiveIcon>();
        w.Step(3);
        Assert.Null(icon.playerCam);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        var hub = new GameObject("Tavo").AddComponent<PlayerManager>();
        hub.playerCam = cam;
        w.Step(2);
        Assert.Same(cam.transform, icon.playerCam);
    }
}
