using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Scenes;

namespace Standoff.Desktop;

/// <summary>
/// The window and its frame loop. The 1080 x 1920 canvas is drawn straight into the window through a
/// scale-and-offset 2D camera, so the cost follows the window's size and text stays crisp; it lies in the
/// rectangle the game's safe-area fitting gives (the whole window on a desktop), and the space around it takes
/// the scene's surround colour.
///
/// Frames are paced here rather than by raylib (target FPS 0; vsync does nothing on some X servers): one
/// frame per refresh of the window's monitor (60 when it does not say), never more than the game's own
/// frame-rate request; a fixed step runs unpaced. Between frames the host polls input about once a
/// millisecond, so a press is taken as soon as it comes (every press and release, and every key press, is
/// queued from the window's events, see MouseButtonEvents and KeyEvents; the pads as each poll finds them),
/// and uploads pictures the loader has decoded.
/// A frame is:
///   the window (a fullscreen toggle asked for, its place kept: DesktopWindow) -> script steps due ->
///   (a press while pictures load: finish loading) -> game frame (input, calls, updates,
///   animation, tweens, sound) -> draw -> screenshots -> swap (raylib polls once) -> wait for the next
///   frame's time, polling and uploading.
/// </summary>
internal sealed class DesktopHost
{
    public const int ExitOk = 0, ExitNoDisplay = 1, ExitScriptFailed = 3;
    private const int MinWidth = 270, MinHeight = 480;
    /// <summary>Time kept free of uploads before a frame is due, so an upload never delays it.</summary>
    private const double UploadMargin = 0.003;

    private readonly HostOptions options;
    private readonly ScriptRunner? script;
    private readonly PointerPoller pointer;
    /// <summary>Fullscreen and the window's memory; the settings' fullscreen row reaches it through the devices.</summary>
    public readonly DesktopWindow window;
    private int tapsLogged, shotsLogged;
    private StandoffGame game = null!;
    private Devices devices = null!;
    private RaylibDrawDevice draw = null!;
    private DesktopFont font = null!;
    private RaylibAudioDevice? audio;
    private CanvasMapping mapping;
    private Vector2 sizeSeen;
    private bool focused = true;
    private readonly FrameStats? stats;
    private readonly Task<DesktopFont.Prepared> fontPrep;
    private readonly TextureLoader textures = new();
    private Task<StandoffGame>? build;
    private int monitorHz;
    private double refreshCheckedAt = double.NegativeInfinity;
    private double texturesReadyAt = double.NaN;

    public DesktopHost(HostOptions options, AutomationScript? script)
    {
        this.options = options;
        pointer = new PointerPoller(options.logInput);
        window = new DesktopWindow(options.dataDir ?? FilePreferenceStore.DefaultFolder(), options.logInput);
        pointer.toggleFullscreen = window.ToggleFullscreen;
        if (script != null) this.script = new ScriptRunner(script) { toggleFullscreen = window.ToggleFullscreen };
        // Raylib's log goes to standard output: silenced before any raylib call, the font's on a worker included.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        fontPrep = DesktopFont.Prepare(Content.FindRoot());
        if (options.frameStats) stats = new FrameStats();
        Standoff.Menus.MenuManager.log = new LoadedMarker(Console.Out, stats);
    }

    /// <summary>
    /// Opens the window; the reason (and nothing left open) when no window can be opened.
    /// <paramref name="displayFound"/> runs once the display has answered, before the window is made: work
    /// started there runs while the window opens.
    /// </summary>
    public string? OpenWindow(Action? displayFound = null)
    {
        // Held until the window has its own connection to the display (see DisplayProbe).
        using var probe = DisplayProbe.Open(out string? why);
        if (probe == null) return why;
        displayFound?.Invoke();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        // Sharp on a high-density display: the canvas is drawn into the framebuffer's own pixels, and the window is
        // sized from the monitor's pixels. On Linux and Windows GLFW's window is in those pixels already (it makes
        // the process DPI-aware on Windows) and raylib 5.5's high-DPI flag loses its logical size at the first resize
        // (measured at an X scale of 2: a 500x400 window then drew at twice the size, off its corner); on macOS the
        // flag is what asks for a Retina framebuffer. The pointer is mapped from window points to those pixels.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (OperatingSystem.IsMacOS() ? ConfigFlags.HighDpiWindow : 0));
        int w = options.windowWidth ?? 540, h = options.windowHeight ?? 960;
        Raylib.InitWindow(w, h, "Skyline Standoff");
        if (!Raylib.IsWindowReady()) return "no window could be opened on the display";

        // --window decides the size; otherwise where the window was left, or a fresh fit to the monitor.
        if (options.windowWidth != null) Raylib.SetWindowMinSize(Math.Min(MinWidth, w), Math.Min(MinHeight, h));
        else if (window.Restore(MinWidth, MinHeight)) Raylib.SetWindowMinSize(MinWidth, MinHeight);
        else FitToMonitor();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        // A destroyed window or a kill's polite signal ends the game as a close does, its quit save included.
        WindowLoss.Install();
        QuitSignals.Install();
        if (!MouseButtonEvents.TryInstall(out string? noEvents) && OperatingSystem.IsLinux())
            Console.Error.WriteLine($"skyline-standoff: clicks are read from the button's state, very short ones may be lost ({noEvents})");
        if (!KeyEvents.TryInstall(out string? noKeys) && OperatingSystem.IsLinux())
            Console.Error.WriteLine($"skyline-standoff: modifier keys are read as they stand at each poll, a quick Alt+Enter may be missed ({noKeys})");
        if (stats != null && DisplayRequests.TryOpen()) stats.displayRequests = static () => DisplayRequests.Sent;
        return null;
    }

    /// <summary>Portrait 9:16 at about 85 % of the monitor's height, centred on it.</summary>
    private static void FitToMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        if (mw <= 0 || mh <= 0) return;
        int h = Math.Max(MinHeight, (int)(mh * 0.85f));
        int w = h * 9 / 16;
        if (w > mw * 0.95f) { w = (int)(mw * 0.95f); h = w * 16 / 9; }
        Raylib.SetWindowSize(w, h);
        var pos = Raylib.GetMonitorPosition(m);
        Raylib.SetWindowPosition((int)pos.X + (mw - w) / 2, (int)pos.Y + Math.Max(0, (mh - h) / 2));
    }

    /// <summary>The window's icon, drawn from the game's art (content/art/appicon.svg); the system's own without it.</summary>
    private static void SetIcon(Content content)
    {
        if (!content.Sprites.TryGetValue("appicon", out var sprite)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(sprite.path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        if (!Raylib.IsImageValid(image)) return;
        // The window system takes 8-bit RGBA only.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Starts building the scene on a worker thread (the game library draws nothing and calls no window
    /// function while it builds). Each picture starts decoding, on the loader's threads, as soon as the scene
    /// asks for it: the backdrop and the main menu first. Decoding waits for the window's size, which says
    /// which size of the art to decode.
    /// </summary>
    public void BeginBuild(Devices devices)
    {
        this.devices = devices;
        // Two threads until the first frame is up, so they leave the main thread its core; then more.
        // (More from the start for a window that needs the full-size art: four times the pixels.)
        textures.threads = Math.Min(2, DecodeThreads());
        var content = devices.content;
        content.spriteAsked = textures.Enqueue;
        textures.Start(content.SpritesAskedFor());
        // A window of a given size: the size of the art to decode is known before the window is open.
        if (options.windowWidth is int w && options.windowHeight is int h) SetInitialScale(new CanvasMapping(w, h).scale);
        var scene = new SceneOptions
        {
            developerControls = options.dev || Program.DeveloperBuild,
            gameServices = options.leaderboardServer == null ? null
                : new Standoff.Services.NetworkGameServicesClient(options.leaderboardServer, devices.dataFolder, devices.prefs, devices.device.UserName),
            ads = options.noAds ? new Standoff.Services.SimulatedAdClient(Standoff.Services.AdClientMode.DISABLED) : null,
        };
        build = Task.Run(() => new StandoffGame(devices, scene));
    }

    /// <summary>Main thread, window open: the font's atlas, the drawing device, and the scene once it is built.</summary>
    public void Start(Devices devices, RaylibAudioDevice? audio)
    {
        this.audio = audio;
        if (build == null) BeginBuild(devices);
        SetIcon(devices.content);
        font = DesktopFont.Finish(fontPrep.Result);
        draw = new RaylibDrawDevice(font, textures) { countFill = stats != null };
        UpdateSize();
        if (!textures.scaleKnown) SetInitialScale(mapping.scale);
        // While the scene is still being built, this thread uploads what the decoders have finished.
        var clock = Stopwatch.StartNew();
        while (!build!.IsCompleted)
            if (!textures.UploadReady(clock, clock.Elapsed.TotalSeconds + 0.002)) build.Wait(1);
        // An error while building surfaces here, as it would have on this thread.
        game = build.GetAwaiter().GetResult();
        if (options.logReplays && game.replays != null)
            game.replays.written = (path, outcome) => Console.Error.WriteLine($"replay {path} {Standoff.Replays.ReplayCommand.Json(outcome)}");
        ApplySize(game.scene.input);
    }

    private void SetInitialScale(float scale)
    {
        textures.SetInitialScale(scale);
        if (textures.level == 0) textures.threads = DecodeThreads();
    }

    // Leave cores to the GL rasteriser, which on a software renderer is the main cost of a frame.
    private static int DecodeThreads() => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>Runs until the window closes, the script quits or the frame count is reached; returns the exit code.</summary>
    public int Run()
    {
        var clock = Stopwatch.StartNew();
        double lastFrame = 0, deadline = 0;
        double runTime = 0;
        long frames = 0;
        int exit = ExitOk;

        while (!CloseRequested())
        {
            double now = clock.Elapsed.TotalSeconds;
            double delta = options.fixedStep ?? now - lastFrame;
            lastFrame = now;

            window.Update(now);
            UpdateSize();
            ApplySize(game.scene.input);
            UpdateFocus();

            if (script != null)
            {
                script.BeforeFrame(game, runTime);
                if (script.failure != null) { Console.Error.WriteLine(script.failure); exit = ExitScriptFailed; break; }
            }

            // A press can open any screen: whatever is still loading is made ready before the frame that handles it.
            if (frames > 0 && textures.Busy && game.scene.input.HasIncomingPress) textures.FinishAll();

            font.Update();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            game.Frame(delta);
            stats?.GameAllocated(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
            // A new size reaches the interface's root during the frame: the frame is drawn as it now lies.
            UpdateMapping();
            runTime += Math.Clamp(delta, 0, GameClock.MaxRealDelta);
            frames++;
            if (options.logInput) LogShots(frames);

            DrawFrame();

            if (script != null)
            {
                var shots = script.PendingShots;
                for (int i = 0; i < shots.Count; i++)
                {
                    var why = Screenshot.Save(shots[i].argument!);
                    if (why != null) script.Fail($"script line {shots[i].line}: screenshot '{shots[i].argument}' failed: {why}");
                }
            }

            Raylib.EndDrawing();           // swaps, then polls once
            // This poll's close request too: the wait's first poll would clear it.
            CloseRequested();
            stats?.FrameSwapped();
            if (!textures.firstFrameShown)
            {
                textures.firstFrameShown = true;
                // Every figure's parts too, now that the first screen is up: a run shows them.
                textures.threads = DecodeThreads();
                game.Pictures();
            }
            if (stats != null && double.IsNaN(texturesReadyAt) && !textures.Busy) texturesReadyAt = stats.Now;
            if (frames == 1) audio?.StartHeldMusic();   // the music waits for the first frame on screen
            pointer.Sample(game.scene.input, mapping);

            if (script?.failure != null) { Console.Error.WriteLine(script.failure); exit = ExitScriptFailed; break; }
            if (script?.quitRequested == true || closeRequested) break;
            if (options.frames is int limit && frames >= limit) break;

            // A fixed step runs as fast as the machine allows: its time is the frame count, not the wall clock.
            if (options.fixedStep != null)
            {
                if (textures.Working) textures.UploadReady(clock, clock.Elapsed.TotalSeconds + 0.002);
                continue;
            }
            double period = 1.0 / FrameRate(clock.Elapsed.TotalSeconds);
            deadline += period;
            now = clock.Elapsed.TotalSeconds;
            // Fallen far behind (a stall, a drag, a minimised window): start the rhythm again from now.
            if (deadline < now - period) deadline = now;
            WaitPolling(clock, deadline);
        }

        game.Quit();
        if (QuitSignals.Received != 0) Console.Error.WriteLine($"skyline-standoff: ended by {QuitSignals.Name}, progress saved");
        if (WindowLoss.Lost) Console.Error.WriteLine("skyline-standoff: the window was destroyed, progress saved");
        if (stats != null) ReportStats();
        Shutdown();
        return exit;
    }

    private void LogShots(long frame)
    {
        int taps = Standoff.Run.InputManager.instance?.taps ?? tapsLogged;
        int shots = Standoff.Run.GameManager.instance?.shotsFired ?? shotsLogged;
        if (taps == tapsLogged && shots == shotsLogged) return;
        var magazine = Standoff.Run.BulletManager.instance;
        string bullets = magazine == null ? "" : $", magazine {magazine.CurrentBullet}/{magazine.MaxBullet}{(magazine.isReloading ? " reloading" : "")}";
        if (Standoff.Run.GameManager.instance is { } run) bullets += run.gameStarted ? ", run live" : ", run not live";
        Console.Error.WriteLine($"input: frame {frame}: tap areas pressed {taps} (+{taps - tapsLogged}), shots fired {shots} (+{shots - shotsLogged}){bullets}");
        tapsLogged = taps; shotsLogged = shots;
    }

    /// <summary>
    /// Frames per second: the monitor's refresh rate (read again every few seconds, the window may have moved),
    /// capped by the game's own request, which is a ceiling, not a target.
    /// </summary>
    private int FrameRate(double now)
    {
        if (now - refreshCheckedAt > 2.0)
        {
            refreshCheckedAt = now;
            monitorHz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        }
        return DisplayRules.FramesPerSecond(monitorHz, game.TargetFrameRate);
    }

    /// <summary>Waits for the next frame's time, polling input about once a millisecond and uploading decoded pictures.</summary>
    private void WaitPolling(Stopwatch clock, double until)
    {
        while (true)
        {
            double left = until - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (textures.Working && left > UploadMargin) textures.UploadReady(clock, until - UploadMargin);
            else if (left > 0.0015) Thread.Sleep(1);
            else Thread.Yield();
            Raylib.PollInputEvents();
            if (CloseRequested()) return;
            pointer.Sample(game.scene.input, mapping);
        }
    }

    // raylib reads the window's close request afresh at every poll and clears it: the next poll between
    // frames would forget a close clicked before it, so the first sighting is kept. A quit signal and a
    // destroyed window count as a close.
    private bool closeRequested;
    private bool CloseRequested() => closeRequested |= Raylib.WindowShouldClose() || QuitSignals.Received != 0 || WindowLoss.Lost;

    private void ReportStats()
    {
        var t = draw.textures;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.Error.WriteLine(stats!.Report());
        Console.Error.WriteLine($"textures-uploaded: {t.uploads} textures");
        Console.Error.WriteLine($"texture-mib: {(t.textureBytes / 1048576.0).ToString("0.0", inv)} MiB (mip levels included), from level {t.level}");
        Console.Error.WriteLine($"late-textures: {t.lateUploads} textures (waited for by a frame after the first)");
        if (!double.IsNaN(texturesReadyAt))
            Console.Error.WriteLine($"textures-ready-ms: {stats.MsSinceProcessStart(texturesReadyAt).ToString("0", inv)} ms since the process started");
        if (stats.FramesSeen > 0)
        {
            Console.Error.WriteLine($"fill-mpx-per-frame: {(draw.filledPixels / stats.FramesSeen / 1e6).ToString("0.000", inv)} Mpx (window pixels drawn)");
            Console.Error.WriteLine($"quads-per-frame: {((double)draw.quads / stats.FramesSeen).ToString("0", inv)} quads");
            Console.Error.WriteLine($"draw-calls-per-frame: {((double)draw.drawCalls / stats.FramesSeen).ToString("0", inv)} draw calls");
        }
        var fb = font.Fallback;
        Console.Error.WriteLine($"fallback-glyphs: {fb.Count} letters of other scripts in {fb.batches} batches, longest upload {fb.longestUploadMs.ToString("0.0", inv)} ms (main thread), longest batch {fb.longestBuildMs.ToString("0", inv)} ms (worker)");
        var gc = GC.GetGCMemoryInfo();
        Console.Error.WriteLine($"gc-heap-mib: {(gc.HeapSizeBytes / 1048576.0).ToString("0.0", inv)} MiB (committed {(gc.TotalCommittedBytes / 1048576.0).ToString("0.0", inv)}), {GC.CollectionCount(0)} collections");
        Console.Error.WriteLine($"frame-rate-paced: {(options.fixedStep != null ? 0 : FrameRate(double.PositiveInfinity))} fps (0: unpaced)");
    }

    /// <summary>
    /// Writes through to the real output and notes (with frame stats) when the game says "Loaded". The scene says it again each
    /// time it is rebuilt (the progress reset); the process is loaded once, so only the first goes out.
    /// </summary>
    private sealed class LoadedMarker(TextWriter inner, FrameStats? stats) : TextWriter
    {
        private bool said;
        public override System.Text.Encoding Encoding => inner.Encoding;
        public override void Write(char value) => inner.Write(value);
        public override void WriteLine(string? value)
        {
            if (value == "Loaded")
            {
                if (said) return;
                said = true;
                stats?.MarkLoaded();
            }
            inner.WriteLine(value);
        }
        public override void Flush() => inner.Flush();
    }

    private void DrawFrame()
    {
        RenderBeside();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibDrawDevice.ToRaylib(game.scene.surroundColor with { a = 1f }));
        BlitBeside();
        if (mapping.IsUsable)
        {
            var camera = new Camera2D(new Vector2(mapping.offsetX, mapping.offsetY), Vector2.Zero, 0f, mapping.scale);
            Raylib.BeginMode2D(camera);
            draw.Begin(mapping);
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            game.Draw(draw);
            stats?.GameAllocated(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
            draw.End();
            Raylib.EndMode2D();
        }
    }

    /// <summary>The skyline beside the canvas is drawn at this fraction of the window's resolution, then stretched.</summary>
    private const int BesideDivisor = 3;
    /// <summary>Both sides' skyline, left then right, at a third of the window's resolution; empty while there is no space beside.</summary>
    private RenderTexture2D beside;
    private (int left, int right, int height) besideSize;
    /// <summary>The skyline beside the canvas is darker, so the playing field stands out from it.</summary>
    private static readonly Raylib_cs.Color besideTint = new(178, 178, 178, 255);

    // A window wider than the canvas (fullscreen on a landscape monitor): the skyline runs on, mirrored in each
    // edge of the canvas, into the space on either side. It is drawn small into a texture and stretched into
    // place, a little darker: its many layers cost a ninth of their pixels, plus one stretched copy.
    // Before the frame's drawing begins; <see cref="BlitBeside"/> puts it on the screen.
    private void RenderBeside()
    {
        int w = (int)sizeSeen.X, h = (int)sizeSeen.Y;
        int left = (int)MathF.Floor(mapping.offsetX);
        int right = w - (int)MathF.Ceiling(mapping.offsetX + Scene.CanvasSize.X * mapping.scale);
        if (!mapping.IsUsable || left < 2 || right < 2 || h < 2) { besideSize = default; return; }
        int lq = (left + BesideDivisor - 1) / BesideDivisor, rq = (right + BesideDivisor - 1) / BesideDivisor;
        int hq = (h + BesideDivisor - 1) / BesideDivisor;
        if (beside.Id == 0 || beside.Texture.Width != lq + rq || beside.Texture.Height != hq)
        {
            if (beside.Id != 0) Raylib.UnloadRenderTexture(beside);
            beside = Raylib.LoadRenderTexture(lq + rq, hq);
            Raylib.SetTextureFilter(beside.Texture, TextureFilter.Bilinear);
        }
        besideSize = (left, right, h);
        float s = mapping.scale / BesideDivisor, oy = mapping.offsetY / BesideDivisor;
        Raylib.BeginTextureMode(beside);
        Raylib.ClearBackground(RaylibDrawDevice.ToRaylib(game.scene.surroundColor with { a = 1f }));
        // The left side ends where the canvas begins; the right one begins where it ends.
        DrawBesideInto(CanvasMapping.Into(lq, oy, Scene.CanvasSize.X * s, Scene.CanvasSize.Y * s, byHeight: true), (0, 0, lq, hq), left: true);
        DrawBesideInto(CanvasMapping.Into(lq - Scene.CanvasSize.X * s, oy, Scene.CanvasSize.X * s, Scene.CanvasSize.Y * s, byHeight: true), (lq, 0, rq, hq), left: false);
        Raylib.EndTextureMode();
    }

    private void DrawBesideInto(CanvasMapping into, (int x, int y, int w, int h) area, bool left)
    {
        Raylib.BeginMode2D(new Camera2D(new Vector2(into.offsetX, into.offsetY), Vector2.Zero, 0f, into.scale));
        draw.Begin(into, area);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        game.DrawBackdropBeside(draw, left);
        stats?.GameAllocated(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
        draw.End();
        Raylib.EndMode2D();
    }

    private void BlitBeside()
    {
        var (left, right, h) = besideSize;
        if (left == 0) return;
        var t = beside.Texture;
        int lq = (left + BesideDivisor - 1) / BesideDivisor, rq = t.Width - lq;
        float hq = h / (float)BesideDivisor;
        // A render texture is stored upside down.
        Raylib.DrawTexturePro(t, new Rectangle(lq - left / (float)BesideDivisor, 0, left / (float)BesideDivisor, -hq), new Rectangle(0, 0, left, h), Vector2.Zero, 0f, besideTint);
        Raylib.DrawTexturePro(t, new Rectangle(lq, 0, right / (float)BesideDivisor, -hq), new Rectangle(sizeSeen.X - right, 0, right, h), Vector2.Zero, 0f, besideTint);
        if (draw.countFill) draw.filledPixels += (double)(left + right) * h;
    }

    // The render size, not the screen size: raylib's screen size can lag behind a resize.
    private void UpdateSize()
    {
        sizeSeen = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        UpdateMapping();
    }

    // Where the canvas lies: in the safe rectangle the interface's root was given (on the desktop the whole
    // window), once the game is there to say; the whole window before.
    private void UpdateMapping()
    {
        var next = game != null ? game.scene.uiScaler.Map(sizeSeen.X, sizeSeen.Y) : new CanvasMapping(sizeSeen.X, sizeSeen.Y);
        if (next.scale == mapping.scale && next.offsetX == mapping.offsetX && next.offsetY == mapping.offsetY) return;
        mapping = next;
        // A bigger window needs the pictures' bigger levels: they are made again in the background.
        if (mapping.IsUsable)
        {
            textures.Grow(TextureLoader.LevelFor(mapping.scale));
            textures.SetScale(mapping.scale);
        }
    }

    private void ApplySize(InputState input)
    {
        if (input.screenSize != sizeSeen) input.screenSize = sizeSeen;
        var safe = new Vector4(0, 0, sizeSeen.X, sizeSeen.Y);
        if (input.safeArea != safe) input.safeArea = safe;
    }

    private void UpdateFocus()
    {
        bool now = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (now == focused) return;
        focused = now;
        devices.focusChanged?.Invoke(now);
    }

    private void Shutdown()
    {
        // A destroyed window has no place to keep: the last one settled stays.
        if (!WindowLoss.Lost) window.Close();
        game.scene.Teardown();
        audio?.Close();
        devices.content.spriteAsked = null;
        draw.Unload();
        if (beside.Id != 0) Raylib.UnloadRenderTexture(beside);
        font.Unload();
        Raylib.CloseWindow();
    }
}
