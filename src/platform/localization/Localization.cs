namespace Engine;

/// <summary>One language the game can be shown in: a code such as "pt-BR" and a name for people.</summary>
public sealed class Locale
{
    public string code = "";
    public string name = "";
    public Locale() { }
    public Locale(string code, string name) { this.code = code; this.name = name; }
    public override string ToString() => $"{name} ({code})";
}

/// <summary>The package's settings asset, resources/Localization/Settings.json: the locales in the order they are
/// offered, and the one to start with when nothing else is asked for.</summary>
public sealed class LocalizationSettings : DataAsset
{
    public string defaultLocale = "en";
    public List<Locale> locales = new();
}

/// <summary>The localization package: the locales of resources/Localization/Settings.json, the selected one, and
/// string tables, resources/Localization/Tables/NAME.csv. Everything lives per world.</summary>
public static class Localization
{
    public const string SettingsPath = "Localization/Settings";
    public const string TablesFolder = "Localization/Tables/";

    internal sealed class State
    {
        public List<Locale>? locales;
        public string defaultCode = "en";
        public Locale? selected;
        public readonly LocalizationInit init = new();
        public Action<Locale?>? changed;
        public readonly Dictionary<string, Dictionary<string, Dictionary<string, string>>?> tables = new(StringComparer.Ordinal);
    }

    private static readonly WorldLocal<State> state = new();

    internal static State S
    {
        get
        {
            var s = state.Value;
            if (s is not null) return s;
            s = new State();
            state.Value = s;
            if (!World.HasCurrent) return s;
            var world = World.Current;
            s.locales = ReadLocales(out s.defaultCode);
            // like the real package, the locales are ready on a later frame, not on the first call
            Action? finish = null;
            finish = () =>
            {
                world.phases.Leave(Phase.Input, finish!);
                if (s.selected is null && StartLocale(s, world.languageOverride) is { } first)
                {
                    s.selected = first;
                    s.changed?.Invoke(first);
                }
                s.init.Complete();
            };
            world.phases.Join(Phase.Input, "localization start", finish);
            return s;
        }
    }

    /// <summary>The locales in their listed order; null when the list could not be read.</summary>
    public static IReadOnlyList<Locale>? AvailableLocales => S.locales;

    /// <summary>Replaces the list (tools and tests); null stands for a package without a list.</summary>
    public static void SetAvailableLocales(IEnumerable<Locale>? locales) => S.locales = locales?.ToList();

    public static LocalizationInit Initialization => S.init;

    public static Locale? SelectedLocale
    {
        get => S.selected;
        set
        {
            var s = S;
            if (ReferenceEquals(s.selected, value)) return;
            s.selected = value;
            s.changed?.Invoke(value);
        }
    }

    /// <summary>Raised after the selected locale changed.</summary>
    public static event Action<Locale?> SelectedLocaleChanged
    {
        add => S.changed += value;
        remove => S.changed -= value;
    }

    /// <summary>A locale by code: exactly, ignoring case and "_" against "-".</summary>
    public static Locale? GetLocale(string code)
    {
        var want = Normalize(code);
        foreach (var l in S.locales ?? new List<Locale>()) if (Normalize(l.code) == want) return l;
        return null;
    }

    // a code asked for at start-up (the command line) matches like a language choice: exactly, or by its base language
    private static Locale? StartLocale(State s, string? wanted)
    {
        if (s.locales is null || s.locales.Count == 0) return null;
        foreach (var code in new[] { wanted, s.defaultCode })
        {
            if (string.IsNullOrWhiteSpace(code)) continue;
            if (Matching(s.locales, code) is { } l) return l;
            if (code == wanted) Log.Warning($"Localization: no locale for the start-up language '{code}'; starting with '{s.defaultCode}'.");
        }
        return s.locales[0];
    }

    // exactly, or by its base language either way ("pt" finds "pt-BR", "es-MX" finds "es")
    private static Locale? Matching(List<Locale> locales, string code)
    {
        var w = Normalize(code);
        foreach (var l in locales)
        {
            var c = Normalize(l.code);
            if (c == w || c.StartsWith(w + "-", StringComparison.Ordinal) || w.StartsWith(c + "-", StringComparison.Ordinal)) return l;
        }
        return null;
    }

    private static string Normalize(string code) => code.Trim().Replace('_', '-').ToLowerInvariant();

    private static List<Locale>? ReadLocales(out string defaultCode)
    {
        defaultCode = "en";
        // a file that cannot be read has been reported by Resources, naming it
        var settings = Resources.Load<LocalizationSettings>(SettingsPath);
        if (settings is null) { Log.Warning($"Localization: no resources/{SettingsPath}.json: no locales are available."); return null; }
        if (!string.IsNullOrWhiteSpace(settings.defaultLocale)) defaultCode = settings.defaultLocale;
        var list = new List<Locale>();
        for (int i = 0; i < settings.locales.Count; i++)
        {
            var l = settings.locales[i];
            if (l is null || string.IsNullOrWhiteSpace(l.code))
            {
                Log.Warning($"Localization: resources/{SettingsPath}.json: locales[{i}] has no code; left out.");
                continue;
            }
            int same = list.FindIndex(k => Normalize(k.code) == Normalize(l.code));
            if (same >= 0)
            {
                Log.Error($"Localization: resources/{SettingsPath}.json: locales[{i}] code '{l.code.Trim()}' is already the code of '{list[same].name}'; left out.");
                continue;
            }
            list.Add(new Locale(l.code.Trim(), string.IsNullOrWhiteSpace(l.name) ? l.code.Trim() : l.name));
        }
        // a default that names no locale would silently start with the first one
        if (list.Count > 0 && !string.IsNullOrWhiteSpace(settings.defaultLocale) && Matching(list, settings.defaultLocale) is null)
        {
            Log.Error($"Localization: resources/{SettingsPath}.json: defaultLocale '{settings.defaultLocale}' is none of the locales; starting with '{list[0].code}'.");
            defaultCode = list[0].code;
        }
        return list;
    }

    /// <summary>The string of a table entry for a locale: its own code, else its base language; "" when there is none.</summary>
    public static string GetString(string table, string entry, Locale? locale)
    {
        if (locale is null || string.IsNullOrEmpty(table) || string.IsNullOrEmpty(entry)) return "";
        var t = Table(table);
        if (t is null || !t.TryGetValue(entry, out var cells)) return "";
        if (cells.TryGetValue(locale.code, out var text)) return text;
        int dash = locale.code.IndexOf('-');
        if (dash > 0 && cells.TryGetValue(locale.code[..dash], out text)) return text;
        return "";
    }

    private static Dictionary<string, Dictionary<string, string>>? Table(string table)
    {
        var s = S;
        if (s.tables.TryGetValue(table, out var t)) return t;
        t = ReadTable(table);
        s.tables[table] = t;
        return t;
    }

    // a table is CSV: a header "entry,<code>,<code>,...", then one row an entry; quotes as in spreadsheets
    private static Dictionary<string, Dictionary<string, string>>? ReadTable(string table)
    {
        var file = $"resources/{TablesFolder}{table}.csv";
        var asset = Resources.Load<TextAsset>(TablesFolder + table, out bool reported);
        if (asset is null) { if (!reported) Log.Warning($"Localization: string table {file} is missing."); return null; }
        var rows = Csv.Parse(asset.text);
        var result = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        if (rows.Count == 0) return result;
        var header = rows[0];
        for (int r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            var key = row[0].Trim();
            if (key.Length == 0) continue;
            if (row.Count > header.Count) Log.Warning($"Localization: {file} line {r + 1}: more cells than the header names; the extra ones are ignored.");
            var cells = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            for (int c = 1; c < Math.Min(row.Count, header.Count); c++)
            {
                var code = header[c].Trim().Replace('_', '-');
                if (code.Length > 0 && row[c].Length > 0) cells[code] = row[c];
            }
            result[key] = cells;
        }
        return result;
    }
}
