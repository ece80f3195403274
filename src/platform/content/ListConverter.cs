/*
 * Reads a JSON array into a one-dimensional array or a List<T>, converting the items first and
 * copying them into the result at the end.
 */
using System.Collections;
using System.Text.Json;

namespace Engine;

/// <summary>Lists and arrays: a JSON array whose items are read with the element type's converter.</summary>
internal sealed class ListConverter(Type element, bool array) : ContentConverter
{
    /// <summary>
    /// A list of object references counts as a reference itself, so ObjectBuilder defers the whole
    /// field.
    /// </summary>
    public override bool ReadsObjects => ContentConverters.ReadsObjects(element);

    public override object? Read(JsonElement v, Type t, ContentContext c)
    {
        if (v.ValueKind != JsonValueKind.Array) throw c.Error("expected an array");
        var items = new List<object?>(v.GetArrayLength());
        int i = 0;
        // The index goes into the field name: a bad third item of "points" is reported at
        // "points[2]".
        foreach (var e in v.EnumerateArray()) items.Add(c.ForField($"{c.Field}[{i++}]").Read(e, element));
        if (array)
        {
            var arr = Array.CreateInstance(element, items.Count);
            for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
            return arr;
        }
        var list = (IList)Activator.CreateInstance(t)!;
        foreach (var item in items) list.Add(item);
        return list;
    }

    public sealed class Factory : ContentConverterFactory
    {
        /// <summary>
        /// The match on List&lt;&gt; is exact: interfaces, subclasses and multi-dimensional arrays
        /// get null.
        /// </summary>
        public override ContentConverter? Create(Type t) =>
            t.IsArray && t.GetArrayRank() == 1 ? new ListConverter(t.GetElementType()!, array: true)
            : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? new ListConverter(t.GetGenericArguments()[0], array: false)
            : null;
    }
}
