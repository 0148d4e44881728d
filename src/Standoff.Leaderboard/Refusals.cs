namespace Standoff.Leaderboard;

/// <summary>
/// One log line for every refused request (a 4xx answer): method, path, address, status and the reason the
/// client was given. Never a header, a body or a query, so never a token; the path is escaped and cut short,
/// so that a request cannot write lines of its own into the log.
/// </summary>
public static class Refusals
{
    private const string reasonKey = "Standoff.Leaderboard.RefusalReason";
    private const int maxPath = 160;

    /// <summary>Keeps the reason the answer gives, for the request's line.</summary>
    public static void Note(HttpContext ctx, string reason) => ctx.Items[reasonKey] = reason;

    public static async Task Log(HttpContext ctx, RequestDelegate next, ILogger log)
    {
        await next(ctx);
        int status = ctx.Response.StatusCode;
        if (status is < 400 or >= 500) return;
        var reason = ctx.Items.TryGetValue(reasonKey, out var r) ? r as string : null;
        log.LogInformation("Refused {Method} {Path} from {Address}: {Status} {Reason}",
            Cut(ctx.Request.Method, 16), PathForLog(ctx), ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown", status, reason ?? "-");
    }

    /// <summary>The request's path escaped as in a URL (no control character), at most a few dozen words long.</summary>
    public static string PathForLog(HttpContext ctx) => Cut(ctx.Request.Path.ToUriComponent(), maxPath);

    private static string Cut(string s, int max) => s.Length <= max ? s : s[..max] + "...";
}
