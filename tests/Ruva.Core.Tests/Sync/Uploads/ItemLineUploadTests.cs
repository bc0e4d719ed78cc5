/*
 * Checks that deletions the service has not yet been told about survive when an item screen writes
 * its own list back, and that each line then goes up once. xUnit builds a new instance for each
 * test and awaits InitializeAsync before it, so the tests share no service, engine or device
 * state. The first test saves a merged list and runs real syncs against the bed's service; the
 * second calls AnswerItemLines.Merged alone, with no sync.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Inventory;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using SyncEngine = Ruva.Core.Sync.Sync;

namespace Ruva.Core.Tests.Sync.Uploads;

/// <summary>Item lines written back by the item screens reach the service at the next sync, once.</summary>
public sealed class ItemLineUploadTests : IAsyncLifetime
{
    private SyncBed _bed = null!;
    private SyncEngine _engine = null!;

    public async Task InitializeAsync()
    {
        _bed = await SyncBed.StartAsync();
        _engine = new SyncEngine(_bed.Api, new SyncProgress());
    }

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    [Fact]
    public void A_deletion_made_before_the_list_was_opened_is_still_sent_with_the_lines_the_list_wrote_back()
    {
        var fixture = new FinishedJob(_bed.CompanyId).OnServiceAlready(_bed.Peer);
        var answer = fixture.ItemAnswer;
        // Taken before the list is replaced below, because DeletedLine reads index 1 of the
        // current list.
        var deleted = fixture.DeletedLine;
        // The list works on the lines that are not deleted, adds one and writes its list back.
        var added = new AnswerItem { ID = Guid.NewGuid(), AnswerID = answer.Id, Code = "VALVE-2", Name = "Valve", Quantity = 1, UploadStatus = UploadStatusId.MustUpload };
        answer.AnswerItems = AnswerItemLines.Merged(answer, [.. answer.AnswerItems.FindNonDeleted(), added]);
        fixture.Save();

        Assert.True(_bed.Run(() => _engine.sync(), 50000));
        // The second sync shows that nothing repeats, since the counts below cover the requests of
        // both.
        Assert.True(_bed.Run(() => _engine.sync(), 50000));

        var sent = _bed.Control.ReceivedFor("AnswerItems/UploadAnswerItem").Select(r => r.Body).ToList();
        // Three lines: the fixture's live line, its deleted line and the added one.
        Assert.Equal(3, sent.Count);
        Assert.Single(sent, b => b.Contains(deleted.ID.ToString("D"), StringComparison.OrdinalIgnoreCase) && b.Contains("DeletedDate", StringComparison.Ordinal));
        Assert.Single(sent, b => b.Contains(added.ID.ToString("D"), StringComparison.OrdinalIgnoreCase));
        // Only the fixture's live line carries a photo.
        Assert.Single(_bed.Control.ReceivedFor("AnswerItems/UploadAnswerItemImage"));
        var lines = FinishedJob.OnService(_bed.Peer, fixture.Job.Id)!.Logs[0].AnswerEvaluation!.AnswerSections[0].AnswerSubsections[0].Answers[1].AnswerItems;
        Assert.Equal(deleted.DeletedDate, lines.Single(l => l.ID == deleted.ID).DeletedDate);
    }

    [Fact]
    public void An_uploaded_deletion_may_leave_the_answer()
    {
        var answer = new Answer { Id = Guid.NewGuid() };
        var gone = new AnswerItem { ID = Guid.NewGuid(), DeletedDate = DateTimeOffset.Now, UploadStatus = UploadStatusId.Uploaded };
        var waiting = new AnswerItem { ID = Guid.NewGuid(), DeletedDate = DateTimeOffset.Now, UploadStatus = UploadStatusId.MustUpload };
        var live = new AnswerItem { ID = Guid.NewGuid() };
        answer.AnswerItems = new AnswerItems([gone, waiting, live]);
        answer.AnswerItems = AnswerItemLines.Merged(answer, [live]);
        // The lines handed in come first, then the deletion still waiting; the uploaded deletion
        // is dropped.
        Assert.Equal([live.ID, waiting.ID], answer.AnswerItems.Select(l => l.ID));
    }
}
