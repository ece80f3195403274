/*
 * Resolves a JSON path string to an object through the context, then to its component of the
 * wanted type; each failed step throws an error naming the place.
 */
using System.Text.Json;

namespace Engine;

/// <summary>A component (or an interface a component implements) on the object at a path.</summary>
internal sealed class ComponentReference(Type type) : ContentConverter
{
    public override bool ReadsObjects => true;

    public override object? Read(JsonElement v, Type t, ContentContext c)
    {
        var p = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw c.Error("expected an object path");
        var go = c.FindObject(p) ?? throw c.Error($"no object at path '{p}'");
        return go.GetComponent(type) ?? throw c.Error($"object '{p}' has no {type.Name}");
    }

    public sealed class Factory : ContentConverterFactory
    {
        /// <summary>
        /// Null leaves any other type to the next key of the table.
        /// </summary>
        public override ContentConverter? Create(Type t) => typeof(Component).IsAssignableFrom(t) ? new ComponentReference(t) : null;
    }
}
