namespace Ruva.Peer.Routes;

/// <summary>
/// The push-notification stand-in: a client holds "GET api/Notifications/Stream" open (with its
/// token and, optionally, the installation's tag "?iduser=<user id>", which must be the token's user)
/// and receives each notification as a server-sent event whose data is the payload's JSON.
/// </summary>
public sealed class NotificationsRoutes : IPeerRoutes
{
    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        api.MapGet("Notifications/Stream", async (HttpContext http) =>
        {
            var caller = peer.Caller(http);
            // The installation's tag names the operator it listens for; it must be the token's own.
            var tag = http.Request.Query["iduser"].ToString();
            if (tag.Length > 0 && (!System.Guid.TryParse(tag, out var tagged) || tagged != caller.UserId))
                return Results.StatusCode(403);
            var (id, reader) = peer.Control.Subscribe(caller.UserId);
            try
            {
                http.Response.Headers.CacheControl = "no-cache";
                http.Response.ContentType = "text/event-stream";
                await http.Response.WriteAsync(": connected\n\n", http.RequestAborted);
                await http.Response.Body.FlushAsync(http.RequestAborted);
                await foreach (var payload in reader.ReadAllAsync(http.RequestAborted))
                {
                    await http.Response.WriteAsync($"data: {PeerJson.Text(payload)}\n\n", http.RequestAborted);
                    await http.Response.Body.FlushAsync(http.RequestAborted);
                }
            }
            catch (OperationCanceledException)
            {
            }
            finally
            {
                peer.Control.Unsubscribe(id);
            }
            return Results.Empty;
        });
    }
}
