using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>A field content can set: a public instance field, or a public settable property (a checked value such as a clamped fill amount).</summary>
internal sealed class ContentMember
{
    public readonly string name;
    public readonly Type type;
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    public ContentMember(FieldInfo f) { name = f.Name; type = f.FieldType; field = f; }
    public ContentMember(PropertyInfo p) { name = p.Name; type = p.PropertyType; property = p; }

    public bool IsProperty => property is not null;

    public void Set(object target, object? value, ContentContext at)
    {
        try
        {
            if (field is not null) field.SetValue(target, value);
            else property!.SetValue(target, value);
        }
        catch (TargetInvocationException e) { throw at.Error(e.InnerException?.Message ?? e.Message); }
        catch (ArgumentException e) { throw at.Error(e.Message); }
    }
}

internal static class ContentMembers
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, ContentMember>> cache = new();

    /// <summary>The member content sets under <paramref name="name"/>; properties whose values refer to objects are not settable.</summary>
    public static ContentMember? Find(Type type, string name)
    {
        var m = cache.GetOrAdd(type, Build).GetValueOrDefault(name);
        return m is { IsProperty: true } && ContentConverters.ReadsObjects(m.type) ? null : m;
    }

    private static Dictionary<string, ContentMember> Build(Type type)
    {
        var d = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!f.IsInitOnly) d.TryAdd(f.Name, new ContentMember(f));
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p is { CanWrite: true, SetMethod.IsPublic: true } && p.GetIndexParameters().Length == 0 && !d.ContainsKey(p.Name)
                && type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public) is null)
                d.TryAdd(p.Name, new ContentMember(p));
        return d;
    }
}
