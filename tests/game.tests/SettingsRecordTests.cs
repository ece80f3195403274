/*
 * Checks how stored settings are converted, written and read back. The first three theories feed
 * single numbers, bad ones included, to SettingsManager's static conversions. The rest exercise
 * SettingsData as JSON text: key order, a stored record reproduced exactly, a reflection pass over
 * the public fields, then damaged values and random text, for which FromJson must answer null or a
 * usable record. The tests keep no mutable state between them, so they can run in any order.
 */
using System.Text;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class SettingsRecordTests
{
    /// <summary>
    /// The rows 0, 2 and 4 lie on one line, 15 + 33.75 * stored: 2 gives 15 + 67.5 = 82.5. A stored
    /// 15 stays as it is, while 10, 200, negatives and NaN come back as 30. The last argument of
    /// the assertion is a precision of three decimals.
    /// </summary>
    [Theory]
    [InlineData(2f, 82.5f)]
    [InlineData(4f, 150f)]
    [InlineData(0f, 15f)]
    [InlineData(10f, 30f)]
    [InlineData(200f, 30f)]
    [InlineData(15f, 15f)]
    [InlineData(-1f, 30f)]
    [InlineData(float.NaN, 30f)]
    public void SensitivityFromOlderScalesAndOutOfRangeValues(float stored, float loaded) =>
        Assert.Equal(loaded, SettingsManager.LoadSensitivity(stored), 3);

    /// <summary>
    /// Halves go to the even neighbour: 2.5 counts as stop 2 (60) and 3.5 as stop 4 (120). The
    /// platform matters from stop 3 on: desktop gives 90 there and -1 at 7 and beyond, mobile gives
    /// 120 for both. Zero, negatives and NaN land on 30.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 30)]
    [InlineData(2.5f, false, 60)]
    [InlineData(3.5f, false, 120)]
    [InlineData(3.5f, true, 120)]
    [InlineData(3f, false, 90)]
    [InlineData(3f, true, 120)]
    [InlineData(7f, false, -1)]
    [InlineData(12f, false, -1)]
    [InlineData(12f, true, 120)]
    [InlineData(0f, false, 30)]
    [InlineData(-5f, true, 30)]
    [InlineData(float.NaN, false, 30)]
    public void FrameRateTable(float slider, bool mobile, int fps) => Assert.Equal(fps, SettingsManager.GetFrameRateLimit(slider, mobile));

    /// <summary>
    /// Follows 20 * log10(volume), so half volume is about -6.02 dB and 0.0001 is exactly -80. Zero
    /// and negative volumes have no finite logarithm and take that same -80 as their floor.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(0f, -80f)]
    [InlineData(-3f, -80f)]
    public void VolumeInDecibels(float volume, float db) => Assert.Equal(db, SettingsManager.VolumeToDecibels(volume), 3);

    [Fact]
    public void JsonKeepsTheFieldOrderAndReadsBack()
    {
        var d = new SettingsData { fullscreen = true, resolutionIndex = 3, FPS = 2.5f, brightness = -0.25f, fov = 72f, sensitivity = 82.5f, language = "pt-BR", ambient = 0.3f };
        var json = d.ToJson();
        var keys = System.Text.Json.JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(new[]
        {
            "fullscreen", "VSync", "resolutionIndex", "FPS", "brightness", "fov", "qualityIndex", "shadowIndex", "aaLevel", "ao", "bloom",
            "motionBlur", "DOF", "masterVolume", "musicVolume", "fxVolume", "vocalVolume", "voiceActingDisabled", "ambient", "lowerLoud",
            "subtitles", "sensitivity", "holdSprint", "holdCrouch", "cinematic", "language",
        }, keys);
        // Comparing text with text covers the whole record at once, including the fields the
        // initializer left at their defaults.
        Assert.Equal(json, SettingsData.FromJson(json)!.ToJson());
        // missing keys take zero values, unknown ones are ignored
        var partial = SettingsData.FromJson("""{"fov": 90, "extra": [1, 2], "language": "ru"}""")!;
        Assert.Equal((90f, "ru", 0f, false), (partial.fov, partial.language, partial.masterVolume, partial.VSync));
    }

    // a record as the game wrote it before its fields were listed once; the same values must read back, and write the same text
    private const string OlderRecord = """{"fullscreen":true,"VSync":true,"resolutionIndex":-1,"FPS":2.5,"brightness":-12.75,"fov":72.5,"qualityIndex":3,"shadowIndex":1,"aaLevel":2,"ao":true,"bloom":false,"motionBlur":true,"DOF":false,"masterVolume":0.8,"musicVolume":0.35,"fxVolume":1,"vocalVolume":0.1,"voiceActingDisabled":true,"ambient":0.05,"lowerLoud":false,"subtitles":true,"sensitivity":82.5,"holdSprint":true,"holdCrouch":false,"cinematic":true,"language":"pt-BR \u0022\u00E9\u0022"}""";

    [Fact]
    public void AnOlderRecordReadsBackTheSameValuesAndWritesTheSameText()
    {
        var d = SettingsData.FromJson(OlderRecord)!;
        Assert.Equal((true, true, -1, 2.5f, -12.75f, 72.5f, 3f, 1f, 2f), (d.fullscreen, d.VSync, d.resolutionIndex, d.FPS, d.brightness, d.fov, d.qualityIndex, d.shadowIndex, d.aaLevel));
        Assert.Equal((true, false, true, false), (d.ao, d.bloom, d.motionBlur, d.DOF));
        Assert.Equal((0.8f, 0.35f, 1f, 0.1f, true, 0.05f), (d.masterVolume, d.musicVolume, d.fxVolume, d.vocalVolume, d.voiceActingDisabled, d.ambient));
        Assert.Equal((false, true, 82.5f, true, false, true, "pt-BR \"\u00e9\""), (d.lowerLoud, d.subtitles, d.sensitivity, d.holdSprint, d.holdCrouch, d.cinematic, d.language));
        Assert.Equal(OlderRecord, d.ToJson());
    }

    [Fact]
    public void EveryFieldRoundTrips()
    {
        // each field gets a value of its own, none the zero one, so a field the writer or the reader skips shows
        var fields = typeof(SettingsData).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);
        // A new public field makes this fail on purpose: the count here and the key list in the
        // field order test must then change together.
        Assert.Equal(26, fields.Length);
        var d = new SettingsData();
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            // At index 2 an int field gets -4 and a float field 2.25, which binary floats hold
            // exactly. The cast to object gives the branches a common type, so each value is boxed
            // as its own type, as SetValue needs.
            object value = f.FieldType == typeof(bool) ? true : f.FieldType == typeof(int) ? -(i + 2) : f.FieldType == typeof(float) ? i + 0.25f : (object)$"v{i}";
            f.SetValue(d, value);
        }
        var problems = new List<string>();
        var back = SettingsData.FromJson(d.ToJson(), null, problems)!;
        Assert.Empty(problems);
        foreach (var f in fields) Assert.True(Equals(f.GetValue(d), f.GetValue(back)), $"{f.Name}: wrote {f.GetValue(d)}, read {f.GetValue(back)}");
    }

    /// <summary>
    /// Null means that the text as a whole is no JSON object. Valid JSON of another kind (null, an
    /// array, 42, a string) counts as that too, as do a trailing comma, a missing brace and NaNa,
    /// which merely begins like the tolerated bare NaN.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("42")]
    [InlineData("{\"fov\": 90,}")]
    [InlineData("{\"fov\": 90")]
    [InlineData("{\"fov\": NaNa}")]
    [InlineData("\"NaN\"")]
    public void TextThatIsNotARecordYieldsNone(string text) => Assert.Null(SettingsData.FromJson(text));

    [Theory]
    // one bad value -> the problem named; that field takes the fallback's value, the others read, missing ones are zero
    [InlineData("\"fov\": \"wide\"", "fov \"wide\"")]
    [InlineData("\"fov\": NaN", "fov \"NaN\"")]
    [InlineData("\"brightness\": -Infinity", "brightness \"-Infinity\"")]
    [InlineData("\"fov\": 1e39", "fov 1e39")]
    [InlineData("\"resolutionIndex\": 1.5", "resolutionIndex 1.5")]
    [InlineData("\"resolutionIndex\": 3000000000", "resolutionIndex 3000000000")]
    [InlineData("\"fullscreen\": 1", "fullscreen 1")]
    [InlineData("\"language\": 3", "language 3")]
    [InlineData("\"fov\": \"0123456789012345678901234567890123456789\"", "fov \"012345678901234567890123456789012345...")]
    public void ABadValueKeepsItsFieldAndTheOthersRead(string bad, string problem)
    {
        var before = new SettingsData { fov = 60, brightness = 5, resolutionIndex = 2, fullscreen = true, qualityIndex = 2, language = "en" };
        var problems = new List<string>();
        var d = SettingsData.FromJson($$"""{"masterVolume": 0.5, {{bad}}, "VSync": true, "language": "ru NaN Infinity"}""", before, problems)!;
        // A problem reads as field name, space, raw value. Long values are cut: the 42 characters
        // of the last row, quotes included, show as 37 and three dots, 40 in all.
        Assert.Equal(new[] { problem }, problems);
        Assert.Equal((0.5f, true), (d.masterVolume, d.VSync));
        // a bare NaN is mended only outside strings
        Assert.Equal("ru NaN Infinity", d.language);
        var field = problem[..problem.IndexOf(' ')];
        // The language row is left out because its text holds the key twice, and the later, good
        // value replaces whatever the bad one left.
        if (field != "language") Assert.Equal(before.FieldText(field), d.FieldText(field));
        // The fallback has 2 here, yet the key is absent from the text: the fallback stands in for
        // bad values, not for missing ones.
        Assert.Equal(0f, d.qualityIndex);
        Assert.Equal(60f, before.fov); // the fallback is not touched
    }

    [Fact]
    public void ArbitraryInputNeverThrows()
    {
        // A fixed seed repeats the same inputs on every run, so a failure can be reproduced.
        var rng = new Random(1234);
        var valid = new SettingsData { fov = 60, language = "en" }.ToJson();
        // Characters are drawn one at a time, so the two halves of the final surrogate pair can
        // turn up alone.
        const string alphabet = "{}[]\":,.-+eE0123456789truefalsnul \t\n\\\u00e9\ud83d\ude00";
        for (int i = 0; i < 3000; i++)
        {
            string text = (i % 3) switch
            {
                // random bytes read as text, bad surrogates included
                0 => Encoding.UTF8.GetString(Enumerable.Range(0, rng.Next(0, 64)).Select(_ => (byte)rng.Next(256)).ToArray()),
                // JSON-ish soup
                1 => new string(Enumerable.Range(0, rng.Next(0, 80)).Select(_ => alphabet[rng.Next(alphabet.Length)]).ToArray()),
                // a valid record cut short or with one character changed
                _ => Mutate(valid, rng),
            };
            var d = SettingsData.FromJson(text);
            // Accepted text need not be rewritten as it was, but what ToJson makes of it must
            // survive another read and write unchanged.
            if (d is not null) Assert.Equal(d.ToJson(), SettingsData.FromJson(d.ToJson())!.ToJson());
        }
        Assert.Null(SettingsData.FromJson("\ud800{"));
    }

    private static string Mutate(string s, Random rng)
    {
        // Next excludes its upper bound, so the cut loses at least one character and may leave an
        // empty string.
        if (rng.Next(2) == 0) return s[..rng.Next(s.Length)];
        var chars = s.ToCharArray();
        chars[rng.Next(chars.Length)] = (char)rng.Next(0x20, 0x7f);
        return new string(chars);
    }
}
