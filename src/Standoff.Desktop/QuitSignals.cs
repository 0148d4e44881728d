using System.Runtime.InteropServices;

namespace Standoff.Desktop;

/// <summary>
/// A polite request to end (SIGTERM from a session's logout or a `kill`, SIGINT from Ctrl+C in a terminal,
/// SIGHUP when the terminal goes) is taken as a close of the window: the frame loop ends and the game's quit
/// saves what is only in memory, instead of the process dying with it. The handler runs on a thread of its
/// own and only raises a flag; the main thread acts on it between frames.
/// </summary>
internal static class QuitSignals
{
    private static readonly List<PosixSignalRegistration> registrations = new();
    private static volatile int received;

    /// <summary>The signal asked for the end, 0 while none has come.</summary>
    public static int Received => received;

    public static string Name => ((PosixSignal)received).ToString();

    public static void Install()
    {
        if (registrations.Count > 0) return;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // Handled here: the default would end the process before anything is saved.
                    context.Cancel = true;
                    received = (int)context.Signal;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }
}
