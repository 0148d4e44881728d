/*
 * Checks what the leaderboard service answers to registrations, score posts, page reads and
 * renames, and how it refuses malformed, unauthorised or too frequent requests. Each HTTP test
 * starts a server of its own, passing settings such as small limits as arguments, then registers
 * players and sends requests with the id and token that registration gave back. The expected
 * ranks, counts and 429 positions are exact, so a test relies on boards and counters being empty
 * when its server starts. Two tests need no server and call the address key and the connection
 * gate directly. Where a test runs a table of steps, the rows build on each other and can't be
 * reordered freely.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;

namespace Standoff.Leaderboard.Tests;

/// <summary>The service through its HTTP interface, on a real server on the loopback.</summary>
public sealed class ApiTests
{
    /// <summary>
    /// No test sets this board up first; the posts go straight to it.
    /// </summary>
    private const string board = "skyline-standoff-highscores";

    /// <summary>
    /// Covers one session from start to end on a shared board, so later steps depend on earlier
    /// ones: the page needs the three posts, and the name lookup needs the rename.
    /// </summary>
    [Fact]
    public async Task Players_register_post_their_best_see_the_page_around_them_with_ties_and_rename()
    {
        await using var server = await TestServer.Start();
        var http = server.http;
        // The name goes out with spaces around it and a control character inside them; the service
        // has to strip both to give back plain "Ann".
        var ann = await Player.Register(http, "  Ann\u0007  ");
        Assert.Equal("Ann", ann.name);
        Assert.Matches("^[0-9a-f]{32}$", ann.id);
        // At 6 bits a character, as in base64, 256 bits take 256 / 6 = 42.7, so 43 characters
        // without padding.
        Assert.True(ann.token.Length >= 43);   // 256 random bits
        var bob = await Player.Register(http, "Bob");
        var cid = await Player.Register(http, "Cid");

        Assert.Equal(HttpStatusCode.OK, (await ann.Post(http, board, 300)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await bob.Post(http, board, 500)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await cid.Post(http, board, 300)).StatusCode);
        // A lower score changes nothing and still answers success.
        var lower = await Json.Read(await ann.Post(http, board, 100));
        // The post of 100 leaves Ann's best at 300, and "kept" is false because this post did not
        // become her best.
        Assert.Equal((300, false), (lower.GetProperty("best").GetInt64(), lower.GetProperty("kept").GetBoolean()));

        var page = await Json.Read(await http.GetAsync($"/boards/{board}/scores?around={cid.id}&count=30"));
        var entries = page.GetProperty("entries").EnumerateArray().ToList();
        // Bob's 500 comes first. Ann and Cid tie at 300, and Ann, who registered and posted before
        // Cid, is listed before him.
        Assert.Equal([bob.id, ann.id, cid.id], entries.Select(e => e.GetProperty("playerId").GetString()));
        // Equal scores share a rank: 500, 300, 300 gives 1, 2, 2.
        Assert.Equal([1, 2, 2], entries.Select(e => e.GetProperty("rank").GetInt32()));
        Assert.Equal(["Bob", "Ann", "Cid"], entries.Select(e => e.GetProperty("name").GetString()));
        Assert.Equal("500", entries[0].GetProperty("scoreText").GetString());
        // The player asked about is returned a second time in a field of its own, beside the entry
        // in the list.
        Assert.Equal(cid.id, page.GetProperty("player").GetProperty("playerId").GetString());

        var rename = await http.SendAsync(ann.Authorised(HttpMethod.Put, $"/players/{ann.id}/name", new { name = "Annie B." }));
        Assert.Equal(HttpStatusCode.OK, rename.StatusCode);
        // The last id has the right form but belongs to nobody. It still gets a place in the
        // answer, with an empty name, so the names line up with the ids asked for.
        var names = await Json.Read(await http.GetAsync($"/players?ids={ann.id},{bob.id},{new string('0', 32)}"));
        Assert.Equal(["Annie B.", "Bob", ""], names.GetProperty("players").EnumerateArray().Select(p => p.GetProperty("name").GetString()));

        var top = await Json.Read(await http.GetAsync($"/boards/{board}/scores?top=1"));
        Assert.Single(top.GetProperty("entries").EnumerateArray());
        // Someone with no score sees the top and no own entry.
        var stranger = await Player.Register(http, "Dee");
        // Three players have scores by now, so a count of 2 shows that the page is cut to the size
        // asked for.
        var theirs = await Json.Read(await http.GetAsync($"/boards/{board}/scores?around={stranger.id}&count=2"));
        Assert.Equal(2, theirs.GetProperty("entries").GetArrayLength());
        // GetProperty throws when a field is missing, so the field must be present and hold a JSON
        // null.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, theirs.GetProperty("player").ValueKind);
        Assert.Equal("ok", (await Json.Read(await http.GetAsync("/health"))).GetProperty("status").GetString());
    }

    [Fact]
    public async Task A_wrong_or_missing_token_or_another_players_token_is_refused()
    {
        await using var server = await TestServer.Start();
        var http = server.http;
        var ann = await Player.Register(http, "Ann");
        var bob = await Player.Register(http, "Bob");
        // Swaps the last character only, so the length stays the same. The choice between A and B
        // makes sure the result differs whatever the token ended in.
        var forged = ann with { token = ann.token[..^1] + (ann.token[^1] == 'A' ? 'B' : 'A') };
        // Bob's token is valid in itself, but not together with Ann's id.
        var asBob = ann with { token = bob.token };
        foreach (var who in new[] { forged, asBob, ann with { token = "" } })
        {
            var res = await who.Post(http, board, 10);
            Assert.Equal(HttpStatusCode.Unauthorized, res.StatusCode);
            // The three cases share one message, so the answer doesn't give away what was wrong
            // with the token.
            Assert.Equal("wrong player id or token", (await Json.Read(res)).GetProperty("error").GetString());
            var rename = await http.SendAsync(who.Authorised(HttpMethod.Put, $"/players/{ann.id}/name", new { name = "Evil" }));
            Assert.Equal(HttpStatusCode.Unauthorized, rename.StatusCode);
        }
        // A well-formed id that was never registered gets the same 401 as a wrong token, not a
        // 404.
        var unknown = new Player(new string('a', 32), ann.token, "x");
        Assert.Equal(HttpStatusCode.Unauthorized, (await unknown.Post(http, board, 10)).StatusCode);
        // The refused posts must also have stored nothing, so the board is still empty.
        var page = await Json.Read(await http.GetAsync($"/boards/{board}/scores?top=10"));
        Assert.Equal(0, page.GetProperty("entries").GetArrayLength());
    }

    /// <summary>
    /// PID stands for the id of a player the test registers, and a valid token goes with each row,
    /// so a refusal comes from the flaw in the row and not from the login. The score 1000001 is one
    /// above the maximum the test sets, and 99999999999999999999 does not fit in a 64-bit integer.
    /// The fifth row is JSON cut off before its closing brace.
    /// </summary>
    public static TheoryData<string, string, string?, int> BadRequests => new()
    {
        // method, path, body (null: none), expected status
        { "POST", "/players", "{\"name\":\"\"}", 400 },
        { "POST", "/players", "{\"name\":\"\\u0001\\u0002\"}", 400 },
        { "POST", "/players", "{\"name\":\"<script>\"}", 400 },
        { "POST", "/players", "{\"name\":5}", 400 },
        { "POST", "/players", "{\"name\":\"Ann\"", 400 },
        { "POST", "/players", "[1]", 400 },
        { "POST", "/boards/Bad Board/scores", "{\"playerId\":\"PID\",\"score\":1}", 400 },
        { "POST", "/boards/" + new string('b', 65) + "/scores", "{\"playerId\":\"PID\",\"score\":1}", 400 },
        { "POST", "/boards/b/scores", "{\"playerId\":\"PID\",\"score\":-1}", 400 },
        { "POST", "/boards/b/scores", "{\"playerId\":\"PID\",\"score\":1.5}", 400 },
        { "POST", "/boards/b/scores", "{\"playerId\":\"PID\",\"score\":\"7\"}", 400 },
        { "POST", "/boards/b/scores", "{\"playerId\":\"PID\",\"score\":1000001}", 400 },
        { "POST", "/boards/b/scores", "{\"playerId\":\"PID\",\"score\":99999999999999999999}", 400 },
        { "POST", "/boards/b/scores", "{\"playerId\":\"nope\",\"score\":1}", 400 },
        { "GET", "/boards/b/scores?around=PID&count=0", null, 400 },
        { "GET", "/boards/b/scores?around=PID&count=101", null, 400 },
        { "GET", "/boards/b/scores?around=x'--", null, 400 },
        { "GET", "/boards/b/scores?top=0", null, 400 },
        { "GET", "/boards/b/scores", null, 400 },
        { "GET", "/players?ids=PID,zz", null, 400 },
        { "GET", "/players", null, 400 },
        { "PUT", "/players/PID/name", "{\"name\":\"\"}", 400 },
        { "PUT", "/players/not-an-id/name", "{\"name\":\"Ann\"}", 400 },
        { "GET", "/nowhere", null, 404 },
        { "DELETE", "/players", null, 405 },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Every_bad_request_is_refused_with_its_status_and_a_json_error_without_internals(string method, string path, string? body, int status)
    {
        await using var server = await TestServer.Start("--Leaderboard:MaxScore=1000000");
        var ann = await Player.Register(server.http, "Ann");
        // The id exists only once the player is registered, so it is filled in here, in the path
        // and below in the body.
        var req = new HttpRequestMessage(new HttpMethod(method), path.Replace("PID", ann.id));
        if (body != null) req.Content = new StringContent(body.Replace("PID", ann.id), Encoding.UTF8, "application/json");
        req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ann.token);
        var res = await server.http.SendAsync(req);
        Assert.Equal(status, (int)res.StatusCode);
        var text = await res.Content.ReadAsStringAsync();
        // Parse throws on anything but JSON, so the 404 and 405 rows also prove that unknown paths
        // and methods answer with a JSON error.
        var error = System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("error").GetString();
        Assert.False(string.IsNullOrWhiteSpace(error));
        // Lines of a .NET stack trace begin with "at" between spaces. An error message worded with
        // a separate "at" would fail here too.
        Assert.DoesNotContain(" at ", text);
        Assert.DoesNotContain("Exception", text);
    }

    [Fact]
    public async Task A_body_over_the_limit_and_a_body_that_is_not_json_are_refused()
    {
        await using var server = await TestServer.Start("--Leaderboard:MaxRequestBytes=512");
        // The body comes to 2011 bytes against a limit of 512, and is valid JSON, so its size is
        // what gets it refused.
        var big = new StringContent("{\"name\":\"" + new string('a', 2000) + "\"}", Encoding.UTF8, "application/json");
        var res = await server.http.PostAsync("/players", big);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, res.StatusCode);
        Assert.Equal("the body is too large", (await Json.Read(res)).GetProperty("error").GetString());
        // At 8 bytes this body is well under the limit, which leaves the media type as the reason.
        var plain = await server.http.PostAsync("/players", new StringContent("name=Ann", Encoding.UTF8, "text/plain"));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, plain.StatusCode);
    }

    [Fact]
    public async Task A_limit_of_zero_is_off()
    {
        await using var server = await TestServer.Start("--Leaderboard:PlayerRequestsPerMinute=0", "--Leaderboard:AddressRequestsPerMinute=0");
        var ann = await Player.Register(server.http, "Ann");
        var codes = new List<int>();
        // If zero were taken as "none allowed", the first post would already be refused. The loop
        // also shows that a score of 0 is accepted.
        for (int i = 0; i < 70; i++) codes.Add((int)(await ann.Post(server.http, board, i)).StatusCode);
        Assert.All(codes, c => Assert.Equal(200, c));
    }

    [Fact]
    public async Task Too_many_requests_from_a_player_or_an_address_answer_429_with_a_wait()
    {
        await using var server = await TestServer.Start("--Leaderboard:PlayerRequestsPerMinute=5", "--Leaderboard:RegistrationsPerAddressPerHour=3");
        var http = server.http;
        var ann = await Player.Register(http, "Ann");
        var codes = new List<int>();
        for (int i = 0; i < 8; i++) codes.Add((int)(await ann.Post(http, board, i)).StatusCode);
        // All five allowed posts pass, so registering did not use up any of Ann's allowance.
        Assert.Equal([200, 200, 200, 200, 200, 429, 429, 429], codes);
        var refused = await ann.Post(http, board, 99);
        Assert.True(refused.Headers.RetryAfter != null);
        Assert.Contains("too many requests", (await Json.Read(refused)).GetProperty("error").GetString());

        // Another player is not held back by Ann's posts; registrations are limited by address.
        Assert.Equal(201, (int)(await http.PostAsJsonAsync("/players", new { name = "Bob" })).StatusCode);
        // Ann and Bob used two of the three registrations this address may make, so Cid is the
        // last to pass and Dee gets 429.
        Assert.Equal(201, (int)(await http.PostAsJsonAsync("/players", new { name = "Cid" })).StatusCode);
        Assert.Equal(429, (int)(await http.PostAsJsonAsync("/players", new { name = "Dee" })).StatusCode);
    }

    /// <summary>
    /// An IPv6 network commonly holds a whole /64, so its hosts must share one count: the first
    /// four groups are kept and the rest dropped, along with a scope such as %2. An IPv4 address
    /// written in IPv6 form has to land on the same key as its plain form, or it would be counted
    /// twice.
    /// </summary>
    public static TheoryData<string, string> AddressKeys => new()
    {
        // address, the key its limits are counted under
        { "198.51.100.7", "198.51.100.7" },
        { "::ffff:198.51.100.7", "198.51.100.7" },
        { "2001:db8:1:2::a", "2001:db8:1:2::/64" },
        { "2001:db8:1:2:ffff:ffff:ffff:ffff", "2001:db8:1:2::/64" },
        { "2001:db8:1:3::a", "2001:db8:1:3::/64" },
        { "fe80::1%2", "fe80::/64" },
        { "::1", "::/64" },
    };

    [Theory]
    [MemberData(nameof(AddressKeys))]
    public void Limits_count_an_ipv4_address_alone_and_an_ipv6_address_by_its_64_bit_prefix(string address, string key)
    {
        Assert.Equal(key, AddressKey.Of(System.Net.IPAddress.Parse(address)));
    }

    [Fact]
    public async Task Registrations_are_counted_by_address_and_ipv6_prefix_forwarded_only_by_a_trusted_proxy_and_a_refusal_says_why()
    {
        // Two registrations per key keep the table short: the third under the same key is the
        // first refusal.
        await using var server = await TestServer.Start("--Leaderboard:RegistrationsPerAddressPerHour=2", "--Leaderboard:TrustedProxies=127.0.0.1");
        using var proxy = Clients.From(System.Net.IPAddress.Parse("127.0.0.1"), server.http.BaseAddress!);
        using var stranger = Clients.From(System.Net.IPAddress.Parse("127.0.0.2"), server.http.BaseAddress!);
        var steps = new (HttpClient from, string? forwarded, int status)[]
        {
            (proxy, "2001:db8:1:2::a", 201),
            (proxy, "2001:db8:1:2::b", 201),
            (proxy, "2001:db8:1:2:ffff::1", 429),            // the same /64
            (proxy, "2001:db8:1:3::a", 201),                 // another /64
            (proxy, "10.1.1.1, 198.51.100.7", 201),          // the entry the proxy added is the right-most
            (proxy, "10.1.1.1, 198.51.100.7", 201),
            (proxy, "10.1.1.2, 198.51.100.7", 429),          // what the client wrote in front changes nothing
            (stranger, "198.51.100.8", 201),                 // not a proxy: counted as itself
            (stranger, "198.51.100.9", 201),
            (stranger, "203.0.113.1", 429),
            (proxy, null, 201),                              // the proxy's own requests count as its address
        };
        var got = new List<int>();
        foreach (var (from, forwarded, _) in steps)
        {
            // A request message can be sent only once, so each step makes a new one.
            var req = new HttpRequestMessage(HttpMethod.Post, "/players") { Content = JsonContent.Create(new { name = "Pupil" }) };
            if (forwarded != null) req.Headers.Add("X-Forwarded-For", forwarded);
            var res = await from.SendAsync(req);
            got.Add((int)res.StatusCode);
            if (res.StatusCode == HttpStatusCode.TooManyRequests)
            {
                Assert.Equal("too many new players from this address: try again later", (await Json.Read(res)).GetProperty("error").GetString());
                Assert.NotNull(res.Headers.RetryAfter);
            }
        }
        Assert.Equal(steps.Select(s => s.status), got);
        // Each refusal is a line in the log naming the client and the reason.
        var refused = server.logs.Entries.Where(e => e.text.Contains("too many new players")).Select(e => e.text).ToList();
        // One line for each 429 in the table: the shared /64, the forwarded IPv4 address and the
        // stranger.
        Assert.Equal(3, refused.Count);
        // The limit counts by prefix, but the log gives the client's full address.
        Assert.Contains(refused, l => l.Contains("2001:db8:1:2:ffff::1") && l.Contains("429"));
        Assert.Contains(refused, l => l.Contains("127.0.0.2"));
    }

    [Fact]
    public async Task The_connection_gate_counts_per_address_and_ipv6_prefix_in_all_and_leaves_a_proxy_unlimited_per_address()
    {
        var proxy = System.Net.IPAddress.Parse("10.0.0.5");
        // The last argument tells which addresses are exempt from the limit of two; they still
        // take places in the total of five.
        var gate = new ConnectionGate(total: 5, perAddress: 2, a => proxy.Equals(a));
        System.Net.IPAddress A(string s) => System.Net.IPAddress.Parse(s);
        // The open count runs 1, 2, refused, 3, 4, refused, 3 after the leave, 4, 5, refused, 4,
        // 5. A refused entry takes no place, so it has no matching leave.
        var steps = new (string op, string address, bool admitted)[]
        {
            ("enter", "2001:db8::1", true),
            ("enter", "2001:db8::2", true),          // the same /64
            ("enter", "2001:db8::3", false),
            ("enter", "::ffff:198.51.100.1", true),  // IPv4 written as IPv6
            ("enter", "198.51.100.1", true),
            ("enter", "198.51.100.1", false),
            ("leave", "2001:db8::1", true),
            ("enter", "2001:db8:0:0:ffff::1", true),
            ("enter", "10.0.0.5", true),             // the proxy: only the total holds it
            ("enter", "10.0.0.5", false),            // five open: the total
            ("leave", "10.0.0.5", true),
            ("enter", "10.0.0.5", true),
        };
        var got = new List<bool>();
        foreach (var (op, address, _) in steps)
        {
            // TryEnter returns null when it admits. Leave gives no verdict, so true is added to
            // keep the results in step with the table.
            if (op == "enter") got.Add(gate.TryEnter(A(address)) == null);
            else { gate.Leave(A(address)); got.Add(true); }
        }
        Assert.Equal(steps.Select(s => s.admitted), got);
        Assert.Equal(5, gate.Open);
        // Counting out an address that holds nothing leaves the counts be (it spun for ever once).
        var stray = Task.Run(() => gate.Leave(A("203.0.113.9")));
        // The call runs as a task raced against five seconds, so a Leave that never returns fails
        // the test instead of hanging the whole run.
        Assert.Same(stray, await Task.WhenAny(stray, Task.Delay(5000)));
    }
}
