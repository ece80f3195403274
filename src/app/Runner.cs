using Engine;

namespace App;

/// <summary>Boots the world on a backend and runs frames until quit, close, or the asked time.</summary>
public sealed class Runner
{
    private readonly Options o;
    private LogFile? logWriter;
    private WavWriter? audioOut;
    public Runner(Options o) { this.o = o; }

    public int Run()
    {
        var content = o.content ?? ContentStore.Locate();
        if (content is null || !Directory.Exists(content)) { Console.Error.WriteLine("error: content folder not found (use --content DIR)"); return 2; }

        InputScript? script = null;
        if (o.inputFile is not null)
        {
            try { script = InputScript.Parse(File.ReadAllText(o.inputFile), o.inputFile); }
            catch (FormatException e) { Console.Error.WriteLine($"error: {e.Message}"); return 2; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"error: --input {o.inputFile}: {e.Message}"); return 2; }
        }
        if (o.prefsFile is not null && PrefsStore.Problem(o.prefsFile) is string prefsProblem)
        {
            Console.Error.WriteLine($"error: --prefs {o.prefsFile}: {prefsProblem}");
            return 2;
        }
        // without a display the native window crashes the process instead of failing
        if (DisplayProblem(o.headless, Environment.GetEnvironmentVariable) is string noDisplay) { Console.Error.WriteLine($"error: {noDisplay}"); return 1; }

        System.Reflection.Assembly.Load("Game"); // component types the scenes name
        // two classes claiming one content name would break every scene that names it: refuse to start
        if (TypeRegistry.Validate() is { Count: > 0 } clashes) { Console.Error.WriteLine($"error: {string.Join("\n", clashes)}"); return 3; }
        Game.RunOptions.forcedAlternate = o.alternate;

        using var world = new World(content, o.seed);
        world.app.platform = o.platform switch { "android" => RuntimePlatform.Android, "ios" => RuntimePlatform.IPhone, _ => RuntimePlatform.Desktop };
        // a desktop playing a phone: the mouse is the finger
        world.input.touchesFromMouse = world.app.platform != RuntimePlatform.Desktop;
        world.log.MessageLogged += WriteLog;
        if (o.logFile is not null)
        {
            try { logWriter = new LogFile(o.logFile, Console.Error); }
            catch (Exception e) { Console.Error.WriteLine($"error: cannot write log {o.logFile}: {e.Message}"); return 2; }
        }
        // opened once the log listens: a bad file moved aside must be heard of
        world.prefs = new PrefsStore(o.prefsFile ?? PrefsStore.DefaultPath("TavoAndNela"));
        world.languageOverride = o.lang;
        world.inputScript = script;
        Game.GamePhases.Expect(world);
        NavMeshDebugView.Of(world).visible = o.navmesh;
        // the mixer runs in every run, with a device or without
        var audio = AudioSystem.Of(world);
        if (o.audioOut is not null)
        {
            try { audioOut = WavWriter.Create(o.audioOut); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"error: --audio-out {o.audioOut}: cannot be written: {e.Message}"); return 2; }
            audio.AddTap(audioOut);
        }

        IBackend backend = o.headless ? new HeadlessBackend(o.captureFps is int n ? 1f / n : 1f / 60f) : CreateWindowBackend();
        // a fixed frame time: let the frames wait for background reads too, so a run repeats exactly
        world.scenes.waitForReads = o.headless || o.captureFps is not null;
        // multisampling is fixed when the window opens: the count a settings change kept for this start
        var options = new BackendOptions { width = o.width, height = o.height, title = "Tavo & Nela", fullScreen = o.fullScreen,
            multisampleCount = world.prefs.HasKey(QualityState.MultisampleKey) ? QualityState.StoredMultisampleCount(world.prefs) : BackendOptions.MachineDefault,
            captureFrameRate = o.captureFps ?? 0 };
        world.screen.fullScreen = o.fullScreen;
        if (backend.HasWindow) world.app.urlOpener = new DesktopUrlOpener();
        try
        {
            backend.Attach(world, options);
            string? first;
            try
            {
                var loadable = world.scenes.BuildScenes;
                // the cause is the last word, not what follows from it
                if (world.scenes.BuildListProblem is string listProblem) { Fail($"the list of loadable scenes could not be read: {listProblem}"); return 3; }
                first = o.scene ?? loadable.FirstOrDefault();
                if (first is null) { Fail("no loadable scenes in scenes/build.json"); return 3; }
                if (o.scene is not null && !world.scenes.IsLoadable(o.scene)) { Fail($"scene '{o.scene}' is not among the loadable scenes"); return 3; }
            }
            catch (ContentException e) { Fail($"the list of loadable scenes could not be read: {e.Message}"); return 3; }
            try { world.scenes.LoadNow(first); }
            catch (ContentException e) { Fail($"the scene '{first}' could not be loaded: {e.Message}"); return 3; }

            var runner = new FrameRunner(world, backend);
            if (o.probes.Count > 0) { var probes = ProbeSystem.Of(world); foreach (var (path, at) in o.probes) probes.At(path, at); }
            if (o.bench is int benchFrames)
            {
                runner.Bench(benchFrames, Console.Out);
                return 0;
            }
            foreach (var (file, at) in o.screenshots) runner.ScreenshotAt(file, at);
            int frames = runner.Run(o.seconds, o.frames);
            if (world.GetSystem<ProbeSystem>() is { Pending.Count: > 0 } left)
                foreach (var (path, at) in left.Pending) Log.Warning($"Probe {path} not written: its time {at:0.00}s never came, the run stopped at {world.time.realtimeSinceStartup:0.00}s.");
            Log.Info($"Stopped after {frames} frames, {world.time.realtimeSinceStartup:0.00}s.");
            return 0;
        }
        finally
        {
            backend.Dispose();
            audioOut?.Dispose(); // sizes into its header
            logWriter?.Dispose();
        }
    }

    /// <summary>Why a window cannot open here, or null: on Linux a window needs an X11 or Wayland display.</summary>
    public static string? DisplayProblem(bool headless, Func<string, string?> environment)
    {
        if (headless || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "no display: run under xvfb-run, or use --headless";
    }

    private static IBackend CreateWindowBackend() => new Engine.RaylibBackend.RaylibBackend();

    private void WriteLog(LogEntry e)
    {
        var line = Log.Format(e);
        if (e.level == LogLevel.Log) Console.WriteLine(line); else Console.Error.WriteLine(line);
        logWriter?.WriteLine(line);
    }

    private void Fail(string message)
    {
        Console.Error.WriteLine($"error: {message}");
        logWriter?.WriteLine($"error: {message}");
    }
}
