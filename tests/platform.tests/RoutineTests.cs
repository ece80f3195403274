/*
 * Checks when routines and delayed calls resume, and what stops them. Host offers one small
 * routine per kind of wait, each adding to marks when it gets past its yield, so a test advances
 * the headless world and compares the marks. The frame time is fixed by the world, which makes the
 * waits repeatable.
 */
using System.Collections;
using Engine;
using TestSupport;

namespace Platform.Tests;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> marks = new();
        public IEnumerator Scaled() { yield return new WaitSeconds(1f); marks.Add("scaled"); }
        public IEnumerator Real() { yield return new WaitRealSeconds(1f); marks.Add("real"); }
        /// <summary>
        /// Yielding an enumerator runs it as a nested routine, and this one goes on only once Inner
        /// has ended.
        /// </summary>
        public IEnumerator Outer() { marks.Add("outer-start"); yield return Inner(); marks.Add("outer-end"); }
        public IEnumerator Inner() { yield return null; marks.Add("inner"); }
        public IEnumerator EndOfFrame() { yield return WaitEndOfFrame.Instance; marks.Add($"eof@{Time.frameCount}"); }
        public IEnumerator Until(Func<bool> f) { yield return new WaitUntil(f); marks.Add("until"); }
        public IEnumerator Forever() { while (true) { marks.Add("tick"); yield return null; } }
    }

    [Fact]
    public void ScaledWaitsStandStillAtTimeScaleZeroWhileRealOnesRun()
    {
        using var w = new HeadlessWorld(frameTime: 0.1f);
        var h = w.Add<Host>("H");
        Time.timeScale = 0;
        h.StartRoutine(h.Scaled());
        h.StartRoutine(h.Real());
        // 3 seconds would be ample for both waits, but scaled time does not advance at scale 0.
        w.Run(3f);
        Assert.Equal(new[] { "real" }, h.marks);
        Time.timeScale = 1;
        // Half a frame over the 1 second, so that rounding in the summed 0.1 steps cannot leave
        // the wait unfinished.
        w.Run(1.05f);
        Assert.Equal(new[] { "real", "scaled" }, h.marks);
    }

    [Fact]
    public void EveryWaitKindResumes()
    {
        using var w = new HeadlessWorld();
        var h = w.Add<Host>("H");
        bool flag = false;
        h.StartRoutine(h.Outer());
        h.StartRoutine(h.Until(() => flag));
        int frame = Time.frameCount;
        h.StartRoutine(h.EndOfFrame());
        // StartRoutine runs the body up to its first yield at once, before any frame is stepped.
        Assert.Equal(new[] { "outer-start" }, h.marks);
        w.Step();
        Assert.Contains("inner", h.marks);
        // Outer goes on in the same frame in which Inner ends, without losing one to the nesting.
        Assert.Contains("outer-end", h.marks);
        Assert.Contains($"eof@{frame + 1}", h.marks);
        Assert.DoesNotContain("until", h.marks);
        flag = true;
        w.Step();
        Assert.Contains("until", h.marks);
    }

    [Fact]
    public void WaitingOnAnotherRoutineResumesAfterItsEnd()
    {
        using var w = new HeadlessWorld(frameTime: 0.25f);
        var h = w.Add<Host>("H");
        IEnumerator Chain() { yield return h.StartRoutine(h.Scaled()); h.marks.Add("after"); }
        h.StartRoutine(Chain());
        // Two frames of 0.25 are short of the 1 second wait.
        w.Run(0.5f);
        Assert.Empty(h.marks);
        w.Run(1f);
        Assert.Equal(new[] { "scaled", "after" }, h.marks);
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDeactivatedOrDestroyed()
    {
        using var w = new HeadlessWorld();
        var a = w.Add<Host>("A");
        var b = w.Add<Host>("B");
        a.StartRoutine(a.Forever());
        b.StartRoutine(b.Forever());
        w.Step(2);
        a.gameObject.SetActive(false);
        GameObject.Destroy(b.gameObject);
        // Counted right after the stop, with no step in between, so even one more tick would show.
        int ta = a.marks.Count, tb = b.marks.Count;
        w.Step(3);
        // Activating the object again must not revive the routine it had before.
        a.gameObject.SetActive(true);
        w.Step(2);
        Assert.Equal(ta, a.marks.Count);
        Assert.Equal(tb, b.marks.Count);
    }

    [Fact]
    public void ScheduledCallsRunOnceAndCanBeWithdrawn()
    {
        using var w = new HeadlessWorld(frameTime: 0.1f);
        var h = w.Add<Host>("H");
        int ran = 0, withdrawn = 0;
        h.Invoke(() => ran++, 0.5f);
        var call = h.Invoke(() => withdrawn++, 0.5f);
        // Cancelled before it is due, so its time passes without the call.
        call.Cancel();
        w.Run(0.3f);
        Assert.Equal(0, ran);
        w.Run(1f);
        Assert.Equal(1, ran);
        Assert.Equal(0, withdrawn);
    }
}
