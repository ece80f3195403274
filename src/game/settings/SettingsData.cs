using System.Globalization;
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

    /// <summary>The JSON text: every field by name, in declared order.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteBoolean("fullscreen", fullscreen);
            w.WriteBoolean("VSync", VSync);
            w.WriteNumber("resolutionIndex", resolutionIndex);
            Float(w, "FPS", FPS);
            Float(w, "brightness", brightness);
            Float(w, "fov", fov);
            Float(w, "qualityIndex", qualityIndex);
            Float(w, "shadowIndex", shadowIndex);
            Float(w, "aaLevel", aaLevel);
            w.WriteBoolean("ao", ao);
            w.WriteBoolean("bloom", bloom);
            w.WriteBoolean("motionBlur", motionBlur);
            w.WriteBoolean("DOF", DOF);
            Float(w, "masterVolume", masterVolume);
            Float(w, "musicVolume", musicVolume);
            Float(w, "fxVolume", fxVolume);
            Float(w, "vocalVolume", vocalVolume);
            w.WriteBoolean("voiceActingDisabled", voiceActingDisabled);
            Float(w, "ambient", ambient);
            w.WriteBoolean("lowerLoud", lowerLoud);
            w.WriteBoolean("subtitles", subtitles);
            Float(w, "sensitivity", sensitivity);
            w.WriteBoolean("holdSprint", holdSprint);
            w.WriteBoolean("holdCrouch", holdCrouch);
            w.WriteBoolean("cinematic", cinematic);
            w.WriteString("language", language ?? "");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // JSON has no infinities: a field that somehow holds one is written as 0 rather than as unreadable text
    private static void Float(Utf8JsonWriter w, string key, float v) => w.WriteNumber(key, float.IsFinite(v) ? v : 0f);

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
                if (d.Set(p.Name, p.Value)) continue;
                problems?.Add($"{p.Name} {Shorten(p.Value.GetRawText())}");
                if (fallback is not null && typeof(SettingsData).GetField(p.Name) is { } f) f.SetValue(d, f.GetValue(fallback));
            }
            return d;
        }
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

    private bool Set(string key, JsonElement v)
    {
        switch (key)
        {
            case "fullscreen": return Bool(v, ref fullscreen);
            case "VSync": return Bool(v, ref VSync);
            case "resolutionIndex":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var index)) return false;
                resolutionIndex = index;
                return true;
            case "FPS": return Num(v, ref FPS);
            case "brightness": return Num(v, ref brightness);
            case "fov": return Num(v, ref fov);
            case "qualityIndex": return Num(v, ref qualityIndex);
            case "shadowIndex": return Num(v, ref shadowIndex);
            case "aaLevel": return Num(v, ref aaLevel);
            case "ao": return Bool(v, ref ao);
            case "bloom": return Bool(v, ref bloom);
            case "motionBlur": return Bool(v, ref motionBlur);
            case "DOF": return Bool(v, ref DOF);
            case "masterVolume": return Num(v, ref masterVolume);
            case "musicVolume": return Num(v, ref musicVolume);
            case "fxVolume": return Num(v, ref fxVolume);
            case "vocalVolume": return Num(v, ref vocalVolume);
            case "voiceActingDisabled": return Bool(v, ref voiceActingDisabled);
            case "ambient": return Num(v, ref ambient);
            case "lowerLoud": return Bool(v, ref lowerLoud);
            case "subtitles": return Bool(v, ref subtitles);
            case "sensitivity": return Num(v, ref sensitivity);
            case "holdSprint": return Bool(v, ref holdSprint);
            case "holdCrouch": return Bool(v, ref holdCrouch);
            case "cinematic": return Bool(v, ref cinematic);
            case "language":
                if (v.ValueKind != JsonValueKind.String) return false;
                language = v.GetString() ?? "";
                return true;
            default: return true; // keys the record lacks are ignored
        }
    }

    private static bool Bool(JsonElement v, ref bool field)
    {
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        field = v.GetBoolean();
        return true;
    }

    private static bool Num(JsonElement v, ref float field)
    {
        // a number too large for a float reads as infinity: refuse it rather than carry it into the engine
        if (v.ValueKind != JsonValueKind.Number || !double.TryParse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return false;
        float f = (float)d;
        if (!float.IsFinite(f)) return false;
        field = f;
        return true;
    }
}

/// <summary>A screen resolution the settings can pick.</summary>
public struct ResolutionOption
{
    public int width, height;
    public ResolutionOption(int width, int height) { this.width = width; this.height = height; }
    public override readonly string ToString() => $"{width}x{height}";
}
