using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>
/// The one-time-code question's check: the typed code goes to the service, which answers matched or not, so
/// the code never has to come back to the device.
/// </summary>
public sealed class OtpVerifyRoutes : IPeerRoutes
{
    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        api.MapPost("DeviceUsers/VerifyOtpExternal/{mobile}/{code}", (HttpContext http) =>
        {
            var mobile = PeerJson.UnescapeSegment(PeerContext.RawSegment(http, 2));
            var code = PeerJson.UnescapeSegment(PeerContext.RawSegment(http, 3));
            var check = peer.Auth.CheckCode(mobile, code);
            var message = check switch
            {
                PeerAuth.CodeCheck.Validated => "The code matches.",
                PeerAuth.CodeCheck.Expired => "The code has expired, please send a new one.",
                _ => "The code does not match.",
            };
            return PeerJson.Reply(new JsonObject { ["Success"] = check == PeerAuth.CodeCheck.Validated, ["Message"] = message, ["Device"] = new JsonObject() });
        });
    }
}
