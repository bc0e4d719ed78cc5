using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Sync;

// Server operations that screens call one at a time and that must not overlap a sync: they share
// the engine's busy flag. A call that finds the engine busy sends nothing and calls no callback.
public partial class Sync
{
    public const string SyncBusyToast = "Sync in progress, try again";
    public const string CloneRefusedTitle = "Job Clone";

    /// <summary>The engine's own busy indicator.</summary>
    public ISpinner? spinner;

    /// <summary>The home screen's sync logo.</summary>
    public ISyncLogo? SyncLogo;

    /// <summary>
    /// Asks the service to copy the job. The callback runs only when the service reports the clone
    /// done; a refusal shows the service's message, and a busy engine tells the operator to try
    /// again. True when the clone was made.
    /// </summary>
    public async Task<bool> CreateCloneJob(JobDetail JobDetail, bool GenerateNewReferenceOnSave, bool CloneAnswersViaReference,
        Action? callback, bool isBackground = false)
    {
        ArgumentNullException.ThrowIfNull(JobDetail);
        if (!BeginSideOperation(isBackground, "---------- Job Clone Started -------------"))
        {
            CustomToastManager.Show(SyncBusyToast);
            return false;
        }
        var action = "CreateJob/" + Flag(GenerateNewReferenceOnSave) + "/" + Flag(CloneAnswersViaReference);
        var outcome = await adapterOnlineApi.Load<RequestResult<JobResult>>(
            new AdapterOnlineOptions { RouteName = "Jobs", RouteAction = action, Data = JobDetail });
        if (outcome.Failed)
        {
            FailSideOperation(isBackground, "--- !!! Job Clone Failed !!! ---");
            return false;
        }
        EndSideOperation(isBackground, "---------- Job Clone Finished -------------");
        if (outcome.Value is { Success: true })
        {
            callback?.Invoke();
            return true;
        }
        var message = outcome.Value?.Message;
        ModalAlert.Show(CloneRefusedTitle, string.IsNullOrWhiteSpace(message) ? "The job was not cloned." : message);
        return false;
    }

    /// <summary>
    /// Creates a catalogue item at the service, then bumps the company's item version and stores the
    /// new catalogue. The callback gets the creation's answer, also a refusal; a failure after the
    /// creation tells the subscribers and calls no callback.
    /// </summary>
    public async Task<bool> CreateNewItem(Item item, Action<WebResponse?>? callback, bool isBackground = false)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!BeginSideOperation(isBackground, "---------- Create New Item Started -------------")) return false;

        var created = await adapterOnlineApi.Load<WebResponse>(new AdapterOnlineOptions { RouteName = "Items", RouteAction = "CreateItem", Data = item });
        if (created.Failed) return FailSideOperation(isBackground, "--- !!! Create New Item !!! ---");
        var response = created.Value;

        if (response is { Success: true })
        {
            AppLogger.Log("---------- Increment Company Item Version Started -------------");
            var bumped = await adapterOnlineApi.Load<bool?>(
                new AdapterOnlineOptions { RouteName = "Items", RouteAction = "IncrementItemVersion", isUpload = true });
            if (bumped.Failed) return FailSideOperation(isBackground, "--- !!! Increment Company Item Version !!! ---");
            AppLogger.Log("---------- Increment Company Item Version Finished -------------");

            AppLogger.Log("---------- Download Items Started -------------");
            var items = await adapterOnlineApi.Load<Items>(
                new AdapterOnlineOptions { RouteName = "Items", RouteAction = "GetOperatorItems/True", CompanyStatus = companyStatus });
            if (items.Failed) return FailSideOperation(isBackground, "--- !!! Download Items !!! ---");
            if (items.Value is { } catalogue)
            {
                AdapterFs.Save(catalogue);
                new Versions().UpdateVersion(CachedVersion.Items, AdapterFs.Load<Company>()?.ItemVersion ?? 0);
                AppLogger.Log("---------- Download Items Finished -------------");
            }
        }
        EndSideOperation(isBackground, "---------- Create New Item Finished -------------");
        callback?.Invoke(response);
        return response is { Success: true };
    }

    /// <summary>Asks the service for the warranty of an item line; the reply goes to the callback.</summary>
    public async Task<bool> CheckWarrantyForAnswerItem(AnswerItem answerItem, Action<RequestResult<WarrantyCheckInformtation>?>? callback,
        bool isBackground = false)
    {
        ArgumentNullException.ThrowIfNull(answerItem);
        if (!BeginSideOperation(isBackground, null)) return false;
        var outcome = await adapterOnlineApi.Load<RequestResult<WarrantyCheckInformtation>>(
            new AdapterOnlineOptions { RouteName = "Items", RouteAction = "CheckWarrantyForAnswerItem", Data = answerItem });
        if (outcome.Failed) return FailSideOperation(isBackground, null);
        EndSideOperation(isBackground, null);
        callback?.Invoke(outcome.Value);
        return true;
    }

    private bool BeginSideOperation(bool isBackground, string? startLine)
    {
        if (syncing) return false;
        adapterOnlineApi.result = null;
        syncing = true;
        if (!isBackground) syncProgress.StartSpinner();
        if (startLine is not null) AppLogger.Log(startLine);
        return true;
    }

    private void EndSideOperation(bool isBackground, string? successLine)
    {
        if (successLine is not null) AppLogger.Log(successLine);
        syncing = false;
        if (!isBackground) syncProgress.StopSpinner();
    }

    private bool FailSideOperation(bool isBackground, string? failureLine)
    {
        if (failureLine is not null) AppLogger.Log(failureLine);
        if (!isBackground) syncProgress.StopSpinner();
        syncing = false;
        NotifySubscribers(false);
        return false;
    }

    private static string Flag(bool value) => value ? "True" : "False";

    /// <summary>
    /// Marks the log's waiting answer sections uploaded (in memory; the caller saves) and tells
    /// whether the log is complete: at least as many answer sections as its checklist has sections,
    /// all uploaded.
    /// </summary>
    public bool SetMustUploadStatusToUploaded(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (log.AnswerEvaluation?.AnswerSections is not { } sections) return true;
        var complete = true;
        foreach (var section in sections)
        {
            if (section is null) continue;
            if (section.UploadStatusId == UploadStatusId.MustUpload) section.UploadStatusId = UploadStatusId.Uploaded;
            else if (section.UploadStatusId != UploadStatusId.Uploaded) complete = false;
        }
        var checklist = AdapterFs.Load<Evaluation>(log.AnswerEvaluation.EvaluationId);
        if (checklist?.Sections is not { Count: > 0 } checklistSections) return false;
        return complete && sections.Count >= checklistSections.Count;
    }

    /// <summary>Keeps only the answer sections that wait for upload, in their order (in place).</summary>
    public Log RemovePreviouslyUploadedSections(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        log.AnswerEvaluation?.AnswerSections?.RemoveAll(s =>
            s is null || s.UploadStatusId is UploadStatusId.NotReady or UploadStatusId.Uploaded);
        return log;
    }

    public static string GetProgressMessage(string type, int index, int total) => Server.GetProgressMessage(type, index, total);

    public string GetApplicationIdentifier() => Server.ApplicationIdentifier;

    /// <summary>Shows or hides the engine's own spinner.</summary>
    public void SetSpinner(bool active) => spinner?.SetActive(active);

    public void SyncLogoAnimate(bool enabled) => SyncLogo?.SetRotating(enabled);
}
