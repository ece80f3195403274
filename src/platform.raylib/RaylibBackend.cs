using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>The windowed backend: a Raylib window, its keyboard and mouse, the frame drawn with GL, and the mix played
/// on the sound card (<see cref="AudioOutput"/>).</summary>
public sealed class RaylibBackend : IBackend, IBareReplay
{
    private RenderSystem? renderer;
    private AudioOutput? audio;
    private World? world;
    private readonly Stopwatch clock = new();
    private double lastFrameStart = -1;
    private bool inFrame, closeRequested, disposed;
    private bool appliedFullScreen, appliedVsync;
    private int appliedFps = int.MinValue;
    private float captureFrameTime;
    private int windowedW, windowedH, appliedRequest;
    private CursorLockMode appliedLock = CursorLockMode.None;
    private bool appliedVisible = true;
    // frames whose mouse delta is dropped: the pointer's warp to the centre on a lock (or a resize) reaches the
    // window a frame or two late, and would read as a flick of the mouse
    private int skipDelta = SkipFrames;
    private const int SkipFrames = 3;
    private readonly List<(string path, Action<bool>? done)> pendingShots = new();
    private readonly System.Text.StringBuilder typed = new();

    private double lastPresentMs;
    /// <summary>CPU time the last frame spent drawing (the draw phase) and presenting, and its draw calls.</summary>
    public FrameStats LastFrame => renderer is null ? default
        : new(renderer.lastRenderMs, lastPresentMs, renderer.drawCalls, renderer.listDraws, renderer.world.render.frame.triangles,
            renderer.world.render.frame.vertices, renderer.passes);

    public double ReplayBare(World world)
    {
        if (renderer is null || inFrame) return 0;
        double ms = renderer.ReplayBare();
        // the game's clock goes on as if the replay had not been
        if (lastFrameStart >= 0) lastFrameStart += ms / 1000.0;
        return ms;
    }

    public bool HasWindow => true;
    public bool CloseRequested => closeRequested;

    public void Attach(World world, BackendOptions options)
    {
        this.world = world;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeLog.Install(world);
        var flags = (ConfigFlags)0;
        if (options.resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.vsync) flags |= ConfigFlags.VSyncHint;
        // Raylib asks for 4 samples or none; the count cannot change once the window is open
        // on a first start the device is not known yet: the window opens without, and off-screen pictures take what suits it
        if (options.multisampleCount > 0) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.width, options.height, options.title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        GlContext.alive = true;
        world.app.graphicsDeviceName = GlNative.Renderer() ?? "unknown";
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape belongs to the game
        appliedVsync = options.vsync;
        windowedW = options.width; windowedH = options.height;
        // a window larger than the screen cannot be seen whole: shrink it to the screen
        int mon = Raylib.GetCurrentMonitor(), mw = Raylib.GetMonitorWidth(mon), mh = Raylib.GetMonitorHeight(mon);
        if (mw > 0 && mh > 0 && (options.width > mw || options.height > mh))
        {
            windowedW = Math.Min(options.width, mw); windowedH = Math.Min(options.height, mh);
            Raylib.SetWindowSize(windowedW, windowedH);
            Log.Warning($"Window size {options.width}x{options.height} is larger than the screen ({mw}x{mh}); using {windowedW}x{windowedH}.");
        }
        world.app.targetFrameRate = options.targetFrameRate;
        captureFrameTime = options.captureFrameRate > 0 ? 1f / options.captureFrameRate : 0f;
        world.quality.vSyncCount = options.vsync ? 1 : 0;
        // the setting keeps the count asked: off-screen pictures take it exactly, the window itself has 4
        if (options.multisampleCount == BackendOptions.MachineDefault)
        {
            int suits = GraphicsDefaults.For(world.app.graphicsDeviceName).antiAliasing;
            world.quality.StartedWith(suits);
            // kept with the next save, so the next start opens its window with them
            world.prefs.SetString(QualityState.MultisampleKey, suits.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else world.quality.StartedWith(options.multisampleCount);
        world.screen.fullScreen = options.fullScreen;
        ApplyWindowSettings();
        world.screen.width = Raylib.GetScreenWidth();
        world.screen.height = Raylib.GetScreenHeight();
        renderer = world.AddSystem(new RenderSystem(this));
        world.AddSystem(new PointerOverlay(this));
        world.scenes.uploadDevice = new UploadAhead();
        audio = AudioOutput.Open(world);
        clock.Start();
    }

    internal bool Drawing => inFrame;

    public float BeginFrame(World world)
    {
        this.world = world;
        if (renderer is null || renderer.world != world) renderer = world.GetSystem<RenderSystem>() ?? world.AddSystem(new RenderSystem(this));
        ApplyWindowSettings();
        if (Raylib.WindowShouldClose()) closeRequested = true;
        NativeLog.Drain();
        ReadDevices(world);
        world.screen.width = Math.Max(1, Raylib.GetScreenWidth());
        world.screen.height = Math.Max(1, Raylib.GetScreenHeight());

        double now = clock.Elapsed.TotalSeconds;
        float dt = captureFrameTime > 0 ? captureFrameTime : lastFrameStart < 0 ? 1f / 60f : (float)(now - lastFrameStart);
        lastFrameStart = now;
        Raylib.BeginDrawing();
        inFrame = true;
        return dt;
    }

    public void EndFrame(World world)
    {
        if (!inFrame) return;
        Rlgl.DrawRenderBatchActive();
        // read through the world's input so input scripts can press it too
        if (world.input.GetKeyDown(Key.F12))
        {
            var shot = UserScreenshotPath();
            pendingShots.Add((shot, ok => { if (ok) Log.Info($"Screenshot saved: {shot}"); }));
        }
        foreach (var (p, done) in pendingShots) done?.Invoke(Capture(p));
        pendingShots.Clear();
        long t0 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        lastPresentMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        inFrame = false;
        GpuMesh.Sweep();
        if (world.app.quitRequested) closeRequested = true;
    }

    public bool Screenshot(World world, string path, Action<bool>? done = null)
    {
        if (renderer is null || string.IsNullOrWhiteSpace(path)) return false;
        var full = Path.GetFullPath(path);
        if (inFrame) { pendingShots.Add((full, done)); return true; }
        // the back buffer is stale after a present: draw the same frame again and read it without showing it
        renderer.DrawFrame();
        Rlgl.DrawRenderBatchActive();
        done?.Invoke(Capture(full));
        return true;
    }

    private static bool Capture(string full)
    {
        try
        {
            // a pipe would block the frame until something reads it
            if (Files.KindOf(full) is not (FileKind.Missing or FileKind.Regular) and var kind) { Log.Warning($"Screenshot could not be written to {full}: it {Files.Describe(kind)}."); return false; }
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) Log.Warning($"Screenshot could not be written to {full}.");
            return ok;
        }
        catch (Exception e) { Log.Warning($"Screenshot could not be written to {full}: {e.Message}"); return false; }
    }

    /// <summary>Pictures/Screenshots in the user's home, or in the XDG pictures folder when one is set.</summary>
    public static string UserScreenshotFolder()
    {
        var pictures = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (string.IsNullOrWhiteSpace(pictures))
        {
            var mine = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            pictures = !string.IsNullOrEmpty(mine) ? mine : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        }
        return Path.Combine(pictures, "Screenshots");
    }

    private static string UserScreenshotPath() =>
        Path.Combine(UserScreenshotFolder(), $"Screenshot {DateTime.Now:yyyy-MM-dd HH-mm-ss-fff}.png");

    private void ReadDevices(World world)
    {
        var d = world.input.device;
        d.keys.Clear();
        foreach (var (key, rl) in InputMap.Keys) if (Raylib.IsKeyDown(rl)) d.keys.Add(key);
        InputMap.ReadGamepad(d.keys);
        d.mouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        d.mouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        d.mouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);

        var delta = Raylib.GetMouseDelta();
        if (skipDelta > 0) { delta = Vector2.Zero; skipDelta--; }
        d.mouseDelta += delta;
        d.scroll += Raylib.GetMouseWheelMove();
        // a locked pointer sits in the middle of the window, as far as the game can tell
        d.mousePosition = world.cursor.lockState == CursorLockMode.Locked
            ? new Vector2(Raylib.GetScreenWidth() / 2f, Raylib.GetScreenHeight() / 2f)
            : Raylib.GetMousePosition();

        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) typed.Append('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) typed.Append('\n');
        // a string only on frames where something was typed
        if (typed.Length > 0) d.typed += typed.ToString();
        world.app.isFocused = Raylib.IsWindowFocused();

        ApplyCursor(world.cursor);
    }

    private void ApplyCursor(CursorState c)
    {
        if (c.lockState != appliedLock)
        {
            if (c.lockState == CursorLockMode.Locked) Raylib.DisableCursor();
            else if (appliedLock == CursorLockMode.Locked) { Raylib.EnableCursor(); appliedVisible = true; }
            appliedLock = c.lockState;
            skipDelta = SkipFrames;
        }
        // a cursor image is drawn in the frame instead of the system's arrow
        bool shown = c.visible && c.image is null;
        if (c.lockState != CursorLockMode.Locked && shown != appliedVisible)
        {
            if (shown) Raylib.ShowCursor(); else Raylib.HideCursor();
            appliedVisible = shown;
        }
    }

    private void ApplyWindowSettings()
    {
        if (world is null) return;
        int mon = Raylib.GetCurrentMonitor();
        var s = world.screen;
        s.SetMonitor(Raylib.GetMonitorWidth(mon), Raylib.GetMonitorHeight(mon), Raylib.GetMonitorRefreshRate(mon));
        int vSyncCount = world.quality.effectiveVSyncCount;
        bool vsync = vSyncCount > 0;
        if (vsync != appliedVsync)
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVsync = vsync;
        }
        // vertical sync paces the frames where there is a display; the cap keeps virtual displays from spinning,
        // and a count of n waits for every n-th refresh
        int tfr = world.app.effectiveTargetFrameRate;
        // a captured run keeps game time of its own: waiting for the clock would only slow it down
        int fps = captureFrameTime > 0 ? 0 : tfr > 0 ? tfr : vsync ? Math.Max(30, s.currentResolution.refreshRate / vSyncCount) : 0;
        if (fps != appliedFps) { Raylib.SetTargetFPS(fps); appliedFps = fps; }

        bool full = s.fullScreen;
        if (full != appliedFullScreen || s.requestVersion != appliedRequest)
        {
            if (!appliedFullScreen) { windowedW = Raylib.GetScreenWidth(); windowedH = Raylib.GetScreenHeight(); }
            var (w, h) = s.TargetSize(windowedW, windowedH);
            if (full)
            {
                // full screen takes the window's size as the display mode
                Raylib.SetWindowSize(w, h);
                if (!Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
            }
            else
            {
                if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
                Raylib.SetWindowSize(w, h);
                windowedW = w; windowedH = h;
            }
            if (s.requestVersion != appliedRequest) Log.Info($"Screen: {w}x{h}{(full ? ", full screen" : "")}.");
            appliedFullScreen = full;
            appliedRequest = s.requestVersion;
            skipDelta = SkipFrames;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (inFrame) { Raylib.EndDrawing(); inFrame = false; }
        audio?.Close();
        renderer?.ReleaseGpu();
        GpuMesh.Sweep(all: true);
        if (world is not null) ReleaseTextures(world);
        GlContext.alive = false;
        Raylib.CloseWindow();
    }

    private static void ReleaseTextures(World world)
    {
        // textures the UI still shows; the content store drops its own later without a context
        foreach (var it in world.ui.ScreenItems.Concat(world.ui.WorldItems))
            if (it.graphic is Image { sprite.texture: { } t }) t.Dispose();
    }
}
