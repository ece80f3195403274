using System.Text.Json;

namespace Engine;

/// <summary>Reads one kind of value from content JSON. Register it with <see cref="ContentConverters"/>.</summary>
public abstract class ContentConverter
{
    /// <summary>True when the value refers to scene objects: such fields are read once the whole tree is built.</summary>
    public virtual bool ReadsObjects => false;

    /// <summary>Reads <paramref name="value"/> as <paramref name="type"/>; throw <c>context.Error(...)</c> for bad input.
    /// JSON null never reaches a converter of a reference or nullable type: the field is set to null.</summary>
    public abstract object? Read(JsonElement value, Type type, ContentContext context);
}

/// <summary>A converter for one type.</summary>
public abstract class ContentConverter<T> : ContentConverter
{
    public abstract T Read(JsonElement value, ContentContext context);
    public sealed override object? Read(JsonElement value, Type type, ContentContext context) => Read(value, context);
}

/// <summary>Makes converters for a family of types: the instances of a generic type, the subclasses of a base, the enums.</summary>
public abstract class ContentConverterFactory
{
    /// <summary>The converter for <paramref name="type"/>, or null to leave the type to the next entry of the table.</summary>
    public abstract ContentConverter? Create(Type type);
}

/// <summary>A converter from a function, for <see cref="ContentConverters.Register{T}(Func{JsonElement, ContentContext, T})"/>.</summary>
internal sealed class FuncConverter<T>(Func<JsonElement, ContentContext, T> read) : ContentConverter<T>
{
    public override T Read(JsonElement value, ContentContext context) => read(value, context);
}
