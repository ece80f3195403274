/*
 * Tests the path from input to action: TavoInteract casts a ray from the eye, remembers the
 * outline it hits, and on a key or click calls the EInteract or QInteract component on that prop,
 * while PlayerCursor fills the crosshair. Player and Prop build the two ends, and Counter records
 * the calls that arrive. Input is scripted state that the world reads during a step, so it has to
 * be set before the step and taken away after it. Since the target is found during a frame, tests
 * step once before expecting an action to fire.
 */
using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class InteractionInputTests
{
    /// <summary>
    /// This is a layer index; the ray takes a bit mask, hence the shift in Player. It has to match
    /// the layer on which InteractManager puts available props.
    /// </summary>
    private const int InteractLayer = 15;

    private sealed class Counter : Behaviour, EInteract, QInteract
    {
        /// <summary>
        /// Counts instead of flags, so an action fired twice by one press shows up as 2.
        /// </summary>
        public int e, q;
        public void EInteract() => e++;
        public void QInteract() => q++;
    }

    /// <summary>
    /// Builds a player at the origin looking along +Z. The eye is a separate child, so a test can
    /// shift the aim without moving the player. The crosshair starts fully transparent, so any
    /// alpha seen later was put there by the cursor.
    /// </summary>
    private static (TavoInteract ray, PlayerCursor cursor, Image fill) Player(HeadlessWorld w)
    {
        var go = new GameObject("Tavo");
        var eye = new GameObject("Eye");
        eye.transform.SetParent(go.transform, false);
        var fill = new GameObject("Fill").AddComponent<Image>();
        fill.color = new Color(1, 1, 1, 0);
        var cursor = go.AddComponent<PlayerCursor>();
        cursor.filledCursor = fill;
        cursor.fadeTime = 10f;
        var ray = go.AddComponent<TavoInteract>();
        ray.tavoRayOrigin = eye.transform;
        ray.interactLayer = 1 << InteractLayer;
        return (ray, cursor, fill);
    }

    // a thin box whose near face sits `distance` in front of the origin, on the interaction layer
    private static (InteractManager manager, Counter action) Prop(string name, float distance, float x = 0)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        // The box is 0.1 deep, so its centre goes half of that behind the wanted face: for 2.9 the
        // centre is at 2.95 and the near face at 2.9.
        go.transform.position = new Vector3(x, 0, distance + 0.05f);
        go.transform.localScale = new Vector3(0.5f, 0.5f, 0.1f);
        go.AddComponent<BoxCollider>();
        go.AddComponent<Outline>().enabled = false;
        go.AddComponent<OutlineObject>();
        var m = go.AddComponent<InteractManager>();
        var c = go.AddComponent<Counter>();
        go.SetActive(true);
        return (m, c);
    }

    /// <summary>
    /// Holds the key for exactly one frame. The release is noticed at the next step, so two calls
    /// with the same key need a frame between them to count as two presses.
    /// </summary>
    private static void Press(HeadlessWorld w, Key key)
    {
        w.world.input.script.keys.Add(key);
        w.Step();
        w.world.input.script.keys.Remove(key);
    }

    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3.1f, false)]
    public void TheRayReachesThreeUnits(float distance, bool hits)
    {
        using var w = new HeadlessWorld();
        var (ray, _, fill) = Player(w);
        var (prop, action) = Prop("Bowl", distance);
        // The crosshair follows the ray one frame late, so a second frame is needed before its
        // alpha can rise.
        w.Step(2);
        Assert.Equal(hits, ray.CanPerformInteract);
        // On a miss lastOutline is null and therefore differs from the prop's outline, which makes
        // both sides false.
        Assert.Equal(hits, ray.lastOutline == prop.outline);
        Assert.Equal(hits, prop.outline!.outlinable!.enabled);
        Assert.Equal(hits, fill.color.a > 0);
        Press(w, Key.E);
        Assert.Equal(hits ? 1 : 0, action.e);
    }

    [Fact]
    public void WallsOnOtherLayersDoNotStopTheRayAndPropsOffTheLayerAreNotSeen()
    {
        using var w = new HeadlessWorld();
        var (ray, _, _) = Player(w);
        var wall = new GameObject("Wall");
        // The wall stands between the eye and the prop but stays on the default layer, which the
        // ray's mask leaves out.
        wall.transform.position = new Vector3(0, 0, 1);
        wall.transform.localScale = new Vector3(3, 3, 0.1f);
        wall.AddComponent<BoxCollider>();
        var (prop, action) = Prop("Frame", 2f);
        w.Step();
        Assert.True(ray.CanPerformInteract);

        // Withdrawing moves the prop off the interaction layer; it stays in front of the eye, yet
        // the ray passes it by.
        prop.ToggleInteractive(false);
        w.Step();
        Assert.False(ray.CanPerformInteract);
        Press(w, Key.E);
        Assert.Equal(0, action.e);
    }

    [Fact]
    public void MovingTheAimFromOneToAnotherSwapsOutlinesInOneFrameAndLookingAwayEmptiesTheCrosshairAFrameLater()
    {
        using var w = new HeadlessWorld();
        var (ray, _, fill) = Player(w);
        var (a, _) = Prop("A", 2f);
        // Five units to the side is far more than the 0.5 width of a box, so the ray can hit just
        // one of the two.
        var (b, _) = Prop("B", 2f, x: 5f);
        w.Run(0.5f);
        Assert.Same(a.outline, ray.lastOutline);

        ray.tavoRayOrigin!.position = new Vector3(5, 0, 0);
        w.Step();
        Assert.Same(b.outline, ray.lastOutline);
        Assert.NotNull(a.outline!.outlineRoutine); // fading out
        Assert.True(b.outline!.outlinable!.enabled);

        ray.tavoRayOrigin.position = new Vector3(20, 0, 0);
        float before = fill.color.a;
        w.Step();
        Assert.Null(ray.lastOutline);
        Assert.Equal(before, fill.color.a);   // the outline goes first ...
        w.Step();
        Assert.True(fill.color.a < before);   // ... the crosshair empties from the next frame
    }

    [Fact]
    public void BothKeysFireTheirOwnActionsAndSwitchedOffNothingFiresAndTheHighlightGoes()
    {
        using var w = new HeadlessWorld();
        var (ray, _, _) = Player(w);
        var (prop, action) = Prop("Book", 1.5f);
        w.Step();
        // Both keys go down in the same frame, to show that one does not swallow the other.
        w.world.input.script.keys.Add(Key.E);
        w.world.input.script.keys.Add(Key.Q);
        w.Step();
        w.world.input.script.keys.Clear();
        Assert.Equal((1, 1), (action.e, action.q));

        ray.ToggleInteract(false);
        Press(w, Key.E);
        Press(w, Key.Q);
        Assert.Equal((1, 1), (action.e, action.q));
        Assert.Null(ray.lastOutline);
        Assert.False(ray.CanPerformInteract);
        // A direct call must respect the switch as well, not just the keys.
        ray.PerformInteract();
        Assert.Equal(1, action.e);

        ray.ToggleInteract(true);
        // Switching back on does not restore the target by itself; the ray needs a frame to find
        // it before PerformInteract has something to act on.
        w.Step();
        ray.PerformInteract();
        Assert.Equal(2, action.e);
    }

    /// <summary>
    /// Pausing closes all three routes, the two keys and the direct call, and drops the target. The
    /// flag is read from the pause menu through the PlayerManager on the same object.
    /// </summary>
    [Fact]
    public void WhileThePauseMenuReportsPausedNothingFiresAndTheHighlightGoes()
    {
        using var w = new HeadlessWorld();
        var (ray, _, _) = Player(w);
        var (prop, action) = Prop("Book", 1.5f);
        var hub = ray.gameObject.AddComponent<PlayerManager>();
        hub.pause = ray.gameObject.AddComponent<DynamicPauseMenu>();
        w.Step();
        Assert.Same(prop.outline, ray.lastOutline);
        Assert.True(ray.CanPerformInteract);

        hub.pause.isPaused = true;
        Press(w, Key.E);
        Press(w, Key.Q);
        ray.PerformInteract();
        Assert.Equal((0, 0), (action.e, action.q));
        Assert.Null(ray.lastOutline);
        Assert.False(ray.CanPerformInteract);

        hub.pause.isPaused = false;
        // One frame is enough to find the prop again and fire on it, so the ray is cast before the
        // key is handled.
        Press(w, Key.E);
        Assert.Equal(1, action.e);
    }

    [Fact]
    public void AClickFiresTheMainActionButNotWhileAFingerIsDown()
    {
        using var w = new HeadlessWorld();
        Player(w);
        var (_, action) = Prop("Mug", 1.5f);
        w.Step();
        w.world.input.script.mouseButtons[0] = true;
        w.Step();
        w.world.input.script.mouseButtons[0] = false;
        // This frame lets the release register, so that the next press counts as new; otherwise
        // the second check would pass merely because the button was still held.
        w.Step();
        Assert.Equal(1, action.e);

        // With a finger down, the same click that fired before must leave the count at 1.
        w.world.input.script.touches[0] = new Vector2(10, 10);
        w.world.input.script.mouseButtons[0] = true;
        w.Step();
        Assert.Equal(1, action.e);
    }

    [Fact]
    public void TheInventoryIsASetOfExactIdentifiers()
    {
        using var w = new HeadlessWorld();
        var inv = w.Add<TavoInventory>("Tavo");
        Assert.Empty(inv.GetAllItems());
        inv.AddItem("Key");
        inv.AddItem("Key");
        // The second AddItem changes nothing and logs nothing, so the message appears exactly
        // once.
        Assert.Single(w.Messages(), "Item added: Key");
        Assert.True(inv.HasItem("Key"));
        Assert.False(inv.HasItem("key"));

        // Clearing the returned collection must not reach the inventory, so callers get a copy.
        var copy = inv.GetAllItems();
        copy.Clear();
        Assert.True(inv.HasItem("Key"));

        // Of the three removals, the first fails on letter case and the last finds nothing left;
        // both pass without a message or an error.
        inv.RemoveItem("key");
        inv.RemoveItem("Key");
        inv.RemoveItem("Key");
        Assert.Single(w.Messages(), "Item removed: Key");
        Assert.Empty(inv.GetAllItems());
    }
}
