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
            // The stream ends when the client leaves or the service is asked to stop, so that stopping never
            // waits for a client that stays connected.
            var stopping = http.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
            using var ends = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, stopping);
            var end = ends.Token;
            try
            {
                http.Response.Headers.CacheControl = "no-cache";
                http.Response.ContentType = "text/event-stream";
                await http.Response.WriteAsync(": connected\n\n", end);
                await http.Response.Body.FlushAsync(end);
                await foreach (var payload in reader.ReadAllAsync(end))
                {
                    await http.Response.WriteAsync($"data: {PeerJson.Text(payload)}\n\n", end);
                    await http.Response.Body.FlushAsync(end);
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
