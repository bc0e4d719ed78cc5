namespace Ruva.Peer.Routes;

/// <summary>The find-and-trace person lookup: a visitor found by national identity number.</summary>
public sealed class PartiesRoutes : IPeerRoutes
{
    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        // An unknown number is answered with nothing, which the client reads as "not found".
        api.MapPost("Parties/GetPartyByIdNoVisits/{idNumber}", (HttpContext http) =>
        {
            var idNumber = PeerJson.UnescapeSegment(PeerContext.RawSegment(http, 2)).Trim();
            var person = peer.Store.All("Parties").FirstOrDefault(p => string.Equals(PeerJson.String(p, "IdNumber"), idNumber, StringComparison.Ordinal));
            if (person is null) return PeerJson.Empty();
            person.Remove("Visits");
            return PeerJson.Reply(person);
        });
    }
}
