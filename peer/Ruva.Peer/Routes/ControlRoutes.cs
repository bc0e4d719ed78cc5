using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>
/// The control surface over HTTP, for tests that drive a service in another process. Mapped only
/// when the service runs for tests, and answered only from loopback. All POST with a JSON body:
/// <list type="bullet">
/// <item>"_control/fail" {"Route", "Count", "Fault" (ServerError, MalformedJson, SlowReply, DropConnection), "DelayMs"}</item>
/// <item>"_control/user-active" {"UserId", "Active"}</item>
/// <item>"_control/subscription" {"Expired"}</item>
/// <item>"_control/refuse" {"Kind" (Log, Photo, ItemPhoto), "Id", "Count"}</item>
/// <item>"_control/bump" {"Version" (Items, Sites, Projects, SiteRoleLinks, AppHomeLogo, SystemLookups, Countries)}</item>
/// <item>"_control/push" {"UserId", "Payload"}</item>
/// <item>"_control/received" {"Route"}: the requests received (all of them without a route)</item>
/// <item>"_control/outbox": the codes and links the service "sent"</item>
/// <item>"_control/ledger": the uploads received, one entry a record and route (how many times, how many taken)</item>
/// <item>"_control/reset": forget failures, refusals and the record</item>
/// </list>
/// </summary>
internal static class ControlRoutes
{
    public static void Map(IEndpointRouteBuilder app, PeerContext peer)
    {
        var control = peer.Control;
        var group = app.MapGroup("/_control");

        group.MapPost("fail", async (HttpContext http) =>
        {
            var body = await PeerJson.ReadOrNull(http);
            var fault = Enum.Parse<PeerFault>(PeerJson.String(body, "Fault") ?? nameof(PeerFault.ServerError), true);
            var delay = PeerJson.Int(body, "DelayMs", 2000);
            control.FailNext(PeerJson.String(body, "Route") ?? "*", PeerJson.Int(body, "Count", 1), fault,
                TimeSpan.FromMilliseconds(delay));
            return Results.Ok();
        });
        group.MapPost("user-active", async (HttpContext http) =>
        {
            var body = await PeerJson.ReadOrNull(http);
            control.SetUserActive(PeerJson.Guid(body, "UserId"), PeerJson.Bool(body, "Active"));
            return Results.Ok();
        });
        group.MapPost("subscription", async (HttpContext http) =>
        {
            control.ExpireSubscription(PeerJson.Bool(await PeerJson.ReadOrNull(http), "Expired"));
            return Results.Ok();
        });
        group.MapPost("refuse", async (HttpContext http) =>
        {
            var body = await PeerJson.ReadOrNull(http);
            var id = PeerJson.Guid(body, "Id");
            control.Refuse(Enum.Parse<PeerRefusal>(PeerJson.String(body, "Kind") ?? "", true),
                id == Guid.Empty ? null : id, PeerJson.Int(body, "Count", 1));
            return Results.Ok();
        });
        group.MapPost("bump", async (HttpContext http) =>
        {
            var which = Enum.Parse<PeerVersion>(PeerJson.String(await PeerJson.ReadOrNull(http), "Version") ?? "", true);
            return PeerJson.Reply(JsonValue.Create(control.BumpVersion(which)));
        });
        group.MapPost("push", async (HttpContext http) =>
        {
            var body = await PeerJson.ReadOrNull(http);
            var user = PeerJson.Guid(body, "UserId");
            control.PushNotification(PeerJson.Member(body, "Payload")?.DeepClone() ?? new JsonObject(),
                user == Guid.Empty ? null : user);
            return Results.Ok();
        });
        group.MapPost("received", async (HttpContext http) =>
        {
            var route = PeerJson.String(await PeerJson.ReadOrNull(http), "Route");
            var list = route is null ? control.Received : control.ReceivedFor(route);
            var array = new JsonArray();
            foreach (var r in list)
                array.Add(new JsonObject
                {
                    ["Time"] = PeerJson.Date(r.Time),
                    ["Base"] = r.Base,
                    ["Route"] = r.Route,
                    ["Body"] = r.Body,
                    ["UserId"] = r.UserId is { } u ? PeerJson.Id(u) : null,
                    ["Status"] = r.Status,
                });
            return PeerJson.Reply(array);
        });
        group.MapPost("ledger", () => PeerJson.Reply(new JsonArray(control.Ledger.Select(e => (JsonNode)new JsonObject
        {
            ["Route"] = e.Route,
            ["RecordId"] = e.RecordId.ToString("D"),
            ["Times"] = e.Times,
            ["Taken"] = e.Taken,
            ["Versions"] = new JsonArray(e.Versions.Select(v => (JsonNode)JsonValue.Create(v)!).ToArray()),
            ["Last"] = e.Last.ToString("O"),
        }).ToArray())));
        group.MapPost("outbox", () => PeerJson.Reply(new JsonArray(control.Outbox.Select(m => (JsonNode)m).ToArray())));
        group.MapPost("reset", () =>
        {
            control.Reset();
            return Results.Ok();
        });
    }

}
