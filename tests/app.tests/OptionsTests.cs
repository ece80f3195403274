/*
 * Checks how Options.Parse turns command-line arguments into settings: which values it refuses,
 * with what words, and which values at the edge of a range it still takes. Refusals are table rows
 * holding the expected start of the message and then the arguments. Both pass through the
 * fixture's Expand, so a placeholder becomes the same real path on each side. Accepted values are
 * checked by reading the fields of the parsed object. Nothing here starts the game; the work ends
 * at parsing.
 */
using Engine;
using TestSupport;

namespace App.Tests;

public class OptionsTests : IClassFixture<CommandLineFiles>
{
    /// <summary>
    /// xunit builds one fixture for the class and hands it to a new test object for each row, so
    /// rows share the folder and must leave its contents as they found them.
    /// </summary>
    private readonly CommandLineFiles files;
    public OptionsTests(CommandLineFiles files) { this.files = files; }

    /// <summary>
    /// The first string is the expected start of the message; params gathers the rest as the
    /// command line. Pairs with their options swapped expect one and the same text, so a clash must
    /// be found whichever option comes first: late.png@6 is refused with --seconds 5 before or
    /// after it. The same-file rows cover equal paths, a symbolic link, a hard link, a linked
    /// folder and files that do not exist yet, so comparing path strings is not enough. The last
    /// row gives no --prefs, yet the default preference file is still protected from --log.
    /// </summary>
    [Theory]
    [InlineData("--input: the value is empty", "--input", "")]
    [InlineData("--input: '{dir}' is a folder", "--input", "{dir}")]
    [InlineData("--input: no file '{dir}/missing.input'", "--input", "{dir}/missing.input")]
    [InlineData("--input: '{fifo}' is a pipe", "--input", "{fifo}")]
    [InlineData("--input: '{dir}/huge.input' holds 16777217 bytes", "--input", "{dir}/huge.input")]
    [InlineData("--bench: '0' is not a whole number from 1 to 1000000", "--bench", "0")]
    [InlineData("--bench: '1000001'", "--bench", "1000001")]
    [InlineData("--bench: '5000000000'", "--bench", "5000000000")]
    [InlineData("--bench: '-3'", "--bench", "-3")]
    [InlineData("--seconds: '1e39' is not a number of seconds", "--seconds", "1e39")]
    [InlineData("--seconds: 'Infinity'", "--seconds", "Infinity")]
    [InlineData("--seconds: 'NaN'", "--seconds", "NaN")]
    [InlineData("--seconds: '1000001'", "--seconds", "1000001")]
    [InlineData("--seconds: '0'", "--seconds", "0")]
    [InlineData("--seconds: '-1'", "--seconds", "-1")]
    [InlineData("--frames: '-1' is not a whole number from 1 to 60000000", "--frames", "-1")]
    [InlineData("--frames: '0'", "--frames", "0")]
    [InlineData("--frames: '60000001'", "--frames", "60000001")]
    [InlineData("--size width: '0'", "--size", "0x0")]
    [InlineData("--size width: '-640'", "--size", "-640x480")]
    [InlineData("--size height: '-480'", "--size", "640x-480")]
    [InlineData("--size width: '100000' is not a whole number from 1 to 16384", "--size", "100000x100000")]
    [InlineData("--size: '640x480x2' is not WxH", "--size", "640x480x2")]
    [InlineData("--size height: ''", "--size", "640x")]
    [InlineData("--screenshot a.png: 'Infinity'", "--screenshot", "a.png@Infinity")]
    [InlineData("--screenshot a.png: 'NaN'", "--screenshot", "a.png@NaN")]
    [InlineData("--screenshot a.png: '-1'", "--screenshot", "a.png@-1")]
    [InlineData("--screenshot: 'a.jpg' is not a .png file", "--screenshot", "a.jpg@1")]
    [InlineData("--screenshot: 'shots/' is not a .png file", "--screenshot", "shots/@1")]
    [InlineData("--screenshot: '@1' is not FILE@SECONDS", "--screenshot", "@1")]
    [InlineData("--screenshot late.png@6: that time never comes, --seconds 5 ends the run first", "--seconds", "5", "--screenshot", "late.png@6")]
    [InlineData("--screenshot late.png@6: that time never comes, --seconds 5 ends the run first", "--screenshot", "late.png@6", "--seconds", "5")]
    [InlineData("--probe: 'Tavo' is not PATH@SECONDS", "--probe", "Tavo")]
    [InlineData("--probe: '@2' is not PATH@SECONDS", "--probe", "@2")]
    [InlineData("--probe: ' @2' is not PATH@SECONDS", "--probe", " @2")]
    [InlineData("--probe Tavo: 'NaN' is not a number of seconds from 0", "--probe", "Tavo@NaN")]
    [InlineData("--probe Tavo: '-1'", "--probe", "Tavo@-1")]
    [InlineData("--probe Tavo: '1000001'", "--probe", "Tavo@1000001")]
    [InlineData("--probe Tavo: ''", "--probe", "Tavo@")]
    [InlineData("--probe needs a value", "--probe")]
    [InlineData("--probe Tavo@6: that time never comes, --seconds 5 ends the run first", "--probe", "Tavo@6", "--seconds", "5")]
    [InlineData("--log: '{dir}' is a folder", "--log", "{dir}")]
    [InlineData("--log: '{fifo}' is a pipe", "--log", "{fifo}")]
    [InlineData("--prefs: the value is empty", "--prefs", " ")]
    [InlineData("--seconds needs a value", "--seconds")]
    [InlineData("--audio-out: 'mix.mp3' is not a .wav file", "--audio-out", "mix.mp3")]
    [InlineData("--audio-out: 'mix' is not a .wav file", "--audio-out", "mix")]
    [InlineData("--audio-out: '{dir}/folder.wav' is a folder", "--audio-out", "{dir}/folder.wav")]
    [InlineData("--audio-out needs a value", "--audio-out")]
    [InlineData("--lang: 'ar' is not one of the game's languages: en, ru, pt-PT, ru-old, es, es-MX, zh-CN, fr, pl, vi, ro, id, fil, tr, it, sk, de, pt-BR, nl, ja, uk, si", "--lang", "ar")]
    [InlineData("--lang: 'Klingon'", "--lang", "Klingon")]
    [InlineData("--capture-fps: '0' is not a whole number from 1 to 1000", "--capture-fps", "0")]
    [InlineData("--capture-fps: '1001'", "--capture-fps", "1001")]
    [InlineData("--capture-fps: '29.97'", "--capture-fps", "29.97")]
    [InlineData("--capture-fps: 'fast'", "--capture-fps", "fast")]
    [InlineData("--capture-fps needs a value", "--capture-fps")]
    [InlineData("--screenshot: '{dir}/pipe.png' is a pipe, not a file", "--screenshot", "{dir}/pipe.png@1")]
    [InlineData("--screenshot: '{dir}/folder.png' is a folder, not a file", "--screenshot", "{dir}/folder.png@1")]
    [InlineData("--bench and --seconds cannot be used together", "--bench", "--seconds", "5")]
    [InlineData("--bench and --seconds cannot be used together", "--seconds", "5", "--bench", "100")]
    [InlineData("--bench and --frames cannot be used together", "--frames", "5", "--bench")]
    [InlineData("--bench and --screenshot cannot be used together", "--bench", "50", "--screenshot", "a.png@1")]
    [InlineData("--phases and --bench cannot be used together", "--phases", "--bench")]
    [InlineData("--phases and --scene cannot be used together", "--headless", "--scene", "Home", "--phases")]
    // one file named twice: opening the later option's file would empty the earlier one's before it is read
    [InlineData("--log '{dir}/p.json' and --prefs '{dir}/p.json' are the same file", "--prefs", "{dir}/p.json", "--log", "{dir}/p.json")]
    [InlineData("--log '{dir}/p.json' and --prefs '{dir}/p.json' are the same file", "--log", "{dir}/p.json", "--prefs", "{dir}/p.json")]
    [InlineData("--log '{dir}/link.json' and --prefs '{dir}/p.json' are the same file", "--prefs", "{dir}/p.json", "--log", "{dir}/link.json")]
    [InlineData("--log '{dir}/hard.json' and --prefs '{dir}/p.json' are the same file", "--prefs", "{dir}/p.json", "--log", "{dir}/hard.json")]
    [InlineData("--log '{dir}/links/up/p.json' and --prefs '{dir}/./p.json' are the same file", "--prefs", "{dir}/./p.json", "--log", "{dir}/links/up/p.json")]
    [InlineData("--log '{dir}/run.input' and --input '{dir}/run.input' are the same file", "--input", "{dir}/run.input", "--log", "{dir}/run.input")]
    [InlineData("--audio-out '{dir}/new.wav' and --log '{dir}/new.wav' are the same file", "--log", "{dir}/new.wav", "--audio-out", "{dir}/new.wav")]
    [InlineData("--screenshot '{dir}/new.png' and --log '{dir}/new.png' are the same file", "--screenshot", "{dir}/new.png@2", "--log", "{dir}/new.png")]
    [InlineData("--screenshot '{dir}/new.png' and --screenshot '{dir}/new.png' are the same file", "--screenshot", "{dir}/new.png@1", "--screenshot", "{dir}/new.png@2")]
    [InlineData("--log '{defaultprefs}' is the preference file", "--log", "{defaultprefs}")]
    public void BadValuesAreRefusedNamingTheOption(string message, params string[] args)
    {
        // Assert.Throws wants exactly ArgumentException: a derived type such as
        // ArgumentNullException, or a FormatException escaping from number parsing, fails the row.
        var e = Assert.Throws<ArgumentException>(() => Options.Parse(files.Expand(args)));
        // Only the start is compared, so one row per option can spell out the range while its
        // neighbours stop after the quoted value, as in "--bench: '1000001'". Expand works on
        // arrays, hence the message is wrapped in one and taken out again.
        Assert.StartsWith(files.Expand(new[] { message })[0], e.Message);
    }

    /// <summary>
    /// The counterpart of the refusals: limits are inclusive, so a change from "greater than" to
    /// "greater or equal" in a range check shows up here.
    /// </summary>
    [Fact]
    public void ValuesAtTheBoundsAreTaken()
    {
        // A screenshot at 5 s fits a run of 5 s, while the refused rows use 6 against 5. Time 0 is
        // allowed for a screenshot though not for --seconds, and the .PNG ending counts in upper
        // case too. For --frames and --input the test asks only that they are accepted; their
        // values are not compared.
        var o = Options.Parse(files.Expand(new[] { "--seconds", "5", "--screenshot", "last.PNG@5", "--screenshot", "first.png@0", "--frames", "60000000",
            "--size", "16384x16384", "--input", "{dir}/run.input" }));
        Assert.Equal(5f, o.seconds);
        // Screenshots keep the order of the command line and are not sorted by time: 5 s stays
        // ahead of 0 s.
        Assert.Equal(new[] { ("last.PNG", 5f), ("first.png", 0f) }, o.screenshots);
        Assert.Equal((16384, 16384), (o.width, o.height));
        // The value of --bench may be left out. The next word, --input, must then be read as an
        // option and not as a bad number, and the count falls back to 600.
        Assert.Equal(600, Options.Parse(new[] { "--bench", "--input", files.script }).bench);
        Assert.Equal(1_000_000, Options.Parse(new[] { "--bench", "1000000" }).bench);
        Assert.True(Options.Parse(new[] { "--headless", "--phases" }).phases);
        // Exponent form is accepted, and 1e6 is the upper limit itself; 1000001 is among the
        // refused values. A float holds both numbers exactly, so the two can be told apart.
        Assert.Equal(1e6f, Options.Parse(new[] { "--seconds", "1e6" }).seconds);
        // Both ends of the range in one comparison; 0 and 1001 are the refused neighbours.
        Assert.Equal((1, 1000), (Options.Parse(new[] { "--capture-fps", "1" }).captureFps, Options.Parse(new[] { "--capture-fps", "1000" }).captureFps));
        // the last @ splits: a path may hold one
        // a language is kept as the game's own code, a language word as the code it stands for
        Assert.Equal("pt-BR", Options.Parse(new[] { "--lang", "pt_br" }).lang);
        // Matching is looser than the list of codes in the error text suggests: "pt_br" above
        // differs in case and separator, and here a whole word is taken.
        Assert.Equal("en", Options.Parse(new[] { "--lang", "English" }).lang);
        // "Sign @ Door@1e6" must give the path "Sign @ Door" and 1000000 s. Splitting at the first
        // @ would leave " Door@1e6" as the time and refuse it. The two times, 0 and 1e6, are also
        // the ends of the range for probes.
        Assert.Equal(new[] { ("Tavo/Head/Camera", 0f), ("Sign @ Door", 1e6f) },
            Options.Parse(new[] { "--probe", "Tavo/Head/Camera@0", "--probe", "Sign @ Door@1e6" }).probes);
    }
}
