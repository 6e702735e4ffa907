using System.Net;
using System.Reflection;
using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace Stuntline.Server.Leaderboard;

/// <summary>Puts the leaderboard on an HTTP host: the game's requests under /lb/ and the board's web page.</summary>
public static class LeaderboardEndpoints
{
    private const string TextType = "text/plain; charset=utf-8";

    /// <summary>
    /// Maps the leaderboard. Returns the running service, or null when the options refuse to start it
    /// (the reason is logged and every /lb/ request is answered 503 with it).
    /// </summary>
    public static LeaderboardService? Map(IEndpointRouteBuilder endpoints, LeaderboardOptions options, ILeaderboardStore? store = null)
    {
        var log = endpoints.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Stuntline.Leaderboard");
        var refusal = options.RefusalReason();
        if (refusal is not null)
        {
            log.LogError("leaderboard not started: {Reason}", refusal);
            endpoints.MapGet("/lb/{**rest}", () => Results.Text("leaderboard off: " + refusal + "\n", TextType, Encoding.UTF8, StatusCodes.Status503ServiceUnavailable));
            return null;
        }

        store ??= new SqliteLeaderboardStore(options.DatabasePath);
        var service = new LeaderboardService(options, store, log);
        var lifetime = endpoints.ServiceProvider.GetService<IHostApplicationLifetime>();
        lifetime?.ApplicationStopped.Register(() =>
        {
            service.Dispose();
            store.Dispose();
        });

        endpoints.MapGet("/lb/{**rest}", (Func<HttpContext, Task<IResult>>)(context => AnswerAsync(context, service)));
        MapPage(endpoints, service);
        log.LogInformation("leaderboard on /lb/ with {Entries} entries in {Path}", store.Count(), options.DatabasePath);
        return service;
    }

    /// <summary>
    /// Keeps request addresses out of the host's own request log: the codes travel in the path, and
    /// a code written to a log file is a code given away.
    /// </summary>
    public static void KeepCodesOutOfLogs(ILoggingBuilder logging) =>
        logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);

    private static async Task<IResult> AnswerAsync(HttpContext context, LeaderboardService service)
    {
        // Requests are bodiless GETs; anything carrying a body is not one of ours.
        if (context.Request.ContentLength is > 0 || context.Request.Headers.TransferEncoding.Count > 0)
        {
            return Results.Text("request body not allowed\n", TextType, Encoding.UTF8, StatusCodes.Status413PayloadTooLarge);
        }

        // The raw target, because a name may carry an escaped "/" that the decoded path would turn into a separator.
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget;
        if (string.IsNullOrEmpty(raw) || raw[0] != '/')
        {
            raw = context.Request.Path.Value ?? string.Empty;
        }

        var answer = await service.HandleAsync(raw, context.Connection.RemoteIpAddress ?? IPAddress.None).ConfigureAwait(false);
        return Results.Text(answer.Body, TextType, Encoding.UTF8, answer.Status);
    }

    private static void MapPage(IEndpointRouteBuilder endpoints, LeaderboardService service)
    {
        var html = Resource("index.html");
        var css = Resource("page.css");
        var script = Resource("page.js");
        endpoints.MapGet("/", () => Results.Text(html, "text/html; charset=utf-8", Encoding.UTF8));
        endpoints.MapGet("/leaderboard", () => Results.Text(html, "text/html; charset=utf-8", Encoding.UTF8));
        endpoints.MapGet("/leaderboard/page.css", () => Results.Text(css, "text/css; charset=utf-8", Encoding.UTF8));
        endpoints.MapGet("/leaderboard/page.js", () => Results.Text(script, "text/javascript; charset=utf-8", Encoding.UTF8));
        endpoints.MapGet("/leaderboard/board", (HttpContext context) =>
        {
            NoCache(context);
            var top = service.Store.Top(LeaderboardPage.BoardSize);
            return Results.Json(LeaderboardPage.Board(top, service.Store.Count()));
        });
        endpoints.MapGet("/leaderboard/find", (HttpContext context, string? name) =>
        {
            NoCache(context);
            var clean = LeaderboardText.CleanName(name ?? string.Empty);
            return clean.Length > 0 && service.Store.Find(clean) is { } found
                ? Results.Json(LeaderboardPage.Row(found.Entry, found.Rank))
                : Results.Json(new { name = clean }, statusCode: StatusCodes.Status404NotFound);
        });
    }

    private static void NoCache(HttpContext context) => context.Response.Headers.CacheControl = "no-store";

    private static string Resource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Leaderboard." + name)
            ?? throw new InvalidOperationException("the leaderboard page resource " + name + " is missing from the build");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
