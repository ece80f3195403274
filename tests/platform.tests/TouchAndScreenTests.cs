/*
 * Checks touch input, the safe area and cursor images, mostly in a headless world. The touch tests
 * change the scripted mouse or touches first and then call Step, because the checks read what that
 * frame made of them. A tap therefore takes one step with the finger down and another after it is
 * removed. Tests with controls build them under a canvas and step once before using them. The
 * cursor test needs no world and works on a CursorState alone.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>The mouse as a finger on a simulated phone, touches kept from acting as the mouse, the safe area and
/// cursor images.</summary>
public class TouchAndScreenTests
{
    [Fact]
    public void OnASimulatedPhoneTheMouseIsAFingerAndNeverAlsoAMouse()
    {
        using var w = new HeadlessWorld();
        var input = w.world.input;
        input.touchesFromMouse = true;
        input.simulateMouseWithTouches = false;   // as the touch controls set it
        // Moving the mouse with no button held makes no touch; the finger exists only from the
        // press on.
        w.MouseTo(100, 200); w.Step();
        Assert.Empty(input.touches);

        w.MouseButton(0, true); w.Step();
        Assert.Equal((InputState.MouseFingerId, TouchPhase.Began, new Vector2(100, 200)), (input.touches[0].fingerId, input.touches[0].phase, input.touches[0].position));
        // The script holds the delta apart from the position, so both are set to describe one
        // motion: (100, 200) to (130, 190) is (30, -10). Without a delta here the zero axis checks
        // below would prove nothing.
        input.script.mouseDelta = new Vector2(30, -10);
        w.MouseTo(130, 190); w.Step();
        Assert.Equal((TouchPhase.Moved, new Vector2(30, -10)), (input.touches[0].phase, input.touches[0].deltaPosition));
        // no click, no held button and no look from the same motion
        Assert.False(input.GetMouseButton(0));
        Assert.Equal(0f, input.GetAxisRaw("Mouse X"));
        Assert.Equal(0f, input.GetAxisRaw("Mouse Y"));
        // The lifted finger stays listed for one frame with phase Ended, and only the step after
        // that empties the list.
        w.MouseButton(0, false); w.Step();
        Assert.Equal(TouchPhase.Ended, Assert.Single(input.touches).phase);
        Assert.False(input.GetMouseButtonUp(0));
        w.Step();
        Assert.Empty(input.touches);
    }

    [Fact]
    public void ATouchPressesAButtonOnceWhetherOrNotItAlsoActsAsTheMouse()
    {
        foreach (bool asMouse in new[] { true, false })
        {
            // A new world for each pass, so no touch, button or click count carries over from the
            // other setting.
            using var w = new HeadlessWorld();
            var canvas = w.Add<Canvas>("Canvas");
            var go = new GameObject("Button", rect: true);
            go.transform.SetParent(canvas.transform, false);
            go.AddComponent<Image>();
            var b = go.AddComponent<Button>();
            int clicks = 0;
            b.onClick.AddListener(() => clicks++);
            w.world.input.simulateMouseWithTouches = asMouse;
            w.Step();
            bool sawMouse = false;
            // The button was given no position, and (640, 360) is the middle of the 1280 x 720
            // screen, where it is hit.
            w.world.input.script.touches[0] = new Vector2(640, 360); w.Step();
            // Read while the finger is down, since the simulated button is held only then.
            sawMouse |= w.world.input.GetMouseButton(0);
            w.Step();
            w.world.input.script.touches.Remove(0); w.Step();
            // One more step after the lift gives a late second click, from the touch or from the
            // mouse it acts as, the chance to show up in the count.
            w.Step();
            Assert.Equal(1, clicks);
            Assert.Equal(asMouse, sawMouse);
        }
    }

    [Fact]
    public void ASecondFingerTapsAButtonWhileTheFirstHoldsTheStick()
    {
        using var w = new HeadlessWorld();
        w.world.input.simulateMouseWithTouches = false;
        var canvas = w.Add<Canvas>("Canvas");
        // Anchors and pivot at zero make the position that of the box's corner nearest the canvas
        // origin. The stick then spans x 100 to 400 and the button x 1400 to 1700, both y 600 to
        // 900.
        GameObject Box(string name, float x)
        {
            var go = new GameObject(name, rect: true);
            go.transform.SetParent(canvas.transform, false);
            var rt = (RectTransform)go.transform;
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
            rt.anchoredPosition = new Vector2(x, 600); rt.sizeDelta = new Vector2(300, 300);
            go.AddComponent<Image>();
            return go;
        }
        var stick = Box("Stick", 100).AddComponent<OnScreenJoystick>();
        var button = Box("Interact", 1400).AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        w.Step();
        var touches = w.world.input.script.touches;
        // canvas units are 2/3 of a pixel: the stick's centre (250, 750) is (166.7, 500) on screen
        touches[5] = new Vector2(250 * 2 / 3f + 50, 500); w.Step();
        // The button's centre is (1550, 750) in canvas units, so about (1033.3, 500) on screen.
        // Finger 5 stays in the dictionary and so keeps holding the stick during this tap.
        touches[6] = new Vector2(1550 * 2 / 3f, 500); w.Step();
        touches.Remove(6); w.Step();
        Assert.Equal(1, clicks);
        // Finger 5 is 50 pixels right of the centre, which is 75 canvas units of a full pull of
        // 150, so about 0.5.
        Assert.True(stick.Horizontal > 0.4f);
        // the first finger lifts while a second one rests on the button: the stick lets go, the button is not clicked by it
        touches[7] = new Vector2(1550 * 2 / 3f, 500); w.Step();
        touches.Remove(5); w.Step();
        Assert.Equal(0f, stick.Horizontal);
        // Finger 7 slides off before it lifts: (1000, 100) on screen is (1500, 150) in canvas
        // units, above the button's top edge at 600. The count must stay at 1.
        touches[7] = new Vector2(1000, 100); w.Step();
        touches.Remove(7); w.Step();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The simulated insets are 72 for the notch and 36 for the home bar. IPhone in landscape gives
    /// 1280 - 2 * 72 = 1136 by 720 - 36 = 684, and in portrait a height of 1280 - 72 - 36 = 1172. A
    /// screen of zero width loses nothing, so the area never gets a negative width there.
    /// </summary>
    [Theory]
    // platform, width, height, safe area x, y, width, height
    [InlineData(RuntimePlatform.Desktop, 1280, 720, 0, 0, 1280, 720)]
    [InlineData(RuntimePlatform.Android, 1280, 720, 72, 0, 1208, 720)]    // the notch on the left in landscape
    [InlineData(RuntimePlatform.IPhone, 1280, 720, 72, 0, 1136, 684)]     // both sides and the home bar
    [InlineData(RuntimePlatform.Android, 720, 1280, 0, 72, 720, 1208)]    // at the top in portrait
    [InlineData(RuntimePlatform.IPhone, 720, 1280, 0, 72, 720, 1172)]
    [InlineData(RuntimePlatform.Android, 0, 720, 0, 0, 0, 720)]
    public void ASimulatedPhoneKeepsItsNotchOutOfTheSafeArea(RuntimePlatform platform, int width, int height, float x, float y, float sw, float sh)
    {
        using var w = new HeadlessWorld(width: width, height: height);
        w.world.app.platform = platform;
        // Screen is static and reads the world that is entered, so this comes before the safe area
        // is asked for.
        using var _ = w.world.Enter();
        var safe = Screen.safeArea;
        Assert.Equal((x, y, sw, sh), (safe.x, safe.y, safe.width, safe.height));
    }

    [Fact]
    public void ABoxThatFitsTheSafeAreaMovesItsAnchorsInsideTheNotchAndADeviceAreaWins()
    {
        using var w = new HeadlessWorld();
        w.world.app.platform = RuntimePlatform.Android;
        var canvas = w.Add<Canvas>("Canvas");
        var go = new GameObject("Safe", rect: true);
        go.transform.SetParent(canvas.transform, false);
        var fit = go.AddComponent<SafeAreaFitter>();
        w.Step();
        var rt = (RectTransform)go.transform;
        // The fitter turns pixels into fractions of the screen: a notch of 72 out of 1280 puts the
        // left anchor at 0.05625.
        Assert.Equal(new Vector2(72f / 1280, 0), rt.anchorMin);
        Assert.Equal(Vector2.One, rt.anchorMax);
        // This area replaces the simulated notch, so the left anchor returns to 0. Vertically 36 /
        // 720 is 0.05 and (36 + 648) / 720 is 0.95, which the fitter applies on the next step.
        w.world.screen.deviceSafeArea = new Rect(0, 36, 1280, 648);
        w.Step();
        Assert.Equal(new Vector2(0, 0.05f), rt.anchorMin);
        Assert.Equal(new Vector2(1, 0.95f), rt.anchorMax);
    }

    [Fact]
    public void ACursorImageKeepsItsHotSpotOnThePictureAndHidesTheSystemArrow()
    {
        var c = new CursorState();
        var tex = new Texture2D { width = 32, height = 32, pixels = new byte[32 * 32 * 4], name = "Hand" };
        Assert.True(c.SystemCursorShown);
        c.SetImage(tex, new Vector2(4, 2), CursorMode.Auto);
        Assert.Equal((false, true, new Vector2(4, 2)), (c.SystemCursorShown, c.ImageShown, c.hotspot));
        // Locking hides the image but does not drop it.
        c.lockState = CursorLockMode.Locked;
        Assert.False(c.ImageShown);
        c.lockState = CursorLockMode.None;
        c.SetImage(tex, new Vector2(40, -3), CursorMode.ForceSoftware);
        // Each coordinate is held to the picture's pixels, 0 to 31: 40 becomes 31 and -3 becomes
        // 0.
        Assert.Equal(new Vector2(31, 0), c.hotspot);
        // Without an image the hot spot passed in is ignored and goes back to zero, and the system
        // arrow returns.
        c.SetImage(null, Vector2.One, CursorMode.Auto);
        Assert.Equal((true, Vector2.Zero), (c.SystemCursorShown, c.hotspot));
    }
}
