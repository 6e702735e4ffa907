/*
 * Adds GET /ping, which answers fixed text without touching the rooms, and GET /status, which
 * turns the room server's status into JSON.
 */
using Stuntline.Server.Rooms;

namespace Stuntline.Server.Http;

/// <summary>The routes every server has: the game's reachability probe and the operators' status page.</summary>
public static class ServiceEndpoints
{
    public static IEndpointRouteBuilder MapServiceEndpoints(this IEndpointRouteBuilder app, RoomServer rooms)
    {
        app.MapGet("/ping", () => Results.Text("pong"));
        app.MapGet("/status", () =>
        {
            // Read once per request, so all fields of one answer come from the same status object.
            var s = rooms.Status;
            // These member names become the JSON keys, so renaming one changes the answer.
            return Results.Json(new
            {
                server = s.Server,
                rooms = s.Rooms.Select(r => new { name = r.Name, players = r.Players, master = r.Master, scene = r.Scene, server = r.Server }),
                playersOnline = s.PlayersOnline,
                clusterPlayersOnline = s.ClusterPlayersOnline,
                uptimeSeconds = Math.Round(s.UptimeSeconds, 1),
            });
        });
        return app;
    }
}
