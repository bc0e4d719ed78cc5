using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>
/// The sign-off's check of an e-mail answer that would change an address the job holds: an empty reply
/// accepts the address, a text refuses it and is shown to the operator. Refused: an address that is not
/// one, and an address another user of the company already has.
/// </summary>
public sealed class EmailValidationRoutes : IPeerRoutes
{
    public const string InvalidText = "The email address is not valid.";
    public const string InUseText = "This email address is already used by another person.";

    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        api.MapPost("Users/ValidateEmail", (Delegate)((HttpContext http) => Validate(http, peer)));
    }

    private static async Task<IResult> Validate(HttpContext http, PeerContext peer)
    {
        var caller = peer.Caller(http);
        if (await PeerJson.ReadOrNull(http) is not JsonArray { Count: 2 } emails
            || emails[1] is not JsonValue v || !v.TryGetValue<string>(out var address))
            return Results.BadRequest("A JSON array of the current and the new address is expected");
        var current = emails[0] is JsonValue c && c.TryGetValue<string>(out var text) ? text : "";
        address = address.Trim();
        if (!System.Net.Mail.MailAddress.TryCreate(address, out var parsed) || parsed.Address != address || !address.Contains('.'))
            return PeerJson.Reply(InvalidText);
        if (string.Equals(address, current?.Trim(), StringComparison.OrdinalIgnoreCase)) return PeerJson.Reply("");
        var owner = peer.Auth.FindUserByEmail(address);
        if (owner is not null && PeerJson.Guid(owner, "CompanyID") == caller.CompanyId && PeerJson.IdOf(owner) != caller.UserId)
        {
            var ownerEmail = PeerJson.String(owner, "Email");
            if (!string.Equals(ownerEmail, current, StringComparison.OrdinalIgnoreCase)) return PeerJson.Reply(InUseText);
        }
        return PeerJson.Reply("");
    }
}
