/*
 * Runs a NetworkGameServicesClient against a FakeLeaderboardServer whose answers, delay and memory
 * are set by the test, and checks what the client then reports, stores and logs. A test builds the
 * client through Client, signs in, then posts or loads with the helpers imported from Answers. The
 * account folder, the log and the clock are instance fields, and xunit makes a new instance for
 * each case, so cases share none of them. Sign-in comes first wherever an answer has to name the
 * player, because localUserId is null until then.
 */
using System.Net;
using Standoff.Platform;
using Standoff.Services;
using static Standoff.Tests.Services.Answers;

namespace Standoff.Tests.Services;

/// <summary>The network client against answers a server should never give, and servers that refuse, forget or hang.</summary>
public sealed class NetworkAnswerTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "standoff-answers-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter log = new();
    /// <summary>
    /// The client reads this through the lambda passed in Client, so moving it forward reaches a
    /// client already built and the long waits cost no real time.
    /// </summary>
    private DateTime now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// A case that stored nothing may have no folder; DirectoryNotFoundException is an IOException,
    /// so that is swallowed too.
    /// </summary>
    public void Dispose() { try { Directory.Delete(data, true); } catch (IOException) { } }

    private string AccountPath => Path.Combine(data, NetworkGameServicesClient.AccountFileName);

    /// <summary>
    /// Preferences are new at each call, but the folder is the same for the whole case, so a second
    /// client would find an account stored by the first.
    /// </summary>
    private NetworkGameServicesClient Client(FakeLeaderboardServer server, TimeSpan? timeout = null)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(LocalGameServicesClient.profileNameKey, "Ann");
        return new NetworkGameServicesClient(FakeLeaderboardServer.address, data, prefs, "root", server, timeout, log, () => now);
    }

    /// <summary>
    /// Thirty-two lower-case hex digits. Cases that break one member use this or goodToken for the
    /// other, so only the broken one can cause the refusal.
    /// </summary>
    private const string goodId = "0123456789abcdef0123456789abcdef";
    private const string goodToken = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQ";

    /// <summary>
    /// Length does not decide these: the upper-case id and the id starting with half a surrogate
    /// pair are both 32 characters long, and the token with Ä is as long as goodToken, yet each is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("{\"token\":\"" + goodToken + "\"}")]                                   // no id
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"id\":12345,\"token\":\"" + goodToken + "\"}")]                      // a numeric id
    [InlineData("{\"id\":\"" + goodId + "\",\"token\":\"abc def ghi jkl mno pqr stu vwx yz0 123\"}")]   // spaces
    [InlineData("{\"id\":\"" + goodId + "\",\"token\":\"ÄbcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQ\"}")]   // not ASCII
    [InlineData("{\"id\":\"" + goodId + "\",\"token\":\"abc\\ndefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQ\"}")]   // a line break
    [InlineData("{\"id\":\"../../admin?x=\",\"token\":\"" + goodToken + "\"}")]        // a path for an id
    [InlineData("{\"id\":\"0123456789ABCDEF0123456789ABCDEF\",\"token\":\"" + goodToken + "\"}")]
    [InlineData("{\"id\":\"" + goodId + "\",\"token\":null}")]
    [InlineData("{\"id\":\"\\ud800" + "123456789abcdef0123456789abcdef\",\"token\":\"" + goodToken + "\"}")]   // half a character
    public void A_registration_answer_not_of_the_servers_form_is_no_account_and_the_next_sign_in_still_works(string answer)
    {
        // The status is an ordinary 201, so the body alone brings the refusal.
        var server = new FakeLeaderboardServer { registerAnswer = () => FakeLeaderboardServer.Answer(HttpStatusCode.Created, answer) };
        var client = Client(server);

        Assert.Equal(SignInStatus.REFUSED, SignIn(client));
        Assert.False(client.IsAuthenticated());
        Assert.Null(client.localUserId);
        Assert.False(File.Exists(AccountPath));
        Assert.Contains("no id and token of its own form", log.ToString());

        // The sign-in is not stuck: the next one registers.
        server.registerAnswer = null;
        Assert.Equal(SignInStatus.SUCCESS, SignIn(client));
        Assert.True(Post(client, 50));
        // The refused attempt counts too: one registration with the bad answer, one that
        // succeeded, and none added by the post.
        Assert.Equal(2, server.registrations);
    }

    /// <summary>
    /// Only 429 has an outcome of its own here; the other codes share REFUSED and are told apart by
    /// the number in the log.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.TooManyRequests, SignInStatus.TOO_MANY, "too many new players from this address")]
    [InlineData(HttpStatusCode.Forbidden, SignInStatus.REFUSED, "(403)")]
    [InlineData(HttpStatusCode.InternalServerError, SignInStatus.REFUSED, "(500)")]
    [InlineData(HttpStatusCode.BadRequest, SignInStatus.REFUSED, "(400)")]
    public void A_refused_registration_says_why_in_its_answer_and_the_log(HttpStatusCode code, SignInStatus expected, string logged)
    {
        // The doubled backslash leaves a JSON escape in the body, so the decoded reason holds a
        // real line break; the log is expected to show a question mark in its place.
        var server = new FakeLeaderboardServer
        {
            registerAnswer = () => FakeLeaderboardServer.Answer(code, "{\"error\":\"the server's own\\nreason\"}"),
        };
        var client = Client(server);
        Assert.Equal(expected, SignIn(client));
        var line = log.ToString();
        Assert.Contains(logged, line);
        Assert.Contains("the server's own?reason", line);   // its reason, on one line
        Assert.DoesNotContain("token", line);
    }

    [Fact]
    public void A_hung_or_slow_server_answers_the_sign_in_as_unreachable_within_the_time_limit()
    {
        // One server gives no answer, the other gives one after 2 s; both lie beyond the client's
        // limit of 300 ms. Neither registers anybody in time, so the shared folder gives the
        // second client no account.
        foreach (var server in new[] { new FakeLeaderboardServer { hung = true }, new FakeLeaderboardServer { delay = TimeSpan.FromSeconds(2) } })
        {
            var client = Client(server, TimeSpan.FromMilliseconds(300));
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Assert.Equal(SignInStatus.UNREACHABLE, SignIn(client));
            // The lower bound shows that the client waited for its limit instead of failing at
            // once, with 50 ms of slack; the upper one lies below the slow server's 2 s, so its
            // answer was not waited for.
            Assert.InRange(watch.Elapsed.TotalSeconds, 0.25, 1.9);
        }
    }

    [Fact]
    public void Sign_ins_asked_while_one_registration_is_under_way_hear_its_outcome_and_register_nobody_else()
    {
        // The delay holds the first registration open while the other two sign-ins and the new
        // name arrive.
        var server = new FakeLeaderboardServer { delay = TimeSpan.FromMilliseconds(300) };
        var client = Client(server);
        var heard = new List<SignInStatus>();
        client.Authenticate(SignInInteractivity.CAN_PROMPT_ONCE, heard.Add);
        client.Authenticate(SignInInteractivity.CAN_PROMPT_ALWAYS, heard.Add);
        client.Authenticate(SignInInteractivity.CAN_PROMPT_ALWAYS, heard.Add);
        // A new name chosen while the registration is on its way reaches the server with the next post.
        Assert.True(client.SetProfileName("Bea"));
        Assert.True(Pump(client, () => heard.Count == 3));
        Assert.Equal([SignInStatus.SUCCESS, SignInStatus.SUCCESS, SignInStatus.SUCCESS], heard);
        Assert.Equal(1, server.registrations);
        // The registration carried the name held when it was asked for, so the server knows Ann
        // until the post below brings Bea.
        Assert.Equal("Ann", server.NameOf(client.localUserId!));
        Assert.True(Post(client, 10));
        Assert.Equal("Bea", server.NameOf(client.localUserId!));
    }

    /// <summary>
    /// The score posted is 20. With kept true, best must be that very score: 20 counts, 90 does
    /// not. With kept false, best must be no lower: 90 counts, 10 does not. A missing or mistyped
    /// member, or another player's id, makes the answer worth nothing even where best is 20.
    /// </summary>
    [Theory]
    [InlineData("{\"board\":\"b\",\"playerId\":\"ME\",\"best\":20,\"kept\":true}", true)]
    [InlineData("{\"board\":\"b\",\"playerId\":\"ME\",\"best\":90,\"kept\":false}", true)]    // the board holds more already
    [InlineData("{\"board\":\"b\",\"playerId\":\"ME\",\"best\":10,\"kept\":false}", false)]
    [InlineData("{\"board\":\"b\",\"playerId\":\"ME\",\"best\":90,\"kept\":true}", false)]     // kept, but not this score
    [InlineData("{\"board\":\"b\",\"playerId\":\"ME\",\"best\":20}", false)]
    [InlineData("{\"board\":\"b\",\"playerId\":\"ME\",\"best\":\"20\",\"kept\":true}", false)]
    [InlineData("{\"board\":\"b\",\"playerId\":\"ME\",\"kept\":\"yes\"}", false)]
    [InlineData("{\"board\":\"b\",\"playerId\":\"ffffffffffffffffffffffffffffffff\",\"best\":20,\"kept\":true}", false)]
    [InlineData("{}", false)]
    [InlineData("<html>a proxy's page</html>", false)]
    [InlineData("", false)]
    [InlineData("[true]", false)]
    public void A_post_counts_only_when_the_answer_says_the_board_holds_the_score(string answer, bool counted)
    {
        var server = new FakeLeaderboardServer();
        var client = Client(server);
        Assert.Equal(SignInStatus.SUCCESS, SignIn(client));
        // The id exists only after the registration, so ME is filled in when the answer is built.
        server.postAnswer = () => FakeLeaderboardServer.Answer(HttpStatusCode.OK, answer.Replace("ME", client.localUserId));
        Assert.Equal(counted, Post(client, 20));
    }

    [Fact]
    public void A_page_keeps_the_rows_of_the_servers_form_and_leaves_out_the_others()
    {
        var server = new FakeLeaderboardServer();
        var client = Client(server);
        Assert.Equal(SignInStatus.SUCCESS, SignIn(client));
        string me = client.localUserId!;
        string a = new('a', 32), b = new('b', 32), c = new('c', 32);
        // Player b has two rows, each with a single fault, rank 0 or a negative score, so neither
        // check can hide behind the other.
        server.loadAnswer = () => FakeLeaderboardServer.Answer(HttpStatusCode.OK, "{\"entries\":[" +
            "{\"rank\":1,\"playerId\":\"" + a + "\",\"score\":900,\"scoreText\":\"900\"}," +
            "{\"rank\":0,\"playerId\":\"" + b + "\",\"score\":800,\"scoreText\":\"800\"}," +            // rank 0
            "{\"rank\":2,\"playerId\":\"" + b + "\",\"score\":-100,\"scoreText\":\"-100\"}," +          // negative
            "{\"rank\":3,\"playerId\":\"../../x\",\"score\":700,\"scoreText\":\"700\"}," +              // not an id
            "{\"rank\":\"4\",\"playerId\":\"" + c + "\",\"score\":600}," +                               // a rank as text
            "7, null, [1]," +
            "{\"rank\":5,\"playerId\":\"" + me + "\",\"score\":500,\"scoreText\":\"500\"}]," +
            "\"player\":{\"rank\":5,\"playerId\":\"" + me + "\",\"score\":500,\"scoreText\":\"500\"}}");

        var page = Load(client);
        Assert.True(page.valid);
        // Ranks 1 and 5 stay side by side: a gap left by dropped rows does not spoil the page.
        Assert.Equal([a, me], page.scores.Select(s => s.userId));
        Assert.Equal(me, page.playerScore!.userId);

        // A broken body may give an invalid page or a valid empty one; what it may not give is a
        // row or a player score.
        foreach (var broken in new[] { "[]", "{\"entries\":7}", "{}", "nonsense", "{\"entries\":[],\"player\":{\"rank\":-1}}" })
        {
            server.loadAnswer = () => FakeLeaderboardServer.Answer(HttpStatusCode.OK, broken);
            var answer = Load(client);
            Assert.True(!answer.valid || (answer.scores.Count == 0 && answer.playerScore == null), broken);
        }
    }

    [Fact]
    public void A_server_that_forgot_the_player_gets_one_new_registration_then_waits_longer_each_time_it_fails()
    {
        var server = new FakeLeaderboardServer();
        var client = Client(server);
        Assert.Equal(SignInStatus.SUCCESS, SignIn(client));
        string first = client.localUserId!;
        Assert.True(Post(client, 100));

        // Restarted on an empty database: the post is refused and the client registers again, once.
        server.LoseStorage();
        // The post that triggers the new registration still answers false; its score reaches the
        // board only when posted again under the second id.
        Assert.False(Post(client, 100));
        Assert.Equal(2, server.registrations);
        string second = client.localUserId!;
        Assert.NotEqual(first, second);
        Assert.Contains(second, File.ReadAllText(AccountPath));
        Assert.Single(Directory.GetFiles(data, NetworkGameServicesClient.AccountFileName + ".unreadable-*"));   // the old account kept aside
        Assert.True(Post(client, 100));
        Assert.Equal(100, server.BestOf(second));

        // A server that keeps forgetting: one registration now, none again before the wait is over, and the
        // wait doubles.
        server.postAnswer = () => FakeLeaderboardServer.Answer(HttpStatusCode.Unauthorized, "{\"error\":\"wrong player id or token\"}");
        server.LoseStorage();
        // The clock has not moved since the last new registration, but a post was accepted in
        // between, so this one is made at once.
        Assert.False(Post(client, 100));
        Assert.Equal(3, server.registrations);
        int[] waits = [30, 60, 120];
        // Traced for 30: posts at 29 s must not register, the one at 31 s must, and the 60 s wait
        // counts from there. The count is read after the early posts, yet an early registration
        // would still show: it would start the longer wait, and the post 2 s later would add none.
        foreach (int wait in waits)
        {
            now = now.AddSeconds(wait - 1);
            Assert.False(Post(client, 100));
            Assert.False(Post(client, 100));
            int before = server.registrations;
            now = now.AddSeconds(2);
            Assert.False(Post(client, 100));
            Assert.Equal(before + 1, server.registrations);
        }
    }
}
