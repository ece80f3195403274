/*
 * Checks how localization starts, chooses a locale, looks up strings and copes with bad settings.
 * Content writes a settings file and one string table to a temporary folder, and a HeadlessWorld
 * opened on it supplies both. First use of Localization begins the start, which completes in a
 * later Step, so the tests arrange the language and listeners before stepping and read the result
 * after it.
 */
using Engine;
using TestSupport;

namespace Platform.Tests;

public class LocalizationPackageTests
{
    /// <summary>
    /// The table's gaps are deliberate test cases: es-MX has no column, the pt-BR cell of hello is
    /// empty, and the row of gone ends after English. "Hola, amigo" is quoted because its comma
    /// would otherwise split the cell.
    /// </summary>
    private static string Content(string? settings = null) => HeadlessWorld.TempContent(new Dictionary<string, string>
    {
        ["resources/Localization/Settings.json"] = settings ??
            "{ \"version\": 1, \"type\": \"LocalizationSettings\", \"defaultLocale\": \"en\", \"locales\": [" +
            "{ \"code\": \"en\", \"name\": \"English\" }, { \"code\": \"es\", \"name\": \"Spanish\" }, { \"code\": \"es-MX\", \"name\": \"Spanish (Mexico)\" }, { \"code\": \"pt-BR\", \"name\": \"Portuguese (Brazil)\" }] }",
        ["resources/Localization/Tables/Menu.csv"] = "entry,en,es,pt-BR\nhello,Hello,\"Hola, amigo\",\ngone,Gone\n",
    });

    [Theory]
    [InlineData(null, "en")]
    [InlineData("pt_br", "pt-BR")]
    [InlineData("es-AR", "es")]     // by its base language
    [InlineData("xx", "en")]        // unknown: the default, with a warning
    public void TheStartLocaleIsTheCommandLinesLanguageOnALaterFrame(string? asked, string selected)
    {
        using var w = new HeadlessWorld(contentRoot: Content());
        // Set before Localization is first touched, so that the start finds it.
        w.world.languageOverride = asked;
        var init = Localization.Initialization;
        int done = 0;
        init.OnCompleted(() => done++);
        var heard = new List<string?>();
        Localization.SelectedLocaleChanged += l => heard.Add(l?.code);
        // Nothing may have happened yet, even though the start was requested: callers get the
        // chance to subscribe before the first locale is announced.
        Assert.Equal((false, 0, null), (init.IsDone, done, Localization.SelectedLocale));
        w.Step();
        Assert.Equal((true, 1, selected), (init.IsDone, done, Localization.SelectedLocale?.code));
        Assert.Equal(new[] { selected }, heard);
        init.OnCompleted(() => done++); // after completion: at once
        Assert.Equal(1 + 1, done);
        Assert.Equal(asked == "xx", w.Messages(LogLevel.Warning).Any(m => m.Contains("'xx'")));
    }

    [Fact]
    public void StringsComeFromTheTableForTheSelectedLocaleAndFollowItsChanges()
    {
        using var w = new HeadlessWorld(contentRoot: Content());
        var hello = new LocalizedString { table = "Menu", entry = "hello" };
        var heard = new List<string>();
        hello.StringChanged += heard.Add;
        Assert.Empty(heard);               // not before the package is ready
        w.Step();
        // The name es_mx finds the locale es-MX, so case and the kind of separator do not matter
        // in a lookup.
        Localization.SelectedLocale = Localization.GetLocale("es_mx");
        // One string came from the start in English and one from the change. The listener was
        // added before either, and missed neither.
        Assert.Equal(new[] { "Hello", "Hola, amigo" }, heard);
        Assert.Equal("Hola, amigo", hello.GetLocalizedString());   // es-MX has no cell: its base language
        Localization.SelectedLocale = Localization.GetLocale("pt-BR");
        Assert.Equal("", hello.GetLocalizedString());              // an empty cell is no string
        // An unknown entry and an unknown table both give an empty string instead of an exception;
        // the missing table is also logged by its path.
        Assert.Equal("", new LocalizedString { table = "Menu", entry = "none" }.GetLocalizedString());
        Assert.Equal("", new LocalizedString { table = "Nowhere", entry = "hello" }.GetLocalizedString());
        Assert.Contains("Localization: string table resources/Localization/Tables/Nowhere.csv is missing.", w.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// In the first row only the entry without a code is dropped, and de remains. In the second,
    /// locales is a number, so no locale is left, yet the step still completes.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 1, \"type\": \"LocalizationSettings\", \"locales\": [{ \"name\": \"No code\" }, { \"code\": \"de\" }] }", "de", "locales[0] has no code")]
    [InlineData("{ \"version\": 1, \"type\": \"LocalizationSettings\", \"locales\": 3 }", null, "Localization/Settings.json")]
    public void ABadSettingsFileIsNamedAndNeverStopsTheStart(string settings, string? first, string message)
    {
        using var w = new HeadlessWorld(contentRoot: Content(settings));
        w.Step();
        Assert.Equal(first, Localization.AvailableLocales?.FirstOrDefault()?.code);
        Assert.Contains(w.Messages(), m => m.Contains(message));
    }

    /// <summary>
    /// A constant because attribute arguments must be known at compile time; the rows join it with
    /// their own settings.
    /// </summary>
    private const string Head = "{ \"version\": 1, \"type\": \"LocalizationSettings\", ";

    /// <summary>
    /// Codes are compared trimmed, without regard to case, and with _ equal to -. The first
    /// spelling wins: pt_BR stays and pt-br is left out. The index in the message counts entries in
    /// the file, from 0. A default that matches no locale gives way to the first one kept.
    /// </summary>
    [Theory]
    // settings -> the locales kept, the one the start selects, the error
    [InlineData(Head + "\"defaultLocale\": \"de\", \"locales\": [{ \"code\": \"en\" }, { \"code\": \"de\" }, { \"code\": \" DE \", \"name\": \"Again\" }] }",
        "en de", "de", "resources/Localization/Settings.json: locales[2] code 'DE' is already the code of 'de'; left out.")]
    [InlineData(Head + "\"defaultLocale\": \"en\", \"locales\": [{ \"code\": \"pt_BR\" }, { \"code\": \"en\" }, { \"code\": \"pt-br\" }] }",
        "pt_BR en", "en", "locales[2] code 'pt-br' is already the code of 'pt_BR'")]
    [InlineData(Head + "\"defaultLocale\": \"xx\", \"locales\": [{ \"code\": \"fr\" }, { \"code\": \"en\" }] }",
        "fr en", "fr", "resources/Localization/Settings.json: defaultLocale 'xx' is none of the locales; starting with 'fr'.")]
    public void DuplicateCodesAndAnUnknownDefaultAreRefused(string settings, string kept, string selected, string error)
    {
        using var w = new HeadlessWorld(contentRoot: Content(settings));
        _ = Localization.Initialization; // the package starts on first use, and selects a frame later
        w.Step();
        Assert.Equal(kept, string.Join(" ", Localization.AvailableLocales!.Select(l => l.code)));
        Assert.Equal(selected, Localization.SelectedLocale?.code);
        Assert.Contains(w.Messages(LogLevel.Error), m => m.Contains(error));
    }
}
