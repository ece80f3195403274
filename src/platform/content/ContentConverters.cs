using System.Collections.Concurrent;
using System.Text.Json;

namespace Engine;

/// <summary>The one table of value converters. Converters match their type exactly. Failing that, factories are asked
/// under the type itself, its generic definition (List&lt;&gt;, SceneEvent&lt;&gt;, Nullable&lt;&gt;), then each base type up
/// to object (Array for arrays, Enum for enums, Component, EngineObject...); the factory under object reads plain
/// records by reflection. Later registrations replace earlier ones.</summary>
public static class ContentConverters
{
    private static readonly object gate = new();
    private static readonly Dictionary<Type, ContentConverter> converters = new();
    private static readonly Dictionary<Type, ContentConverterFactory> factories = new();
    private static readonly ConcurrentDictionary<Type, ContentConverter?> resolved = new();

    static ContentConverters() => BuiltinConverters.Register();

    /// <summary>Registers the converter of exactly <typeparamref name="T"/>.</summary>
    public static void Register<T>(ContentConverter<T> converter) => Register(typeof(T), converter);

    public static void Register<T>(Func<JsonElement, ContentContext, T> read) => Register(typeof(T), new FuncConverter<T>(read));

    /// <summary>Registers the converter of exactly <paramref name="type"/>.</summary>
    public static void Register(Type type, ContentConverter converter)
    {
        lock (gate) { converters[type] = converter; resolved.Clear(); readsObjects.Clear(); }
    }

    /// <summary>Registers a factory under <paramref name="key"/>: an open generic type (typeof(List&lt;&gt;)) or a base type
    /// (typeof(Component), typeof(Enum), typeof(Array), typeof(object)).</summary>
    public static void RegisterFactory(Type key, ContentConverterFactory factory)
    {
        lock (gate) { factories[key] = factory; resolved.Clear(); readsObjects.Clear(); }
    }

    /// <summary>The converter for a type, or null when content cannot set values of it.</summary>
    public static ContentConverter? For(Type type) => resolved.TryGetValue(type, out var c) ? c : resolved.GetOrAdd(type, Resolve);

    private static ContentConverter? Resolve(Type type)
    {
        lock (gate)
        {
            if (converters.TryGetValue(type, out var exact)) return exact;
            foreach (var key in Keys(type))
                if (factories.TryGetValue(key, out var f) && f.Create(type) is { } made) return made;
            return null;
        }
    }

    private static IEnumerable<Type> Keys(Type type)
    {
        yield return type;
        if (type.IsGenericType && !type.IsGenericTypeDefinition) yield return type.GetGenericTypeDefinition();
        for (var b = type.BaseType; b is not null; b = b.BaseType)
        {
            if (b.IsGenericType && !b.IsGenericTypeDefinition) yield return b.GetGenericTypeDefinition();
            yield return b;
        }
        if (type.IsInterface) yield return typeof(object);
    }

    [ThreadStatic] private static HashSet<Type>? visiting;
    private static readonly ConcurrentDictionary<Type, bool> readsObjects = new();

    /// <summary>Whether values of a type refer to scene objects, for converters made of others (lists, records);
    /// a type that contains itself counts once.</summary>
    public static bool ReadsObjects(Type type)
    {
        if (readsObjects.TryGetValue(type, out bool known)) return known;
        var c = For(type);
        if (c is null) return false;
        visiting ??= new HashSet<Type>();
        if (!visiting.Add(type)) return false;
        bool outermost = visiting.Count == 1;
        try
        {
            bool r = c.ReadsObjects;
            // an answer found inside a cycle may lack the part of the cycle still being walked: keep only the outermost
            if (outermost) readsObjects[type] = r;
            return r;
        }
        finally { visiting.Remove(type); }
    }

    /// <summary>How errors describe what a field takes.</summary>
    public static string Describe(Type t) => t.IsEnum ? $"one of {string.Join(", ", Enum.GetNames(t))}" : t.Name;
}
