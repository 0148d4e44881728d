using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Standoff.Platform;
using Standoff.Scenes;

namespace Standoff.Desktop;

/// <summary>
/// The window and its frame loop. The 1080 x 1920 canvas is drawn straight into the window through a
/// scale-and-offset 2D camera, so the cost follows the window's size and text stays crisp; the space
/// around it takes the scene's surround colour.
///
/// Frames are paced here rather than by raylib (target FPS 0): between frames the host polls input about
/// once a millisecond, so short clicks are not lost while it waits. A frame is:
///   script steps due -> game frame (input, calls, updates, animation, tweens, sound) -> draw -> screenshots
///   -> swap (raylib polls once) -> wait for the next frame's time, polling.
/// </summary>
internal sealed class DesktopHost
{
    public const int ExitOk = 0, ExitNoDisplay = 1, ExitScriptFailed = 3;
    private const int MinWidth = 270, MinHeight = 480;

    private readonly HostOptions options;
    private readonly ScriptRunner? script;
    private readonly PointerPoller pointer = new();
    private StandoffGame game = null!;
    private Devices devices = null!;
    private RaylibDrawDevice draw = null!;
    private DesktopFont font = null!;
    private RaylibAudioDevice? audio;
    private CanvasMapping mapping;
    private Vector2 sizeSeen;
    private bool focused = true;

    public DesktopHost(HostOptions options, AutomationScript? script)
    {
        this.options = options;
        if (script != null) this.script = new ScriptRunner(script);
    }

    /// <summary>Opens the window; false (and nothing else opened) when there is no display.</summary>
    public bool OpenWindow()
    {
        if (!DisplayProbe.HasDisplay()) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        // No HighDpiWindow: with it raylib loses logical coordinates after a resize; the window is sized from the monitor instead.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        int w = options.windowWidth ?? 540, h = options.windowHeight ?? 960;
        Raylib.InitWindow(w, h, "Skyline Standoff");
        if (!Raylib.IsWindowReady()) return false;

        if (options.windowWidth == null) FitToMonitor();
        else Raylib.SetWindowMinSize(Math.Min(MinWidth, w), Math.Min(MinHeight, h));
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        return true;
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

    public void Start(Devices devices, RaylibAudioDevice? audio)
    {
        this.devices = devices;
        this.audio = audio;
        font = DesktopFont.Load(devices.content.root);
        draw = new RaylibDrawDevice(font);
        UpdateSize();
        game = new StandoffGame(devices);
        ApplySize(game.scene.input);
    }

    /// <summary>Runs until the window closes, the script quits or the frame count is reached; returns the exit code.</summary>
    public int Run()
    {
        var clock = Stopwatch.StartNew();
        double lastFrame = 0, deadline = 0;
        double runTime = 0;
        long frames = 0;
        int exit = ExitOk;

        while (!Raylib.WindowShouldClose())
        {
            double now = clock.Elapsed.TotalSeconds;
            double delta = options.fixedStep ?? now - lastFrame;
            lastFrame = now;

            UpdateSize();
            ApplySize(game.scene.input);
            UpdateFocus();

            if (script != null)
            {
                script.BeforeFrame(game, runTime);
                if (script.failure != null) { Console.Error.WriteLine(script.failure); exit = ExitScriptFailed; break; }
            }

            game.Frame(delta);
            runTime += Math.Clamp(delta, 0, GameClock.MaxRealDelta);
            frames++;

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
            pointer.Sample(game.scene.input, mapping);

            if (script?.failure != null) { Console.Error.WriteLine(script.failure); exit = ExitScriptFailed; break; }
            if (script?.quitRequested == true) break;
            if (options.frames is int limit && frames >= limit) break;

            // A fixed step runs as fast as the machine allows: its time is the frame count, not the wall clock.
            if (options.fixedStep != null) continue;
            int fps = game.TargetFrameRate;
            if (fps <= 0) continue;
            double period = 1.0 / fps;
            deadline += period;
            now = clock.Elapsed.TotalSeconds;
            // Fallen far behind (a stall, a drag, a minimised window): start the rhythm again from now.
            if (deadline < now - period) deadline = now;
            WaitPolling(clock, deadline);
        }

        Shutdown();
        return exit;
    }

    /// <summary>Waits for the next frame's time, polling input about once a millisecond.</summary>
    private void WaitPolling(Stopwatch clock, double until)
    {
        while (true)
        {
            double left = until - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > 0.0015) Thread.Sleep(1);
            else Thread.Yield();
            Raylib.PollInputEvents();
            pointer.Sample(game.scene.input, mapping);
        }
    }

    private void DrawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibDrawDevice.ToRaylib(game.scene.surroundColor with { a = 1f }));
        if (mapping.IsUsable)
        {
            var camera = new Camera2D(new Vector2(mapping.offsetX, mapping.offsetY), Vector2.Zero, 0f, mapping.scale);
            Raylib.BeginMode2D(camera);
            draw.Begin(mapping);
            game.Draw(draw);
            draw.End();
            Raylib.EndMode2D();
        }
    }

    // The render size, not the screen size: raylib's screen size can lag behind a resize.
    private void UpdateSize()
    {
        var size = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (size == sizeSeen && mapping.IsUsable == (size.X > 0 && size.Y > 0)) return;
        sizeSeen = size;
        mapping = new CanvasMapping(size.X, size.Y);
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
        game.scene.Teardown();
        audio?.Close();
        draw.Unload();
        font.Unload();
        Raylib.CloseWindow();
    }
}
