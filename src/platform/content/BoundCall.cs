using System.Reflection;

namespace Engine;

/// <summary>A call bound in the scene data: a method on a component (or on the object itself) with an optional fixed argument.</summary>
public sealed class BoundCall
{
    public EngineObject? target;
    public string method = "";
    public object? argument;
    internal MethodInfo? resolved;
    internal bool dynamicArg;

    internal void Invoke(object? dynamicValue)
    {
        if (!target.Exists()) { Log.Warning($"Event call {method}: its target is missing."); return; }
        if (resolved is null) return;
        var ps = resolved.GetParameters();
        object?[] args = ps.Length == 0 ? Array.Empty<object?>() : new[] { dynamicArg ? dynamicValue : argument };
        resolved.Invoke(target, args);
    }
}
