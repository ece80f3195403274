using System.Reflection;

namespace Engine;

/// <summary>An event with calls bound in the scene data and listeners added at run time. Invoke never throws.</summary>
public class SceneEvent
{
    public List<BoundCall> calls = new();
    private readonly List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count + calls.Count;

    public void Invoke()
    {
        foreach (var c in calls.ToArray()) SafeCall(() => c.Invoke(null), c.method);
        foreach (var l in listeners.ToArray()) SafeCall(l, l.Method.Name);
    }

    internal static void SafeCall(Action a, string what)
    {
        try { a(); }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            Log.Exception(inner);
            Log.Error($"Event call {what} failed: {inner.Message}");
        }
    }
}

/// <summary>An event that passes a value; bound calls without a fixed argument receive it.</summary>
public class SceneEvent<T>
{
    public List<BoundCall> calls = new();
    private readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var c in calls.ToArray()) SceneEvent.SafeCall(() => c.Invoke(value), c.method);
        foreach (var l in listeners.ToArray()) SceneEvent.SafeCall(() => l(value), l.Method.Name);
    }
}
