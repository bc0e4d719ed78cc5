namespace Ruva.Peer.Routes;

/// <summary>
/// The push-notification stand-in: a client holds "GET api/Notifications/Stream" open (with its
/// token) and receives each notification as a server-sent event whose data is the payload's JSON.
/// </summary>
public sealed class NotificationsRoutes : IPeerRoutes
{
    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        api.MapGet("Notifications/Stream", async (HttpContext http) =>
        {
            var caller = peer.Caller(http);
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
        });
    }
}
