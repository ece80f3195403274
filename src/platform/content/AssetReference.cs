/*
 * Turns a JSON string into the asset loaded from that path, with the nested factory choosing which
 * field types are read so.
 */
using System.Text.Json;

namespace Engine;

/// <summary>An asset by its path under content/ ("materials/Rug.json", "sprites/spinner.png").</summary>
internal sealed class AssetReference(Type type) : ContentConverter
{
    public override object? Read(JsonElement v, Type t, ContentContext c)
    {
        if (v.ValueKind != JsonValueKind.String) throw c.Error("expected an asset path");
        // The load's message is raised again through the context reading this reference.
        try { return c.Content.Load(v.GetString()!, type); }
        catch (ContentException e) { throw c.Error(e.Message); }
    }

    public sealed class Factory : ContentConverterFactory
    {
        /// <summary>
        /// GameObject and components are refused with null, though they may be EngineObjects too.
        /// </summary>
        public override ContentConverter? Create(Type t) =>
            typeof(EngineObject).IsAssignableFrom(t) && t != typeof(GameObject) && !typeof(Component).IsAssignableFrom(t) ? new AssetReference(t) : null;
    }
}
