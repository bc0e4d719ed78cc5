/*
 * Runs a series of faulty replies against one local service and judges each by the checklist files
 * on the device. After a good first sync the test works out the fetch order; then each case makes
 * all checklists stale, arms its fault on the ninth, syncs and counts the outcome into a Row. A
 * second sync without the fault must bring every checklist up to date, which also gives the next
 * case its starting point. The rows are asserted after the loop, so the results of all cases are
 * written out even when one is unsound.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;
using Ruva.Peer.Routes;
using Xunit.Abstractions;

namespace Ruva.Core.Tests.Sync.Downloads;

/// <summary>
/// A checklist download that meets one bad reply among many: the checklists before it are stored, and nothing of
/// it or after it is, whatever the kind of bad reply; at most the one request already on its way goes after it.
/// </summary>
public sealed class ChecklistRowFaultTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Route = "Evaluations/GetEvaluation";
    /// <summary>
    /// Set for both reply limits; being this low, the oversized case needs a body of only a little
    /// over 1 MiB.
    /// </summary>
    private const long Limit = 1024 * 1024;
    private const int BadAt = 8; // the ninth checklist fetched
    private const int Extra = 8;

    private DownloadBed _bed = null!;

    public async Task InitializeAsync()
    {
        _bed = await DownloadBed.StartAsync(store =>
        {
            // Enough operator-creatable checklists that several come after the ninth.
            var template = store.Find(ChecklistDownloadRoutes.Evaluations, new Guid("aa9b8e32-4c35-5c35-b311-6f71ef533216"))!;
            for (var i = 0; i < Extra; i++)
            {
                // Each pass edits its own clone, so the template keeps its id and name for the
                // next one.
                var copy = (JsonObject)template.DeepClone();
                var id = Guid.NewGuid();
                copy["Id"] = id.ToString("D");
                copy["Name"] = "Extra checklist " + i;
                copy["OperatorCreateable"] = true;
                store.Save(ChecklistDownloadRoutes.Evaluations, id, copy);
            }
        }, api: s => (s.MaxReplyBytes, s.MaxLongReplyBytes) = (Limit, Limit));
    }

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    /// <summary>
    /// Arm receives the control, the full route of the ninth checklist and its id. The id lets a
    /// body name the right checklist, so that it is refused for its content and not for a mismatch.
    /// </summary>
    private sealed record Bad(string Name, Action<PeerControl, string, Guid> Arm);

    private static void Reply(PeerControl control, string route, string body) =>
        control.ReplyNext(route, 1, "application/json", Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// Blanks between braces are valid JSON, so the text is well formed whatever its size.
    /// </summary>
    private static string Padded(int size) => "{" + new string(' ', size) + "}";

    private static readonly Bad[] Cases =
    [
        new("HTML 200", (c, r, _) => c.ReplyNext(r, 1, "text/html", "<html><body>Sign in</body></html>"u8.ToArray())),
        new("truncated JSON", (c, r, _) => Reply(c, r, "{\"Id\":\"6f1c")),
        new("wrong shape", (c, r, _) => Reply(c, r, "\"Service unavailable\"")),
        new("record without id", (c, r, _) => Reply(c, r, "{}")),
        new("null", (c, r, _) => Reply(c, r, "null")),
        new("empty body", (c, r, _) => c.ReplyNext(r, 1, "application/json", [])),
        new("no sections", (c, r, id) => Reply(c, r, "{\"Id\":\"" + id + "\",\"Version\":\"9\",\"Sections\":null}")),
        new("another checklist", (c, r, _) => Reply(c, r, "{\"Id\":\"" + Guid.NewGuid() + "\",\"Version\":\"9\",\"Sections\":[]}")),
        new("empty question entry", (c, r, id) => Reply(c, r, "{\"Id\":\"" + id +
            "\",\"Version\":\"9\",\"Sections\":[{\"Id\":\"" + Guid.NewGuid() + "\",\"Subsections\":[{\"Id\":\"" + Guid.NewGuid() + "\",\"Questions\":[null]}]}]}")),
        new("HTTP 500", (c, r, _) => c.FailNext(r, 1, PeerFault.ServerError)),
        new("dropped connection", (c, r, _) => c.FailNext(r, 1, PeerFault.DropConnection)),
        new("over the size limit", (c, r, _) => Reply(c, r, Padded((int)Limit + 1024))),
    ];

    private sealed record Row(string Case, bool SyncFailed, int BeforeStored, int OfItOrAfterStored, int AskedAfter, bool WentOn)
    {
        /// <summary>
        /// One request after the bad one is allowed because the next checklist may be asked for
        /// before the current one is read; nothing that request brings may be stored.
        /// </summary>
        public bool Sound => SyncFailed && BeforeStored == BadAt && OfItOrAfterStored == 0 && AskedAfter <= 1 && WentOn;
    }

    [Fact]
    public void A_bad_reply_at_the_ninth_checklist_stores_nothing_of_it_or_after_it()
    {
        _bed.FirstSync();
        // The order the checklists are fetched in: the service's header order.
        var order = _bed.Store.All(ChecklistDownloadRoutes.Evaluations).Select(PeerJson.IdOf)
            .Where(id => AdapterFs.LoadIds<Evaluation>().Contains(id)).ToList();
        // With the bad reply at index 8, eleven checklists leave at least two after it, enough to
        // tell one early request from a download that simply carried on.
        Assert.True(order.Count >= BadAt + 3, "only " + order.Count + " checklists are fetched");

        var rows = new List<Row>();
        foreach (var bad in Cases)
        {
            // Raising each version on the service makes every stored copy outdated, so the sync
            // has a reason to fetch them all.
            foreach (var id in order) _bed.Control.BumpChecklistVersion(id);
            var before = order.ToDictionary(id => id, FileHash);
            // Clears the received requests first, so that the count below belongs to this case
            // alone.
            _bed.Control.Reset();
            bad.Arm(_bed.Control, Route + "/" + AdapterFs.IdText(order[BadAt]), order[BadAt]);

            var ok = _bed.Sync();

            var served = order.ToDictionary(id => id, id => PeerJson.String(_bed.Store.Find(ChecklistDownloadRoutes.Evaluations, id), "Version"));
            var beforeStored = order.Take(BadAt).Count(id => DownloadHelpers.ReadChecklistStamp(id)?.Version == served[id]);
            // Hashes are compared here instead of versions, so any change to a file counts, even
            // one that leaves its version as it was.
            var ofItOrAfter = order.Skip(BadAt).Count(id => FileHash(id) != before[id]);
            // Starts one past the bad checklist, whose own request is expected.
            var askedAfter = order.Skip(BadAt + 1).Sum(id => _bed.Control.ReceivedFor(Route + "/" + AdapterFs.IdText(id)).Count);
            _bed.Control.Reset();
            var wentOn = _bed.Sync() && order.All(id => DownloadHelpers.ReadChecklistStamp(id)?.Version == served[id]);
            rows.Add(new Row(bad.Name, !ok, beforeStored, ofItOrAfter, askedAfter, wentOn));
        }

        foreach (var row in rows) output.WriteLine(row.ToString());
        Assert.All(rows, row => Assert.True(row.Sound, row.ToString()));
    }

    private string FileHash(Guid id) =>
        Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(AdapterFs.BuildPathFromType<Evaluation>(id))));
}
