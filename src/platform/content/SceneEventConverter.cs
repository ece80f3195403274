/*
 * Turns the JSON array written for an event field into an event object whose calls are already
 * bound to live objects and reflected methods, so a wrong path, component or method name fails
 * while the content is read rather than when the event is invoked. Factory chooses the converter
 * for an event class and hands it the type of value the event passes, or null when it passes none.
 * Read then creates the event and fills it with the list that ReadCalls builds in file order.
 */
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>Scene events: a list of calls, each { "target": path, "method": name, optional "component" and "arg" }.
/// Without "component" the call goes to the object itself (e.g. SetActive).</summary>
internal sealed class SceneEventConverter(Type? argType) : ContentConverter
{
    public override bool ReadsObjects => true;

    public override object? Read(JsonElement v, Type t, ContentContext c)
    {
        var calls = ReadCalls(v, c);
        var ev = Activator.CreateInstance(t)!;
        // SceneEvent and SceneEvent<T> share no base class, so the list is set by reflection; both
        // must keep a public field named "calls", which derived events inherit.
        t.GetField("calls")!.SetValue(ev, calls);
        return ev;
    }

    private List<BoundCall> ReadCalls(JsonElement v, ContentContext c)
    {
        if (v.ValueKind != JsonValueKind.Array) throw c.Error("an event is an array of calls");
        var list = new List<BoundCall>();
        int i = 0;
        foreach (var call in v.EnumerateArray())
        {
            // Errors carry the entry's index from zero: the second call of a field "onClick" is
            // reported as "onClick[1]".
            var at = c.ForField($"{c.Field}[{i++}]");
            if (call.ValueKind != JsonValueKind.Object) throw at.Error("a call is an object with target, method and optional component and arg");
            foreach (var p in call.EnumerateObject())
                if (p.Name is not ("target" or "method" or "component" or "arg")) throw at.Error($"unknown key '{p.Name}' of a call");
            var targetPath = Text(call, "target", at);
            var method = Text(call, "method", at);
            var go = at.FindObject(targetPath) ?? throw at.Error($"no object at path '{targetPath}'");
            EngineObject target = go;
            if (call.TryGetProperty("component", out var cp))
            {
                if (cp.ValueKind != JsonValueKind.String) throw at.Error("\"component\" names a component class");
                var ct = TypeRegistry.Find(cp.GetString()!, typeof(Component), out var error) ?? throw at.Error(error!);
                target = go.GetComponent(ct) ?? throw at.Error($"object '{targetPath}' has no {ct.Name}");
            }
            // Presence alone counts, so "arg": null is still a fixed argument.
            bool hasArg = call.TryGetProperty("arg", out var arg);
            var candidates = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.Name == method && m.GetParameters().Length <= 1).ToList();
            // With an arg, the first one-parameter overload is taken whatever its type. Without
            // one, a parameterless overload wins, then one whose parameter accepts the event's
            // value: SceneEvent<float> binds Set(float) only if there is no Set().
            MethodInfo? mi = hasArg ? candidates.FirstOrDefault(m => m.GetParameters().Length == 1)
                : candidates.FirstOrDefault(m => m.GetParameters().Length == 0)
                  ?? candidates.FirstOrDefault(m => argType is not null && m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType.IsAssignableFrom(argType));
            if (mi is null) throw at.Error($"{target.GetType().Name} has no public method {method} taking {(hasArg ? "one argument" : "no argument")}");
            var bound = new BoundCall { target = target, method = method, resolved = mi };
            if (mi.GetParameters().Length == 1)
            {
                // Converted once, here, to the parameter's type, so an unsuitable value fails at
                // load.
                if (hasArg) bound.argument = at.ForField(at.Field + ".arg").Read(arg, mi.GetParameters()[0].ParameterType);
                else bound.dynamicArg = true;
            }
            list.Add(bound);
        }
        return list;
    }

    private static string Text(JsonElement call, string key, ContentContext at)
    {
        if (!call.TryGetProperty(key, out var v)) throw at.Error($"missing \"{key}\"");
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw at.Error($"\"{key}\" is a string");
    }

    /// <summary>SceneEvent, SceneEvent&lt;T&gt; and classes derived from them.</summary>
    public sealed class Factory : ContentConverterFactory
    {
        public override ContentConverter? Create(Type t)
        {
            // Read creates the event with Activator, which needs a public parameterless
            // constructor.
            if (t.IsAbstract || t.GetConstructor(Type.EmptyTypes) is null) return null;
            // Climbing the base classes finds the value type of a derived event: a class deriving
            // from SceneEvent<int> yields int.
            for (var b = t; b is not null; b = b.BaseType)
            {
                if (b == typeof(SceneEvent)) return new SceneEventConverter(null);
                if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(SceneEvent<>)) return new SceneEventConverter(b.GetGenericArguments()[0]);
            }
            return null;
        }
    }
}
