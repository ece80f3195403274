using System.Reflection;

namespace Engine;

/// <summary>The classes content may name: every component and data asset class of the loaded assemblies, by content name
/// (the class name, or the one its [ContentName] gives). A name claimed by two classes is an error, never a guess.</summary>
public static class TypeRegistry
{
    private static readonly object gate = new();
    private static ContentTypeTable? table;
    private static int loads, tableLoads = -1;
    private static bool referencedLoaded;

    // a newly loaded assembly may bring content types: the table is built again on the next look-up. The handler takes
    // no lock: it runs inside the runtime's loading, which a thread building the table may itself be waiting for
    static TypeRegistry() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Interlocked.Increment(ref loads);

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
            int seen = Volatile.Read(ref loads);
            if (table is null || tableLoads != seen) { table = new ContentTypeTable(LoadedTypes()); tableLoads = seen; }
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
