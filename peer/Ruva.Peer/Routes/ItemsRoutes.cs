/*
 * Serves the item catalogue from the store's "Items" array, the price units, and the version
 * counter in the "Company" document. Creating an item appends it to the array but leaves the
 * version alone; the counter moves only through its own route. The warranty check looks an item
 * line up in the same array and works out its answer from fixed rules, saving nothing.
 */
using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>Pricing units, item creation with the company's item version, the catalogue, warranty checks.</summary>
public sealed class ItemsRoutes : IPeerRoutes
{
    public const string Items = "Items";

    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        api.MapPost("Items/SearchPricePerApp", () => PeerJson.Reply(peer.Store.GetArray("PricePers")));

        // The flag segment is matched but not read: each value gets the whole catalogue.
        api.MapPost("Items/GetOperatorItems/{flag}", () => PeerJson.Reply(peer.Store.GetArray(Items)));

        api.MapPost("Items/CreateItem", async (HttpContext http) =>
        {
            peer.Caller(http);
            if (await PeerJson.ReadOrNull(http) is not JsonObject item) return Results.BadRequest("An item body is expected");
            if (string.IsNullOrWhiteSpace(PeerJson.String(item, "Name")))
                return PeerJson.Reply(new JsonObject { ["Success"] = false, ["Message"] = "An item needs a name." });
            var code = PeerJson.String(item, "Code");
            // Codes are compared without regard to case, so "ab-1" is refused when "AB-1" exists.
            // An item without a code skips the check, so several items may have none.
            if (!string.IsNullOrEmpty(code) && peer.Store.GetArray(Items).Any(i => string.Equals(PeerJson.String(i, "Code"), code, StringComparison.OrdinalIgnoreCase)))
                return PeerJson.Reply(new JsonObject { ["Success"] = false, ["Message"] = "An item with this code exists already." });
            // An id sent by the client is kept; a new one is made only when the item has none.
            if (PeerJson.IdOf(item) == Guid.Empty) item["ID"] = PeerJson.Id(Guid.NewGuid());
            peer.Store.Append(Items, item);
            return PeerJson.Reply(new JsonObject { ["Success"] = true, ["Message"] = "Item created." });
        });

        api.MapPost("Items/IncrementItemVersion", () =>
        {
            // The read and the write of the counter happen inside one Update call, so 7 becomes 8
            // in a single step. A document that is not an object is handed back unchanged, and the
            // reply is still true.
            peer.Store.Update("Company", c =>
            {
                if (c is JsonObject company) company["ItemVersion"] = PeerJson.Int(company, "ItemVersion") + 1;
                return c;
            });
            return PeerJson.Reply(true);
        });

        // A line with a serial number counts as sold 30 days ago with the item's warranty days; others have no
        // sale. A line whose item the service does not know is refused with another message.
        api.MapPost("Items/CheckWarrantyForAnswerItem", async (HttpContext http) =>
        {
            peer.Caller(http);
            if (await PeerJson.ReadOrNull(http) is not JsonObject line) return Results.BadRequest("An item line is expected");
            var item = peer.Store.GetArray(Items).OfType<JsonObject>().FirstOrDefault(i => PeerJson.IdOf(i) == PeerJson.Guid(line, "ItemID"));
            if (item is null) return PeerJson.Reply(PeerPaging.Envelope(false, "The item is not known to the service.", null));
            if (string.IsNullOrEmpty(PeerJson.String(line, "SerialNumber")))
                return PeerJson.Reply(PeerPaging.Envelope(false, "No Sale Found", null));
            // An item without its own "WarrantyDays" counts as having 365. With 30 days passed, a
            // period of 30 is still approved and 29 is declined.
            var period = PeerJson.Int(item, "WarrantyDays", 365);
            const int daysPassed = 30;
            return PeerJson.Reply(PeerPaging.Envelope(true, "", new JsonObject
            {
                ["AnswerItem"] = line.DeepClone(),
                ["SaleDate"] = PeerJson.Date(peer.Now.AddDays(-daysPassed)),
                ["WarrantyPeriod"] = period,
                ["NumDaysPassedSinceSaleDate"] = daysPassed,
                ["ApprovedDeclined"] = daysPassed <= period ? "Approved" : "Declined",
                ["Reason"] = "",
            }));
        });
    }
}
