using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Jobs;

/// <summary>
/// The options panel of a job row: map, details, reassign, report, delete and quick clone, each enabled by the user's
/// roles, the job's status, the connection and its checklist's flags. A job leaves the device only once the service
/// has taken the deletion or the reassignment. Main loop only.
/// </summary>
public sealed class JobOptionActions(HomeForm home)
{
    public const string PleaseSyncTitle = "Please sync";
    public const string ReassignUnsentText = "This job has work that has not been uploaded yet. Please sync first";
    public const string DeleteRefusedText = "The job could not be deleted. It stays on this device.";

    public readonly Dictionary<string, Button> OptionButtons = new();
    public Job? jobToReassign;
    public JobDetail? ClonedFrom;

    /// <summary>The unsaved clone job that the quick clone screen edits; none while that screen is closed.</summary>
    public JobDetail? JobToClone;

    /// <summary>The reassignment or deletion running now, if any.</summary>
    public Task? JobOperation { get; private set; }

    private Guid _reassignTo;

    /// <summary>Which option buttons the job gets on the tab now shown.</summary>
    public static IReadOnlyDictionary<string, bool> OptionsEnabled(JobDetail job, User? user, bool online) =>
        OptionsBlocked(job, user, online).ToDictionary(p => p.Key, p => p.Value is null);

    /// <summary>Why the options cannot delete a job the operator may still delete from its card.</summary>
    public const string DeleteOwnJobByCardText = "Deleting from here needs the \"Job Delete And Undelete\" role. This job is your own, so you can delete it from its card: drag the card to the left and press the red Delete button, or select the card with Tab and press the Delete key.";

    public const string OfflineOptionText = "This needs a connection to the service. Go online and try again.";

    /// <summary>For each option button, why it cannot act on the job now (the missing role, status, connection or checklist setting), or null when it can.</summary>
    public static IReadOnlyDictionary<string, string?> OptionsBlocked(JobDetail job, User? user, bool online)
    {
        var status = (int)job.JobStatus;
        var checklist = job.GetEvaluation();
        string? Role(Guid role, string name) => HomeForm.HasRole(user, role) ? null : "You need the \"" + name + "\" role for this. Ask your administrator.";
        const string offline = OfflineOptionText;
        return new Dictionary<string, string?>
        {
            ["btnMap"] = job.SiteID != Guid.Empty ? null : "This job has no site to show on the map.",
            ["btnDetails"] = null,
            // The same role and checklist test on every tab, Pull included.
            ["btnReassign"] = Role(RoleId.JobReassign, "Job Reassign")
                ?? (status is >= 1 and <= 3 ? null : "Only a job that is not signed off can be re-assigned.")
                ?? (checklist is { AllowReassign: 1 } ? null : "The checklist of this job does not allow re-assigning.")
                ?? (online ? null : offline),
            ["btnReport"] = (status is 3 or 4 or 9 ? null : "Reports are ready once the job is completed.") ?? (online ? null : offline),
            ["btnDelete"] = (HomeForm.HasRole(user, RoleId.JobDeleteAndUndelete) ? null
                    : JobListRules.CanSwipeToDelete(job, user) ? DeleteOwnJobByCardText : Role(RoleId.JobDeleteAndUndelete, "Job Delete And Undelete"))
                ?? (online ? null : offline),
            ["btnQuickClone"] = Role(RoleId.JobClone, "Job Clone")
                ?? (checklist is { AllowNewOrCloneJob: 1 } ? null : "The checklist of this job does not allow new or cloned jobs.")
                ?? (online ? null : offline),
        };
    }

    /// <summary>Why each option button of the open panel cannot act; a press on such a button says it.</summary>
    public readonly Dictionary<string, string?> OptionBlockedReasons = new();

    public void OnOptions(JobDetail job)
    {
        home.pnlOptions.Visible = true;
        home.txtJobName.Text = UiHelper.PlainText(job.Reference ?? "");
        home.txtOptionsChecklist.Text = UiHelper.PlainText(job.ChecklistList is { Count: > 0 } list ? list[0] : job.GetChecklistName());
        var online = (home.adapterOnlineApi ?? GlobalsHelper.AdapterOnlineApi)?.IsInternetConnection() == true;
        var user = HomeForm.usr ?? AdapterLocal.LoadUser<User>();
        foreach (var (id, blocked) in OptionsBlocked(job, user, online))
        {
            var button = OptionButtons[id];
            var enabled = blocked is null;
            // A button that cannot act stays pressable, greyed, and says why when pressed.
            OptionBlockedReasons[id] = blocked;
            button.Tag = job;
            if (button.Content is Label label)
                // A blocked option stays readable (dimmed, not faded away), so the operator can find it and learn why.
                label.TextColor = UiHelper.ColorFromHexString(enabled ? (id == "btnDelete" ? "FF0000C8" : "323232FF") : (id == "btnDelete" ? "FF000080" : "32323280"));
        }
    }

    private void OnOptionPressed(string id)
    {
        if (OptionButtons[id] is not { Tag: JobDetail job }) return;
        if (OptionBlockedReasons.GetValueOrDefault(id) is { } why)
        {
            home.ShowToastMessage(why);
            return;
        }
        switch (id)
        {
            case "btnMap":
                home.pnlOptions.Visible = false;
                var site = AdapterFs.Load<SiteList>()?.FirstOrDefault(s => s.ID == job.SiteID);
                if (site?.Address?.Coords?.Geometry is { } g && (g.latitude != 0 || g.longitude != 0)) home.OnMapSelected(g.latitude, g.longitude);
                break;
            case "btnDetails":
                home.pnlOptions.Visible = false;
                if (home.JobFilter == JobFilter.Inbox) home.OnDetailsSelected(job);
                else home.OnDetailsSelectedHistory(job);
                break;
            case "btnReassign": OnReassign(job); break;
            case "btnReport": home.OnReportSelected(job); break;
            case "btnDelete": OnDelete(job); break;
            case "btnQuickClone": QuickCloneJob(job); break;
        }
    }

    public void CloseOptions() => home.pnlOptions.Visible = false;

    // ---- reassignment ----

    public void OnReassign(JobDetail job)
    {
        jobToReassign = job;
        OperatorPicker.Open(home);
    }

    public void OnReassignJobToUser(User user)
    {
        if (jobToReassign is null) return;
        home.pnlReassign.Visible = true;
        home.inpNotes.Text = "";
        home.txtReassign.Text = UiHelper.PlainText("Are you sure you want to re-assign " + jobToReassign.Reference + " to " + user.FirstName + " " + user.LastName + "?");
        _reassignTo = user.Id;
    }

    private void OnConfirmReassign()
    {
        if (jobToReassign is not JobDetail job || JobOperation is { IsCompleted: false }) return;
        JobOperation = MainLoop.Current.Start(() => ReassignJobToUser(job, _reassignTo), "reassigning a job");
    }

    public async Task ReassignJobToUser(JobDetail job, Guid userId)
    {
        // The stored job holds the answers; the list's copy may be older.
        var stored = StoredJobs.Read(job.Id, "reassigned") ?? job;
        if (stored.GetJobStatus() == JobStatus.InProgress || stored.UploadStatus == UploadStatusId.MustUpload || stored.HasContentToUpload())
        {
            await home.beginSync();
            stored = StoredJobs.Read(job.Id, "reassigned") ?? stored;
            if (home.AutoSyncHeld || stored.UploadStatus == UploadStatusId.MustUpload || stored.HasContentToUpload())
            {
                home.pnlReassign.Visible = false;
                home.pnlOptions.Visible = false;
                ModalAlert.Show(PleaseSyncTitle, ReassignUnsentText, AlertIcon.Error, "OK");
                return;
            }
        }
        // The note and the cleared download date go with the request; the device keeps its copy as it was.
        var sent = RecordJson.Parse<JobDetail>(RecordJson.ToFileText(stored))!;
        sent.Comments = sent.Comments + "\n\n" + home.inpNotes.Text;
        sent.DownloadedToAppDate = null;
        var api = home.adapterOnlineApi ?? GlobalsHelper.AdapterOnlineApi;
        var reply = api is null ? CallReply<bool?>.From(new Result(20000, "No connection", "", ""))
            : await api.Acknowledged(ServiceRoutes.ReassignJobs.With(userId).With("True").Options(new object[] { sent }));
        home.pnlReassign.Visible = false;
        home.pnlOptions.Visible = false;
        if (reply.Refused) ModalAlert.Show("Re-assign failed", "The job could not be re-assigned. It stays on this device.", AlertIcon.Error, "OK");
        if (!reply.Delivered) return;

        if (StoredJobs.Read(job.Id) is not null) (home.sync ?? GlobalsHelper.Sync)?.DeleteJobs([job.Id]);
        home.jobHistoryList.RemoveAll(j => j.Id == job.Id);
        if (home.IsHistory) home.ServerPages.RefreshServerList();
        else { home.jobList = null!; home.SetupJobList(); }
        ModalAlert.Show("Successfully re-assigned!", "Awesome, the job has now been re-assigned", AlertIcon.None, "OK");
        home.StartSync();
        while (home.RunningSync is { IsCompleted: false }) await MainLoop.NextFrame();
        if (AdapterLocal.LoadKey<JobFilter>(PreferenceKeys.PreviousFilter) == JobFilter.pull) home.OnPull();
    }

    // ---- deletion ----

    public void OnDelete(JobDetail job) =>
        ModalAlert.ShowChoice("Delete Job - " + job.Reference, "Are you sure you wish to delete this job?", AlertIcon.None, "Delete", "Cancel",
            () => JobOperation = MainLoop.Current.Start(() => DeleteJob(job), "deleting a job"));

    public void DeleteJob(Guid jobId)
    {
        var job = StoredJobs.Read(jobId, "deleted") ?? new JobDetail { Id = jobId };
        JobOperation = MainLoop.Current.Start(() => DeleteJob(job), "deleting a job");
    }

    public const string DeleteOfflineText = "You are working offline. The job stays on this device; go online to delete it.";

    /// <summary>
    /// A job the service certainly never had: made on this device (by the operator or ad hoc) and its header never
    /// sent. It is deleted on the device alone. For every other job (from the service, sent once, or of unknown
    /// history) the service is asked, whatever the job's status or upload mark says now.
    /// </summary>
    public static bool NeverSentToService(JobDetail job) =>
        (job.OperatorCreated || job.AdHoc) && JobsMadeHere.NeverSent(job.Id);

    /// <summary>
    /// Deletes the job at the service; only when the service took it does it leave the list or the device. A job the
    /// service never had leaves the device at once and nothing is sent.
    /// </summary>
    public async Task DeleteJob(JobDetail job)
    {
        if (NeverSentToService(job))
        {
            home.pnlOptions.Visible = false;
            RemoveFromDevice(job.Id);
            return;
        }
        var api = home.adapterOnlineApi ?? GlobalsHelper.AdapterOnlineApi;
        var options = ServiceRoutes.DeleteJob.With(job.Id).Options();
        // The failure is told here, naming the deletion, instead of the request layer's download alert.
        options.CustomErrorHandlingCallback = (_, _) => { };
        var reply = api is null ? CallReply<bool?>.From(new Result(20000, "No connection", "", ""))
            : await api.Acknowledged(options);
        home.pnlOptions.Visible = false;
        if (!reply.Delivered)
        {
            var offline = reply.Failure?.Description == AdapterOnlineApi.WorkingOfflineText;
            ModalAlert.Show("Delete Job - " + job.Reference, offline ? DeleteOfflineText : DeleteRefusedText, AlertIcon.Error, "OK");
            return;
        }
        if (home.PnlHistory.Visible)
        {
            home.jobHistoryList.RemoveAll(j => j.Id == job.Id);
            home.ServerPages.RefreshServerList();
        }
        else RemoveFromDevice(job.Id);
    }

    private void RemoveFromDevice(Guid jobId)
    {
        (home.sync ?? GlobalsHelper.Sync)?.DeleteJobs([jobId]);
        home.jobList = null!;
        home.SetupJobList();
    }

    public void QuickCloneJob(JobDetail job)
    {
        home.pnlOptions.Visible = false;
        ClonedFrom = job;
        home.createJobManager.SetUpNewJobDataClone(null);
    }

    // ---- panels ----

    public Widget BuildOptionsPanel()
    {
        home.pnlOptions = new Panel { Id = "pnlOptions", Visible = false, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, Background = Theme.Brush(Theme.Backdrop) };
        var sheet = new VerticalStackPanel { Spacing = 6, Padding = new Thickness(16), HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Bottom, Background = Theme.Brush(Theme.Surface) };
        home.txtJobName = new Label { Id = "txtJobName", Font = Theme.Font(Theme.FontTitle, bold: true), TextColor = Theme.Ink };
        home.txtOptionsChecklist = new Label { Id = "txtChecklist", Font = Theme.Font(Theme.FontBody), TextColor = Theme.TextMuted };
        sheet.Widgets.Add(home.txtJobName);
        sheet.Widgets.Add(home.txtOptionsChecklist);
        foreach (var (id, caption) in new[] { ("btnMap", "Map"), ("btnDetails", "Details"), ("btnReassign", "Re-assign"), ("btnReport", "Report"), ("btnDelete", "Delete"), ("btnQuickClone", "Quick clone") })
        {
            var button = Theme.ToolButton(caption, id, Theme.Surface, Theme.Ink, Theme.FontBody, new Thickness(12, 10));
            button.HorizontalAlignment = HorizontalAlignment.Stretch;
            button.Click += (_, _) => OnOptionPressed(id);
            OptionButtons[id] = button;
            sheet.Widgets.Add(button);
        }
        sheet.Widgets.Add(Theme.SecondaryButton("Close", "btnCloseOptions").WithClick(CloseOptions));
        home.pnlOptions.Widgets.Add(sheet);
        return home.pnlOptions;
    }

    public Widget BuildReassignPanel()
    {
        home.pnlReassign = new Panel { Id = "pnlReassign", Visible = false, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, Background = Theme.Brush(Theme.Backdrop) };
        var sheet = new VerticalStackPanel { Id = "pnlReassingConfirm", Spacing = 8, Padding = new Thickness(16), Margin = new Thickness(16), VerticalAlignment = VerticalAlignment.Center, Background = Theme.Brush(Theme.Surface) };
        home.txtReassign = new Label { Id = "txtReassign", Wrap = true, Font = Theme.Font(Theme.FontBody), TextColor = Theme.Ink };
        sheet.Widgets.Add(home.txtReassign);
        home.inpNotes = Theme.Input("inpNotes", "Notes");
        sheet.Widgets.Add(home.inpNotes);
        home.btnConfirmReassign = Theme.PrimaryButton("Re-assign", "btnReassign").WithClick(OnConfirmReassign);
        sheet.Widgets.Add(home.btnConfirmReassign);
        sheet.Widgets.Add(Theme.SecondaryButton("Cancel", "btnCancelReassign").WithClick(() => home.pnlReassign.Visible = false));
        home.pnlReassign.Widgets.Add(sheet);
        return home.pnlReassign;
    }
}
