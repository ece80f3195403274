/*
 * Gives a component overridable callbacks, an enabled switch, and timed work as routines and
 * scheduled calls. The callbacks are empty here; dispatch lists and the world call them. Timed
 * work is entered both in this behaviour's own list and with its world, so cancelling marks the
 * shared object and does not just drop it from the list here. Starting either kind needs an
 * attached, undestroyed behaviour in a world.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>A component with lifecycle callbacks, timed routines and scheduled calls.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    /// <summary>
    /// Dispatch lists skip a behaviour until started is set, while contact events ask only for
    /// enabledCalled.
    /// </summary>
    internal bool awoken, started, enabledCalled;
    /// <summary>Creation order in its world; dispatch lists keep it.</summary>
    internal long sequence;
    /// <summary>Dispatch lists this behaviour belongs to, and those that still hold its entry.</summary>
    internal Hooks listed, present;
    internal readonly List<Routine> routines = new();
    internal readonly List<ScheduledCall> scheduled = new();

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Without a world, or once destroyed, only the flag changes and nobody is told.
            if (destroyed || !Attached || gameObject.world is not { } w) return;
            w.OnBehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && Attached && gameObject.activeInHierarchy && !destroyed;

    // Lifecycle, in the order the world calls them.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    internal readonly Type behaviourType = null!;
    protected Behaviour() { behaviourType = GetType(); }

    // ---- timed routines ----

    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        // Attached is tested before gameObject is read, whose getter throws when there is none.
        // The enabled flag plays no part: a disabled behaviour on an active object can start
        // routines. A refused start returns a routine marked finished, never null.
        if (destroyed || !Attached || !gameObject.activeInHierarchy || gameObject.world is not { } w)
        {
            Log.Warning($"Routine could not be started because the object '{(Attached ? gameObject.name : name)}' is inactive!", this);
            r.finished = true;
            return r;
        }
        routines.Add(r);
        w.routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? r)
    {
        if (r is null) return;
        r.Stop();
    }

    public void StopAllRoutines()
    {
        // Walks a copy, so a Stop that takes its routine out of the list cannot break the loop.
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    // ---- scheduled calls ----

    public void Invoke(string method, float delay) => Schedule(method, delay, -1);
    public void InvokeRepeating(string method, float delay, float rate) => Schedule(method, delay, rate);

    public ScheduledCall Invoke(Action action, float delay) => Add(new ScheduledCall(this, "", action, delay, -1));

    private void Schedule(string method, float delay, float rate)
    {
        // Finds only a method without parameters; a private one declared in a base class is not
        // found through the derived type.
        var mi = behaviourType.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (mi is null || mi.ReturnType != typeof(void)) { Log.Warning($"Trying to Invoke method {behaviourType.Name}.{method} couldn't be called.", this); return; }
        Add(new ScheduledCall(this, method, mi.CreateDelegate<Action>(this), delay, rate));
    }

    private ScheduledCall Add(ScheduledCall call)
    {
        var w = Attached ? gameObject.world : null;
        if (destroyed || w is null) { call.cancelled = true; return call; }
        // Turns a delay into a time on the world's clock: 0.5 set at time 12 falls due at 12.5.
        call.due += w.time.time;
        scheduled.Add(call);
        w.AddScheduled(call);
        return call;
    }

    /// <summary>Withdraws every scheduled call of this behaviour, also those due later in the same frame.</summary>
    public void CancelInvoke()
    {
        foreach (var c in scheduled) c.cancelled = true;
        scheduled.Clear();
    }

    public void CancelInvoke(string method)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be checked; every call
        // of that name goes.
        for (int i = scheduled.Count - 1; i >= 0; i--)
            if (scheduled[i].method == method) { scheduled[i].cancelled = true; scheduled.RemoveAt(i); }
    }

    public bool IsInvoking(string method)
    {
        foreach (var s in scheduled) if (s.method == method && !s.cancelled) return true;
        return false;
    }
}
