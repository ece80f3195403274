using System.Text.Json;

namespace Engine;

/// <summary>A nullable value: null, or the value read with the underlying type's converter.</summary>
internal sealed class NullableConverter(Type underlying) : ContentConverter
{
    public override bool ReadsObjects => ContentConverters.ReadsObjects(underlying);
    public override object? Read(JsonElement v, Type t, ContentContext c) => c.Read(v, underlying);

    public sealed class Factory : ContentConverterFactory
    {
        public override ContentConverter? Create(Type t) => Nullable.GetUnderlyingType(t) is { } u ? new NullableConverter(u) : null;
    }
}
