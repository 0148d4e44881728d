using System.Numerics;
using Standoff.Platform;
using Standoff.Scenes;
using Standoff.Services;

namespace Standoff.Hosting;

/// <summary>
/// The whole game on fake devices: a manual clock, a seeded random source, an in-memory preference
/// store, recorded sound and vibration, and a scripted pointer. Tests and the benchmark play it like a
/// player would: start, wait a second, tap, look at what changed.
/// </summary>
public sealed class HeadlessGame
{
    public readonly MemoryPreferenceStore prefs;
    public readonly RecordingAudioDevice audio = new();
    public readonly CountingHaptics haptics = new();
    public readonly FakeDeviceInfo device;
    public readonly FakeWindowModes window = new();
    public readonly StandoffGame game;
    public readonly CountingDrawDevice draw = new();
    /// <summary>Seconds of real time per stepped frame.</summary>
    public double frameStep = 1.0 / 60.0;

    public HeadlessGame(int seed = 1, MemoryPreferenceStore? prefs = null, FakeDeviceInfo? device = null, string? contentRoot = null,
        IAdvertisingClient? ads = null, IGameServicesClient? gameServices = null, SceneOptions? options = null, string? dataFolder = null,
        Content? content = null)
    {
        this.prefs = prefs ?? new MemoryPreferenceStore();
        this.device = device ?? new FakeDeviceInfo();
        var platform = new Devices
        {
            content = content ?? SharedContent(contentRoot ?? Content.FindRoot()),
            prefs = this.prefs,
            audio = audio,
            haptics = haptics,
            device = this.device,
            seed = seed,
            window = window,
            dataFolder = dataFolder,
        };
        // The clients a test hands in go to the scene builder with its other options.
        options ??= new SceneOptions();
        if (ads != null || gameServices != null) options = options with { ads = ads ?? options.ads, gameServices = gameServices ?? options.gameServices };
        game = new StandoffGame(platform, options);
    }

    // Indexing content reads every header once; many tests share one index per folder.
    private static readonly Dictionary<string, Content> contentCache = new();
    internal static Content SharedContent(string root)
    {
        lock (contentCache)
        {
            if (!contentCache.TryGetValue(root, out var c)) contentCache[root] = c = new Content(root);
            return c;
        }
    }

    public Scene scene => game.scene;
    public GameClock clock => game.scene.clock;

    /// <summary>Closes the game as a host does when its window shuts.</summary>
    public void Quit() => game.Quit();

    /// <summary>Runs frames of <see cref="frameStep"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    // The device's screen, as a host hands it over before each frame.
    private void Frame()
    {
        scene.input.screenSize = device.screenSize;
        scene.input.safeArea = device.safeArea;
        game.Frame(frameStep);
    }

    /// <summary>Runs frames until this much real time has gone by.</summary>
    public void Advance(double seconds)
    {
        int frames = (int)Math.Round(seconds / frameStep);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds; false when it still does not after <paramref name="maxSeconds"/>.</summary>
    public bool AdvanceUntil(Func<bool> condition, double maxSeconds = 30)
    {
        int frames = (int)Math.Ceiling(maxSeconds / frameStep);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Presses and releases at a canvas point (from the top-left, y down), a frame each.</summary>
    public void Tap(float x, float y)
    {
        var p = new Vector2(x, y);
        scene.input.PushPress(p);
        Step();
        scene.input.PushRelease(p);
        Step();
    }

    /// <summary>Presses and releases within a single frame, as a fast click between two polls would.</summary>
    public void QuickTap(float x, float y)
    {
        var p = new Vector2(x, y);
        scene.input.PushPress(p);
        scene.input.PushRelease(p);
        Step();
    }

    /// <summary>Taps the centre of the first shown element of that name; false when none is shown.</summary>
    public bool Tap(string elementName)
    {
        var e = scene.FindShown(elementName);
        if (e == null) return false;
        var p = scene.CanvasCentreTopLeft(e);
        Tap(p.X, p.Y);
        return true;
    }

    /// <summary>
    /// Turns the mouse wheel over a canvas point (from the top-left, y down) for one frame: positive notches turn it
    /// away from the player, which scrolls a list back up; negative ones scroll down.
    /// </summary>
    public void Scroll(float x, float y, float notches)
    {
        scene.input.PushPointerPosition(new Vector2(x, y));
        scene.input.PushScroll(notches);
        Step();
    }

    /// <summary>The same over the centre of the first shown element of that name; false when none is shown.</summary>
    public bool Scroll(string elementName, float notches)
    {
        var e = scene.FindShown(elementName);
        if (e == null) return false;
        var p = scene.CanvasCentreTopLeft(e);
        Scroll(p.X, p.Y, notches);
        return true;
    }

    /// <summary>
    /// Presses at a canvas point, moves the pointer by (<paramref name="dx"/>, <paramref name="dy"/>) over
    /// <paramref name="frames"/> frames while held, and releases there: a drag.
    /// </summary>
    public void Drag(float x, float y, float dx, float dy, int frames = 6)
    {
        var start = new Vector2(x, y);
        scene.input.PushPress(start);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            scene.input.PushPointerPosition(start + new Vector2(dx, dy) * (i / (float)frames));
            Step();
        }
        scene.input.PushRelease(start + new Vector2(dx, dy));
        Step();
    }

    /// <summary>Presses a key or a pad button (down and up again within the frame) and runs that frame.</summary>
    public void Press(Control control)
    {
        scene.input.PushControl(control);
        Step();
    }

    public void PressKeyN()
    {
        scene.input.PushKeyN();
        Step();
    }

    /// <summary>Draws a frame on a counting device; returns the quads and glyphs issued.</summary>
    public int Render()
    {
        game.Draw(draw);
        return game.renderer.lastDrawCount;
    }

    public Element? Find(string name) => scene.FindShown(name);
}
