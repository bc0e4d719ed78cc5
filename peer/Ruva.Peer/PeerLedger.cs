using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Ruva.Peer;

/// <summary>Which requests are uploads of a record, and which record: the ledger's key.</summary>
internal static class PeerLedger
{
    // Route (as the ledger names it) and where the record's id is: a body member, or a path segment.
    private static readonly (string Route, string? Member, int Segment)[] Uploads =
    [
        ("Jobs/UpdateJobDetails", "Id", -1),
        ("Jobs/CreateAdhocJobFromApp", "Id", -1),
        ("Jobs/CreateOperatorJobFromApp", "Id", -1),
        ("Jobs/DeleteJobFromApp", null, 2),
        ("Jobs/SignOffJobFromApp", null, 2),
        ("Logs/UploadLog", "Id", -1),
        ("AnswerEvaluations/UploadAnswerEvaluation", "LogId", -1),
        ("AnswerEvaluations/UploadLogImage", "Id", -1),
        ("AnswerItems/UploadAnswerItem", "ID", -1),
        ("AnswerItems/UploadAnswerItemImage", "Id", -1),
    ];

    /// <summary>The ledger route and record id of an upload request; null for any other request.</summary>
    public static (string Route, Guid Id)? RecordOf(string route, string body)
    {
        foreach (var (name, member, segment) in Uploads)
        {
            if (!PeerControl.RouteMatches(name, route)) continue;
            if (member is null)
            {
                var segments = route.Split('/');
                return segments.Length > segment && Guid.TryParse(segments[segment], out var pathId) ? (name, pathId) : (name, Guid.Empty);
            }
            try
            {
                return (name, PeerJson.Guid(JsonNode.Parse(body), member));
            }
            catch (System.Text.Json.JsonException)
            {
                return (name, Guid.Empty);
            }
        }
        return null;
    }

    /// <summary>A short digest of the body: two receipts with the same digest carried the same version.</summary>
    public static string Version(string body) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(body)), 0, 8);
}
