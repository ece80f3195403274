/*
 * Carries one finger's state; Ended and Canceled touches no longer hold the mouse button.
 */
using System.Numerics;

namespace Engine;

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }
