/*
 * Drives routines held as stacks of enumerators, so a yielded enumerator runs to its end before
 * its parent resumes. Start advances a routine at once; later the tick methods each resume only
 * routines whose wait belongs to their pass. Advance runs a routine until it must wait and records
 * that wait in the routine's fields, which Due reads on later passes. Stopping a routine only
 * marks it finished and takes it off its owner's list; Run drops it from the active list
 * afterwards.
 */
using System.Collections;

namespace Engine;

internal sealed class RoutineRunner
{
    private enum Pass { Frame, EndOfFrame, Fixed }

    private readonly World world;
    private readonly List<Routine> active = new();

    public RoutineRunner(World w) { world = w; }

    /// <summary>
    /// Includes finished routines that no pass has swept out yet.
    /// </summary>
    public int Count => active.Count;

    public void Start(Routine r)
    {
        r.startFrame = world.time.frameCount;
        active.Add(r);
        Advance(r);
    }

    /// <summary>Resumes every routine whose wait is over (frame phase).</summary>
    public void Tick() => Run(Pass.Frame);
    public void TickEndOfFrame() => Run(Pass.EndOfFrame);
    public void TickFixed() => Run(Pass.Fixed);

    private void Run(Pass pass)
    {
        // routines started during the pass wait for the next one
        int n = active.Count;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (r.finished) { any = true; continue; }
            var w = r.wait;
            if (pass == Pass.EndOfFrame ? w != Routine.WaitKind.EndOfFrame
                : pass == Pass.Fixed ? w != Routine.WaitKind.Fixed
                : w is Routine.WaitKind.EndOfFrame or Routine.WaitKind.Fixed) continue;
            // A routine started in frame 10 that yields null resumes in frame 11, even if Tick
            // still runs in frame 10.
            if (pass == Pass.Frame && r.startFrame == world.time.frameCount) continue; // started this frame: first wait counts from next frame
            if (!Due(r)) continue;
            Advance(r);
            any |= r.finished;
        }
        // Removal waits for the loop to end so indexes stay valid; the growth check catches
        // routines that started and finished during the pass, which the loop never visits.
        if (any || active.Count > n) active.RemoveAll(static r => r.finished);
    }

    private bool Due(Routine r)
    {
        switch (r.wait)
        {
            case Routine.WaitKind.ScaledTime: return world.time.time >= r.waitUntil;
            case Routine.WaitKind.RealTime: return world.time.realtimeSinceStartup >= r.waitUntil;
            case Routine.WaitKind.Awaitable: return r.waitFor!.IsDone;
            case Routine.WaitKind.Condition or Routine.WaitKind.Negated:
                // For Negated the comparison is with false, so a condition returning false makes
                // the routine due.
                try { return r.waitCondition!() == (r.wait == Routine.WaitKind.Condition); }
                catch (Exception e) { world.ReportException(e, r.owner); r.Stop(); return false; }
            default: return true;
        }
    }

    private void Advance(Routine r)
    {
        r.wait = Routine.WaitKind.Frame; r.waitCondition = null; r.waitFor = null;
        while (!r.finished)
        {
            // Checked before every resume: an inactive owner ends the routine for good rather than
            // pausing it.
            if (!r.owner.Exists() || !r.owner.gameObject.activeInHierarchy) { r.Stop(); return; }
            if (r.stack.Count == 0) { r.Stop(); return; }
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { world.ReportException(e, r.owner); r.Stop(); return; }
            // Stop has emptied the stack, so popping it below would throw.
            if (r.finished) return; // stopped from inside
            // The parent enumerator resumes at once, in the same frame.
            if (!moved) { r.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return; // next frame
                case IEnumerator nested: r.stack.Push(nested); continue;
                case WaitSeconds ws: r.wait = Routine.WaitKind.ScaledTime; r.waitUntil = world.time.time + ws.seconds; return;
                case WaitRealSeconds wr: r.wait = Routine.WaitKind.RealTime; r.waitUntil = world.time.realtimeSinceStartup + wr.seconds; return;
                case WaitUntil wu:
                    if (Holds(r, wu.condition, true)) continue;
                    // Holds also returns false when the condition threw, and has then stopped the
                    // routine.
                    if (r.finished) return;
                    r.wait = Routine.WaitKind.Condition; r.waitCondition = wu.condition; return;
                case WaitWhile ww:
                    if (Holds(r, ww.condition, false)) continue;
                    if (r.finished) return;
                    r.wait = Routine.WaitKind.Negated; r.waitCondition = ww.condition; return;
                case WaitEndOfFrame: r.wait = Routine.WaitKind.EndOfFrame; return;
                case WaitFixedStep: r.wait = Routine.WaitKind.Fixed; return;
                // A yielded Routine lands here, and stopping it ends the wait just as finishing
                // does.
                case IAwaitable aw: if (aw.IsDone) continue; r.wait = Routine.WaitKind.Awaitable; r.waitFor = aw; return;
                default: return; // unknown yields wait one frame
            }
        }
    }

    private bool Holds(Routine r, Func<bool> condition, bool want)
    {
        try { return condition() == want; }
        catch (Exception e) { world.ReportException(e, r.owner); r.Stop(); return false; }
    }

    public void StopAllOf(Behaviour b)
    {
        // Walks backwards because Stop removes the routine from this same list.
        for (int i = b.routines.Count - 1; i >= 0; i--) b.routines[i].Stop();
    }
}
