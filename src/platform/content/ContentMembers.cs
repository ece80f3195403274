/*
 * Maps names in content files to the public fields and properties they may set, with a
 * case-sensitive map per type, built by reflection on first use and cached.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

internal static class ContentMembers
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, ContentMember>> cache = new();

    /// <summary>The member content sets under <paramref name="name"/>; properties whose values refer to objects are not settable.</summary>
    public static ContentMember? Find(Type type, string name)
    {
        var m = cache.GetOrAdd(type, Build).GetValueOrDefault(name);
        // Asked at each lookup, not kept in the map, because a later converter registration can
        // change the answer.
        return m is { IsProperty: true } && ContentConverters.ReadsObjects(m.type) ? null : m;
    }

    private static Dictionary<string, ContentMember> Build(Type type)
    {
        var d = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!f.IsInitOnly) d.TryAdd(f.Name, new ContentMember(f));
        // Fields go first and win over a property of the same name; the GetField test extends this
        // to readonly fields, which the map leaves out.
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p is { CanWrite: true, SetMethod.IsPublic: true } && p.GetIndexParameters().Length == 0 && !d.ContainsKey(p.Name)
                && type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public) is null)
                d.TryAdd(p.Name, new ContentMember(p));
        return d;
    }
}
