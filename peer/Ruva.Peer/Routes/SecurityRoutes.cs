using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>Log-in by password, single sign-on token and one-time code; token revocation.</summary>
public sealed class SecurityRoutes : IPeerRoutes
{
    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        // A wrong e-mail and a wrong password give the same empty reply, so the reply never
        // tells whether an account exists. Deactivated users do get a token: the client reads
        // the user next and shows the deactivation itself.
        api.MapPost("Security/Login", async (HttpContext http) =>
        {
            var body = await PeerJson.ReadOrNull(http);
            var user = peer.Auth.CheckPassword(PeerJson.String(body, "Email"), PeerJson.String(body, "Password"));
            if (user is null) return PeerJson.Empty();
            var deviceId = PeerJson.String(PeerJson.Member(body, "Device"), "Id");
            peer.Log($"Log-in: {PeerJson.String(user, "Email")}");
            return PeerJson.Reply(peer.Auth.IssueToken(user, deviceId));
        }).Anonymous();

        // The single sign-on cookie carries a token this service issued; a new one is issued for the device.
        api.MapPost("Security/AutoLogin", async (HttpContext http) =>
        {
            var body = await PeerJson.ReadOrNull(http);
            var caller = peer.Auth.Identify(body);
            if (caller is null || !string.Equals(PeerJson.String(body, "Email"), PeerJson.String(caller.User, "Email"),
                    StringComparison.OrdinalIgnoreCase))
                return PeerJson.Empty();
            var deviceId = PeerJson.String(PeerJson.Member(body, "Device"), "Id");
            return PeerJson.Reply(peer.Auth.IssueToken(caller.User, deviceId));
        }).Anonymous();

        api.MapPost("Security/VerifyOTP/RUVA/{mobile}/{otp}/{**device}", (HttpContext http) =>
        {
            var mobile = PeerJson.UnescapeSegment(PeerContext.RawSegment(http, 3));
            var otp = PeerJson.UnescapeSegment(PeerContext.RawSegment(http, 4));
            var deviceId = PeerJson.UnescapeSegment(string.Join("/", PeerContext.RawSegments(http).Skip(5)));
            var user = peer.Auth.FindUserByMobile(mobile);
            if (user is null) return PeerJson.Reply(OtpResult(PeerAuth.CodeCheck.UserNotFound, null, null));
            var check = peer.Auth.CheckCode(mobile, otp);
            if (check != PeerAuth.CodeCheck.Validated) return PeerJson.Reply(OtpResult(check, null, null));
            return PeerJson.Reply(OtpResult(check, peer.Auth.IssueToken(user, deviceId), PeerAuth.Public(user)));
        }).Anonymous();

        api.MapPost("Security/ClearAuthTokenApp", (HttpContext http) =>
        {
            peer.Auth.Revoke(peer.Caller(http));
            return PeerJson.Reply(true);
        });

        api.MapPost("Security/ValidateTokenWebGL", () => PeerJson.Reply(true));
    }

    private static JsonObject OtpResult(PeerAuth.CodeCheck status, JsonObject? token, JsonObject? user) => new()
    {
        ["OtpStatusId"] = (int)status,
        ["AuthToken"] = token ?? new JsonObject { ["Message"] = status switch
        {
            PeerAuth.CodeCheck.UserNotFound => "The user cannot be found",
            PeerAuth.CodeCheck.Expired => "The PIN has expired, please request a new one",
            _ => "The PIN is incorrect",
        } },
        ["User"] = user ?? new JsonObject(),
    };
}
