using System.Collections;

namespace Engine;

/// <summary>Something a routine can wait on until it is done (background loads, clip loads).</summary>
public interface IAwaitable { bool IsDone { get; } }

/// <summary>A running timed routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine : IAwaitable
{
    internal enum WaitKind { Frame, ScaledTime, RealTime, Condition, Negated, Awaitable, EndOfFrame, Fixed }

    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal bool finished;
    // what the routine waits on; kept in fields so a wait allocates nothing
    internal WaitKind wait;
    internal double waitUntil;
    internal Func<bool>? waitCondition;
    internal IAwaitable? waitFor;
    internal int startFrame;

    internal Routine(Behaviour owner, IEnumerator body) { this.owner = owner; stack.Push(body); }

    public bool IsDone => finished;
    public bool IsRunning => !finished;

    public void Stop()
    {
        finished = true;
        stack.Clear();
        waitCondition = null; waitFor = null;
        owner.routines.Remove(this);
    }
}
