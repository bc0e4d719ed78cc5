/*
 * Makes one-time codes for mobile numbers on two routes and hands each code to Send, which records
 * it in the control outbox and the log. The first route answers without a token but only for a
 * number a user has; the second needs a token, accepts a number no user has, and returns the code
 * in its reply. Both answer in the one shape that Reply builds.
 */
using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>One-time codes sent to a mobile number. There is no SMS gateway: the code goes to the outbox.</summary>
public sealed class DeviceUsersRoutes : IPeerRoutes
{
    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        api.MapPost("DeviceUsers/RequestOtp/RUVA/{mobile}/{app}", (HttpContext http) =>
        {
            // Segments count from 0 after "api/": DeviceUsers is 0, RequestOtp 1, RUVA 2 and the
            // number 3. In the shorter external route the number is segment 2.
            var mobile = PeerJson.UnescapeSegment(PeerContext.RawSegment(http, 3));
            if (peer.Auth.FindUserByMobile(mobile) is null)
                return PeerJson.Reply(Reply(false, "No operator is registered with this mobile number.", null));
            Send(peer, mobile, peer.Auth.NewCode(mobile));
            return PeerJson.Reply(Reply(true, "A PIN has been sent to your mobile number.", null));
        }).Anonymous();

        // The one-time-code question checks the code on the device, so the reply carries it.
        api.MapPost("DeviceUsers/RequestOtpExternal/{mobile}", (HttpContext http) =>
        {
            var mobile = PeerJson.UnescapeSegment(PeerContext.RawSegment(http, 2));
            // This runs before NewCode, so a number with an empty key gets no code and nothing is
            // sent.
            if (PeerAuth.MobileKey(mobile).Length == 0) return PeerJson.Reply(Reply(false, "A mobile number is required.", null));
            var code = peer.Auth.NewCode(mobile);
            Send(peer, mobile, code);
            return PeerJson.Reply(Reply(true, "A PIN has been sent.", code));
        });
    }

    private static void Send(PeerContext peer, string mobile, string code)
    {
        peer.Control.Send(new JsonObject
        {
            ["Kind"] = "sms",
            ["To"] = mobile,
            ["Code"] = code,
            ["Time"] = PeerJson.Date(peer.Now),
        });
        peer.Log($"SMS to {mobile}: your Ruva PIN is {code}");
    }

    private static JsonObject Reply(bool success, string message, string? code) => new()
    {
        ["Success"] = success,
        ["Message"] = message,
        ["Device"] = new JsonObject(),
        ["OTP"] = code,
    };
}
