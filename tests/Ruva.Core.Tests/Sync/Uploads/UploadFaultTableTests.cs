using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;
using Ruva.Peer.Routes;
using Xunit.Abstractions;
using SyncEngine = Ruva.Core.Sync.Sync;

namespace Ruva.Core.Tests.Sync.Uploads;

/// <summary>
/// Every upload route against every way a request can go wrong: after the fault and one clean sync,
/// every record of a finished job is on the service, nothing left the device unsent, and the only
/// records the service took twice are those whose reply the device never read.
/// </summary>
public sealed class UploadFaultTableTests(ITestOutputHelper output) : IAsyncLifetime
{
    private static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(1);

    private SyncBed _bed = null!;

    public async Task InitializeAsync() =>
        _bed = await SyncBed.StartAsync(s => (s.RequestTimeout, s.LongRequestTimeout) = (TimeOut, TimeOut));

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    public enum Fault { ServerError, DroppedConnection, ForeignReply, Refusal, LateReply, StoredThenReplyLost, AppKilled }

    public static readonly string[] Routes =
    [
        "Jobs/UpdateJobDetails", "Jobs/CreateAdhocJobFromApp", "Logs/UploadLog", "AnswerEvaluations/UploadAnswerEvaluation",
        "AnswerEvaluations/UploadLogImage", "AnswerItems/UploadAnswerItem", "AnswerItems/UploadAnswerItemImage", "Jobs/SignOffJobFromApp",
    ];

    private sealed record Row(string Route, Fault Fault, bool Lost, bool RemovedUnsent, int Repeated, string Note);

    [Fact]
    public void Each_upload_route_and_fault_ends_with_every_record_on_the_service_once()
    {
        var rows = new List<Row>();
        foreach (var route in Routes)
            foreach (var fault in Enum.GetValues<Fault>())
                rows.Add(RunCase(route, fault));

        foreach (var row in rows)
            output.WriteLine($"{row.Route,-44} {row.Fault,-20} lost={row.Lost} removedUnsent={row.RemovedUnsent} repeated={row.Repeated} {row.Note}");
        var totals = $"cases {rows.Count}, lost {rows.Count(r => r.Lost)}, removed unsent {rows.Count(r => r.RemovedUnsent)}, " +
                     $"repeated {rows.Sum(r => r.Repeated)}";
        output.WriteLine(totals);

        var bad = rows.Where(r => r.Lost || r.RemovedUnsent || r.Repeated > 0).ToList();
        Assert.True(bad.Count == 0, totals + "\n" + string.Join("\n", bad));
        Assert.Equal(Routes.Length * Enum.GetValues<Fault>().Length, rows.Count);
    }

    private Row RunCase(string route, Fault fault)
    {
        _bed.Control.Reset();
        var adHoc = route == "Jobs/CreateAdhocJobFromApp";
        var fixture = new FinishedJob(_bed.CompanyId, adHoc).Save();
        if (!adHoc) fixture.OnServiceAlready(_bed.Peer);
        var removedUnsent = false;
        var notes = new List<string>();

        // The one record whose reply the device may never have read: the first of the faulty route.
        Guid? replyLost = null;
        if (fault == Fault.AppKilled)
        {
            replyLost = KilledAfterFirst(route);
        }
        else
        {
            Inject(route, fault);
            var engine = new SyncEngine(_bed.Api, new SyncProgress());
            _bed.Run(() => engine.sync(), 5_000_000);
            if (fault is Fault.StoredThenReplyLost or Fault.LateReply)
                replyLost = _bed.Control.LedgerFor(route).FirstOrDefault()?.RecordId;
        }
        removedUnsent |= LeftUnsent(fixture, notes, "after the fault");

        var clean = new SyncEngine(_bed.Api, new SyncProgress());
        if (!_bed.Run(() => clean.sync(), 5_000_000)) notes.Add("clean sync failed");
        removedUnsent |= LeftUnsent(fixture, notes, "after the clean sync");

        var lost = !AllOnService(fixture, notes);
        if (AdapterFs.LoadIds<JobDetail>().Contains(fixture.Job.Id)) notes.Add("job still on the device");
        var repeated = _bed.Control.Ledger.Where(e => e.Taken > 1 && e.RecordId != replyLost).ToList();
        notes.AddRange(repeated.Select(e => "twice: " + e.Route + " " + e.RecordId));
        return new Row(route, fault, lost, removedUnsent, repeated.Count, string.Join("; ", notes));
    }

    private void Inject(string route, Fault fault)
    {
        var kind = fault switch
        {
            Fault.ServerError => PeerFault.ServerError,
            Fault.DroppedConnection => PeerFault.DropConnection,
            Fault.ForeignReply => PeerFault.ForeignBody,
            Fault.Refusal => PeerFault.Refuse,
            Fault.LateReply => PeerFault.SlowReply,
            _ => PeerFault.StoreThenDropReply,
        };
        _bed.Control.FailNext(route, 1, kind, TimeOut * 3);
    }

    /// <summary>
    /// Runs a sync until the service has carried out the route's first request, then drops the app:
    /// its loop is never run again and its connections are closed. The next sync runs in a new loop
    /// with a new request layer and engine, from the files alone. Returns the record of that request.
    /// </summary>
    private Guid? KilledAfterFirst(string route)
    {
        var api = _bed.NewApi(s => (s.RequestTimeout, s.LongRequestTimeout) = (TimeOut, TimeOut));
        var loop = MainLoop.Install(new ManualClock());
        var engine = new SyncEngine(api, new SyncProgress());
        var running = loop.Start(() => engine.sync());
        for (var frame = 0; frame < 5_000_000 && !running.IsCompleted && _bed.Control.LedgerFor(route).Count == 0; frame++)
        {
            loop.RunFrame();
            if (!loop.LastFrameDidWork) Thread.Sleep(0);
        }
        api.Dispose();
        MainLoop.Install(new ManualClock());
        return _bed.Control.LedgerFor(route).FirstOrDefault()?.RecordId;
    }

    // A job gone from the device must have nothing of it missing on the service.
    private bool LeftUnsent(FinishedJob fixture, List<string> notes, string when)
    {
        if (AdapterFs.LoadIds<JobDetail>().Contains(fixture.Job.Id)) return false;
        var missing = new List<string>();
        if (AllOnService(fixture, missing)) return false;
        notes.Add("removed " + when + " with " + string.Join(", ", missing) + " unsent");
        return true;
    }

    private bool AllOnService(FinishedJob fixture, List<string> notes)
    {
        var held = FinishedJob.OnService(_bed.Peer, fixture.Job.Id);
        if (held is null)
        {
            notes.Add("job not on the service");
            return false;
        }
        var missing = new List<string>();
        if (!Held.Logs(held).Contains(fixture.Log.Id)) missing.Add("log");
        if (!Held.Sections(held).Contains(fixture.Waiting.Id)) missing.Add("section");
        var images = Held.Images(held);
        missing.AddRange(fixture.LogImages.Where(i => !images.Contains(i.Id)).Select(i => "image " + i.Id));
        var lines = Held.Lines(held);
        if (!lines.Contains(fixture.Line.ID) || !lines.Contains(fixture.DeletedLine.ID)) missing.Add("line");
        var photo = held.Logs.SelectMany(l => AnswerWalks(l)).SelectMany(a => a.AnswerItems).FirstOrDefault(l => l.ID == fixture.Line.ID)?.ItemImage;
        if (photo?.Id != fixture.Line.ItemImage!.Id) missing.Add("line photo");
        if (_bed.Peer.Store.Find(JobsUploadRoutes.SignOffs, fixture.Job.Id) is null) missing.Add("sign-off");
        notes.AddRange(missing.Select(m => "missing " + m));
        return missing.Count == 0;
    }

    private static IEnumerable<Answer> AnswerWalks(Log log) => Ruva.Core.Checklist.AnswerWalks.AllAnswers(log.AnswerEvaluation);
}
