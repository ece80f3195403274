namespace Engine;

/// <summary>Touches and the mouse standing in for each other: on a simulated phone the mouse is a finger, and a
/// finger can (or not) also press the left mouse button, as phones do.</summary>
public sealed partial class InputState
{
    /// <summary>The finger the mouse is on a simulated phone.</summary>
    public const int MouseFingerId = 0;

    /// <summary>The left mouse button is a finger on the screen and the mouse buttons do nothing themselves: a desktop
    /// playing a phone (<c>--platform android</c>).</summary>
    public bool touchesFromMouse;

    /// <summary>Touches also hold the left mouse button and move the pointer. Touch controls switch it off, so that a
    /// finger on a joystick is not also a click and a look.</summary>
    public bool simulateMouseWithTouches = true;

    /// <summary>The device has a touch screen, as the backend reports it.</summary>
    public bool touchSupported;

    private bool MouseButtonNow(int i)
    {
        bool mouse = !touchesFromMouse && (device.mouseButtons[i] || script.mouseButtons[i]);
        if (i != 0 || !simulateMouseWithTouches) return mouse;
        for (int k = 0; k < touches.Count; k++)
            if (touches[k].phase != TouchPhase.Ended && touches[k].phase != TouchPhase.Canceled) return true;
        return mouse;
    }
}
