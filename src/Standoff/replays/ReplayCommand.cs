using System.Globalization;

namespace Standoff.Replays;

/// <summary>
/// The check a command line makes of a replay file: read it (refusing a damaged, foreign, oversized or other
/// build's file), re-play it, and print what it made as one JSON line. The same reader and re-play as the server's.
/// </summary>
public static class ReplayCommand
{
    public const int ExitOk = 0, ExitRefused = 2;

    public static int Run(string path, TextWriter output, TextWriter error, CancellationToken token = default)
    {
        try
        {
            var outcome = Verify(path, token);
            output.WriteLine(Json(outcome));
            return ExitOk;
        }
        catch (ReplayFormatException e)
        {
            error.WriteLine($"replay refused: {OneLine(e.Message)}");
            return ExitRefused;
        }
    }

    /// <summary>What the file's run makes; a <see cref="ReplayFormatException"/> for anything it cannot be.</summary>
    public static ReplayOutcome Verify(string path, CancellationToken token)
    {
        byte[] bytes;
        try
        {
            bytes = ReplayFile.ReadFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"cannot read '{path}': {e.Message}");
        }
        var replay = ReplayFile.Read(bytes);
        if (replay.Header.BuildVersion != GameVersion.current)
            throw new ReplayFormatException($"the replay is of build {Printable(replay.Header.BuildVersion)}; this is build {GameVersion.current}");
        return ReplayVerifier.Verify(replay, token);
    }

    public static string Json(ReplayOutcome o)
    {
        var inv = CultureInfo.InvariantCulture;
        return "{\"score\":" + o.Score.ToString(inv) + ",\"kills\":" + o.Kills.ToString(inv) + ",\"zoins\":" + o.Zoins.ToString(inv)
            + ",\"frames\":" + o.Frames.ToString(inv) + ",\"level\":" + o.Level.ToString(inv) + ",\"cleared\":" + (o.Cleared ? "true" : "false") + "}";
    }

    private static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');

    private static string Printable(string s)
    {
        var t = new string(s.Where(c => c >= ' ' && c <= '~').Take(32).ToArray());
        return "'" + t + "'";
    }
}
