namespace Engine;

/// <summary>The name content files use for a component or data asset class, instead of its class name.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentNameAttribute : Attribute
{
    public string Name { get; }
    public ContentNameAttribute(string name) { Name = name; }
}
