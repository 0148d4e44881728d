/*
 * Sends ids, bodies and media types the server should refuse, with a few it should take, and
 * checks the answer and, in the first two tests, that stored data did not change. Each test starts
 * its own server, builds one request from a table row and reads the JSON that comes back. The id
 * test runs on both storage kinds: StoreKinds.Crossed puts the kind in front of each LookAlikeIds
 * row, and Start turns that kind into server settings. The other two tests pass no storage
 * setting. PID in a path stands for a player's id, known only after the test has registered one.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Standoff.Leaderboard.Tests;

/// <summary>What the server takes as input, on SQLite and on PostgreSQL: ids, the text inside a body, media types.</summary>
[Collection(PostgresCollection.Name)]
public sealed class InputTests(PostgresFixture pg)
{
    /// <summary>
    /// Each call with "postgres" gets a database of its own, so rows written by one case cannot
    /// show up in the next. Any other kind passes the settings through untouched.
    /// </summary>
    private Task<TestServer> Start(string kind, params string[] settings)
    {
        if (kind == "postgres")
        {
            // Skip.If ends the test by throwing, so NewDatabase below is not asked of a server
            // that failed to start.
            Skip.If(pg.Unavailable != null, "PostgreSQL could not be started here: " + pg.Unavailable);
            settings = [.. settings, "--Leaderboard:Storage=postgres", "--Leaderboard:PostgresConnectionString=" + pg.NewDatabase()];
        }
        return TestServer.Start(settings);
    }

    /// <summary>
    /// The rows add one character, %0A or b, to make 65 after decoding. A .NET regex that ends in $
    /// also matches before a final line feed, so the %0A rows catch an id check written that way.
    /// </summary>
    private static readonly string board64 = new('b', 64);

    // A line break or other space at either end of an id, a 64-character board with one more, ids of a wrong length.
    public static TheoryData<string, string> LookAlikeIds => new()
    {
        // method, path (PID: a registered player's id)
        { "POST", "/boards/main%0A/scores" },
        { "POST", "/boards/main%0D%0A/scores" },
        { "POST", "/boards/main%0A%0A/scores" },
        { "POST", "/boards/%0Amain/scores" },
        { "POST", "/boards/main%20/scores" },
        { "POST", $"/boards/{board64}%0A/scores" },
        { "POST", $"/boards/{board64}b/scores" },
        { "GET", "/boards/main%0A/scores?top=10" },
        { "GET", $"/boards/{board64}%0A/scores?top=10" },
        { "GET", "/boards/main/scores?around=PID%0A" },
        { "GET", "/players?ids=PID%0A" },
        { "GET", "/players?ids=PID,PID%0A" },
        { "PUT", "/players/PID%0A/name" },
    };

    /// <summary>
    /// Skip.If needs SkippableTheory: under a plain Theory its exception would count as a failure.
    /// The 13 rows become 26 cases, one set for each store.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(StoreKinds.Crossed), nameof(LookAlikeIds), MemberType = typeof(StoreKinds))]
    public async Task An_id_with_a_line_break_or_space_at_an_end_or_one_character_too_many_is_refused_and_makes_nothing(string kind, string method, string path)
    {
        await using var server = await Start(kind);
        var ann = await Player.Register(server.http, "Ann");
        // The valid post comes first, so that the board holds a known score to compare with after
        // the refused request.
        Assert.Equal(HttpStatusCode.OK, (await ann.Post(server.http, "main", 50)).StatusCode);
        // The cast gives the conditional a common type, which two different anonymous types lack.
        // The 99 is above the stored 50, so a post wrongly taken for the board main would show up
        // in the check below.
        var body = method == "PUT" ? (object)new { name = "Evil" } : new { playerId = ann.id, score = 99 };
        // Replace changes each PID in the path: "PID,PID%0A" becomes a good id followed by the
        // same id with a line feed, so one bad id must spoil the whole list.
        var res = await server.http.SendAsync(ann.Authorised(new HttpMethod(method), path.Replace("PID", ann.id), body));
        Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace((await Json.Read(res)).GetProperty("error").GetString()));

        // Nothing changed: the real board holds the one score, the name stands.
        var main = await Json.Read(await server.http.GetAsync("/boards/main/scores?top=10"));
        // The whole list is compared, so an extra row fails the test as surely as a changed score.
        Assert.Equal([(ann.id, 50L)], main.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("playerId").GetString(), e.GetProperty("score").GetInt64())));
        var names = await Json.Read(await server.http.GetAsync($"/players?ids={ann.id}"));
        Assert.Equal("Ann", names.GetProperty("players")[0].GetProperty("name").GetString());
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
    /// <summary>
    /// Puts raw bytes between encoded text. Utf8 could not produce them: it would write the
    /// character U+00FF as two valid bytes, not as the single byte 0xFF.
    /// </summary>
    private static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    // Text a JSON reader can parse but that is no Unicode: lone surrogates escaped, and bytes that are no UTF-8.
    public static TheoryData<string, string, byte[]> MalformedText => new()
    {
        // method, path, body (PID: a registered player's id)
        { "POST", "/players", Utf8("{\"name\":\"\\ud800\"}") },
        { "POST", "/players", Utf8("{\"name\":\"Ann\\udc00\"}") },
        { "POST", "/players", Utf8("{\"name\":\"\\udc00\\ud800\"}") },
        { "POST", "/players", Join(Utf8("{\"name\":\"A"), [0xFF], Utf8("\"}")) },
        { "POST", "/players", Join(Utf8("{\"name\":\"A"), [0xC3], Utf8("\"}")) },
        { "POST", "/players", Join(Utf8("{\"name\":\""), [0xC0, 0xAF], Utf8("\"}")) },
        { "POST", "/players", Join(Utf8("{\"name\":\""), [0xED, 0xA0, 0x80], Utf8("\"}")) },
        { "POST", "/players", Join(Utf8("{\"name\":\""), [0xF4, 0x90, 0x80, 0x80], Utf8("\"}")) },
        { "PUT", "/players/PID/name", Utf8("{\"name\":\"\\ud83d\"}") },
        { "PUT", "/players/PID/name", Join(Utf8("{\"name\":\"B"), [0x80], Utf8("\"}")) },
        { "POST", "/boards/b/scores", Utf8("{\"playerId\":\"\\ud800\",\"score\":1}") },
        { "POST", "/boards/b/scores", Join(Utf8("{\"playerId\":\""), [0xFE, 0xFF], Utf8("\",\"score\":1}")) },
    };

    [Theory]
    [MemberData(nameof(MalformedText))]
    public async Task Text_that_is_no_unicode_is_refused_with_a_reason_and_one_log_line_without_a_stack_trace(string method, string path, byte[] body)
    {
        await using var server = await TestServer.Start();
        var ann = await Player.Register(server.http, "Ann");
        // Startup and the registration may log too; clearing here makes the single line counted
        // below belong to the refused request.
        server.logs.Clear();
        // ByteArrayContent sends the bytes as they are, while a string body would be encoded again
        // and lose the malformed parts.
        var req = new HttpRequestMessage(new HttpMethod(method), path.Replace("PID", ann.id)) { Content = new ByteArrayContent(body) };
        // ByteArrayContent sets no media type by itself, and a request without one is answered
        // 415, as the last row of ContentTypes expects, before the text could be judged.
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        // The token goes along on the registration rows as well, so the check that it stays out of
        // the log means something for each row.
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ann.token);
        var res = await server.http.SendAsync(req);

        Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
        Assert.Contains("not valid text", (await Json.Read(res)).GetProperty("error").GetString());
        var logged = server.logs.Entries;
        var line = Assert.Single(logged);
        Assert.Null(line.exception);
        Assert.DoesNotContain('\n', line.text);
        Assert.Contains("400", line.text);
        Assert.DoesNotContain(ann.token, line.text);
        // The name stands.
        var names = await Json.Read(await server.http.GetAsync($"/players?ids={ann.id}"));
        Assert.Equal("Ann", names.GetProperty("players")[0].GetProperty("name").GetString());
    }

    /// <summary>
    /// Letter case, quotes around the charset and an unknown parameter do not matter. A longer
    /// subtype, another charset, a second charset or a second media type does.
    /// </summary>
    public static TheoryData<string, int> ContentTypes => new()
    {
        // the request's Content-Type, the expected status of a registration
        { "application/json", 201 },
        { "application/json; charset=utf-8", 201 },
        { "Application/JSON;Charset=UTF-8", 201 },
        { "application/json; charset=\"utf-8\"", 201 },
        { "application/json; odd=1", 201 },
        { "application/jsonx", 415 },
        { "application/json-seq", 415 },
        { "application/json+x", 415 },
        { "application/jsonp; charset=utf-8", 415 },
        { "text/json", 415 },
        { "application/json; charset=utf-16", 415 },
        { "application/json; charset=latin1", 415 },
        { "application/json; charset=utf-8; charset=utf-16", 415 },
        { "application/json, text/plain", 415 },
        { "application", 415 },
        { "", 415 },
    };

    [Theory]
    [MemberData(nameof(ContentTypes))]
    public async Task Only_application_json_in_utf8_is_taken_and_a_refusal_names_what_to_send(string contentType, int status)
    {
        await using var server = await TestServer.Start();
        // A body whose bytes read as a valid name in UTF-8 and as something else in UTF-16.
        var req = new HttpRequestMessage(HttpMethod.Post, "/players") { Content = new ByteArrayContent(Utf8("{\"name\":\"Ann\"}")) };
        // The normal header setter parses the value and throws on one such as "application/json,
        // text/plain", so validation is bypassed. The empty row leaves the header out altogether.
        if (contentType != "") Assert.True(req.Content.Headers.TryAddWithoutValidation("Content-Type", contentType));
        var res = await server.http.SendAsync(req);
        Assert.Equal(status, (int)res.StatusCode);
        var answer = await Json.Read(res);
        if (status == 415) Assert.Contains("application/json", answer.GetProperty("error").GetString());
        else Assert.Equal("Ann", answer.GetProperty("name").GetString());
    }
}

/// <summary>
/// Crosses a table of test rows with the storage kinds, for use through MemberData.
/// </summary>
public static class StoreKinds
{
    public static readonly string[] all = ["sqlite", "postgres"];

    /// <summary>Each row of the named table once for every store kind, the kind first.</summary>
    public static IEnumerable<object[]> Crossed(string table)
    {
        // The table is looked up by name on InputTests alone and must be a public static property
        // there; a wrong name ends in a null reference. A row ["POST", path] comes out as
        // ["sqlite", "POST", path] and later as ["postgres", "POST", path], matching the order of
        // the test's parameters.
        var rows = (IEnumerable<object[]>)typeof(InputTests).GetProperty(table)!.GetValue(null)!;
        foreach (var kind in all)
            foreach (var row in rows)
                yield return [kind, .. row];
    }
}
