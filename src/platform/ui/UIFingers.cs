/*
 * Tracks touches beyond the one driving the shared pointer. ProcessPointer calls TrackFingers
 * after setting its down and up flags and before acting on them, so an up raised here ends the
 * main press in the same pass. Other fingers go through Press and Release, paired by finger id in
 * a list.
 */
using System.Numerics;

namespace Engine;

/// <summary>Fingers besides the pointer's: each presses and clicks what it landed on, so a thumb can hold the stick
/// while another taps a button.</summary>
public sealed partial class UISystem
{
    private int primaryFinger = -1;
    private readonly List<(int finger, GameObject? target)> fingers = new();

    private void TrackFingers(List<Touch> touches, ref bool down, ref bool up)
    {
        if (touches.Count == 0) { primaryFinger = -1; return; }
        int first = touches[0].fingerId;
        // With the main finger lifted and others still down, touches[0] may be another finger, so
        // its phase cannot end the press; up is raised here instead.
        if (down && touches[0].phase == TouchPhase.Began) primaryFinger = first;
        else if (primaryFinger >= 0 && !Holds(touches, primaryFinger)) { up = true; primaryFinger = -1; }

        // Press and Release overwrite the shared position; ProcessPointer's own down and up events
        // still need the main one.
        var saved = pointer.position;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.fingerId == primaryFinger) continue;
            if (t.phase == TouchPhase.Began && t.fingerId != first) Press(t);
            else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) Release(t);
        }
        pointer.position = saved;
    }

    private static bool Holds(List<Touch> touches, int finger)
    {
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].fingerId == finger) return touches[i].phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        return false;
    }

    private void Press(Touch t)
    {
        var hit = Raycast(t.position);
        if (hit is null) return;
        pointer.position = t.position; pointer.button = 0;
        var downTarget = FindHandler(hit.gameObject, PointerCall.Down);
        var target = FindHandler(hit.gameObject, PointerCall.Click) ?? downTarget;
        if (downTarget is not null) Send(downTarget, PointerCall.Down);
        // The target is null when nothing up the chain handles down or click; Release then just
        // drops the entry.
        fingers.Add((t.fingerId, target));
    }

    private void Release(Touch t)
    {
        int at = -1;
        for (int i = 0; i < fingers.Count && at < 0; i++) if (fingers[i].finger == t.fingerId) at = i;
        // A finger that landed on no graphic has no entry.
        if (at < 0) return;
        var target = fingers[at].target;
        fingers.RemoveAt(at);
        if (!target.Exists()) return;
        pointer.position = t.position; pointer.button = 0;
        Send(target!, PointerCall.Up);
        // clicked only when the finger lifts over what it pressed
        for (var h = Raycast(t.position)?.transform; h is not null; h = h.parent)
            if (h.gameObject == target) { Send(target!, PointerCall.Click); break; }
    }
}
