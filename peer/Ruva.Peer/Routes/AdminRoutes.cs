using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>
/// The tester's own routes, open whenever the service runs, answered only from loopback and only with the
/// header "AdminKey" equal to the key in <c>DIR/admin.key</c> (made at first start, readable by its owner
/// only):
/// <list type="bullet">
/// <item>POST "/_admin/push" {"UserId" (optional), "Payload" {"notificationId", "title", "body",
/// "additionalData" {"RUVANotificationType", "JobDetail"}}}: sends the notification to the open streams
/// (of one user, or of everyone).</item>
/// </list>
/// </summary>
internal static class AdminRoutes
{
    public const string KeyFile = "admin.key";

    public static void Map(IEndpointRouteBuilder app, PeerContext peer)
    {
        var key = LoadOrMakeKey(Path.Combine(peer.DataFolder, KeyFile));
        var group = app.MapGroup("/_admin");
        group.MapPost("push", async (HttpContext http) =>
        {
            if (!Allowed(http, key)) return Results.StatusCode(404);
            var body = await PeerJson.ReadOrNull(http);
            if (PeerJson.Member(body, "Payload") is not JsonObject payload) return Results.BadRequest("A \"Payload\" object is needed.");
            var user = PeerJson.Guid(body, "UserId");
            peer.Control.PushNotification(payload.DeepClone(), user == Guid.Empty ? null : user);
            return Results.Ok();
        });
    }

    private static bool Allowed(HttpContext http, byte[] key)
    {
        if (http.Connection.RemoteIpAddress is not { } remote || !IPAddress.IsLoopback(remote)) return false;
        var given = Encoding.UTF8.GetBytes(http.Request.Headers["AdminKey"].ToString());
        return CryptographicOperations.FixedTimeEquals(given, key);
    }

    private static byte[] LoadOrMakeKey(string path)
    {
        if (!File.Exists(path))
        {
            var text = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
            File.WriteAllText(path, "");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.WriteAllText(path, text);
        }
        return Encoding.UTF8.GetBytes(File.ReadAllText(path).Trim());
    }
}
