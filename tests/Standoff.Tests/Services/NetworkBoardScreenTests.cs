/*
 * Plays a first launch in a HeadlessGame whose leaderboard client talks to a failing
 * FakeLeaderboardServer. The launch starts a sign-in, the board is opened while it runs, and the
 * failure must appear as a status, a text and a retry button. The retry is then pressed against
 * the same failure and tapped again once the server works. The game and the client run in real
 * time, so the loops step frames until the board's status changes. Menus and board are reached
 * through static instances, and the xunit collection keeps this class from running in parallel
 * with others in it.
 */
using System.Diagnostics;
using System.Net;
using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Services;
using Standoff.Tests.Run;

namespace Standoff.Tests.Services;

/// <summary>The board screen on the network client at a first launch, against servers that hang, crawl or refuse.</summary>
[Collection(RunCollection.Name)]
public sealed class NetworkBoardScreenTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "standoff-netscreen-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(data, true); } catch (IOException) { } }

    /// <summary>
    /// HUNG and SLOW outlast the client's limit of 500 ms; TOO_MANY and ERROR answer inside it,
    /// after 200 ms, which leaves time to open the board while the sign-in is pending.
    /// </summary>
    public enum Server { HUNG, SLOW, TOO_MANY, ERROR }

    [Theory]
    [InlineData(Server.HUNG, LeaderboardStatus.UNREACHABLE, "Board unreachable. Try again later.")]
    [InlineData(Server.SLOW, LeaderboardStatus.UNREACHABLE, "Board unreachable. Try again later.")]
    [InlineData(Server.TOO_MANY, LeaderboardStatus.TOO_MANY, "Too many new players from this address. Try again later.")]
    [InlineData(Server.ERROR, LeaderboardStatus.REFUSED, "The board refused the sign-in. Try again later.")]
    public void Opened_while_the_first_sign_in_is_under_way_the_board_says_why_it_failed_and_a_retry_gets_in(Server kind, LeaderboardStatus shown, string text)
    {
        var server = new FakeLeaderboardServer();
        switch (kind)
        {
            case Server.HUNG: server.hung = true; break;
            case Server.SLOW: server.delay = TimeSpan.FromSeconds(3); break;
            case Server.TOO_MANY: server.delay = TimeSpan.FromMilliseconds(200); server.registerAnswer = () => FakeLeaderboardServer.Answer(HttpStatusCode.TooManyRequests, "{\"error\":\"too many new players from this address\"}"); break;
            case Server.ERROR: server.delay = TimeSpan.FromMilliseconds(200); server.registerAnswer = () => FakeLeaderboardServer.Answer(HttpStatusCode.InternalServerError, "oops"); break;
        }
        var prefs = new MemoryPreferenceStore();
        var client = new NetworkGameServicesClient(FakeLeaderboardServer.address, data, prefs, "root", server, TimeSpan.FromMilliseconds(500), TextWriter.Null);
        var game = new HeadlessGame(seed: 3, prefs: prefs, gameServices: client);
        game.Step(3);   // the launch's sign-in is on its way
        Standoff.Menus.MenuManager.instance!.OpenLeaderboardsMenu();
        game.Step();
        var board = LeaderboardManager.instance!;
        Assert.Equal(LeaderboardStatus.SIGNING_IN, board.status);

        // Each status passed through is collected, so a brief SIGNED_OUT between signing in and
        // the failure is caught as well.
        var seen = new HashSet<LeaderboardStatus>();
        var watch = Stopwatch.StartNew();
        // The 5 s cap turns a sign-in that gets stuck into a failed assertion below instead of an
        // endless run.
        while (board.status == LeaderboardStatus.SIGNING_IN && watch.Elapsed.TotalSeconds < 5) { game.Step(); seen.Add(board.status); Thread.Sleep(2); }
        Assert.Equal(shown, board.status);
        Assert.DoesNotContain(LeaderboardStatus.SIGNED_OUT, seen);
        Assert.Equal(text, game.Find("leaderboardStatusText")!.text!.value);

        // From the keyboard: the ring reaches the button, and a retry that fails again leaves it there.
        game.Press(Control.Down);
        Assert.Equal("leaderboardRetryButton", game.scene.focus.focused?.name);
        game.Press(Control.Enter);
        Assert.NotNull(game.Find("leaderboardRetryButton"));
        // The press may leave the new attempt pending or already failed; both are allowed.
        Assert.Contains(board.status, new[] { LeaderboardStatus.SIGNING_IN, shown });
        watch.Restart();
        while (board.status == LeaderboardStatus.SIGNING_IN && watch.Elapsed.TotalSeconds < 5) { game.Step(); Thread.Sleep(2); }
        Assert.Equal(shown, board.status);
        // A hidden ring gives null here, so the focus must be on the button and also be visible.
        Assert.Equal("leaderboardRetryButton", game.scene.focus.ringShown ? game.scene.focus.focused?.name : null);

        // The server comes right: the retry signs in and lists the board.
        server.hung = false;
        server.delay = TimeSpan.Zero;
        server.registerAnswer = null;
        Assert.True(game.Tap("leaderboardRetryButton"));
        watch.Restart();
        // Waiting for EMPTY itself lets other statuses pass in between. No score was posted, so
        // EMPTY means that both the sign-in and the load came through.
        while (board.status != LeaderboardStatus.EMPTY && watch.Elapsed.TotalSeconds < 5) { game.Step(); Thread.Sleep(2); }
        Assert.Equal(LeaderboardStatus.EMPTY, board.status);
        Assert.True(client.IsAuthenticated());
        Assert.Null(game.Find("leaderboardRetryButton"));
    }
}
