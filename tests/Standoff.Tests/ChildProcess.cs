using System.Diagnostics;
using Standoff.Services;

namespace Standoff.Tests;

/// <summary>
/// This assembly run as a program: `write-board DIR` keeps raising scores on the board in DIR, one whole
/// write after another, until it is killed. Tests start it, kill it mid-write and look at what is left.
/// </summary>
public static class ChildProcess
{
    public const int profiles = 40;

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "write-board")
        {
            var board = new LocalBoard(args[1]);
            // Go on above what an earlier run left, so every step is a real write.
            long start = board.Load("board", null, LeaderboardStart.TOP_SCORES, 1).page.FirstOrDefault()?.value ?? 0;
            for (long i = start + 1; ; i++)
            {
                long p = i % profiles;
                // Score i of profile p: a reader can check that every score belongs to its profile.
                board.Report("board", "local:p" + p, "Profile number " + p, i);
                if (i == start + 1) { Console.WriteLine("writing"); Console.Out.Flush(); }
            }
        }
        Console.Error.WriteLine("usage: write-board DIR");
        return 2;
    }

    /// <summary>Starts this assembly with the arguments; standard output is read by the caller.</summary>
    public static Process Start(params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = Environment.ProcessPath ?? "dotnet";
        if (!Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) host = "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }
}
