/*
 * Looks up English UI text in CSV tables and hands back the cell for the current language, or
 * returns false with the English unchanged. TryTranslate picks the language, has EnsureLoaded fill
 * the shared rows, then asks TryTranslateSingle for the whole text and, failing that, for its
 * separate lines. Loading passes each table through ParseCsv and then Read, which merges them into
 * one dictionary from key to language code to cell. NormalizeKey builds the keys for both loading
 * and lookup, so the two sides match only while both go through it.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace Game;

/// <summary>Translates the English UI texts through three CSV tables keyed by the English text itself.
/// Every language of every table is read once, on the first translation away from English.</summary>
public static class UICsvLocalization
{
    /// <summary>
    /// Order matters: all tables merge into one dictionary, so where two hold the same key and
    /// language, the later table's non-blank cell wins.
    /// </summary>
    public static readonly string[] Files = { "Text/UI_Menus", "Text/UI_Scenes", "Text/UI_Interfaces" };

    /// <summary>
    /// Maps a column label, in any letter case, to the code its cells are stored under. NL and DT
    /// share "nl", so if a row fills both, the column further right wins.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> HeaderCodes = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["EN"] = "en", ["RU"] = "ru", ["RU (Old)"] = "ru-old", ["PT-PT"] = "pt-PT", ["ES (SPA)"] = "es", ["ES (MX)"] = "es-MX",
        ["CN"] = "zh-CN", ["FR"] = "fr", ["PL"] = "pl", ["VN"] = "vi", ["RO"] = "ro", ["ID"] = "id", ["PH"] = "fil", ["TR"] = "tr",
        ["ITA"] = "it", ["SK"] = "sk", ["GER"] = "de", ["PT-BR"] = "pt-BR", ["NL"] = "nl", ["DT"] = "nl", ["JP"] = "ja", ["UA"] = "uk",
        ["SIN"] = "si",
    };

    /// <summary>
    /// Applied as the last step of NormalizeKey, to table keys and looked-up texts alike. Both
    /// sides of an entry must already be in normalized form, and only one replacement is made:
    /// "camera fov" has to name "fov field of view" directly, since going through "fov" would stop
    /// there.
    /// </summary>
    private static readonly Dictionary<string, string> Synonyms = new(StringComparer.Ordinal)
    {
        ["vsync"] = "v sync",
        ["general development"] = "development",
        ["you can press one of the following keybinds to make sure they work as intended"] = "you can press one of the keys to make sure they work as intended",
        ["shadow quality"] = "shadow quality shadows",
        ["click anywhere to go back to the main menu"] = "click anywhere to return to the menu",
        ["world quality"] = "world quality quality",
        ["camera fov"] = "fov field of view",
        ["depth of field"] = "depth of field dof",
        ["fov"] = "fov field of view",
        ["anti aliasing"] = "anti aliasing aa",
        ["ambient occlusion"] = "ambient occlusion ao",
        ["sfx"] = "sfx sound effects",
        // the credits line, whose host is Orvo
        ["winners of the art contest an event hosted by orvo"] = "winners of the art contest hosted by orvo",
    };

    private sealed class Tables { public Dictionary<string, Dictionary<string, string>>? rows; }
    private static readonly WorldLocal<Tables> tables = new();

    /// <summary>The loaded rows, or null before the first load (tests look at it).</summary>
    internal static Dictionary<string, Dictionary<string, string>>? rows => tables.Value?.rows;

    /// <summary>The text override, else the saved settings language, else the selected locale, else "en".</summary>
    public static string CurrentLanguageCode
    {
        get
        {
            var over = DialogueTestLanguage.TextOverrideLanguageCode;
            if (!string.IsNullOrWhiteSpace(over)) return over;
            var saved = SettingsManager.GetSavedLanguageCode();
            if (!string.IsNullOrWhiteSpace(saved)) return saved;
            return Localization.SelectedLocale is { } l ? l.code : "en";
        }
    }

    /// <summary>
    /// On false, translated is still usable: the English as given, or "" for null.
    /// </summary>
    public static bool TryTranslate(string? english, out string translated)
    {
        translated = english ?? "";
        if (string.IsNullOrWhiteSpace(english)) return false;
        // English and an empty code leave here, before EnsureLoaded, so the tables are not read
        // for them.
        var language = DialogueTestLanguage.NormalizeLanguageCode(CurrentLanguageCode);
        if (language.Length == 0 || language == "en") return false;
        EnsureLoaded();
        if (TryTranslateSingle(english, language, out var single)) { translated = single; return true; }
        // The whole text goes first because a quoted cell may itself span lines; NormalizeKey
        // turns line breaks into spaces, so different wrapping still matches.
        if (!english.Contains('\n')) return false;

        var lines = english.Split('\n');
        bool any = false;
        for (int i = 0; i < lines.Length; i++)
        {
            var trimmed = lines[i].Trim();
            if (!TryTranslateSingle(trimmed, language, out var t)) continue;
            // Only the trimmed part is replaced, which keeps indentation and a trailing '\r'. For
            // "  Play\r", at is 2 and the four letters are swapped between the two spaces and the
            // '\r'.
            int at = lines[i].IndexOf(trimmed, StringComparison.Ordinal);
            lines[i] = lines[i][..at] + t + lines[i][(at + trimmed.Length)..];
            any = true;
        }
        // One translated line is enough for success; lines without a match stay English in the
        // joined result.
        if (!any) return false;
        translated = string.Join('\n', lines);
        return true;
    }

    /// <summary>
    /// Tries the exact code, then the part before the dash: a blank "es-MX" cell falls back to
    /// "es". It does not load anything, so before EnsureLoaded it returns false.
    /// </summary>
    internal static bool TryTranslateSingle(string english, string language, out string translated)
    {
        translated = english;
        if (string.IsNullOrWhiteSpace(english)) return false;
        if (rows is not { } all || !all.TryGetValue(NormalizeKey(english), out var row)) return false;
        if (row.TryGetValue(language, out var cell) && !string.IsNullOrWhiteSpace(cell)) { translated = cell; return true; }
        int dash = language.IndexOf('-');
        if (dash > 0 && row.TryGetValue(language[..dash], out cell) && !string.IsNullOrWhiteSpace(cell)) { translated = cell; return true; }
        return false;
    }

    internal static void EnsureLoaded()
    {
        if (rows is not null) return;
        var t = tables.Value;
        if (t is null) tables.Value = t = new Tables();
        // made before reading, so a failed load is never tried again
        var all = t.rows = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var path in Files)
        {
            var asset = Resources.Load<TextAsset>(path, out bool reported);
            if (asset is null)
            {
                // a table that is there but cannot be opened has been named by Resources already
                if (!reported) Log.Warning("[UICsvLocalization] Missing Resources/" + path + ".csv");
                continue;
            }
            var table = "resources/" + path + ".csv";
            var lines = new List<int>();
            var records = ParseCsv(asset.text, lines, (line, why) => Log.Warning($"[UICsvLocalization] {table} line {line}: {why}"));
            if (records.Count == 0) { Log.Warning($"[UICsvLocalization] {table} is empty: it has no header and no rows."); continue; }
            Read(records, lines, table, all);
        }
    }

    /// <summary>
    /// Merges one table into all. The lines list runs parallel to records, giving the source line
    /// for each warning, and the first record is taken as the header.
    /// </summary>
    private static void Read(List<List<string>> records, List<int> lines, string table, Dictionary<string, Dictionary<string, string>> all)
    {
        var header = records[0];
        var columns = new List<(int index, string code)>();
        for (int c = 0; c < header.Count; c++)
            if (HeaderCodes.TryGetValue(header[c].Trim(), out var code)) columns.Add((c, code));
        // a table whose first line names no language has no header: its first row was taken for one
        if (!columns.Exists(col => col.index > 0))
            Log.Warning($"[UICsvLocalization] {table} line {lines[0]}: the header names no language column ('{Cut(header[0])}'...); the table translates nothing.");
        else
            for (int c = 1; c < header.Count; c++)
                if (!HeaderCodes.ContainsKey(header[c].Trim()))
                    Log.Warning($"[UICsvLocalization] {table} line {lines[0]}: column {c + 1} label '{Cut(header[c].Trim())}' is none of the languages; the column is ignored.");
        if (records.Count == 1) Log.Warning($"[UICsvLocalization] {table} has a header but no rows.");
        // Column 0 is the English key. Records with a blank first cell, which includes empty
        // lines, and those starting with "//" are skipped.
        for (int r = 1; r < records.Count; r++)
        {
            var rec = records[r];
            if (rec.Count > header.Count && !string.IsNullOrWhiteSpace(rec[0]))
                Log.Warning($"[UICsvLocalization] {table} line {lines[r]}: {rec.Count} cells, more than the header's {header.Count}; the extra ones are ignored.");
            if (rec.Count == 0 || string.IsNullOrWhiteSpace(rec[0]) || rec[0].TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
            var key = NormalizeKey(rec[0]);
            // Rows with equal keys share one dictionary, so a repeated row adds to or overrides
            // the earlier one.
            if (!all.TryGetValue(key, out var row)) all[key] = row = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            // The index check lets a row be shorter than the header, and a blank cell never erases
            // a value stored earlier.
            foreach (var (index, code) in columns)
                if (index < rec.Count && !string.IsNullOrWhiteSpace(rec[index])) row[code] = rec[index].Trim();
        }
    }

    /// <summary>
    /// Reduces a text to lower-case letters and decimal digits with single spaces between runs, so
    /// punctuation, case and spacing don't affect matching. "Anti-Aliasing:" becomes "anti
    /// aliasing", which Synonyms then turns into "anti aliasing aa".
    /// </summary>
    internal static string NormalizeKey(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        string s;
        // a lone surrogate cannot be normalized; such a text is keyed as it stands
        try { s = value.Normalize(NormalizationForm.FormKC).ToLowerInvariant(); }
        catch (ArgumentException) { s = value.ToLowerInvariant(); }
        var key = new StringBuilder(s.Length);
        bool gap = false;
        foreach (var ch in s)
        {
            if (char.IsLetter(ch) || CharUnicodeInfo.GetUnicodeCategory(ch) == UnicodeCategory.DecimalDigitNumber)
            {
                // The space is written only when another kept character follows, so keys have none
                // at either end.
                if (gap && key.Length > 0) key.Append(' ');
                key.Append(ch);
                gap = false;
            }
            else gap = true;
        }
        var k = key.ToString();
        return Synonyms.TryGetValue(k, out var synonym) ? synonym : k;
    }

    /// <summary>
    /// Keeps warnings short: 24 characters pass whole, while 25 become 21 plus the dots, 24 again.
    /// </summary>
    private static string Cut(string s) => s.Length <= 24 ? s : s[..21] + "...";

    /// <summary>Splits a table into records of fields. <paramref name="recordLines"/> receives the 1-based line each
    /// record starts on; <paramref name="warn"/> hears of what a hand-edited table gets wrong (a NUL, a quote never
    /// closed), by line. Malformed text still parses by the same rules.</summary>
    internal static List<List<string>> ParseCsv(string? source, List<int>? recordLines = null, Action<int, string>? warn = null)
    {
        var records = new List<List<string>>();
        if (source is null) return records;
        var record = new List<string>();
        var field = new StringBuilder();
        bool quoted = false;
        // nulLine remembers the last line warned about, so several NULs on one line give one
        // warning.
        int line = 1, recordLine = 1, quoteLine = 0, nulLine = 0;
        for (int i = 0; i < source.Length; i++)
        {
            char ch = source[i];
            if (ch == '\0' && nulLine != line) { nulLine = line; warn?.Invoke(line, "holds a NUL character; the table is damaged here."); }
            if (quoted)
            {
                // Line breaks inside quotes stay in the cell but still count; "\r\n" counts once,
                // at its '\n'.
                if (ch == '\n' || (ch == '\r' && !(i + 1 < source.Length && source[i + 1] == '\n'))) line++;
                if (ch != '"') field.Append(ch);
                else if (i + 1 < source.Length && source[i + 1] == '"') { field.Append('"'); i++; }
                else quoted = false;
                continue;
            }
            switch (ch)
            {
                // A quote opens quoting anywhere in a field, not just at its start, and is itself
                // dropped. Inside, commas are plain text and a doubled quote yields one: "a ""b"",
                // c" reads as a "b", c.
                case '"': quoted = true; quoteLine = line; break;
                case ',': record.Add(field.ToString()); field.Clear(); break;
                case '\n':
                case '\r':
                    if (ch == '\r' && i + 1 < source.Length && source[i + 1] == '\n') i++;
                    record.Add(field.ToString()); field.Clear();
                    records.Add(record); record = new List<string>();
                    recordLines?.Add(recordLine);
                    // Taken from the running count, since a quoted cell with line breaks makes
                    // line numbers run ahead of record numbers.
                    recordLine = ++line;
                    break;
                default: field.Append(ch); break;
            }
        }
        // Stores a last record that has no line break after it; when the text ends with a break,
        // nothing is pending and no extra record appears.
        if (field.Length > 0 || record.Count > 0) { record.Add(field.ToString()); records.Add(record); recordLines?.Add(recordLine); }
        if (quoted) warn?.Invoke(quoteLine, "a quote opened here is never closed; the rest of the table is read as one cell.");
        return records;
    }
}
