/*
 * Exercises the options panel and the operator picker of the home list against a PeerHost whose
 * jobs are cut down to J-1001 and J-1004. The constructor prepares the service and the local
 * sign-in; OpenSynced then brings the jobs to the device, and the screen tests click real
 * coordinates through Press. Deletions and reassignments run as Home.JobOperation, which must have
 * ended before the alert, the stored job and the peer's received requests are compared. Going
 * offline is a matter of Globals.WorkOfflineOnline, which is static and has to be set back to
 * MinValue.
 */
using System.Text.Json.Nodes;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Jobs;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using Ruva.Peer;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// The options panel of a local job row against the local service: deletion and reassignment, each of
/// which takes the job off the device only once the service has taken the request.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class JobOptionsTests : IDisposable
{
    private const string Jobs = Ruva.Peer.Routes.JobsRoutes.Jobs;

    private readonly UiHarness _ui;
    private readonly string _peerFolder = Directory.CreateTempSubdirectory("ruva-options-peer-").FullName;
    private readonly PeerHost _peer;
    private readonly HomeBed _bed;
    private readonly Guid _notStarted;
    private readonly Guid _inProgress;

    public JobOptionsTests(UiHarness ui)
    {
        _ui = ui;
        _peer = TestPeer.Start(_peerFolder);
        var jobs = _peer.Store.All(Jobs);
        // The pattern also matches a null reference, so jobs without one are deleted as well.
        foreach (var job in jobs.Where(j => j["Reference"]?.GetValue<string>() is not ("J-1001" or "J-1004")))
            _peer.Store.Delete(Jobs, PeerJson.IdOf(job));
        _notStarted = PeerJson.IdOf(jobs.First(j => j["Reference"]?.GetValue<string>() == "J-1001"));
        _inProgress = PeerJson.IdOf(jobs.First(j => j["Reference"]?.GetValue<string>() == "J-1004"));

        _bed = new HomeBed(ui, TestPeer.Settings(_peer));
        // The sync brings the user down again, so the roles are given on the service.
        _peer.Store.Modify(PeerAuth.Users, TestPeer.OperatorId, u =>
        {
            var roles = (JsonArray)u["Roles"]!;
            // Without these two roles the reassign and delete options would be blocked, as the
            // last test shows for a user who has none.
            roles.Add(new JsonObject { ["ID"] = PeerJson.Id(RoleId.JobReassign), ["Name"] = "Job Reassign" });
            roles.Add(new JsonObject { ["ID"] = PeerJson.Id(RoleId.JobDeleteAndUndelete), ["Name"] = "Job Delete And Undelete" });
            // The operator accepted the terms at log-in, so no terms panel covers the list after a sync.
            u["OrvaneAcceptedDate"] ??= PeerJson.Date(DateTimeOffset.Now);
        });
        // Read after the change, so the user saved on the device has the roles and the accepted
        // date even before the first sync.
        var user = _peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!;
        AdapterLocal.Save(RecordJson.Parse<User>(user.ToJsonString())!);
        AdapterLocal.Save(RecordJson.Parse<AuthToken>(PeerAuth.AsStored(_peer.Auth.IssueToken(user, null)).ToJsonString())!);
    }

    public void Dispose()
    {
        _bed.Dispose();
        // The host is stopped before its folder goes; an IOException from the deletion is ignored.
        _peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_peerFolder, recursive: true); }
        catch (IOException) { }
    }

    private HomeForm Home => _bed.Home;

    private void OpenSynced()
    {
        _bed.OpenHome();
        Synced();
    }

    private void Synced()
    {
        // The screens hear of the sync's end a moment after it (and the list is built again then): a tap before
        // that lands on a list being rebuilt.
        var told = false;
        // Subscribed before the sync starts, so that a quick end is not missed. The same name is
        // used to unsubscribe below, which lets Synced run more than once in a test.
        _ui.On(() => Home.sync!.Subscribe(nameof(OpenSynced), _ => told = true));
        _ui.On(() => Home.StartSync());
        _ui.PumpUntil(() => Home.RunningSync is { IsCompleted: true } && told, maxFrames: 6000);
        _ui.On(() => Home.sync!.Unsubscribe(nameof(OpenSynced)));
        _bed.WaitForList();
        // The frames in between give a late rebuild time to begin, and the second wait sees it
        // through.
        _ui.Pump(10);
        _bed.WaitForList();
    }

    /// <summary>
    /// Adds half the size to the widget's global top left corner: a widget at (100, 40) of 61 by 20
    /// gives (130, 50), as the integer division rounds down. The widget is looked up inside the
    /// call, so its place is the one it has at that moment.
    /// </summary>
    private Point Centre(Func<Widget> find) => _ui.On(() =>
    {
        var w = find();
        var p = w.ToGlobal(Point.Zero);
        return new Point(p.X + w.ActualBounds.Width / 2, p.Y + w.ActualBounds.Height / 2);
    });

    /// <summary>
    /// Reads the rows afresh on each call, so it can be polled from PumpUntil while the list is
    /// being rebuilt.
    /// </summary>
    private List<string> Listed() => _bed.Rows().Select(r => _ui.On(() => r.txtReferenceNumber.Text)).ToList();

    private void Press(string window, Func<Widget> button)
    {
        XDoTool.Click(window, Centre(button));
        _ui.Pump(4);
    }

    /// <summary>
    /// Fails at once if no row has the reference. It returns only when the panel is visible, so the
    /// option buttons can be pressed straight after it.
    /// </summary>
    private void OpenOptions(string window, string reference)
    {
        var row = _bed.Rows().First(r => _ui.On(() => r.txtReferenceNumber.Text) == reference);
        Press(window, () => row.btnMore);
        _ui.PumpUntil(() => _ui.On(() => Home.pnlOptions.Visible));
    }

    /// <summary>
    /// A null operation does not match, so this also waits for one to begin. A completed operation
    /// of an earlier action does match, so after one of those the caller needs a further condition,
    /// such as a new task or a changed list.
    /// </summary>
    private void WaitForOperation() => _ui.PumpUntil(() => _ui.On(() => Home.JobOperation is { IsCompleted: true }), maxFrames: 6000);

    /// <summary>
    /// Waits for the dialog and joins title and message, so that one comparison covers both. Some
    /// tests call it only for the wait, before they press OK.
    /// </summary>
    private string AlertText()
    {
        _ui.PumpUntil(() => _ui.IsShown("dlgAlert"));
        return _ui.On(() => _ui.Find<Label>("txtAlertTitle").Text + ": " + _ui.Find<Label>("txtAlertMessage").Text);
    }

    [Fact]
    public void An_operator_made_job_from_the_service_deleted_after_a_clock_in_is_deleted_there_and_a_sync_does_not_bring_it_back()
    {
        // Set on the service's own copy, so the job reaches the device as operator-made although
        // the service already holds it; deleting it on the device alone would not be enough.
        _peer.Store.Modify(Jobs, _notStarted, j => j["OperatorCreated"] = true);
        OpenSynced();
        var window = XDoTool.WindowOf(RuvaGame.Title);
        // The clock-in marks the job for upload again; it is deleted before any sync sent that.
        _ui.On(() =>
        {
            var stored = StoredJobs.Read(_notStarted)!;
            stored.ClockedIn = DateTimeOffset.Now;
            stored.UploadStatus = UploadStatusId.MustUpload;
            AdapterFs.Save(stored);
        });
        _bed.WaitForList();
        Assert.Contains("J-1001", Listed());

        OpenOptions(window, "J-1001");
        Press(window, () => Home.OptionButtons["btnDelete"]);
        AlertText();
        Press(window, () => _ui.Find("btnAlertOk"));
        WaitForOperation();
        _ui.PumpUntil(() => !Listed().Contains("J-1001"));
        // The job is operator-made and marked for upload, yet the deletion has to go out as a
        // request, and just once.
        Assert.Single(_peer.Control.ReceivedFor("Jobs/DeleteJobFromApp"));
        Assert.Null(_peer.Store.Find(Jobs, _notStarted));

        // If the service still held the job, this sync would put it back in the list.
        Synced();
        Assert.DoesNotContain("J-1001", Listed());
        Assert.Null(StoredJobs.Read(_notStarted));
    }

    [Fact]
    public void A_deletion_the_service_refuses_keeps_the_job_and_one_it_takes_removes_it()
    {
        OpenSynced();
        var window = XDoTool.WindowOf(RuvaGame.Title);
        Assert.Contains("J-1001", Listed());

        // The count of 1 refuses only the next deletion; the second attempt in this test goes
        // through.
        _peer.Control.FailNext("Jobs/DeleteJobFromApp", 1, PeerFault.Refuse);
        OpenOptions(window, "J-1001");
        _ui.Screenshot("job-options-panel");
        Press(window, () => Home.OptionButtons["btnDelete"]);
        Assert.Equal("Delete Job - J-1001: Are you sure you wish to delete this job?", AlertText());
        Press(window, () => _ui.Find("btnAlertOk"));
        WaitForOperation();
        // The question and the refusal share their title, so the message is what tells them apart.
        Assert.Equal("Delete Job - J-1001: " + JobOptionActions.DeleteRefusedText, AlertText());
        _ui.Screenshot("job-delete-refused");
        _ui.Click("btnAlertOk");
        _bed.WaitForList();
        Assert.NotNull(StoredJobs.Read(_notStarted));
        Assert.Contains("J-1001", Listed());

        OpenOptions(window, "J-1001");
        Press(window, () => Home.OptionButtons["btnDelete"]);
        AlertText();
        Press(window, () => _ui.Find("btnAlertOk"));
        WaitForOperation();
        _bed.WaitForList();
        // JobOperation may still have been the refused deletion's completed task a moment ago, so
        // the row's disappearance is what shows that the second deletion took effect.
        _ui.PumpUntil(() => !Listed().Contains("J-1001"));
        Assert.Null(StoredJobs.Read(_notStarted));
        Assert.Null(_peer.Store.Find(Jobs, _notStarted));
        // The peer records the refused request too, hence two.
        Assert.Equal(2, _peer.Control.ReceivedFor("Jobs/DeleteJobFromApp").Count);
    }

    [Fact]
    public void Reassignment_of_unsent_work_waits_for_a_good_sync_and_a_taken_one_leaves_the_device()
    {
        OpenSynced();
        var window = XDoTool.WindowOf(RuvaGame.Title);

        // Work that has not reached the service, and a sync that fails: the reassignment is not sent.
        var stored = StoredJobs.Read(_inProgress)!;
        stored.UploadStatus = UploadStatusId.MustUpload;
        AdapterFs.Save(stored);
        // The picker is not opened in this half: the job and the chosen user are handed to the
        // form directly. Nothing is sent, so the operator's own id will do as the target.
        _ui.On(() => Home.jobToReassign = stored);
        _ui.On(() => Globals.WorkOfflineOnline = DateTimeOffset.Now);
        _ui.On(() => Home.OnReassignJobToUser(new User { Id = TestPeer.OperatorId, FirstName = "A", LastName = "B" }), frames: 4);
        Press(window, () => Home.btnConfirmReassign);
        var titles = new List<string>();
        // A plain wait would not do, because alerts have to be answered along the way. The loop
        // gives up after 1500 rounds of 2 frames, 3000 frames in all. Titles are noted before the
        // click closes the dialog.
        for (var i = 0; i < 1500 && !_ui.On(() => Home.JobOperation is { IsCompleted: true }); i++)
        {
            // The sync cannot run offline; any question it asks is answered no.
            if (_ui.IsShown("dlgAlert"))
            {
                titles.Add(_ui.On(() => _ui.Find<Label>("txtAlertTitle").Text));
                _ui.Click(_ui.IsShown("btnAlertCancel") ? "btnAlertCancel" : "btnAlertOk");
            }
            _ui.Pump(2);
        }
        // Tells an operation that ended from a loop that ran out of rounds.
        Assert.True(_ui.On(() => Home.JobOperation is { IsCompleted: true }), "the reassignment did not end");
        // The last alert can appear together with the end of the operation, after the loop's final
        // look, and its title still belongs in the list.
        if (_ui.IsShown("dlgAlert"))
        {
            titles.Add(_ui.On(() => _ui.Find<Label>("txtAlertTitle").Text));
            _ui.Click("btnAlertOk");
        }
        // The second half needs the service again, for the picker's users and for the
        // reassignment.
        _ui.On(() => Globals.WorkOfflineOnline = DateTimeOffset.MinValue);
        Assert.Contains(JobOptionActions.PleaseSyncTitle, titles);
        Assert.Empty(_peer.Control.ReceivedFor("Jobs/ReassignJobs"));
        Assert.NotNull(StoredJobs.Read(_inProgress));

        // A job without unsent work: the picker's choice, a note, and the service takes it.
        OpenOptions(window, "J-1001");
        Press(window, () => Home.OptionButtons["btnReassign"]);
        _ui.PumpUntil(() => _ui.On(() => OperatorPicker.Current is { Loading.IsCompleted: true, userList.Count: > 0 }), maxFrames: 3000);
        _ui.Pump(4);
        _ui.Screenshot("operator-picker");
        var picker = _ui.On(() => OperatorPicker.Current!);
        // Someone other than the signed-in operator, so that the job really has to leave this
        // device.
        var target = _ui.On(() => picker.userList.First(u => u.Id != TestPeer.OperatorId));
        // The picker's rows are addressed by their position in userList.
        var index = _ui.On(() => picker.userList.IndexOf(target));
        Press(window, () => picker.scrollOperator.RowAt(index)!);
        _ui.PumpUntil(() => _ui.On(() => Home.pnlReassign.Visible && OperatorPicker.Current is null));
        Assert.Equal("Are you sure you want to re-assign J-1001 to " + target.FirstName + " " + target.LastName + "?", _ui.On(() => Home.txtReassign.Text));
        XDoTool.Type(window, "");
        _ui.On(() => Home.inpNotes.Text = "over to you");
        _ui.Screenshot("job-reassign-confirm");
        // The failed reassignment's task is still here and completed, so WaitForOperation alone
        // would return at once. Waiting for a different task object first makes sure that the new
        // one is meant.
        var before = _ui.On(() => Home.JobOperation);
        Press(window, () => Home.btnConfirmReassign);
        _ui.PumpUntil(() => _ui.On(() => !ReferenceEquals(Home.JobOperation, before)));
        WaitForOperation();

        // A task that failed counts as completed too, so the exception is checked separately.
        Assert.Null(_ui.On(() => Home.JobOperation!.Exception));
        var sent = _peer.Control.ReceivedFor("Jobs/ReassignJobs").Single();
        Assert.Equal("Jobs/ReassignJobs/" + target.Id.ToString("D") + "/True", sent.Route);
        // The note follows whatever comments the job already had, after a blank line: "earlier
        // text" becomes "earlier text\n\nover to you".
        Assert.EndsWith("\n\nover to you", (string)sent.Json![0]!["Comments"]!);
        Assert.Equal(target.Id, PeerJson.Guid(_peer.Store.Find(Jobs, _notStarted)!, "UserId"));
        Assert.Null(StoredJobs.Read(_notStarted));
        Assert.Equal("Successfully re-assigned!: Awesome, the job has now been re-assigned", AlertText());
    }

    [Fact]
    public void The_operator_picker_searches_by_name_and_clearing_brings_everyone_back()
    {
        OpenSynced();
        var window = XDoTool.WindowOf(RuvaGame.Title);
        OpenOptions(window, "J-1001");
        Press(window, () => Home.OptionButtons["btnReassign"]);
        // More than one user is required, or the search could not be seen to narrow the list.
        _ui.PumpUntil(() => _ui.On(() => OperatorPicker.Current is { Loading.IsCompleted: true, userList.Count: > 1 }), maxFrames: 3000);
        var picker = _ui.On(() => OperatorPicker.Current!);
        var everyone = _ui.On(() => picker.userList.Count);
        var lastName = PeerJson.String(_peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!, "LastName")!;
        // A search or a clearing replaces the Loading task. The caller keeps the old one from
        // before its click; otherwise that completed task would end the wait before the new load
        // had begun.
        void WaitForLoad(Task? before) =>
            _ui.PumpUntil(() => _ui.On(() => !ReferenceEquals(picker.Loading, before) && picker.Loading is { IsCompleted: true } && !picker.isSyncing), maxFrames: 3000);

        Press(window, () => picker.SelectHeader);
        XDoTool.Type(window, lastName);
        _ui.Pump(4);
        var before = _ui.On(() => picker.Loading);
        Press(window, () => picker.Root.FindChildById("btnSearch")!);
        WaitForLoad(before);
        Assert.Equal(lastName, _ui.On(() => picker.SearchText));
        // ScrollLoad is off while a search result is shown and on again once the search is
        // cleared.
        Assert.False(_ui.On(() => picker.ScrollLoad));
        // Holds only as long as no other user of the sample data matches the operator's last name.
        Assert.Equal([TestPeer.OperatorId], _ui.On(() => picker.userList.Select(u => u.Id).ToList()));
        _ui.Screenshot("operator-picker-search");

        before = _ui.On(() => picker.Loading);
        Press(window, () => picker.Root.FindChildById("btnClear")!);
        WaitForLoad(before);
        Assert.Equal(("", true), _ui.On(() => (picker.SelectHeader.Text ?? "", picker.ScrollLoad)));
        Assert.Equal(everyone, _ui.On(() => picker.userList.Count));
        Press(window, () => picker.Root.FindChildById("btnBack")!);
        Assert.Null(_ui.On(() => OperatorPicker.Current));
    }

    [Fact]
    public void A_deletion_the_service_fails_is_told_as_a_failed_deletion_and_keeps_the_job()
    {
        OpenSynced();
        var window = XDoTool.WindowOf(RuvaGame.Title);
        // A server error instead of a refusal; the operator is to read the same text for both.
        _peer.Control.FailNext("Jobs/DeleteJobFromApp", 1, PeerFault.ServerError);
        OpenOptions(window, "J-1001");
        Press(window, () => Home.OptionButtons["btnDelete"]);
        AlertText();
        Press(window, () => _ui.Find("btnAlertOk"));
        WaitForOperation();
        Assert.Equal("Delete Job - J-1001: " + JobOptionActions.DeleteRefusedText, AlertText());
        // A single visible alert: the failure must not raise a second dialog besides the
        // deletion's own.
        Assert.Single(_ui.On(() => _ui.Desktop.Widgets.OfType<Ruva.App.Shell.Alert>().Where(a => a.Visible).ToList()));
        _ui.Click("btnAlertOk");
        Assert.NotNull(StoredJobs.Read(_notStarted));
    }

    [Fact]
    public void An_option_that_cannot_act_says_why_when_pressed_and_does_nothing()
    {
        OpenSynced();
        var window = XDoTool.WindowOf(RuvaGame.Title);
        _ui.On(() => Globals.WorkOfflineOnline = DateTimeOffset.Now);
        try
        {
            OpenOptions(window, "J-1001");
            _ui.Screenshot("job-options-offline");
            Press(window, () => Home.OptionButtons["btnDelete"]);
            // The reason comes as a toast, not as a dialog, and the panel stays open behind it.
            Assert.Equal(JobOptionActions.OfflineOptionText, _ui.On(() => ((Ruva.App.Shell.ToastManager)GlobalsHelper.CustomToastManager!).CurrentText));
            Assert.False(_ui.IsShown("dlgAlert"));
            Assert.True(_ui.On(() => Home.pnlOptions.Visible));
            Assert.NotNull(StoredJobs.Read(_notStarted));
            Assert.Empty(_peer.Control.ReceivedFor("Jobs/DeleteJobFromApp"));
        }
        finally
        {
            // In a finally block, so that a failed assertion does not leave the following tests
            // offline.
            _ui.On(() => Globals.WorkOfflineOnline = DateTimeOffset.MinValue);
        }
    }

    /// <summary>
    /// Calls OptionsBlocked directly, without a screen. It maps a button's name to the reason it is
    /// blocked, and null means that the option can be used.
    /// </summary>
    [Fact]
    public void The_blocked_options_name_the_missing_role_the_status_and_the_connection()
    {
        var job = new JobDetail { Id = Guid.NewGuid(), JobStatus = JobStatus.OperatorSignedOff };
        var blocked = JobOptionActions.OptionsBlocked(job, new User(), online: false);
        Assert.Equal("This job has no site to show on the map.", blocked["btnMap"]);
        Assert.Null(blocked["btnDetails"]);
        Assert.Contains("\"Job Reassign\" role", blocked["btnReassign"]);
        Assert.Contains("\"Job Delete And Undelete\" role", blocked["btnDelete"]);
        Assert.Equal(JobOptionActions.OfflineOptionText, blocked["btnReport"]);
        // The role and the connection together lift the block on deletion, even though the job is
        // signed off.
        var allowed = new User { Roles = new Roles([new Role { ID = RoleId.JobDeleteAndUndelete }]) };
        Assert.Null(JobOptionActions.OptionsBlocked(job, allowed, online: true)["btnDelete"]);
    }
}
