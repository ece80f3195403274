using System.Collections;

namespace Engine;

/// <summary>Wait kinds a routine can yield. Yielding null waits one frame.</summary>
public abstract class Wait { }

/// <summary>Waits scaled seconds: stands still while the time scale is 0.</summary>
public sealed class WaitSeconds(float seconds) : Wait { public readonly float seconds = seconds; }

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait { public readonly float seconds = seconds; }

public sealed class WaitUntil(Func<bool> condition) : Wait { public readonly Func<bool> condition = condition; }
public sealed class WaitWhile(Func<bool> condition) : Wait { public readonly Func<bool> condition = condition; }

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitEndOfFrame : Wait { public static readonly WaitEndOfFrame Instance = new(); }

/// <summary>Resumes at the next fixed step.</summary>
public sealed class WaitFixedStep : Wait { public static readonly WaitFixedStep Instance = new(); }

/// <summary>Something a routine can wait on until it is done (background loads, clip loads).</summary>
public interface IAwaitable { bool IsDone { get; } }

/// <summary>A running timed routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine : IAwaitable
{
    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal bool finished;
    internal Func<bool>? waitCondition;
    internal bool waitEndOfFrame, waitFixed;
    internal int startFrame;

    internal Routine(Behaviour owner, IEnumerator body) { this.owner = owner; stack.Push(body); }

    public bool IsDone => finished;
    public bool IsRunning => !finished;

    public void Stop()
    {
        finished = true;
        stack.Clear();
        owner.routines.Remove(this);
    }
}

internal sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Routine> active = new();
    private bool inEndOfFrame;

    public RoutineRunner(World w) { world = w; }

    public int Count => active.Count;

    public void Start(Routine r)
    {
        r.startFrame = world.time.frameCount;
        active.Add(r);
        Advance(r);
    }

    /// <summary>Resumes every routine whose wait is over (frame phase).</summary>
    public void Tick() => Run(r => !r.waitEndOfFrame && !r.waitFixed);

    public void TickEndOfFrame()
    {
        inEndOfFrame = true;
        Run(r => r.waitEndOfFrame);
        inEndOfFrame = false;
    }

    public void TickFixed() => Run(r => r.waitFixed);

    private void Run(Func<Routine, bool> phase)
    {
        foreach (var r in active.ToArray())
        {
            if (r.finished) continue;
            if (!phase(r)) continue;
            if (r.startFrame == world.time.frameCount && !inEndOfFrame && !r.waitFixed) continue; // started this frame: first wait counts from next frame
            if (r.waitCondition is not null && !SafeCondition(r)) continue;
            Advance(r);
        }
        active.RemoveAll(r => r.finished);
    }

    private bool SafeCondition(Routine r)
    {
        try { return r.waitCondition!(); }
        catch (Exception e) { world.ReportException(e, r.owner); r.Stop(); return false; }
    }

    private void Advance(Routine r)
    {
        r.waitCondition = null; r.waitEndOfFrame = false; r.waitFixed = false;
        while (!r.finished)
        {
            if (!r.owner.Exists() || !r.owner.gameObject.activeInHierarchy) { r.Stop(); return; }
            if (r.stack.Count == 0) { r.Stop(); return; }
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { world.ReportException(e, r.owner); r.Stop(); return; }
            if (r.finished) return; // stopped from inside
            if (!moved) { r.stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null: r.waitCondition = null; return; // next frame
                case IEnumerator nested: r.stack.Push(nested); continue;
                case WaitSeconds ws: { float due = world.time.time + ws.seconds; var t = world.time; r.waitCondition = () => t.time >= due; return; }
                case WaitRealSeconds wr: { float due = world.time.realtimeSinceStartup + wr.seconds; var t = world.time; r.waitCondition = () => t.realtimeSinceStartup >= due; return; }
                case WaitUntil wu: if (wu.condition()) continue; r.waitCondition = wu.condition; return;
                case WaitWhile ww: if (!ww.condition()) continue; r.waitCondition = () => !ww.condition(); return;
                case WaitEndOfFrame: r.waitEndOfFrame = true; return;
                case WaitFixedStep: r.waitFixed = true; return;
                case IAwaitable aw: if (aw.IsDone) continue; r.waitCondition = () => aw.IsDone; return;
                default: return; // unknown yields wait one frame
            }
        }
    }

    public void StopAllOf(Behaviour b)
    {
        foreach (var r in b.routines.ToArray()) r.Stop();
    }
}
