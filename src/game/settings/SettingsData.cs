using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Game;

/// <summary>The player's choices, stored as JSON under the preference key "SettingsData". Fields keep their zero values
/// until the scene data or a stored record fills them.</summary>
public class SettingsData
{
    public bool fullscreen;
    public bool VSync;
    public int resolutionIndex;
    public float FPS;
    public float brightness;
    public float fov;
    public float qualityIndex;
    public float shadowIndex;
    public float aaLevel;
    public bool ao;
    public bool bloom;
    public bool motionBlur;
    public bool DOF;
    public float masterVolume;
    public float musicVolume;
    public float fxVolume;
    public float vocalVolume;
    public bool voiceActingDisabled;
    public float ambient;
    public bool lowerLoud;
    public bool subtitles;
    public float sensitivity;
    public bool holdSprint;
    public bool holdCrouch;
    public bool cinematic;
    public string language = "";

    public SettingsData Clone() => (SettingsData)MemberwiseClone();

    // the fields above are the record: each is written and read by its name, in declared order, by its type
    private static readonly FieldInfo[] Fields = typeof(SettingsData).GetFields(BindingFlags.Instance | BindingFlags.Public)
        .OrderBy(f => f.MetadataToken).ToArray();
    private static readonly Dictionary<string, FieldInfo> ByName = Fields.ToDictionary(f => f.Name, StringComparer.Ordinal);

    /// <summary>The JSON text: every field by name, in declared order.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var f in Fields)
            {
                switch (f.GetValue(this))
                {
                    case bool b: w.WriteBoolean(f.Name, b); break;
                    case int i: w.WriteNumber(f.Name, i); break;
                    // JSON has no infinities: a field that somehow holds one is written as 0 rather than as unreadable text
                    case float v: w.WriteNumber(f.Name, float.IsFinite(v) ? v : 0f); break;
                    case string t: w.WriteString(f.Name, t); break;
                    case null when f.FieldType == typeof(string): w.WriteString(f.Name, ""); break;
                    default: throw new InvalidOperationException($"SettingsData.{f.Name}: a setting is a bool, int, float or string, not {f.FieldType.Name}");
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads a record from JSON text; null when the text is not a JSON object. Never throws.
    /// Missing keys take their zero values, unknown keys are ignored. A value that does not read (a string for a number,
    /// 1e39, a fraction for an index, NaN) takes the field's value from <paramref name="fallback"/> (or its zero value)
    /// and is named in <paramref name="problems"/> as "field value"; the other fields still read. <paramref name="present"/>
    /// receives the keys the text holds.</summary>
    public static SettingsData? FromJson(string? text, SettingsData? fallback = null, List<string>? problems = null, ISet<string>? present = null)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var doc = Parse(text) ?? Parse(QuoteNonFiniteWords(text));
        if (doc is null) return null;
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var d = new SettingsData();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                present?.Add(p.Name);
                // keys the record lacks are ignored
                if (!ByName.TryGetValue(p.Name, out var f)) continue;
                if (Read(p.Value, f.FieldType) is { } value) { f.SetValue(d, value); continue; }
                problems?.Add($"{p.Name} {Shorten(p.Value.GetRawText())}");
                if (fallback is not null) f.SetValue(d, f.GetValue(fallback));
            }
            return d;
        }
    }

    /// <summary>One stored value as the field's type, or null when it does not read as one.</summary>
    private static object? Read(JsonElement v, Type type)
    {
        if (type == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;
        if (type == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : null;
        if (type == typeof(float))
        {
            // a number too large for a float reads as infinity: refuse it rather than carry it into the engine
            if (v.ValueKind != JsonValueKind.Number || !double.TryParse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return null;
            float f = (float)d;
            return float.IsFinite(f) ? f : null;
        }
        throw new InvalidOperationException($"SettingsData: a setting is a bool, int, float or string, not {type.Name}");
    }

    private static JsonDocument? Parse(string text)
    {
        try { return JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException) { return null; }
    }

    // hand-edited or foreign records write NaN and Infinity bare; as strings they read as one bad field, not a bad record
    private static string QuoteNonFiniteWords(string text)
    {
        var sb = new StringBuilder(text.Length + 8);
        bool inString = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (inString)
            {
                sb.Append(c);
                if (c == '\\' && i + 1 < text.Length) sb.Append(text[++i]);
                else if (c == '"') inString = false;
                continue;
            }
            if (c == '"') { inString = true; sb.Append(c); continue; }
            string? word = null;
            foreach (var w in NonFiniteWords)
                if (string.CompareOrdinal(text, i, w, 0, w.Length) == 0) { word = w; break; }
            if (word is null) { sb.Append(c); continue; }
            sb.Append('"').Append(word).Append('"');
            i += word.Length - 1;
        }
        return sb.ToString();
    }

    private static readonly string[] NonFiniteWords = { "-Infinity", "+Infinity", "Infinity", "NaN" };

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..37] + "...";

    /// <summary>This record's value of one field as JSON text, for messages; null for a key the record lacks.</summary>
    public string? FieldText(string key)
    {
        var json = ToJson();
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.TryGetProperty(key, out var v) ? v.GetRawText() : null;
    }
}

/// <summary>A screen resolution the settings can pick.</summary>
public struct ResolutionOption
{
    public int width, height;
    public ResolutionOption(int width, int height) { this.width = width; this.height = height; }
    public override readonly string ToString() => $"{width}x{height}";
}
