/*
 * Reads a JSON object into a new instance of a plain class or struct, handing each value to the
 * converter context under its extended field name, so nested errors show the full path. The nested
 * Factory decides which types get this converter.
 */
using System.Text.Json;

namespace Engine;

/// <summary>The fallback: a plain class or struct read field by field by reflection, e.g. { "speaker": "Nela", "line": 3 }.
/// An interface stands for a component that implements it.</summary>
internal sealed class RecordConverter(Type type) : ContentConverter
{
    /// <summary>
    /// Worked out once per converter; ReadsObjects asks it whether any writable field leads to a
    /// scene object.
    /// </summary>
    private readonly Type[] memberTypes = type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public)
        .Where(f => !f.IsInitOnly).Select(f => f.FieldType).ToArray();

    public override bool ReadsObjects => memberTypes.Any(ContentConverters.ReadsObjects);

    public override object? Read(JsonElement v, Type t, ContentContext c)
    {
        if (v.ValueKind != JsonValueKind.Object) throw c.Error($"expected an object for {type.Name}");
        // Kept as object so that a struct stays in one box while its members are set.
        object record;
        try { record = Activator.CreateInstance(type)!; }
        catch (Exception e) { throw c.Error($"cannot make a {type.Name}: {e.Message}"); }
        foreach (var p in v.EnumerateObject())
        {
            var at = c.ForField($"{c.Field}.{p.Name}");
            // An unknown key is an error, while omitted members keep their constructor values.
            var m = ContentMembers.Find(type, p.Name) ?? throw at.Error($"{type.Name} has no field '{p.Name}'");
            m.Set(record, at.Read(p.Value, m.type), at);
        }
        return record;
    }

    public static bool IsPlainRecord(Type t) =>
        (t.IsClass || (t.IsValueType && !t.IsPrimitive && !t.IsEnum)) && !t.IsAbstract && !t.IsGenericType && !t.IsArray
        && !typeof(Delegate).IsAssignableFrom(t) && !typeof(EngineObject).IsAssignableFrom(t)
        && !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal)
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null);

    public sealed class Factory : ContentConverterFactory
    {
        /// <summary>
        /// Null means the type is not handled here.
        /// </summary>
        public override ContentConverter? Create(Type t) =>
            t.IsInterface ? new ComponentReference(t) : IsPlainRecord(t) ? new RecordConverter(t) : null;
    }
}
