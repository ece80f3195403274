/*
 * Groups the concrete component and data asset classes of a set by content name, once, in the
 * constructor. A clash does not throw there: it is listed in Errors, and Find reports it again
 * when that name is asked for.
 */
using System.Reflection;

namespace Engine;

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
            // The same type passed in twice counts as two claims and makes its name ambiguous.
            l.Add(t);
        }
        Errors = byName.Where(kv => kv.Value.Count > 1).OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => Ambiguous(kv.Key, kv.Value)).ToList();
    }

    public static bool IsContentType(Type t) =>
        !t.IsAbstract && !t.ContainsGenericParameters && (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t));

    /// <summary>
    /// True for an ambiguous name too, which Find refuses.
    /// </summary>
    public bool Knows(string name) => byName.ContainsKey(name);

    /// <summary>
    /// Gives either a type or an error, and reports a clash before a wrong base type.
    /// </summary>
    public Type? Find(string name, Type baseType, out string? error)
    {
        error = null;
        if (!byName.TryGetValue(name, out var list)) { error = $"unknown type '{name}'"; return null; }
        if (list.Count > 1) { error = Ambiguous(name, list); return null; }
        if (!baseType.IsAssignableFrom(list[0])) { error = $"'{name}' is not a {baseType.Name}"; return null; }
        return list[0];
    }

    /// <summary>
    /// Sorted, so the message does not depend on the order the types came in.
    /// </summary>
    private static string Ambiguous(string name, List<Type> types) =>
        $"content name '{name}' is claimed by {types.Count} classes: " +
        string.Join(" and ", types.Select(t => $"{t.FullName} ({t.Assembly.GetName().Name})").Order(StringComparer.Ordinal)) +
        "; give one of them another name with [ContentName]";
}
