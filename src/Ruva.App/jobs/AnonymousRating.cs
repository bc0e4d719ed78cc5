using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Jobs;

/// <summary>
/// The home screen's panel for anonymous raters: the description of the one checklist assigned to them and a
/// start button; a tap makes a fresh job on that checklist, stores it and starts the checklist at once. The
/// panel is worked out again after every sync; until the assigned checklist is on the device it offers no start.
/// Hidden for every other user.
/// </summary>
public sealed class AnonymousRating
{
    public const string noEvaluationsMessage = "No checklists have been setup yet, once a checklist has been setup sync to refresh.";
    public const string notOnDeviceMessage = "Your checklist has not reached this device yet: sync to fetch it.";
    public const string multipleEvaluationsMessage = "No specific checklist has been setup yet, sync to refresh once setup is completed.";
    public const string subscriberName = "AnonymousRating";

    public Panel StartButtonContainerPanel = null!;
    public Label EvaluationDescription = null!, ButtonInstructions = null!;
    public Widget ButtonPanel = null!;
    public Button btnStartRating = null!;

    public Sync? sync;
    public User? usr;
    public Evaluation? evaluation;

    private readonly HomeForm _home;

    public AnonymousRating(HomeForm home) => _home = home;

    /// <summary>The panel's widgets, a card for the row above the job list; hidden until <see cref="SetUIState"/> shows them.</summary>
    public Widget Build()
    {
        // A card above the job list: the list stays in reach (a kiosk's rater works from its jobs too).
        StartButtonContainerPanel = new Panel
        {
            Id = "StartButtonContainerPanel",
            Visible = false,
            Padding = new Thickness(Theme.Padding),
            Margin = new Thickness(Theme.Padding, Theme.Gap),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Top,
            Background = Theme.Brush(Theme.Surface),
        };
        // Gaps are margins of the lower widgets, so that hidden ones leave none behind.
        var card = new VerticalStackPanel { HorizontalAlignment = HorizontalAlignment.Stretch };
        EvaluationDescription = Theme.Label("", Theme.FontTitle, bold: true, id: "EvaluationDescription");
        EvaluationDescription.HorizontalAlignment = HorizontalAlignment.Center;
        EvaluationDescription.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        ButtonInstructions = Theme.Label("Tap START to give a new rating.", Theme.FontBody, color: Theme.TextMuted, id: "ButtonInstructions");
        ButtonInstructions.HorizontalAlignment = HorizontalAlignment.Center;
        ButtonInstructions.Margin = new Thickness(0, Theme.Gap * 2, 0, 0);
        var buttons = new Panel { Id = "ButtonPanel", HorizontalAlignment = HorizontalAlignment.Stretch, Margin = new Thickness(0, Theme.Gap * 2, 0, 0) };
        btnStartRating = Theme.PrimaryButton("START", "btnStartRating");
        // A double tap would make a second job that nobody rates.
        ClickEventSpamBlocker.Bind(btnStartRating, OnStartSelected);
        btnStartRating.MinHeight = 64;
        buttons.Widgets.Add(btnStartRating);
        ButtonPanel = buttons;
        card.Widgets.Add(EvaluationDescription);
        card.Widgets.Add(ButtonInstructions);
        card.Widgets.Add(ButtonPanel);
        StartButtonContainerPanel.Widgets.Add(card);
        return StartButtonContainerPanel;
    }

    public void StartSetup()
    {
        usr = AdapterLocal.LoadUser<User>();
        sync = GlobalsHelper.Sync;
        sync?.Subscribe(subscriberName, OnSyncCompleted);
        SetUIState();
    }

    public void Stop() => sync?.Unsubscribe(subscriberName);

    public void OnSyncCompleted(bool success) => SetUIState();

    public void SetUIState()
    {
        usr = AdapterLocal.LoadUser<User>();
        evaluation = null;
        if (usr is null || !usr.HasAnonymousRatingRole())
        {
            StartButtonContainerPanel.Visible = false;
            return;
        }
        var assigned = usr.Evaluations?.Where(e => e is not null).ToList() ?? [];
        if (assigned.Count == 1) evaluation = StoredChecklist(assigned[0].Id);
        StartButtonContainerPanel.Visible = true;
        // A checklist that is assigned but not on the device yet (before the first sync) cannot be started.
        EvaluationDescription.Text = UiHelper.PlainText(assigned.Count > 1 ? multipleEvaluationsMessage
            : assigned.Count == 0 ? noEvaluationsMessage
            : evaluation is null ? notOnDeviceMessage : evaluation.Description ?? "");
        ButtonInstructions.Visible = ButtonPanel.Visible = evaluation is not null;
    }

    private static Evaluation? StoredChecklist(Guid id)
    {
        try
        {
            return AdapterFs.Load<Evaluation>(id);
        }
        catch (RecordFileException e)
        {
            AppLogger.LogError("The rating checklist " + id + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>A fresh rating job on the checklist, not yet saved.</summary>
    public static JobDetail BuildRatingJob(Evaluation checklist, User user, DateTimeOffset now) => new()
    {
        Id = Guid.NewGuid(),
        EvaluationLogTypes = new List<EvaluationLogType> { new() { EvaluationId = checklist.Id, LogTypeId = LogTypeId.Update } },
        JobStatus = JobStatus.NotStarted,
        Reference = CreateJobManager.ShortName(checklist.Name) + " " + CreateJobManager.Stamp(now) + " " + user.Email + " (AR)",
        AdHoc = false,
        OperatorCreated = true,
        Anonymous = true,
        CreateDate = now,
        ExpectedStartDate = now,
        JobTypeID = JobTypeID.SiteChecklist,
        UploadStatus = UploadStatusId.MustUpload,
        CreatedByUserID = user.Id,
        OrderNumber = "",
        Comments = "",
    };

    public void OnStartSelected()
    {
        if (evaluation is not { } checklist || usr is not { } user) return;
        var job = BuildRatingJob(checklist, user, CreateJobManager.Now());
        AdapterFs.Save(job);
        _home.JobToLoad = job;
        (TempGlobalsHelper.Get<JobLauncher>() ?? new JobLauncher()).StartJob(LogTypeId.Update);
    }
}
