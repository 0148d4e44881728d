using Standoff.Hosting;
using Standoff.Platform;

namespace Standoff.Desktop;

/// <summary>
/// skyline-standoff: the desktop game. Exit codes: 0 normal end, 1 no display to open a window on,
/// 2 a bad option or script line, 3 a script step that failed while running, 4 the game stopped on an error.
/// The game's only line on standard output is its own "Loaded"; everything the host says goes to stderr.
/// </summary>
public static class Program
{
    public const int ExitBadUsage = 2, ExitCrashed = 4;

    /// <summary>Built from the repository for development; tools/release builds the player's release, which hides the developer controls.</summary>
#if PLAYER_RELEASE
    public const bool DeveloperBuild = false;
#else
    public const bool DeveloperBuild = true;
#endif

    [STAThread]
    public static int Main(string[] args)
    {
        var parsed = HostOptions.Parse(args);
        if (!parsed.ok)
        {
            Console.Error.WriteLine($"skyline-standoff: {parsed.error}");
            Console.Error.WriteLine("try --help");
            return ExitBadUsage;
        }
        var options = parsed.value!;
        if (options.help) { Console.Out.WriteLine(HostOptions.Usage); return DesktopHost.ExitOk; }
        if (options.version) { Console.Out.WriteLine($"skyline-standoff {GameVersion.current}"); return DesktopHost.ExitOk; }
        // No window: the run re-played headless, its outcome on standard output.
        if (options.verifyReplay != null) return Standoff.Replays.ReplayCommand.Run(options.verifyReplay, Console.Out, Console.Error);

        AutomationScript? script = null;
        if (options.scriptPath != null)
        {
            string text;
            try { text = File.ReadAllText(options.scriptPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"skyline-standoff: cannot read script '{options.scriptPath}': {e.Message}");
                return ExitBadUsage;
            }
            var s = AutomationScript.Parse(text);
            if (!s.ok)
            {
                Console.Error.WriteLine($"skyline-standoff: {options.scriptPath}: {s.error}");
                return ExitBadUsage;
            }
            script = s.value;
        }

        NativeHeap.KeepFreedMemory();
        // Indexing the content folder needs no window: it runs while the window opens.
        var content = Task.Run(() => new Content(Content.FindRoot()));
        var host = new DesktopHost(options, script);
        Devices? devices = null;
        RaylibAudioDevice? audio = null;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? setupFailed = null;
        // Once the display has answered: the devices, then the scene built on a worker while the window opens.
        string? noWindow = host.OpenWindow(displayFound: () =>
        {
            try
            {
                (devices, audio) = MakeDevices(options, content, host.window);
                host.BeginBuild(devices);
            }
            catch (Exception e) { setupFailed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        });
        if (noWindow != null)
        {
            Console.Error.WriteLine($"skyline-standoff: {noWindow}");
            return DesktopHost.ExitNoDisplay;
        }

        try
        {
            setupFailed?.Throw();
            if (devices == null) (devices, audio) = MakeDevices(options, content, host.window);
            host.Start(devices, audio);
            return host.Run();
        }
        catch (SceneLoadException e)
        {
            // Damaged content or an unwired scene: the message names the file or the field, a stack adds nothing.
            Console.Error.WriteLine($"skyline-standoff: cannot start: {e.Message}");
            return ExitCrashed;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"skyline-standoff: stopped on an error: {e}");
            return ExitCrashed;
        }
    }

    private static (Devices, RaylibAudioDevice?) MakeDevices(HostOptions options, Task<Content> content, IWindowModes window)
    {
        string dataDir = options.dataDir ?? FilePreferenceStore.DefaultFolder();
        var prefs = new FilePreferenceStore(dataDir);
        RaylibAudioDevice? audio = options.mute ? null : RaylibAudioDevice.TryOpen();
        var devices = new Devices
        {
            content = content.GetAwaiter().GetResult(),
            prefs = prefs,
            dataFolder = dataDir,
            audio = audio != null ? audio : new SilentAudioDevice(),
            haptics = new CountingHaptics(),
            device = new SystemDeviceInfo(),
            seed = options.seed ?? (int)(DateTime.UtcNow.Ticks & 0x7FFFFFFF),
            // Clicked with a mouse: "Click to start", not "Tap to start".
            textVariant = "desktop",
            window = window,
        };
        return (devices, audio);
    }
}
