using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>The operator's own record, terms and consent, password reset, and the sync status reports.</summary>
public sealed class UsersRoutes : IPeerRoutes
{
    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        // Deactivated users are served as they are: the client decides what deactivation means.
        api.MapPost("Users/GetUserForApp", (HttpContext http) =>
        {
            var caller = peer.Caller(http);
            return PeerJson.Reply(PeerAuth.Public(peer.Store.Find(PeerAuth.Users, caller.UserId) ?? caller.User));
        });

        api.MapPost("Users/GetUserById/{id}", (HttpContext http, string id) =>
        {
            var caller = peer.Caller(http);
            if (!Guid.TryParse(id, out var userId)) return PeerJson.Empty();
            var user = peer.Store.Find(PeerAuth.Users, userId);
            if (user is null || PeerJson.Guid(user, "CompanyID") != caller.CompanyId) return PeerJson.Empty();
            return PeerJson.Reply(PeerAuth.Public(user));
        });

        // Always true for a well-formed address, so the reply does not tell whether an account exists.
        api.MapPost("Users/SendNewPasswordLinkApp/{email}", (HttpContext http) =>
        {
            var email = PeerJson.UnescapeSegment(PeerContext.RawSegment(http, 2)).Trim();
            if (email.Length == 0 || !email.Contains('@')) return PeerJson.Reply(false);
            if (peer.Auth.FindUserByEmail(email) is not null)
            {
                peer.Control.Send(new JsonObject
                {
                    ["Kind"] = "password-reset",
                    ["To"] = email,
                    ["Time"] = PeerJson.Date(peer.Now),
                });
                peer.Log($"Password reset link sent to {email}");
            }
            return PeerJson.Reply(true);
        }).Anonymous();

        api.MapPost("Users/UserHasAgreedToLatestTermsOfService", (HttpContext http) =>
        {
            ChangeUser(peer, http, u => u["OrvaneAcceptedDate"] = PeerJson.Date(peer.Now));
            return PeerJson.Reply(true);
        });

        api.MapPost("Users/UpdateUserPreferenceForOrvaneMarketingContent/{consent}", (HttpContext http, string consent) =>
        {
            if (!bool.TryParse(consent, out var value)) return Results.BadRequest("True or False expected");
            ChangeUser(peer, http, u => u["OrvaneMarketingContentConsent"] = value);
            return PeerJson.Reply(true);
        });

        // Acceptance of the company's intro text, kept per user and handed out as the company's IntroAcceptedDate.
        api.MapPost("Users/UpdateAcceptedDate/{date}", (HttpContext http) =>
        {
            var date = PeerJson.UnescapeDateSegment(PeerContext.RawSegment(http, 2)) ?? peer.Now;
            ChangeUser(peer, http, u => u["AcceptedDate"] = PeerJson.Date(date));
            return PeerJson.Reply(true);
        });

        api.MapPost("Users/SetSyncStatus", async (HttpContext http) =>
        {
            var caller = peer.Caller(http);
            var body = await SecurityRoutes.ReadOrNull(http);
            if (body is not JsonObject status) return Results.BadRequest("A SyncStatus body is expected");
            var entry = new JsonObject
            {
                ["SyncStatusId"] = PeerJson.Int(status, "SyncStatusId"),
                ["AppNameVersion"] = PeerJson.String(status, "AppNameVersion"),
                ["DeviceId"] = PeerJson.String(status, "DeviceId"),
                ["ErrorMessage"] = PeerJson.String(status, "ErrorMessage"),
                ["UserId"] = PeerJson.Id(caller.UserId),
                ["Base"] = PeerContext.BaseOf(http),
                ["Received"] = PeerJson.Date(peer.Now),
            };
            peer.Store.Append("SyncStatuses", entry);
            return PeerJson.Reply(true);
        });
    }

    private static void ChangeUser(PeerContext peer, HttpContext http, Action<JsonObject> change) =>
        peer.Store.Modify(PeerAuth.Users, peer.Caller(http).UserId, change);
}
