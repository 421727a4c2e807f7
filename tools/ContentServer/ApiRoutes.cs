using System.Globalization;
using System.Text;

namespace Tideline.ContentServer;

/// <summary>One fixed answer of a route.</summary>
internal sealed record RouteAnswer(int Status, string Reason, string ContentType, byte[] Body);

/// <summary>
/// Fixed answers under "/api/" for scripts' HTTP calls, in tests and the demo; any method:
/// "/api/notice" answers 200 with <see cref="Notice"/>; "/api/status/N" answers status N (200 to 599)
/// with a short body; "/api/delay/MS" answers 200 after MS milliseconds (at most a minute);
/// "/api/echo" answers 200 with the request as it came: request line, header lines, the empty line
/// and the body. "/api/notice" and "/api/echo" answer for every path below them too.
/// </summary>
public static class ApiRoutes
{
    public const string Prefix = "/api/";

    public const string Notice = "【港口公告】今晚 22:00 起维护一小时，请各位船长提前靠岸。";

    const string Text = "text/plain; charset=utf-8";
    static readonly TimeSpan MaxDelay = TimeSpan.FromMinutes(1);

    internal static async Task<RouteAnswer> AnswerAsync(FolderServer.Request request, CancellationToken stop)
    {
        var route = request.Path[Prefix.Length..];
        if (Names(route, "notice")) return Ok(Encoding.UTF8.GetBytes(Notice));
        if (Names(route, "echo")) return Ok([.. request.Head, .. request.Body]);
        if (NumberAfter(route, "status/") is { } status and >= 200 and <= 599)
            return new RouteAnswer(status, ReasonOf(status), Text, Encoding.UTF8.GetBytes($"状态 {status.ToString(CultureInfo.InvariantCulture)}"));
        if (NumberAfter(route, "delay/") is { } ms)
        {
            await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(ms, MaxDelay.TotalMilliseconds)), stop);
            return Ok(Encoding.UTF8.GetBytes($"delayed {ms.ToString(CultureInfo.InvariantCulture)} ms"));
        }
        return new RouteAnswer(404, ReasonOf(404), Text, "no such route"u8.ToArray());
    }

    /// <summary>The route itself or a path below it, where scripts' GET pairs go.</summary>
    static bool Names(string route, string name) =>
        route == name || route.StartsWith(name + "/", StringComparison.Ordinal);

    static RouteAnswer Ok(byte[] body) => new(200, ReasonOf(200), Text, body);

    static int? NumberAfter(string route, string name) =>
        route.StartsWith(name, StringComparison.Ordinal)
        && int.TryParse(route.AsSpan(name.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;

    static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };
}
