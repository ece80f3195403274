/*
 * Tests the table-driven UI translation in UICsvLocalization from the bottom up: ParseCsv turns
 * text into records, NormalizeKey turns English wording into a lookup key, and TryTranslate loads
 * the tables and looks the text up in the current language. Most fixtures are small tables written
 * to a temporary content folder, with the language stored in Prefs; others read the shipped
 * content. Loading happens on the first lookup that needs it, so warnings about a table appear
 * then and not when the world is created.
 */
using System.Text;
using System.Text.Json;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class UITextTableTests
{
    private static string Records(string csv) => JsonSerializer.Serialize(UICsvLocalization.ParseCsv(csv));

    /// <summary>
    /// Empty input gives no record, while a lone line break gives one record with one empty field.
    /// A trailing comma likewise adds an empty field.
    /// </summary>
    [Theory]
    [InlineData("a,\"b,\"\"c\"\"\"", "[[\"a\",\"b,\\u0022c\\u0022\"]]")]   // quoted comma and doubled quote
    [InlineData("\"two\nlines\",x", "[[\"two\\nlines\",\"x\"]]")]
    [InlineData("a,b\r\nc,d\r\n", "[[\"a\",\"b\"],[\"c\",\"d\"]]")]          // CR LF is one break, the last adds nothing
    [InlineData("a\rb", "[[\"a\"],[\"b\"]]")]
    [InlineData("a\n\nb", "[[\"a\"],[\"\"],[\"b\"]]")]                     // an empty line is one empty field
    [InlineData("ab\"c,d\"e", "[[\"abc,de\"]]")]                            // quotes in mid-field continue the field
    [InlineData(" a , b ", "[[\" a \",\" b \"]]")]                          // never trimmed
    [InlineData("a,\"open\nrest, all", "[[\"a\",\"open\\nrest, all\"]]")]  // open quotes swallow the rest
    [InlineData("a,", "[[\"a\",\"\"]]")]
    [InlineData("", "[]")]
    [InlineData("\n", "[[\"\"]]")]
    public void TheParserFollowsTheTableRules(string csv, string records) => Assert.Equal(records, Records(csv));

    /// <summary>
    /// Text and table cells pass through the same function, so different wordings can meet: "Camera
    /// FOV", "fov" and "FOV (Field of View)" share one key. Punctuation and runs of white space
    /// become single spaces, and text made of punctuation alone gives an empty key.
    /// </summary>
    [Theory]
    [InlineData("  Hello,   WORLD!!! ", "hello world")]
    [InlineData("Camera FOV", "fov field of view")]
    [InlineData("FOV (Field of View)", "fov field of view")]
    [InlineData("fov", "fov field of view")]
    [InlineData("VSync", "v sync")]
    [InlineData("SFX:", "sfx sound effects")]
    [InlineData("Ambient occlusion", "ambient occlusion ao")]
    [InlineData("Click anywhere to go back to the main menu.", "click anywhere to return to the menu")]
    [InlineData("Winners of the art contest, an event hosted by Orvo!", "winners of the art contest hosted by orvo")]
    [InlineData("Ｓｔａｒｔ ﬁle №5", "start file no5")]                   // compatibility forms fold
    [InlineData("1st\tline\r\nnext", "1st line next")]
    [InlineData("— !!! —", "")]
    [InlineData("bad \ud800 surrogate", "bad surrogate")]
    public void KeysAreLowerCaseWordsWithSynonyms(string text, string key) => Assert.Equal(key, UICsvLocalization.NormalizeKey(text));

    /// <summary>
    /// Each oddity serves a case below: NL and DT stand for the same language, XX for none, RU
    /// (Old) holds a blank cell, one record is a quoted comment and one has no English text.
    /// UI_Scenes.csv is left out on purpose, which the missing-table test needs.
    /// </summary>
    private static readonly Dictionary<string, string> Tables = new()
    {
        ["resources/Text/UI_Menus.csv"] =
            "EN,ES (SPA),PT-PT,RU,RU (Old),GER,NL,DT,XX\n" +
            "FOV (Field of View),Campo de visión,,,,,,,\n" +
            "Play,Jugar,Jogar,Играть,   ,,,,\n" +
            "Options,,,,,,Opties,Instellingen,ignored\n" +
            "\"  // note, with comma\",,,,,Notiz\n" +
            ",Vacío\n" +
            "Quit,Salir\n",
        ["resources/Text/UI_Interfaces.csv"] =
            "EN,GER,ES (SPA)\r\nPlay,Spielen,Tocar\r\n",
    };

    /// <summary>
    /// The language is stored as given, so codes such as "es_mx " reach the lookup untidied. The
    /// caller owns the world and disposes it.
    /// </summary>
    private static HeadlessWorld World(string language)
    {
        var w = new HeadlessWorld(contentRoot: HeadlessWorld.TempContent(Tables));
        Prefs.SetString(DialogueTestLanguage.TextLanguagePrefsKey, language);
        return w;
    }

    /// <summary>
    /// A code is tried first as it stands and then as its base: "ru-old" finds a blank cell and
    /// goes on to "ru". Text not found whole is translated line by line, keeping indents, trailing
    /// spaces and line breaks; one translated line is enough for success.
    /// </summary>
    [Theory]
    [InlineData("es-MX", "Camera FOV", "Campo de visión")]     // base language, and the synonym meets the table's wording
    [InlineData("es_mx ", "Play", "Tocar")]                     // a later table overwrites the cell it fills...
    [InlineData("pt-PT", "Play", "Jogar")]                      // ...and keeps the others
    [InlineData("pt-BR", "Play", null)]                         // "pt" is in no table
    [InlineData("ru-old", "Play", "Играть")]                    // a blank cell does not hide the base language
    [InlineData("nl", "Options", "Instellingen")]               // two columns for one code: the right one wins
    [InlineData("de", "PLAY!!", "Spielen")]
    [InlineData("de", "note, with comma", null)]                // a comment record is no row
    [InlineData("es", "Play\n  Unknown line\r\n\tQuit  ", "Tocar\n  Unknown line\r\n\tSalir  ")]
    [InlineData("es", "Unknown\nNothing", null)]
    [InlineData("es", "   ", null)]
    public void TranslationsFallBackToTheBaseLanguageAndLineByLine(string language, string english, string? expected)
    {
        using var w = World(language);
        bool found = UICsvLocalization.TryTranslate(english, out var translated);
        // On a miss the out value must be the English text unchanged, not null, and the return
        // value false.
        Assert.Equal((expected is not null, expected ?? english), (found, translated));
    }

    /// <summary>
    /// Three lookups, one of them a miss, yield a single set of warnings, so a miss does not load
    /// the tables again. The order checked is the order of loading, menus before scenes.
    /// </summary>
    [Fact]
    public void AMissingTableIsReportedOnceAndTheOthersStillTranslate()
    {
        using var w = World("de");
        Assert.True(UICsvLocalization.TryTranslate("Play", out _));
        Assert.False(UICsvLocalization.TryTranslate("Nothing here", out _));
        Assert.True(UICsvLocalization.TryTranslate("Play", out var again));
        Assert.Equal("Spielen", again);
        Assert.Equal(new[]
        {
            "[UICsvLocalization] resources/Text/UI_Menus.csv line 1: column 9 label 'XX' is none of the languages; the column is ignored.",
            "[UICsvLocalization] Missing Resources/Text/UI_Scenes.csv",
        }, w.Messages(LogLevel.Warning).ToArray());
    }

    [Theory]
    // a damaged menus table -> the one warning it gives, and whether its row "Quit" still translates
    [InlineData("", "resources/Text/UI_Menus.csv is empty", false)]
    [InlineData("EN,GER\n", "resources/Text/UI_Menus.csv has a header but no rows", false)]
    [InlineData("Start,Starten\nQuit,Beenden\n", "resources/Text/UI_Menus.csv line 1: the header names no language column ('Start'...)", false)]
    [InlineData("EN,GER,German\nQuit,Beenden,x\n", "resources/Text/UI_Menus.csv line 1: column 3 label 'German' is none of the languages", true)]
    [InlineData("EN,GER\nQuit,Beenden\nBack,\"Zurück\nOptions,Optionen\n", "resources/Text/UI_Menus.csv line 3: a quote opened here is never closed", true)]
    [InlineData("EN,GER\n\"Back,Zurück\nQuit,Beenden\n", "resources/Text/UI_Menus.csv line 2: a quote opened here is never closed", false)]
    [InlineData("EN,GER\r\nQuit,Beenden\r\n\"Two\r\nlines\",zwei\r\nBack,Zur\0ück\r\n", "resources/Text/UI_Menus.csv line 5: holds a NUL character", true)]
    [InlineData("EN,GER\n\"Two\nlines\",zwei\nQuit,Beenden,,x\n", "resources/Text/UI_Menus.csv line 4: 4 cells, more than the header's 2", true)]
    public void ADamagedTableIsNamedWithItsLine(string menus, string warning, bool quitTranslates)
    {
        // A copy, so the shared Tables stays as it is. A scenes table is supplied to keep the
        // missing-table warning out of the single warning expected.
        var files = new Dictionary<string, string>(Tables) { ["resources/Text/UI_Menus.csv"] = menus, ["resources/Text/UI_Scenes.csv"] = "EN,GER\nOK,OK\n" };
        using var w = new HeadlessWorld(contentRoot: HeadlessWorld.TempContent(files));
        Prefs.SetString(DialogueTestLanguage.TextLanguagePrefsKey, "de");
        // "Play" comes from the undamaged interfaces table, so one bad table must not stop the
        // others.
        Assert.True(UICsvLocalization.TryTranslate("Play", out _));
        var said = Assert.Single(w.Messages(LogLevel.Warning));
        Assert.StartsWith("[UICsvLocalization] " + warning, said);
        Assert.Equal(quitTranslates, UICsvLocalization.TryTranslate("Quit", out _));
    }

    /// <summary>
    /// Checks that the shipped content gives no message at any level from the loader, neither while
    /// translating nor during a frame.
    /// </summary>
    [Fact]
    public void TheShippedTablesAndLocalesReadWithoutAWord()
    {
        using var w = new HeadlessWorld();
        Prefs.SetString(DialogueTestLanguage.TextLanguagePrefsKey, "ja");
        Assert.True(UICsvLocalization.TryTranslate("Tavo & Nela", out var title));
        Assert.Equal("タボとネラ", title);
        Assert.Equal(22, Engine.Localization.AvailableLocales!.Count);
        w.Step();
        Assert.DoesNotContain(w.Messages(), m => m.Contains("UICsvLocalization") || m.Contains("Localization:"));
    }

    [Fact]
    public void ATableThatCannotBeOpenedIsAnErrorAndTheStartGoesOn()
    {
        // Besides the tables, the folder needs a mixer file with a version and a type.
        var root = HeadlessWorld.TempContent(new Dictionary<string, string>(Tables) { ["audio/Main.mixer.json"] = "{ \"version\": 1, \"type\": \"AudioMixer\" }" });
        // held open for writing by someone else, the table cannot be opened for reading
        using var held = new FileStream(Path.Combine(root, "resources/Text/UI_Menus.csv"), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        using var w = new HeadlessWorld(contentRoot: root);
        // Here the language comes from the world's override and not from Prefs.
        w.world.languageOverride = "de";
        var label = new GameObject("Label");
        label.AddComponent<RectTransform>();
        label.AddComponent<Text>().text = "Play";
        label.AddComponent<TextLocalizer>();
        var hub = new GameObject("Hub");
        // Inactive until the settings are assigned, so SettingsManager wakes with them in place.
        hub.SetActive(false);
        var m = hub.AddComponent<SettingsManager>();
        m.settings = new SettingsData { FPS = 2, fov = 70, masterVolume = 1, sensitivity = 30 };
        hub.SetActive(true);
        w.Step(2);
        Assert.Equal((60, 70f), (App.targetFrameRate, m.fov));   // the start went on to apply the settings
        Assert.Equal("Spielen", label.GetComponent<Text>()!.text); // from the table that could be read
        // One error, although the failed table could be asked for more than once, and no warning
        // that calls the file missing.
        var error = Assert.Single(w.Messages(LogLevel.Error), e => e.Contains("UI_Menus"));
        Assert.Contains("resources/Text/UI_Menus", error);
        Assert.DoesNotContain(w.Messages(LogLevel.Warning), x => x.Contains("Missing Resources/Text/UI_Menus"));
    }

    /// <summary>
    /// For English the text comes back unchanged with false, and rows staying null shows that no
    /// table was read. " EN " counts as English, so case and outer spaces are ignored.
    /// </summary>
    [Theory]
    [InlineData("en", false)]
    [InlineData(" EN ", false)]
    [InlineData("de", true)]
    public void EnglishIsNeverLookedUp(string language, bool loads)
    {
        using var w = World(language);
        Assert.Equal(loads, UICsvLocalization.TryTranslate("Play", out var t));
        Assert.Equal(loads ? "Spielen" : "Play", t);
        Assert.Equal(loads, UICsvLocalization.rows is not null);
    }

    /// <summary>
    /// The stored values pile up and are not cleared in between, so each check also proves that the
    /// new source outranks the one before. A language name from the settings is mapped to a code,
    /// "Japanese" to "ja", while a stored code comes back as written, "RU".
    /// </summary>
    [Fact]
    public void TheCurrentLanguageIsTheOverrideThenTheSavedLanguageThenTheLocale()
    {
        using var w = new HeadlessWorld();
        Assert.Equal("en", UICsvLocalization.CurrentLanguageCode); // nothing stored: the saved language reads "en"
        Prefs.SetString(SettingsManager.PrefsKey, new SettingsData { language = "Japanese" }.ToJson());
        Assert.Equal("ja", UICsvLocalization.CurrentLanguageCode);
        Prefs.SetString(DialogueTestLanguage.OldLanguagePrefsKey, "RU");
        Assert.Equal("RU", UICsvLocalization.CurrentLanguageCode);
    }

    /// <summary>
    /// Gathers the English texts from scenes, templates and localization assets, then asks for a
    /// translation in each language that a table header names.
    /// </summary>
    [Fact]
    public void EveryShippedUITextHasACellInEveryLanguage()
    {
        using var w = new HeadlessWorld();
        var root = HeadlessWorld.RepoContent;
        var texts = new HashSet<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "scenes"), "*.json").Concat(Directory.EnumerateFiles(Path.Combine(root, "templates"), "*.json")))
            Collect(JsonDocument.Parse(File.ReadAllText(file)).RootElement, texts);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "localization"), "*.json"))
            texts.Add(w.world.content.Load<LocalizedUI>(Path.GetRelativePath(root, file)).backupText);
        // Guards against an empty harvest: with nothing collected, the loop below would pass
        // without checking a text.
        Assert.Contains("Start", texts);
        // HeaderCodes is read before the first lookup here, so the tables have to be loaded
        // explicitly.
        UICsvLocalization.EnsureLoaded();
        var missing = new List<string>();
        // Misses are gathered and not asserted one by one, so a failure lists them together.
        // Distinct is there because two headers can share a code.
        foreach (var text in texts)
            foreach (var code in UICsvLocalization.HeaderCodes.Values.Distinct().Where(c => c != "en"))
                if (!UICsvLocalization.TryTranslateSingle(text, DialogueTestLanguage.NormalizeLanguageCode(code), out _)) missing.Add($"{code}: {text}");
        Assert.Empty(missing);
        Assert.Empty(w.Messages(LogLevel.Warning));

        // Walks the whole JSON tree and keeps the "text" string of objects whose "type" is "Text".
        // It goes on into the properties of a match too, so nested elements are found.
        static void Collect(JsonElement e, HashSet<string> into)
        {
            if (e.ValueKind == JsonValueKind.Array) foreach (var x in e.EnumerateArray()) Collect(x, into);
            // TryGetProperty throws on anything but an object, so other kinds have to leave here;
            // arrays have been walked by then.
            if (e.ValueKind != JsonValueKind.Object) return;
            if (e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == "Text"
                && e.TryGetProperty("text", out var s) && s.ValueKind == JsonValueKind.String) into.Add(s.GetString()!);
            foreach (var p in e.EnumerateObject()) Collect(p.Value, into);
        }
    }

    [Fact]
    public void TheParserAndTheTablesTakeAnyBytesWithoutThrowing()
    {
        // The fixed seed repeats the same inputs in each run, so a failure can be reproduced.
        var rng = new Random(20261223);
        char[] alphabet = { '"', '"', ',', ',', '\r', '\n', 'a', 'B', ' ', '/', '\t', 'é', '\ud800', '\udc00', '\0' };
        for (int i = 0; i < 3000; i++)
        {
            var sb = new StringBuilder();
            int n = rng.Next(0, 60);
            // About one character in four is a random UTF-16 unit, lone surrogates included; the
            // rest come from the alphabet, where quotes and commas are listed twice to come up
            // more often.
            for (int k = 0; k < n; k++) sb.Append(rng.Next(4) == 0 ? (char)rng.Next(0, 0x10000) : alphabet[rng.Next(alphabet.Length)]);
            var text = sb.ToString();
            var records = UICsvLocalization.ParseCsv(text);
            int breaks = text.Count(c => c == '\n' || c == '\r');
            // A record ends at a line break or at the end of the text, so n breaks allow at most n
            // + 1 records. CR LF counts as two here and quoted breaks end nothing, which only
            // loosens the bound.
            Assert.True(records.Count <= breaks + 1, $"{records.Count} records from {breaks} breaks");
            Assert.All(records, r => Assert.NotEmpty(r));
            foreach (var r in records) foreach (var f in r) UICsvLocalization.NormalizeKey(f);
        }
        // and through the whole load, from raw bytes on disk
        for (int i = 0; i < 20; i++)
        {
            var bytes = new byte[rng.Next(0, 400)];
            rng.NextBytes(bytes);
            var dir = HeadlessWorld.TempContent(new Dictionary<string, string>());
            Directory.CreateDirectory(Path.Combine(dir, "resources", "Text"));
            // a header that maps, so random records reach the row reader
            File.WriteAllBytes(Path.Combine(dir, "resources", "Text", "UI_Menus.csv"), Encoding.UTF8.GetBytes("EN,GER,RU\n").Concat(bytes).ToArray());
            using var w = new HeadlessWorld(contentRoot: dir);
            Prefs.SetString(DialogueTestLanguage.TextLanguagePrefsKey, "de");
            // The line break in the text sends the lookup through the line-by-line path as well.
            UICsvLocalization.TryTranslate("anything\nat all", out _);
            // Even if the random rows are useless, loading must finish and leave a table behind,
            // not null.
            Assert.NotNull(UICsvLocalization.rows);
        }
    }
}
