/*
 * Starts the game headless inside the test process and judges it from outside, by exit code,
 * standard error, the log and the sound file. RunGame adds the real content folder and a private
 * preference file to a test's arguments, parses them and passes the result to Run, which captures
 * standard error around one Runner. Tests that need their own content or preference place parse
 * their options themselves and call Run directly. Two tests skip the run and call the display
 * check and the frame table printer.
 */
using Engine;
using TestSupport;

namespace App.Tests;

public class StartUpTests : IClassFixture<CommandLineFiles>
{
    private readonly CommandLineFiles files;
    public StartUpTests(CommandLineFiles files) { this.files = files; }

    /// <summary>
    /// An empty variable counts as no display, just like a missing one; either variable alone is
    /// enough, and headless needs neither.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, true)]
    [InlineData(false, "", "", true)]
    [InlineData(false, ":99", null, false)]
    [InlineData(false, null, "wayland-0", false)]
    [InlineData(true, null, null, false)]
    public void AWindowWithoutADisplayIsRefused(bool headless, string? display, string? wayland, bool refused)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // The environment is passed in as a lookup, so the test process's own variables are
        // neither read nor changed.
        var why = Runner.DisplayProblem(headless, name => env.GetValueOrDefault(name));
        // Away from Linux no row is refused, so the expected value becomes null there.
        Assert.Equal(refused && OperatingSystem.IsLinux() ? "no display: run under xvfb-run, or use --headless" : null, why);
    }

    [Fact]
    public void ThePrintedFrameTableHoldsTheGamesPlaceBeforeSkinning()
    {
        var output = new StringWriter();
        Program.PrintPhases(output);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        int faces = Array.FindIndex(lines, l => l.StartsWith("Faces: ")), deform = Array.FindIndex(lines, l => l.StartsWith("Deform: "));
        Assert.Equal("Faces: speech mouth (a conversation)", lines[faces]);
        // FindIndex gives -1 for a missing row, so a lost "Deform" row fails this comparison as
        // well as a wrong order does.
        Assert.True(faces >= 0 && deform > faces, output.ToString());
        Assert.StartsWith("Input: input", lines[1]);
    }

    /// <summary>
    /// The --prefs path keeps these runs off the default preference file. A test must not pass its
    /// own --prefs here, as the option would then be given twice.
    /// </summary>
    private (int code, string err) RunGame(params string[] args)
    {
        var content = ContentStore.Locate() ?? throw new InvalidOperationException("content folder not found");
        return Run(Options.Parse(files.Expand(new[] { "--headless", "--content", content, "--prefs", "{dir}/prefs.json" }.Concat(args).ToArray())));
    }

    /// <summary>Runs the game with these options, keeping what it writes to standard error.</summary>
    private static (int code, string err) Run(Options o)
    {
        // Console.Error belongs to the whole process, so the old writer is put back in finally,
        // even when the run throws.
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        // Tuple elements are evaluated left to right, so the text is read only after the run has
        // ended.
        try { return (new Runner(o).Run(), err.ToString()); }
        finally { Console.SetError(old); }
    }

    [Theory]
    [InlineData("/proc/tavo-mix.wav")]
    [InlineData("{dir}/no-such-folder/mix.wav")]
    public void AnAudioFileThatCannotBeWrittenStopsTheStartWithExitCode2(string file)
    {
        var (code, err) = RunGame("--frames", "1", "--audio-out", file);
        Assert.Equal(2, code);
        Assert.StartsWith($"error: --audio-out {files.Expand(new[] { file })[0]}: cannot be written", err);
    }

    [Fact]
    public void ALogThatCannotBeWrittenIsOneWarningAndTheRunGoesOn()
    {
        // On Linux /dev/full opens normally but fails on writing with "no space left", so the
        // failure comes later than a bad path would.
        var (code, err) = RunGame("--frames", "30", "--log", "/dev/full");
        Assert.Equal(0, code);
        // Assert.Single also rules out a warning repeated for each of the 30 frames.
        Assert.Single(err.Split('\n'), l => l.StartsWith("warning: log /dev/full cannot be written: ") && l.EndsWith("; the game goes on without it"));
    }

    [Theory]
    [InlineData("{\"version\": 1, \"scenes\": [3]}", "scenes/build.json: field 'scenes[0]': expected a scene name, not 3", "--scene", "VSMenu")]
    [InlineData("{\"version\": 1, \"scenes\": [3]}", "scenes/build.json: field 'scenes[0]': expected a scene name, not 3")]
    [InlineData("{\"version\": 1, \"scenes\": [\"VSMenu\"], \"extra\": 1}", "scenes/build.json: field 'extra': unknown key", "--scene", "VSMenu")]
    public void ABrokenSceneListIsTheLastWordOfTheStart(string buildJson, string cause, params string[] args)
    {
        // A content folder holding nothing but the scene list, so the run must stop at that list,
        // whether or not --scene names a scene.
        var content = FileFixtures.TempDir("build-list");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "build.json"), buildJson);
        var o = Options.Parse(files.Expand(new[] { "--headless", "--frames", "1", "--content", content, "--prefs", "{dir}/build-prefs.json" }.Concat(args).ToArray()));
        var (code, err) = Run(o);
        Assert.Equal(3, code);
        // The final newline is trimmed first; otherwise the last piece of the split would be
        // empty.
        var last = err.TrimEnd('\n').Split('\n')[^1];
        Assert.StartsWith($"error: the list of loadable scenes could not be read: {cause}", last);
    }

    [Fact]
    public void ProbesLandInTheLogFileAndOnesWhoseTimeNeverCameAreNamed()
    {
        var log = Path.Combine(files.dir, "probe.log");
        // At 1/60 s a frame, 30 frames last 0.5 s: the probes at 0.1 and 0.2 s come due, the one
        // at 100 s does not.
        var (code, _) = RunGame("--scene", "VSMenu", "--frames", "30", "--log", log, "--probe", "Main Camera@0.2", "--probe", "No Such/Object@0.1", "--probe", "Main Camera@100");
        Assert.Equal(0, code);
        var lines = File.ReadAllLines(log);
        Assert.Single(lines, l => l.EndsWith("INFO: [probe] Main Camera pos=(0.000, 2.000, -7.000) euler=(12.000, 0.000, 0.000) active=true"));
        Assert.Single(lines, l => l.EndsWith("INFO: [probe] No Such/Object missing"));
        Assert.Single(lines, l => l.Contains("WARN: Probe Main Camera not written: its time 100.00s never came"));
    }

    [Fact]
    public void AHeadlessRunWritesItsMixAsAWavFileOfItsLength()
    {
        var file = Path.Combine(files.dir, "run.wav");
        var (code, _) = RunGame("--frames", "30", "--audio-out", file);
        Assert.Equal(0, code);
        var bytes = File.ReadAllBytes(file);
        // 30 frames of 1/60 s: 24000 stereo 16-bit frames after the 44-byte header, sizes filled in
        Assert.Equal(44 + 24000 * 4, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the first 8 bytes: 96044 - 8 = 96036.
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        // In order: PCM format, channels, sample rate and bits per sample.
        Assert.Equal((1, 2, 48000, 16), (BitConverter.ToInt16(bytes, 20), BitConverter.ToInt16(bytes, 22), BitConverter.ToInt32(bytes, 24), BitConverter.ToInt16(bytes, 34)));
        Assert.Equal(24000 * 4, BitConverter.ToInt32(bytes, 40));
    }

    [Fact]
    public void ACapturedRunAdvancesItsFrameTimeAFrameInTimeAndSound()
    {
        var file = Path.Combine(files.dir, "captured.wav");
        var log = Path.Combine(files.dir, "captured.log");
        // 24 frames a second: the probe at 0.51 s waits for frame 13 (0.54 s), and the mix holds exactly one second
        var (code, _) = RunGame("--capture-fps", "24", "--frames", "24", "--scene", "VSMenu", "--audio-out", file, "--log", log, "--probe", "Main Camera@0.51");
        Assert.Equal(0, code);
        Assert.Equal(44 + 48000 * 4, new FileInfo(file).Length);
        var lines = File.ReadAllLines(log);
        // Frame 12 is at 12/24 = 0.500 s, short of 0.51; frame 13 is at 13/24 = 0.5417, logged as
        // 0.542.
        Assert.Single(lines, l => l.Contains("0.542s f13] INFO: [probe] Main Camera pos="));
        Assert.Single(lines, l => l.EndsWith("INFO: Stopped after 24 frames, 1.00s."));
    }

    [Theory]
    [InlineData("{dir}", "is a folder")]
    [InlineData("{fifo}", "is a pipe")]
    [InlineData("/proc/tavo-prefs.json", "cannot be written")]
    public void ABadPrefsPlaceStopsTheStartWithExitCode2(string prefs, string why)
    {
        var content = ContentStore.Locate() ?? throw new InvalidOperationException("content folder not found");
        // Parsing has to let these places through, although --log refuses the same folder and pipe
        // at this point; exit code 2 comes from the run.
        var o = Options.Parse(files.Expand(new[] { "--headless", "--frames", "1", "--content", content, "--prefs", prefs }));
        var (code, err) = Run(o);
        Assert.Equal(2, code);
        Assert.StartsWith($"error: --prefs {o.prefsFile}: ", err);
        Assert.Contains(why, err);
    }
}
