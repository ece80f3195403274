/*
 * Logs each lifecycle callback it overrides as "name.Callback" in a list per thread, so a test can
 * compare the order in which the engine called several objects. Entries stay after a world has
 * gone, so a test has to start from a cleared list.
 */
using Engine;
using TestSupport;

namespace Platform.Tests;

public sealed class Recorder : Behaviour
{
    // one list per test thread: test classes run in parallel, each on its own thread with its own world
    [ThreadStatic] private static List<string>? threadCalls;
    /// <summary>
    /// Made on a thread's first access, because an initialiser on a ThreadStatic field would run
    /// for one thread only.
    /// </summary>
    public static List<string> calls => threadCalls ??= new();
    public bool throwInUpdate;
    protected internal override void Awake() => calls.Add($"{name}.Awake");
    protected internal override void OnEnable() => calls.Add($"{name}.OnEnable");
    protected internal override void Start() => calls.Add($"{name}.Start");
    protected internal override void FixedUpdate() => calls.Add($"{name}.FixedUpdate");
    /// <summary>
    /// The entry goes in before the throw, so a failing Update still shows in the log.
    /// </summary>
    protected internal override void Update() { calls.Add($"{name}.Update"); if (throwInUpdate) throw new InvalidOperationException("boom"); }
    protected internal override void LateUpdate() => calls.Add($"{name}.LateUpdate");
    protected internal override void OnGUI() => calls.Add($"{name}.OnGUI");
    protected internal override void OnDisable() => calls.Add($"{name}.OnDisable");
    protected internal override void OnDestroy() => calls.Add($"{name}.OnDestroy");
}
