namespace Engine;

/// <summary>The name content files use for a component or data asset class, instead of its class name.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentNameAttribute : Attribute
{
    public string Name { get; }
    public ContentNameAttribute(string name) { Name = name; }
}

/// <summary>A component that makes child objects of its own (a model's nodes). The reader asks it to make them as soon as
/// its fields are read, so references in the same file can name those objects ("Nela/Model/Face").</summary>
public interface IMakesObjectsWhenRead
{
    void MakeObjects();
}
