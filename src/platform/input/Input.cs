using System.Numerics;

namespace Engine;

/// <summary>What a device (or an input script) reports as held this frame.</summary>
public sealed class DeviceState
{
    /// <summary>Every key there is: key sets are made this large, so the first press of a key grows nothing.</summary>
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    public readonly HashSet<Key> keys = new(KeyCount);
    public readonly bool[] mouseButtons = new bool[3];
    public Vector2? mousePosition;    // absolute, window pixels, origin top-left
    public Vector2 mouseDelta;        // pixels since the last frame, y down
    public float scroll;
    public readonly Dictionary<int, Vector2> touches = new();
    public string typed = "";

    public void ClearFrameDeltas() { mouseDelta = Vector2.Zero; scroll = 0; typed = ""; }
}

public sealed partial class InputState
{
    public readonly DeviceState device = new();   // filled by the window backend
    public readonly DeviceState script = new();   // filled by input scripts and tests
    private readonly HashSet<Key> held = new(DeviceState.KeyCount), down = new(DeviceState.KeyCount), up = new(DeviceState.KeyCount),
        prevHeld = new(DeviceState.KeyCount);
    private readonly bool[] mHeld = new bool[3], mDown = new bool[3], mUp = new bool[3];
    private readonly Dictionary<int, Vector2> prevTouches = new(), nowTouches = new();
    private float smoothH, smoothV;
    internal readonly List<Touch> touches = new();
    public Vector2 mousePosition { get; private set; }
    private Vector2? lastDevicePosition;
    public Vector2 mouseDelta { get; private set; }
    public float mouseScroll { get; private set; }
    public string inputString { get; private set; } = "";
    /// <summary>Raw mouse pixels to axis units.</summary>
    public float mouseAxisScale = 0.1f;

    internal void BeginFrame(float dt)
    {
        // loops, not UnionWith: through IEnumerable a set that is not empty boxes its enumerator, every frame a key is held
        prevHeld.Clear(); foreach (var k in held) prevHeld.Add(k);
        held.Clear(); foreach (var k in device.keys) held.Add(k); foreach (var k in script.keys) held.Add(k);
        down.Clear(); up.Clear();
        foreach (var k in held) if (!prevHeld.Contains(k)) down.Add(k);
        foreach (var k in prevHeld) if (!held.Contains(k)) up.Add(k);
        // a scripted pointer stays where the script put it until the real mouse moves
        if (script.mousePosition is Vector2 sp) { mousePosition = sp; script.mousePosition = null; lastDevicePosition = device.mousePosition; }
        else if (device.mousePosition is Vector2 dp && dp != lastDevicePosition) { mousePosition = dp; lastDevicePosition = dp; }
        // a phone has no mouse: what the mouse does there, a finger did
        mouseDelta = touchesFromMouse ? Vector2.Zero : device.mouseDelta + script.mouseDelta;
        mouseScroll = device.scroll + script.scroll;
        inputString = device.typed + script.typed;
        device.ClearFrameDeltas(); script.ClearFrameDeltas();

        touches.Clear();
        var now2 = nowTouches;
        now2.Clear();
        foreach (var kv in device.touches) now2[kv.Key] = kv.Value;
        foreach (var kv in script.touches) now2[kv.Key] = kv.Value;
        if (touchesFromMouse && (device.mouseButtons[0] || script.mouseButtons[0])) now2.TryAdd(MouseFingerId, mousePosition);
        foreach (var kv in now2)
        {
            bool had = prevTouches.TryGetValue(kv.Key, out var prev);
            var delta = had ? kv.Value - prev : Vector2.Zero;
            touches.Add(new Touch { fingerId = kv.Key, position = kv.Value, deltaPosition = delta,
                phase = !had ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved });
        }
        foreach (var kv in prevTouches)
            if (!now2.ContainsKey(kv.Key)) touches.Add(new Touch { fingerId = kv.Key, position = kv.Value, phase = TouchPhase.Ended });
        prevTouches.Clear();
        foreach (var kv in now2) prevTouches[kv.Key] = kv.Value;

        for (int i = 0; i < 3; i++)
        {
            bool now = MouseButtonNow(i);
            mDown[i] = now && !mHeld[i]; mUp[i] = !now && mHeld[i]; mHeld[i] = now;
        }
        if (simulateMouseWithTouches && touches.Count > 0 && mHeld[0]) mousePosition = touches[0].position;

        smoothH = Ease(smoothH, GetAxisRaw("Horizontal"), dt);
        smoothV = Ease(smoothV, GetAxisRaw("Vertical"), dt);
    }

    // keyboard axes ease towards the raw value (sensitivity and gravity 3/s), snapping on reversal
    private static float Ease(float cur, float target, float dt)
    {
        if (target != 0 && MathF.Sign(target) != MathF.Sign(cur) && cur != 0) cur = 0;
        return MathUtil.MoveTowards(cur, target, 3f * dt);
    }

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => down.Contains(k);
    public bool GetKeyUp(Key k) => up.Contains(k);
    public bool anyKeyDown => down.Count > 0 || mDown[0] || mDown[1] || mDown[2];
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && mHeld[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && mDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && mUp[b];

    public float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => (GetKey(Key.D) || GetKey(Key.RightArrow) ? 1 : 0) - (GetKey(Key.A) || GetKey(Key.LeftArrow) ? 1 : 0),
        "Vertical" => (GetKey(Key.W) || GetKey(Key.UpArrow) ? 1 : 0) - (GetKey(Key.S) || GetKey(Key.DownArrow) ? 1 : 0),
        "Mouse X" => mouseDelta.X * mouseAxisScale,
        "Mouse Y" => -mouseDelta.Y * mouseAxisScale,   // up is positive
        "Mouse ScrollWheel" => mouseScroll,
        _ => 0,
    };

    public float GetAxis(string axis) => axis switch { "Horizontal" => smoothH, "Vertical" => smoothV, _ => GetAxisRaw(axis) };
}

/// <summary>Keys, mouse, touches and the named axes of the current world.</summary>
public static class Input
{
    private static InputState S => World.Current.input;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool anyKeyDown => S.anyKeyDown;
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    /// <summary>Window pixels, origin top-left.</summary>
    public static Vector2 mousePosition => S.mousePosition;
    public static float GetAxis(string axis) => S.GetAxis(axis);
    public static float GetAxisRaw(string axis) => S.GetAxisRaw(axis);
    public static int touchCount => S.touches.Count;
    public static Touch GetTouch(int i) => S.touches[i];
    public static IReadOnlyList<Touch> touches => S.touches;
    public static string inputString => S.inputString;
    /// <summary>Whether touches also press the left mouse button and move the pointer (on by default, as on phones).</summary>
    public static bool simulateMouseWithTouches { get => S.simulateMouseWithTouches; set => S.simulateMouseWithTouches = value; }
    /// <summary>A touch screen is there (or the mouse stands in for one on a simulated phone).</summary>
    public static bool touchSupported => S.touchSupported || S.touchesFromMouse;
}
