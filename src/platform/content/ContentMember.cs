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
