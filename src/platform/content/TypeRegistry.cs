using System.Reflection;

namespace Engine;

/// <summary>The classes content may name: every component and data asset class of the loaded assemblies, by content name
/// (the class name, or the one its [ContentName] gives). A name claimed by two classes is an error, never a guess.</summary>
public static class TypeRegistry
{
    private static readonly object gate = new();
    private static ContentTypeTable? table;
    private static int assemblyLoads, tableBuiltAt = -1;
    private static bool referencedLoaded;

    // a newly loaded assembly may bring content types: the table is built again on the next look-up. The event only
    // counts, without the gate: the runtime raises it holding its loader lock, and a thread that holds the gate while
    // it reads the types of an assembly may be waiting for that lock
    static TypeRegistry() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Interlocked.Increment(ref assemblyLoads);

    /// <summary>The content name of a class: its [ContentName], else its class name.</summary>
    public static string ContentName(Type t) => t.GetCustomAttribute<ContentNameAttribute>(inherit: false)?.Name ?? t.Name;

    /// <summary>Every content name claimed by more than one class, one message each; empty when all is well. Call at start-up.</summary>
    public static IReadOnlyList<string> Validate()
    {
        LoadReferencedOnce();
        return Table().Errors;
    }

    /// <summary>The class a content name stands for, if it derives from <paramref name="baseType"/>; else null and a message.</summary>
    public static Type? Find(string name, Type baseType, out string? error)
    {
        var t = Table();
        if (!t.Knows(name) && !referencedLoaded)
        {
            // the assembly that holds it may not be loaded yet: load what the loaded ones reference, then look again
            LoadReferencedOnce();
            t = Table();
        }
        return t.Find(name, baseType, out error);
    }

    private static ContentTypeTable Table()
    {
        lock (gate)
        {
            int loads = Volatile.Read(ref assemblyLoads);
            if (table is null || tableBuiltAt != loads) { table = new ContentTypeTable(LoadedTypes()); tableBuiltAt = loads; }
            return table;
        }
    }

    private static void LoadReferencedOnce()
    {
        lock (gate)
        {
            if (referencedLoaded) return;
            referencedLoaded = true;
        }
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""));
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies().ToArray())
            foreach (var r in asm.GetReferencedAssemblies())
            {
                if (r.Name is null || !seen.Add(r.Name)) continue;
                try { Assembly.Load(r); } catch (Exception) { /* not every reference is present at run time */ }
            }
    }

    private static IEnumerable<Type> LoadedTypes()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types) yield return t;
        }
    }
}

/// <summary>Content names to classes for one set of types.</summary>
internal sealed class ContentTypeTable
{
    private readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);
    public readonly IReadOnlyList<string> Errors;

    public ContentTypeTable(IEnumerable<Type> types)
    {
        foreach (var t in types)
        {
            if (!IsContentType(t)) continue;
            var name = TypeRegistry.ContentName(t);
            if (!byName.TryGetValue(name, out var l)) byName[name] = l = new List<Type>(1);
            l.Add(t);
        }
        Errors = byName.Where(kv => kv.Value.Count > 1).OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => Ambiguous(kv.Key, kv.Value)).ToList();
    }

    public static bool IsContentType(Type t) =>
        !t.IsAbstract && !t.ContainsGenericParameters && (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t));

    public bool Knows(string name) => byName.ContainsKey(name);

    public Type? Find(string name, Type baseType, out string? error)
    {
        error = null;
        if (!byName.TryGetValue(name, out var list)) { error = $"unknown type '{name}'"; return null; }
        if (list.Count > 1) { error = Ambiguous(name, list); return null; }
        if (!baseType.IsAssignableFrom(list[0])) { error = $"'{name}' is not a {baseType.Name}"; return null; }
        return list[0];
    }

    private static string Ambiguous(string name, List<Type> types) =>
        $"content name '{name}' is claimed by {types.Count} classes: " +
        string.Join(" and ", types.Select(t => $"{t.FullName} ({t.Assembly.GetName().Name})").Order(StringComparer.Ordinal)) +
        "; give one of them another name with [ContentName]";
}
