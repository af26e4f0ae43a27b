/*
 * Runs the game in a raylib window from start-up to exit code. Run checks the arguments, builds
 * the host, opens the window, attaches graphics, audio and overlays to the host, then loads the
 * first scene and enters Loop. Loop works out each frame's time step and hands the frame to
 * WindowFrame, which calls back into Surface for drawing, the window's own keys and presenting.
 * GPU objects are made only once the window is open and are freed before it closes. Cursor capture
 * is state shared by the window, the platform's lock requests and the input device, and it changes
 * only through Capture and Release.
 */
using System.Diagnostics;
using System.Globalization;
using Lockhouse.Desktop.Rendering;
using Lockhouse.Engine;
using Raylib_cs;

namespace Lockhouse.Desktop.Window;

/// <summary>
/// The game in a window: a 1280×720 resizable window (F11 or Alt+Enter for
/// full screen), the frame loop on real time with vsync and a frame limiter,
/// the renderer, keyboard, mouse and gamepad, F3 statistics, F2 debug shapes
/// and F12 screenshots. Closing the window ends the run cleanly; the host
/// writes the preferences on the way out.
/// </summary>
internal sealed class GameWindow
{
    public const string FullScreenPref = PlayerSettings.FullScreenKey;
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    private readonly RunOptions options;
    private readonly TextWriter stdout;
    private readonly TextWriter stderr;
    /// <summary>
    /// Set early in Run; Capture, Release and the click watcher rely on it, so none of them may be
    /// used before that.
    /// </summary>
    private RaylibInput input = null!;
    /// <summary>
    /// Whether the cursor is locked for mouse look. Kept in step with input.Captured and raylib's
    /// cursor by Capture and Release.
    /// </summary>
    private bool captured;
    /// <summary>
    /// Last frame's values, which let UpdateCursor tell a change from a state that merely
    /// continues.
    /// </summary>
    private bool wasFocused, escapeHeld, tabHeld;

    public GameWindow(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        this.options = options;
        this.stdout = stdout;
        this.stderr = stderr;
    }

    /// <summary>
    /// Returns the process exit code: BadArguments for a bad script or scene, 1 for a failed start,
    /// load, capture, screenshot or script, or when the host counted exceptions, and 0 otherwise.
    /// The checks that need no window come first, so a wrong argument is reported without one
    /// appearing.
    /// </summary>
    public int Run()
    {
        if (DataPaths.Open(options, logToStdout: true, stderr, out int startCode) is not { } files) return startCode;
        var (content, dataDir) = (files.Content, files.DataDir);
        using var log = files.Log;
        ScriptInputDevice? script = null;
        if (options.ScriptFile is not null)
        {
            // Loaded before the host is built, so a script that cannot be read ends the run with
            // nothing to undo.
            try { script = ScriptInputDevice.Load(options.ScriptFile); }
            catch (InputScriptException ex)
            {
                log.Error(ex.Message);
                log.Flush();
                return CommandLine.BadArguments;
            }
        }
        input = new RaylibInput();
        var platform = new WindowPlatform();
        using var host = new GameHostBuilder(content).WithData(dataDir).WithComponents(GameAssemblies.Registry()).WithLog(log)
            // A script plays along with the real keyboard, mouse and gamepad.
            .WithInput(script is null ? input : new CombinedInputDevice(input, script))
            .WithPlatform(platform)
            .Build();
        if (SceneStart.Unknown(host, options.Scene) is { } noScene)
        {
            stderr.WriteLine($"lockhouse: {noScene}");
            return CommandLine.BadArguments;
        }
        if (options.NoAdFill) host.GetService<AdServices>().ForceNoFill = true;
        if (!AudioCaptureRun.Start(host, options.AudioCapture, log)) return 1;

        if (DisplayCheck.Problem(out var display) is { } problem)
        {
            log.Error(problem);
            log.Flush();
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        // Flags count only if set before the window is created. A benchmark leaves out vsync, and
        // the frame limit further down, so that its figures are not capped by the monitor.
        if (!options.Bench) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        WindowOpening.Open(log, options.Width ?? DefaultWidth, options.Height ?? DefaultHeight, Lockhouse.Game.GameInfo.Title);
        display?.Dispose();
        if (!Raylib.IsWindowReady())
        {
            log.Error("could not open a window (is there a display?); run with --headless to play without one");
            log.Flush();
            return 1;
        }
        // Raylib closes the window on Esc by default; here Esc releases the cursor, so the exit
        // key is turned off.
        Raylib.SetExitKey(KeyboardKey.Null);
        using var clicks = X11ClickWatch.TryOpen(out var noClicks);
        if (clicks is null) log.Write($"clicks shorter than a frame may be missed: {noClicks}");
        input.Clicks = clicks;
        Raylib.SetWindowMinSize(320, 180);
        if (!options.Bench)
        {
            // A rate from 30 to 360 is used as the limit, so 144 gives 144; a reading outside that
            // range, such as 0, gives 60.
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(hz is >= 30 and <= 360 ? hz : 60);
        }
        // Restores the saved mode before FullScreenChanged is attached, so this call does not
        // reach the handler that writes the preference.
        if (!options.Windowed && host.Prefs.GetInt(FullScreenPref) == 1) platform.SetFullScreen(true);
        host.Settings.KeepWindow = options.Windowed || options.Width is not null || options.Height is not null;
        platform.HoldVSyncOff = options.Bench;
        platform.FullScreenChanged = full => host.Prefs.SetInt(FullScreenPref, full ? 1 : 0);
        // The game may ask for the lock in any frame; asking for the state already held does
        // nothing.
        platform.CursorLockRequested = locked => { if (locked) Capture(); else Release(); };

        var gpu = new GpuResources(log);
        var device = new RaylibGraphicsDevice(host, gpu);
        host.Graphics.Device = device;
        var renderer = new SceneRenderer(host, gpu);
        // The counter exists only in a benchmark; Shaded adds no lines to the report when it is
        // null.
        if (options.Bench) renderer.Fragments = new FragmentCounter();
        var text = new TextPainter(host.Content, log);
        var stats = new FrameStats();
        var overlay = new DebugOverlay(text, stats, renderer);
        platform.Overlay = overlay;
        var ui = new UiPainter(text);
        var debugShapes = new DebugShapesPainter();
        overlay.DrawShapes = debugShapes.Draw;
        // Reads the counters when it is called, not when it is assigned, so it reports their
        // values at that moment.
        stats.Extra = () => $"draw_calls: {renderer.DrawCalls}\ntriangles: {renderer.Triangles}\nbatches: {renderer.BatchCount}\nui_texts: {ui.TextsDrawn}\nrooms_drawn: {renderer.RoomsDrawn} of {renderer.RoomCount}\nculled: {renderer.Culled}\nculled_by_rooms: {renderer.RoomCulled}\ndepth_draws: {renderer.DepthDraws}\nlit_programs: {renderer.LightVariantCount}" + Shaded(renderer.Fragments);
        PointerOverUi = () => OverControl(host);
        var audio = RaylibAudioDevice.TryOpen(log);
        if (audio is not null) host.Audio.Device = audio;
        // Debug shapes go first and the interface after them, so the interface is painted on top.
        renderer.Overlay = scene =>
        {
            overlay.DrawWorld(scene);
            ui.Draw(scene);
        };
        host.Render = renderer.Render;

        int code = 0;
        try
        {
            stats.LoadStarting();
            if (!SceneStart.Load(host, options.Scene))
            {
                log.Error($"the first scene '{options.Scene}' could not be loaded");
                code = 1;
            }
            else code = Loop(host, log, platform, overlay, stats, device, dataDir, script);
            // Written after a failed load as well, and before the finally block takes the devices
            // apart.
            if (options.EndStateFile is not null) EndState.Write(host, options.EndStateFile, log);
        }
        finally
        {
            // The host outlives this block and is disposed when Run returns, so it gets headless
            // devices before the real ones go. Painters and GPU resources must be freed while the
            // window, and with it the graphics context, still exists; CloseWindow therefore comes
            // last.
            if (captured) Raylib.EnableCursor();
            host.Graphics.Device = new HeadlessGraphicsDevice(host);
            if (audio is not null) host.Audio.Device = new HeadlessAudioDevice();
            platform.UnloadGamma();
            ui.Dispose();
            text.Dispose();
            device.Dispose();
            gpu.Dispose();
            log.Flush();
            Raylib.CloseWindow();
        }
        // A capture that fails turns success into 1 but does not replace an earlier error code.
        if (!AudioCaptureRun.Finish(host, log) && code == 0) code = 1;
        log.Flush();
        if (options.Bench) stats.WriteReport(stdout);
        stdout.Flush();
        return code != 0 ? code : host.ExceptionCount > 0 ? 1 : 0;
    }

    /// <summary>
    /// Plays frames until the window is closed, the frame count is reached, the game asks to quit
    /// or, without a count, the script has finished. Returns 1 if the requested screenshot was not
    /// saved or the script had problems, otherwise 0.
    /// </summary>
    private int Loop(GameHost host, DebugLog log, WindowPlatform platform, DebugOverlay overlay, FrameStats stats, RaylibGraphicsDevice device, string dataDir, ScriptInputDevice? script)
    {
        var surface = new Surface(this, host, log, platform, overlay, stats, device, dataDir);
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (long frame = 0; options.Frames is null || frame < options.Frames; frame++)
        {
            if (Raylib.WindowShouldClose()) break;

            double now = clock.Elapsed.TotalSeconds;
            // Real time is held between 0.1 ms and a quarter of a second: after a two-second stall
            // the game advances 0.25 s rather than leaping ahead. A fixed step is used as given,
            // without these limits.
            float dt = options.FixedDt ?? (float)Math.Clamp(now - last, 1e-4, 0.25);
            // Hardly any time has passed since the clock started, so the measured first step would
            // be close to the lower limit; a normal sixtieth of a second is used instead.
            if (frame == 0 && options.FixedDt is null) dt = 1f / 60f;
            last = now;

            // Frames count from 0, so with 10 frames this is true at frame 9.
            surface.LastFrame = options.Frames is { } n && frame == n - 1;
            WindowFrame.Run(host, dt, surface);
            stats.FrameDone(host);
            // Looked at after the frame, so the frame in which the game asks to quit is still
            // drawn and counted.
            if (host.QuitRequested) break;
            // A script without a frame count runs until it has played through.
            if (options.Frames is null && script is { Finished: true }) break;
        }
        return surface.ShotLost || script is { ProblemCount: > 0 } ? 1 : 0;
    }

    /// <summary>The window's part of a frame: raylib's picture, the window's keys and layers, screenshots.</summary>
    private sealed class Surface(GameWindow window, GameHost host, DebugLog log, WindowPlatform platform, DebugOverlay overlay, FrameStats stats, RaylibGraphicsDevice device, string dataDir) : IWindowSurface
    {
        public bool LastFrame;
        /// <summary>
        /// Set only when the screenshot asked for on the command line fails; Loop turns it into
        /// exit code 1. A failed F12 shot is just logged.
        /// </summary>
        public bool ShotLost;

        public void BeginDrawing() => Raylib.BeginDrawing();

        /// <summary>
        /// Gamma is drawn first and the statistics after it. Screenshots are taken last, before
        /// Present, so they hold all that was drawn, the statistics included.
        /// </summary>
        public void Finish()
        {
            platform.DrawGamma();
            // The window's own keys, read like the game's (so scripted input can press them too).
            var keys = host.Input;
            // Runs every frame, since it compares focus, Esc and Tab with the frame before.
            window.UpdateCursor(keys);
            bool alt = keys.GetKey(Key.LeftAlt) || keys.GetKey(Key.RightAlt);
            if (keys.GetKeyDown(Key.F11) || (alt && keys.GetKeyDown(Key.Enter))) platform.Toggle();
            if (keys.GetKeyDown(Key.F3)) overlay.ShowStats = !overlay.ShowStats;
            if (keys.GetKeyDown(Key.F2)) overlay.ShowShapes = !overlay.ShowShapes;
            if (keys.GetKeyDown(Key.F4)) overlay.ToggleRoomCulling();
            if (keys.GetKeyDown(Key.F5)) overlay.ToggleLightVariants();
            if (keys.GetKeyDown(Key.F6)) overlay.ToggleDepthPrepass();
            if (keys.GetKeyDown(Key.F9)) overlay.ToggleMergedParts();
            bool shot = keys.GetKeyDown(Key.F12);
            // With no scene active the picture is cleared here, so the statistics are not drawn
            // over leftovers.
            if (host.ActiveScene is null) Raylib.ClearBackground(Raylib_cs.Color.Black);
            overlay.Draw();
            if (shot) SaveScreenshot(device, DataPaths.NewScreenshot(dataDir, DateTime.Now), log);
            if (LastFrame && window.options.Screenshot is not null)
            {
                stats.Freeze();
                if (!SaveScreenshot(device, window.options.Screenshot, log)) ShotLost = true;
            }
        }

        public void Present() => Raylib.EndDrawing();
    }

    /// <summary>
    /// Returns false after a file error, which is logged with the path, so a full disk or a
    /// read-only folder does not stop the game. Other exceptions pass through.
    /// </summary>
    private static bool SaveScreenshot(RaylibGraphicsDevice device, string file, DebugLog log)
    {
        try
        {
            var pic = device.CaptureScreen();
            Picture.WriteFileAtomic(file, pic.EncodePng(withAlpha: false));
            log.Write($"screenshot saved to {Path.GetFullPath(file)}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"{file}: could not save the screenshot: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// A click on the game view captures the cursor for mouse look whenever
    /// the window is shown (asking for the focus if it lacks it); Esc, Tab or
    /// the window losing the focus releases it. Read from the frame's input,
    /// so a click or key shorter than a frame counts too.
    /// </summary>
    private void UpdateCursor(InputState keys)
    {
        bool focused = Raylib.IsWindowFocused();
        bool lostFocus = wasFocused && !focused;
        wasFocused = focused;
        // Esc and Tab count only in the frame they go down. If Esc stays held after releasing the
        // cursor, a new click can capture it again without the held key letting it go at once.
        bool escape = keys.GetKey(Key.Escape), tab = keys.GetKey(Key.Tab);
        bool released = (escape && !escapeHeld) || (tab && !tabHeld);
        (escapeHeld, tabHeld) = (escape, tab);
        if (captured)
        {
            if (released || lostFocus) Release();
        }
        else if (keys.GetMouseButtonDown(Engine.MouseButton.Left) && !Raylib.IsWindowHidden() && !Raylib.IsWindowMinimized() && !(PointerOverUi?.Invoke() ?? false))
        {
            if (!focused) Raylib.SetWindowFocused();
            Capture();
        }
    }

    /// <summary>True when the pointer is over a button, slider or joystick of the interface.</summary>
    /// <summary>The benchmark's lines for the pixels the 3D passes shaded (mean per frame, and per pixel of the picture).</summary>
    private static string Shaded(FragmentCounter? f) => f is null || f.Frames == 0 ? ""
        : FormattableString.Invariant($"\nfragments_per_frame: {f.Fragments / f.Frames}\noverdraw: {f.Overdraw:F2}");

    /// <summary>
    /// Only hits on a UiControl or something inside one count, so a click on a plain picture or
    /// label still captures the cursor. Without a scene or an interface the answer is false.
    /// </summary>
    private static bool OverControl(GameHost host)
    {
        var ui = host.ActiveScene?.TryGetSystem<UiSystem>();
        if (ui is null) return false;
        var m = Raylib.GetMousePosition();
        // Raylib measures the pointer from the top and the interface from the bottom: in a window
        // 720 high, a pointer at y 100 becomes 620.
        var hit = ui.Raycast(new System.Numerics.Vector2(m.X, Raylib.GetScreenHeight() - m.Y));
        return hit is not null && hit.SceneObject.GetComponentInParent<UiControl>() is not null;
    }

    /// <summary>True when the pointer is over an on-screen control (a click there presses it rather than capturing the cursor).</summary>
    public Func<bool>? PointerOverUi { get; set; }

    /// <summary>
    /// Tells the input device as well as raylib. The early return lets a click and a request from
    /// the game come in the same frame.
    /// </summary>
    private void Capture()
    {
        if (captured) return;
        captured = true;
        input.Captured = true;
        Raylib.DisableCursor();
    }

    /// <summary>
    /// The reverse of Capture. It does nothing when the cursor is free, so it never shows a cursor
    /// that this class did not lock.
    /// </summary>
    private void Release()
    {
        if (!captured) return;
        captured = false;
        input.Captured = false;
        Raylib.EnableCursor();
    }
}
