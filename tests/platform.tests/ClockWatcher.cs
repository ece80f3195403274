/*
 * Counts frames, fixed steps and timed callbacks for comparison with the clock; Begin zeroes the
 * counts before it starts the half-second routine and the one-second Invoke.
 */
using System.Collections;
using Engine;
using TestSupport;

namespace Platform.Tests;

public sealed class ClockWatcher : Behaviour
{
    public int fixedSteps, routineFrames = -1, invoked;
    private int frames;
    protected internal override void Update() => frames++;
    protected internal override void FixedUpdate() => fixedSteps++;
    public void Begin()
    {
        frames = 0; fixedSteps = 0; routineFrames = -1; invoked = 0;
        StartRoutine(HalfSecond());
        Invoke(() => invoked++, 1f);
    }
    /// <summary>
    /// routineFrames stays at -1 until the wait ends.
    /// </summary>
    private IEnumerator HalfSecond() { yield return new WaitSeconds(0.5f); routineFrames = frames; }
}
