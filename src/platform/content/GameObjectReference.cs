using System.Text.Json;

namespace Engine;

/// <summary>An object of the scene by its path from the scene's roots (from the template root in a template, "." the root).</summary>
internal sealed class GameObjectReference : ContentConverter<GameObject>
{
    public override bool ReadsObjects => true;

    public override GameObject Read(JsonElement v, ContentContext c)
    {
        var p = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw c.Error("expected an object path");
        return c.FindObject(p) ?? throw c.Error($"no object at path '{p}'");
    }
}
