/*
 * Drives one checklist run from the moment it is handed over until it is signed off or left. Start
 * stores the run and launches ToForm, which fills job-derived answers, begins the position capture
 * and then shows section rows, a single section or a choice of checklists. The AssessmentManager
 * is the shared state: rows, totals, the Sign Off button and the location panel are worked out
 * from it. Other code steers the screen by setting destination and then checkDestination, which a
 * 0.2 second poll picks up in UpdateScene. Longer work is kept in Running, and the sign-off
 * methods refuse to begin while that task is unfinished.
 */
using System.Globalization;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Runner;

/// <summary>One row of the sections screen: the section's name, score, alert counts and progress.</summary>
public sealed class PrefabSectionListItem
{
    public Button Root = null!;
    public Label txtSectionName = null!, txtScore = null!, txtHigh = null!, txtCritical = null!, txtInProgress = null!;
    public Widget pnlScoring = null!, pnlScoreContent = null!, pnlHighContent = null!, pnlCriticalContent = null!;
    public Widget icoNoProgress = null!, icoInProgress = null!, icoDone = null!;

    /// <summary>
    /// Builds the row, hooks its click to onClick and appends it to parent, so the order of calls
    /// is the order on screen. The texts stay empty until SetContent fills them.
    /// </summary>
    public static PrefabSectionListItem Create(Container parent, Action onClick)
    {
        var row = new PrefabSectionListItem();
        var face = new Grid { ColumnSpacing = Theme.Gap, Padding = new Thickness(Theme.Padding, 12) };
        face.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        for (var i = 0; i < 4; i++) face.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        row.txtSectionName = Theme.Label("", Theme.FontBody, true, Theme.Ink, "txtSectionName");
        row.txtScore = Theme.Label("", Theme.FontSmall, true, Theme.Ink, "txtScore");
        // The score panel fields point at the label itself, as the alert fields and icoInProgress
        // do below. Hiding one name hides the others, so they cannot be shown separately.
        row.pnlScoring = row.pnlScoreContent = row.txtScore;
        row.txtHigh = Theme.Label("", Theme.FontSmall, true, UiHelper.ColorFromHexString("F9A51B"), "txtHigh");
        row.txtCritical = Theme.Label("", Theme.FontSmall, true, UiHelper.ColorFromHexString("FF0000"), "txtCritical");
        row.pnlHighContent = row.txtHigh;
        row.pnlCriticalContent = row.txtCritical;
        row.icoNoProgress = Theme.Label("Not started", Theme.FontSmall, false, Theme.TextMuted, "icoNoProgress");
        row.txtInProgress = Theme.Label("", Theme.FontSmall, true, Theme.Primary, "txtInProgress");
        row.icoInProgress = row.txtInProgress;
        row.icoDone = Theme.Label("Done", Theme.FontSmall, true, Theme.Success, "icoDone");
        // The three progress labels lie on top of each other in one cell, so no more than one may
        // be visible at a time.
        var progress = new Panel();
        progress.Widgets.Add(row.icoNoProgress);
        progress.Widgets.Add(row.txtInProgress);
        progress.Widgets.Add(row.icoDone);
        var column = 0;
        foreach (var w in new Widget[] { row.txtSectionName, row.txtScore, row.txtHigh, row.txtCritical, progress })
        {
            w.VerticalAlignment = VerticalAlignment.Center;
            Grid.SetColumn(w, column++);
            face.Widgets.Add(w);
        }
        // A new row starts as "Not started", which is also what stays on screen when the section
        // has no answers entry and SetProgress is not called.
        row.icoInProgress.Visible = row.icoDone.Visible = false;
        row.Root = new Button { Id = "pnlSectionItem", Content = face, HorizontalAlignment = HorizontalAlignment.Stretch, Background = Theme.Brush(Theme.Surface), OverBackground = Theme.Brush(Theme.Border), Padding = new Thickness(0) };
        row.Root.Click += (_, _) => onClick();
        parent.Widgets.Add(row.Root);
        return row;
    }

    public void SetContent(string? SectionName, bool HasScoring, double score, int high, int critical)
    {
        txtSectionName.Text = UiHelper.PlainText(SectionName);
        // Both counts show as soon as either is non-zero, so high 2 and critical 0 gives "High 2"
        // and "Critical 0"; with both at zero neither shows.
        var alerts = high != 0 || critical != 0;
        pnlHighContent.Visible = pnlCriticalContent.Visible = alerts;
        txtHigh.Text = "High " + high.ToString(CultureInfo.InvariantCulture);
        txtCritical.Text = "Critical " + critical.ToString(CultureInfo.InvariantCulture);
        pnlScoring.Visible = pnlScoreContent.Visible = HasScoring;
        if (HasScoring) txtScore.Text = ScoreText(score);
    }

    /// <summary>
    /// Picks one of the three labels. It expects a freshly created row, because only the done case
    /// touches icoDone; AddSectionItems makes new rows on each refresh and calls this at most once
    /// per row.
    /// </summary>
    public void SetProgress(AnswerSection answerSection)
    {
        // A section that offers no possible answers has nothing left to do and counts as done,
        // whatever its percentage says.
        if (answerSection.PercComplete >= 1f || answerSection.PossibleAnswerCount == 0)
        {
            icoNoProgress.Visible = false;
            icoDone.Visible = true;
            icoInProgress.Visible = false;
        }
        else if (answerSection.PercComplete != 0 || answerSection.AnswerCount != 0 || answerSection.AllAnswerCount != 0)
        {
            icoNoProgress.Visible = false;
            icoInProgress.Visible = true;
            // Any of the three figures being non-zero leads here, so a section can be in progress
            // while its percentage is still 0. A PercComplete of 0.456 reads "46% answered".
            txtInProgress.Text = FormatPercentage(answerSection.PercComplete) + "% answered";
        }
        else
        {
            icoNoProgress.Visible = true;
            icoInProgress.Visible = false;
        }
    }

    /// <summary>The whole percentage, rounded as the job list and the job action screen round it (0.456 gives "46").</summary>
    public static string FormatPercentage(float percentage) => JobDetail.PercentText(percentage);

    /// <summary>A score, named as one so that it is not read as the progress.</summary>
    public static string ScoreText(double score) => "Score " + Math.Round(score, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";
}

/// <summary>
/// The sections screen, first screen of a checklist run: lists the sections with score, alerts and progress (or
/// the job's checklists to choose from), opens a one-section checklist at once, and stays loaded under the
/// checklist screen, whose closing hands it a destination. Escape (or Back) leaves the run.
/// </summary>
[Screen(SceneName.SectionsForm)]
public sealed class SectionsForm : SceneForm
{
    // Tab steps through the section rows, Enter opens the focused one.
    public override bool OwnsKeyboardFocus => true;

    /// <summary>
    /// Where to go when checkDestination is next seen: SectionsForm refreshes this screen,
    /// HomeScene leaves the run for home, and any other value leaves it for the job action screen.
    /// </summary>
    public SceneName destination = SceneName.SectionsForm;
    /// <summary>
    /// Request flag for UpdateScene, which clears it when it acts. Set destination first, since the
    /// poll reads it as soon as this is true.
    /// </summary>
    public bool checkDestination;
    public float keyScrollAmount = 0.1f;
    /// <summary>The run shown; an empty one until the opener hands over the run (<see cref="Start"/>).</summary>
    public AssessmentManager assessmentManager = new();
    /// <summary>
    /// The checklists offered by SetChecklistList; EvaluationClicked looks the clicked id up here,
    /// so the list has to match the buttons on screen.
    /// </summary>
    public Evaluations evaluations = new();

    public Label EvaluationName = null!, Instructions = null!, DateCreated = null!, txtScore = null!, txtHigh = null!, txtCritical = null!;
    /// <summary>The job's completion, the same figure as on the job list and the job action screen.</summary>
    public Label txtJobProgress = null!;
    public VerticalStackPanel SectionsPanel = null!, ChecklistsPanel = null!;
    public Widget ChecklistContainerPanel = null!, pnlScore = null!, pnlAlertHigh = null!, pnlAlertCritical = null!, pnlGPS = null!;
    public Button btnSignOff = null!, BackButton = null!;
    public Label txtGPS = null!;
    public ScrollViewer sectionScroller = null!;

    /// <summary>The section rows built last, in order.</summary>
    public List<PrefabSectionListItem> Rows { get; } = new();

    /// <summary>The running start or leave task (tests wait for it).</summary>
    public Task? Running { get; private set; }

    /// <summary>The row that Tab moved to (Enter opens it); -1 for none.</summary>
    public int FocusedRow { get; private set; } = -1;

    /// <summary>
    /// Handle of the destination poll. It is disposed on a restart and on exit, so that one screen
    /// never has two polls running.
    /// </summary>
    private IDisposable? _timer;
    /// <summary>
    /// The desktop whose KeyDown was subscribed, kept so that OnExited takes the handler off the
    /// same object.
    /// </summary>
    private Desktop? _desktop;

    public SectionsForm() => TempGlobalsHelper.Set(this);

    /// <summary>
    /// Assigns the widget fields declared above as null!, so the methods that write texts or
    /// visibility may run only after this.
    /// </summary>
    protected internal override Widget Build()
    {
        var page = new Grid { Background = Theme.Brush(Theme.Background) };
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Fill));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));

        var header = new VerticalStackPanel { Background = Theme.Brush(Theme.Header), Padding = new Thickness(Theme.Padding, 10), Spacing = 2 };
        EvaluationName = Theme.Label("", Theme.FontTitle, true, Theme.TextOnDark, "EvaluationName");
        Instructions = Theme.Label("", Theme.FontBody, false, Theme.TextOnDark, "Instructions");
        DateCreated = Theme.Label("", Theme.FontSmall, false, Theme.Border, "DateCreated");
        var totals = new HorizontalStackPanel { Spacing = 12 };
        txtScore = Theme.Label("", Theme.FontBody, true, Theme.TextOnDark, "txtScore");
        pnlScore = txtScore;
        txtHigh = Theme.Label("", Theme.FontBody, true, UiHelper.ColorFromHexString("F9A51B"), "txtHigh");
        txtCritical = Theme.Label("", Theme.FontBody, true, UiHelper.ColorFromHexString("FF0000"), "txtCritical");
        pnlAlertHigh = txtHigh;
        pnlAlertCritical = txtCritical;
        // Totals stay hidden until AddSectionItems knows whether the checklist is scored and
        // whether there are alerts.
        pnlScore.Visible = pnlAlertHigh.Visible = pnlAlertCritical.Visible = false;
        txtJobProgress = Theme.Label("", Theme.FontBody, true, Theme.TextOnDark, "txtJobProgress");
        txtJobProgress.Visible = false;
        totals.Widgets.Add(txtJobProgress);
        totals.Widgets.Add(txtScore);
        totals.Widgets.Add(txtHigh);
        totals.Widgets.Add(txtCritical);
        // The text wraps in what the button leaves of the width; the button keeps its whole caption.
        var gps = new Grid { Id = "pnlGPS", ColumnSpacing = Theme.Gap, Visible = false, HorizontalAlignment = HorizontalAlignment.Stretch };
        gps.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        gps.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        txtGPS = Theme.Label(AssessmentForm.LocatingText, Theme.FontSmall, true, Theme.Warning, "txtGPS");
        txtGPS.VerticalAlignment = VerticalAlignment.Center;
        gps.Widgets.Add(txtGPS);
        // Shares its handler with the position fix, so choosing to go on without a location ends
        // the capture in the same way.
        var gpsButton = Theme.SecondaryButton("Continue without", "btnNoLocation").WithClick(NoDontTryLocateAgain);
        gpsButton.VerticalAlignment = VerticalAlignment.Center;
        Grid.SetColumn(gpsButton, 1);
        gps.Widgets.Add(gpsButton);
        pnlGPS = gps;
        foreach (var w in new Widget[] { EvaluationName, Instructions, DateCreated, totals, pnlGPS }) header.Widgets.Add(w);
        page.Widgets.Add(header);

        // Sections and checklists share one scroller. SetSectionList and SetChecklistList each
        // show one panel and hide the other.
        var lists = new VerticalStackPanel { Spacing = 1 };
        SectionsPanel = new VerticalStackPanel { Id = "SectionsPanel", Spacing = 1 };
        ChecklistsPanel = new VerticalStackPanel { Id = "ChecklistsPanel", Spacing = 1 };
        ChecklistContainerPanel = ChecklistsPanel;
        ChecklistContainerPanel.Visible = false;
        lists.Widgets.Add(SectionsPanel);
        lists.Widgets.Add(ChecklistsPanel);
        sectionScroller = new ScrollViewer { Id = "sectionScroller", Content = lists, ShowHorizontalScrollBar = false };
        Grid.SetRow(sectionScroller, 1);
        page.Widgets.Add(sectionScroller);

        var footer = new Grid { Padding = new Thickness(Theme.Gap), ColumnSpacing = Theme.Gap, Background = Theme.Brush(Theme.Surface) };
        footer.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
        footer.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
        BackButton = Theme.SecondaryButton("Back", "BackButton").WithClick(OnBackClicked);
        btnSignOff = Theme.PrimaryButton("Sign Off", "btnSignOff").WithClick(OnClickSignOff);
        // ShowSignoff alone decides when this appears.
        btnSignOff.Visible = false;
        Grid.SetColumn(btnSignOff, 1);
        footer.Widgets.Add(BackButton);
        footer.Widgets.Add(btnSignOff);
        Grid.SetRow(footer, 2);
        page.Widgets.Add(footer);
        return page;
    }

    protected internal override void OnEntering()
    {
        // Under a host other than RuvaGame there is no desktop to listen to, and the screen simply
        // has no key handling.
        _desktop = Myra.MyraEnvironment.Game is RuvaGame game ? game.Desktop : null;
        if (_desktop != null) _desktop.KeyDown += OnKeyDown;
    }

    protected internal override void OnExited()
    {
        // Without this the poll would go on ticking and the desktop would keep sending keys to a
        // closed screen.
        _timer?.Dispose();
        _timer = null;
        if (_desktop != null) _desktop.KeyDown -= OnKeyDown;
        _desktop = null;
    }

    private void OnKeyDown(object? sender, Myra.Events.GenericEventArgs<Microsoft.Xna.Framework.Input.Keys> e)
    {
        // Keys are ignored while another screen is on top or a window or dialog is visible;
        // otherwise an Enter meant for an alert would also open the focused row beneath it.
        if (!IsOnTop || (_desktop?.Widgets.Any(w => w.Visible && w is Window or IDialog) ?? false)) return;
        var shift = WindowInput.KeyIsDown(Microsoft.Xna.Framework.Input.Keys.LeftShift) || WindowInput.KeyIsDown(Microsoft.Xna.Framework.Input.Keys.RightShift);
        switch (e.Data)
        {
            case Microsoft.Xna.Framework.Input.Keys.Tab when Rows.Count > 0:
                // Focus stops at the ends and does not wrap. With 3 rows, Tab goes from -1 to 0,
                // then 1, 2, and stays at 2; Shift+Tab from -1 also lands on 0.
                FocusRow(shift ? Math.Max(0, FocusedRow - 1) : Math.Min(Rows.Count - 1, FocusedRow + 1));
                break;
            // The range check covers the state with no focused row (-1), where the key does
            // nothing.
            case Microsoft.Xna.Framework.Input.Keys.Enter or Microsoft.Xna.Framework.Input.Keys.Space when FocusedRow >= 0 && FocusedRow < Rows.Count:
                Rows[FocusedRow].Root.DoClick();
                break;
            case Microsoft.Xna.Framework.Input.Keys.Up:
                sectionScroller.ScrollPosition = new Microsoft.Xna.Framework.Point(0, Math.Max(0, sectionScroller.ScrollPosition.Y - 40));
                break;
            case Microsoft.Xna.Framework.Input.Keys.Down:
                sectionScroller.ScrollPosition = new Microsoft.Xna.Framework.Point(0, sectionScroller.ScrollPosition.Y + 40);
                break;
        }
    }

    /// <summary>
    /// Moves the border from the old row to the new one. The index must lie within Rows; the old
    /// index may be -1, as it is after each rebuild of the list.
    /// </summary>
    private void FocusRow(int index)
    {
        if (FocusedRow >= 0 && FocusedRow < Rows.Count) Rows[FocusedRow].Root.Border = null;
        FocusedRow = index;
        Rows[index].Root.Border = Theme.Brush(Theme.Primary);
        Rows[index].Root.BorderThickness = new Thickness(2);
    }

    protected internal override void OnBack() => OnBackClicked();

    /// <summary>Takes the run it was opened for and starts it.</summary>
    public void Start(ChecklistScreenOptions options)
    {
        // The run has to be in place before StartScene, because ToForm reads the log, job and
        // checklist from it.
        assessmentManager = options.Run;
        StartScene();
    }

    public void StartScene() => Running = MainLoop.Current.Start(ToForm, "opening the sections screen");

    private async Task ToForm()
    {
        if (assessmentManager.CurrentLog is { } log)
            DateCreated.Text = UiHelper.PlainText("Date Created: " + log.TimeStamp.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture));
        // Runs before anything is listed or loaded, so that the scores and progress shown already
        // include the answers filled in here.
        SetSystemReferenceAnswers();
        if (assessmentManager.CurrentAssessment is { } checklist)
        {
            SetupGPS();
            // A single section leaves nothing to choose, so it is loaded directly. The destination
            // poll starts only once that load task has completed.
            if (checklist.Sections?.Count == 1) await assessmentManager.LoadSection(checklist.Sections[0].Id);
            else SetSectionList();
        }
        else
        {
            SetChecklistList();
        }
        // StartScene can be called again on the same screen, so an earlier poll is ended before a
        // new one begins.
        _timer?.Dispose();
        _timer = MainLoop.Current.Every(0.2, UpdateScene);
    }

    /// <summary>Fills unanswered questions that name a job value into the run's own answer tree (never over an answer given).</summary>
    public void SetSystemReferenceAnswers()
    {
        var am = assessmentManager;
        // All three are needed: the checklist for its questions, the tree to write into and the
        // job for its values. While the operator still has to choose a checklist there is nothing
        // to fill.
        if (am.CurrentAssessment is not { } checklist || am.CurrentAnswerEvaluation is not { } tree || am.Job is not { } job) return;
        // Passed as a function, so the stored items are loaded only if the fill asks for them; it
        // yields null when none are stored.
        var catalogue = () => AdapterFs.LoadItems<Items>(false) is { } items ? new ItemLites(items) : null;
        foreach (var section in JobReferenceFill.Fill(checklist, tree, job, am.qp, catalogue, DateTimeOffset.Now))
            am.OnAnswerChanged(section);
    }

    /// <summary>
    /// Sign-off is judged last, after AddSectionItems has run Evaluate on the answer tree.
    /// </summary>
    public void SetSectionList()
    {
        EvaluationName.Text = UiHelper.PlainText(assessmentManager.CurrentAssessment?.Name);
        Instructions.Text = "Select a section below";
        ChecklistContainerPanel.Visible = false;
        SectionsPanel.Visible = true;
        AddSectionItems();
        ShowSignoff();
    }

    public void AddSectionItems()
    {
        var checklist = assessmentManager.CurrentAssessment;
        // Widgets, Rows and FocusedRow are reset together, because the focus is an index into Rows
        // and would otherwise point at a row that is gone.
        SectionsPanel.Widgets.Clear();
        Rows.Clear();
        FocusedRow = -1;
        if (checklist == null) return;
        // Sections are listed, and then run, in name order.
        checklist.Sections.Sort(SectionNameComparer.Instance);
        // Prefers the run's working tree and falls back to the one on the log. With neither, the
        // sections are still listed, but without scores, alerts or progress.
        var tree = assessmentManager.CurrentAnswerEvaluation ?? assessmentManager.CurrentLog?.AnswerEvaluation;
        // Comes before the loop so that the alerts, scores and progress read there are those of
        // the evaluated tree.
        if (tree != null) checklist.Evaluate(tree, assessmentManager.qp, assessmentManager.Job);
        double possible = 0, earned = 0;
        int high = 0, critical = 0;
        foreach (var section in checklist.Sections)
        {
            var id = section.Id;
            var row = PrefabSectionListItem.Create(SectionsPanel, () => SectionClicked(id));
            Rows.Add(row);
            int h = 0, c = 0;
            double score = 0;
            if (tree != null)
            {
                // The array holds critical first and high second, while SetContent takes high
                // before critical; mind the order when changing either.
                var alerts = tree.GetNumCriticalAndHighAlertsInsection(checklist, id);
                (c, h) = (alerts[0], alerts[1]);
                critical += c;
                high += h;
                if (checklist.DisplayScoresInMobile)
                {
                    // Index 0 is the possible score and index 1 the earned one. The points are
                    // summed for the header rather than averaging percentages: 5 of 10 and 30 of
                    // 30 show 50% and 100%, and the total is 35 of 40, or 87.5, shown as 88.
                    var s = tree.CalculateScore(checklist, id);
                    possible += s[0];
                    earned += s[1];
                    // The zero test avoids dividing by zero when nothing could be earned.
                    score = s[0] == 0 || s[1] == 0 ? 0 : s[1] / s[0] * 100;
                }
            }
            // A section with no scored question has no score to show (not "Score 0%").
            row.SetContent(section.Name, checklist.DisplayScoresInMobile && AnswerEvaluation.HasScoredQuestions(section), score, h, c);
            // If a section has more than one answers entry, the last one supplies the progress.
            if (tree?.AnswerSections?.LastOrDefault(a => a.SectionId == id) is { } answerSection) row.SetProgress(answerSection);
        }
        var scored = checklist.DisplayScoresInMobile && checklist.Sections.Any(AnswerEvaluation.HasScoredQuestions);
        pnlScore.Visible = scored;
        txtScore.Text = scored ? PrefabSectionListItem.ScoreText(possible == 0 || earned == 0 ? 0 : earned / possible * 100) : "";
        // The job's own figure, the one its row on the job list and the job action screen show.
        txtJobProgress.Text = tree == null ? "" : "Answered " + PrefabSectionListItem.FormatPercentage(tree.PercComplete) + "%";
        txtJobProgress.Visible = tree != null;
        pnlAlertHigh.Visible = pnlAlertCritical.Visible = high != 0 || critical != 0;
        txtHigh.Text = "High " + high.ToString(CultureInfo.InvariantCulture);
        txtCritical.Text = "Critical " + critical.ToString(CultureInfo.InvariantCulture);
    }

    public void SetChecklistList()
    {
        EvaluationName.Text = "CHECKLISTS";
        Instructions.Text = "Select a checklist below";
        ChecklistContainerPanel.Visible = true;
        SectionsPanel.Visible = false;
        ChecklistsPanel.Widgets.Clear();
        // Without a job or a log the panel stays empty, since the checklists are chosen by the job
        // and the log's type.
        if (assessmentManager.Job is not { } job || assessmentManager.CurrentLog is not { } log) return;
        evaluations = assessmentManager.GetEvaluations(job, log.LogTypeId);
        foreach (var checklist in evaluations)
        {
            var id = checklist.Id;
            var row = Theme.SecondaryButton(checklist.Name ?? "", "pnlChecklistItem").WithClick(() => EvaluationClicked(id));
            ((Label)row.Content).Id = "txtChecklistName";
            ChecklistsPanel.Widgets.Add(row);
        }
    }

    /// <summary>
    /// Keeping the load in Running blocks a sign-off until the section has finished loading.
    /// </summary>
    public void SectionClicked(Guid sectionId) => Running = assessmentManager.LoadSection(sectionId);

    public void EvaluationClicked(Guid evaluationId)
    {
        // An id that is not in the offered list is ignored.
        if (evaluations.F(evaluationId) is not { } checklist) return;
        AssessmentManager.ReplaceTextTags(checklist, assessmentManager.Job);
        // Must be set before the calls below, because SetupGPS and SetSectionList read the
        // checklist from the run.
        assessmentManager.CurrentAssessment = checklist;
        SetupGPS();
        if (checklist.Sections?.Count == 1) Running = assessmentManager.LoadSection(checklist.Sections[0].Id);
        else SetSectionList();
    }

    /// <summary>
    /// A checklist that asks for a position and whose log has none: the panel shows while the location service
    /// looks; a fix is stored on the log and ends the capture, a failure leaves the panel with its choices.
    /// </summary>
    public void SetupGPS()
    {
        var am = assessmentManager;
        // A missing position and a latitude of 0 both count as having none; the longitude is not
        // looked at.
        if (am.CurrentAssessment?.GeoLocate == true && (am.CurrentLog?.Coords?.Geometry?.latitude ?? 0) == 0)
        {
            pnlGPS.Visible = true;
            // Stays false until a fix is stored or the operator goes on without one; SignOffJob
            // reads it to decide whether to ask first.
            am.LocationProcesed = false;
            Locate();
        }
        else
        {
            // Nothing to capture, so sign-off will not ask about the position.
            am.LocationProcesed = true;
        }
    }

    /// <summary>
    /// Starts one search, first or repeated. It clears the earlier failure and tells the checklist
    /// screen, if there is one, so that both screens show the search as running.
    /// </summary>
    private void Locate()
    {
        assessmentManager.LocationUnavailable = false;
        txtGPS.Text = AssessmentForm.LocatingText;
        TempGlobalsHelper.Get<AssessmentForm>()?.ShowGeoLocateState();
        // A device without a location service ends up in the same state as a failed search, so the
        // operator gets the same choices.
        if (AppGlobalsHelper.GeoLocate is not { } geo)
        {
            AppLogger.Log("No location service: the checklist's position cannot be taken.");
            LocationNotFound();
            return;
        }
        // The answer arrives through callbacks, possibly after this screen has closed, which is
        // why both handlers check IsOpen first.
        geo.StartLocate(LocationFound, result =>
        {
            AppLogger.Log("The checklist's position was not found: " + result.Description);
            LocationNotFound();
        }, true);
    }

    // The header says so rather than looking for ever; "Retry Locate" or a new run looks again.
    private void LocationNotFound()
    {
        if (!IsOpen) return;
        assessmentManager.LocationUnavailable = true;
        txtGPS.Text = AssessmentForm.LocationUnavailableText;
        TempGlobalsHelper.Get<AssessmentForm>()?.ShowGeoLocateState();
    }

    private void LocationFound(Loc fix)
    {
        var am = assessmentManager;
        // A late fix is dropped when the screen has closed, the log or job is gone, or the job has
        // been signed off meanwhile, as a signed-off job must not change.
        if (!IsOpen || am.CurrentLog is not { } log || am.Job is not { } job || AnswerWrite.IsSignedOff(job)) return;
        log.Coords ??= new MapStudyCoordinate();
        // Fills the log's existing geometry when there is one and creates only what is missing.
        var geometry = log.Coords.Geometry ??= new MapStudyCoordinate.Coordinate();
        geometry.latitude = fix.Latitude;
        geometry.longitude = fix.Longitude;
        geometry.HorizontalAccuracy = fix.HorizontalAccuracy;
        geometry.TimeStamp = fix.TimeStamp;
        // TimeStamp comes from the fix itself; Date is the device's local time when the fix was
        // stored.
        geometry.Date = DateTime.Now;
        // The log is saved before the capture is marked as done on the next line.
        am.SaveData(job, log, am.CurrentAssessment, false);
        NoDontTryLocateAgain();
    }

    /// <summary>
    /// The operator goes on without a location: only this explicit choice (or a fix) counts as the capture being
    /// done, so a failed capture is never recorded as one.
    /// </summary>
    public void NoDontTryLocateAgain()
    {
        assessmentManager.LocationProcesed = true;
        pnlGPS.Visible = false;
        TempGlobalsHelper.Get<AssessmentForm>()?.HideGeoLocateSymbol();
    }

    public void YesTryLocateAgain() => Locate();

    /// <summary>Every section complete, judged on the run's own log (not the job's last log in the list).</summary>
    public bool AllSectionsComplete()
    {
        var am = assessmentManager;
        var checklist = am.CurrentAssessment;
        var tree = am.CurrentLog?.AnswerEvaluation;
        // No checklist, no sections or no answers means not complete, so an empty run cannot be
        // signed off.
        if (checklist?.Sections is not { Count: > 0 } sections || tree?.AnswerSections is not { } answers) return false;
        // A tree that is complete as a whole settles it, and the checks per section below are
        // skipped.
        if (tree.PercComplete >= 1f) return true;
        foreach (var section in sections)
        {
            var answerSection = answers.FirstOrDefault(a => a.SectionId == section.Id);
            // Counts entries as well as percentages: a section with 3 subsections and answer
            // entries for only 2 of them is not complete.
            if (answerSection == null || (answerSection.AnswerSubsections?.Count ?? 0) < section.Subsections.Count) return false;
        }
        // Every answers entry must be full; with three sections at 1, 1 and 0.99 the result is
        // false.
        return answers.Count >= sections.Count && answers.All(a => a.PercComplete >= 1f);
    }

    public void ShowSignoff()
    {
        if (!AllSectionsComplete())
        {
            btnSignOff.Visible = false;
            return;
        }
        // Cannot be null here, because AllSectionsComplete returns true only with a checklist
        // present.
        var checklist = assessmentManager.CurrentAssessment!;
        // A score equal to the required one passes. With 80 required and 75 reached, fail action 3
        // hides the button and 1 shows it; without a log or tree the comparison is false and the
        // button shows.
        if (checklist.ScoreRequired is > 0 && assessmentManager.CurrentLog?.AnswerEvaluation?.CalculateScore(checklist) < checklist.ScoreRequired)
        {
            if (checklist.ScoreFailAction == 3) btnSignOff.Visible = false;
            else if (checklist.ScoreFailAction == 1) btnSignOff.Visible = true;
            // Any other fail action leaves the button as it was.
            return;
        }
        btnSignOff.Visible = true;
    }

    /// <summary>
    /// "Sign Off": on a complete run, the score rule of a checklist with a required score, then, for a checklist that
    /// asks for a sign-off, the "Job Completed" question; then the sign-off.
    /// </summary>
    public void OnClickSignOff()
    {
        // Completeness is checked again at the click instead of relying on the button's
        // visibility.
        if (!AllSectionsComplete() || assessmentManager.CurrentAssessment is not { } checklist || assessmentManager.Job is not { } job) return;
        if (AnswerWrite.IsSignedOff(job) || Running is { IsCompleted: false }) return;
        // True means an alert is up and its button carries on from there: to the review question
        // if the checklist requires a sign-off, else straight to SignOffJob. Going on here as well
        // would start a second path.
        if (assessmentManager.CurrentLog?.AnswerEvaluation is { } tree
            && SignOffPrompts.ScoreRule(checklist, tree, Ask, checklist.RequiresSignoff ? ReviewOrSignOffPopup : SignOffJob))
            return;
        if (checklist.RequiresSignoff) SignOffPrompts.JobCompleted(Ask, job, SignOffJob, "Continue Reviewing", null);
        else SignOffJob();
    }

    public void ReviewOrSignOffPopup() => SignOffPrompts.ReviewOrSignOff(Ask, SignOffJob, null);

    private void Ask(string title, string text, string affirmative, Action onAffirmative, string? dismissive = null, Action? onDismissive = null)
    {
        // Without a desktop no alert appears and neither action runs, so whatever waited for the
        // answer does not happen.
        if (Scenes.Desktop is { } desktop) Alert.Show(desktop, title, text, AlertKind.Information, affirmative, dismissive, onAffirmative, onDismissive);
    }

    /// <summary>Signs the run off; a checklist that asks for a position and has none yet asks first.</summary>
    public void SignOffJob()
    {
        if (assessmentManager.CurrentAssessment is not { } checklist || assessmentManager.Job is not { } job) return;
        // Checked again because an alert's button can lead here well after the first click, when
        // the job may be signed off or a task running.
        if (AnswerWrite.IsSignedOff(job) || Running is { IsCompleted: false }) return;
        // The position is asked for before the sign-off: a signed-off job can no longer change.
        if (checklist.GeoLocate && !assessmentManager.LocationProcesed && !(AdapterLocal.LoadUser<User>()?.HasAnonymousRatingRole() ?? false))
        {
            // "Sign Off" first marks the capture as done, so the second call passes this check
            // instead of asking again. "Retry Locate" only starts a new search; the operator has
            // to press Sign Off again afterwards.
            Ask("Checklist Complete", AssessmentForm.GpsBeforeSignOffText, "Sign Off", () => { NoDontTryLocateAgain(); SignOffJob(); }, "Retry Locate", YesTryLocateAgain);
            return;
        }
        Running = MainLoop.Current.Start(() => signoffhelper.SignOff(checklist, job, () =>
        {
            // Cleared so that leaving the screen does not also sync and reload the job; the sync
            // is requested separately below.
            assessmentManager.ChangeMade = false;
            // The screen is not closed here: the next poll sees the request, reports the exit and
            // leaves.
            destination = SceneName.HomeScene;
            checkDestination = true;
            MainLoop.Current.Start(() => GlobalsHelper.Sync?.Request("a job signed off") ?? Task.CompletedTask, "sync after sign-off");
        }), "signing the job off");
    }

    public SignoffJobHelper signoffhelper = new();

    /// <summary>
    /// The Back button, the OnBack override and UpdateScene all leave through here, so each of them
    /// gets the same sync and reload.
    /// </summary>
    public void OnBackClicked() => Running = MainLoop.Current.Start(OnBackClickedCont, "leaving the sections screen");

    private async Task OnBackClickedCont()
    {
        // An unchanged run skips the sync and the reload and just closes.
        if (assessmentManager.ChangeMade && assessmentManager.Job is { } job)
        {
            // What changed goes to the service before the job screens take over again.
            await (GlobalsHelper.Sync?.Request("leaving a changed job") ?? Task.CompletedTask);
            // Read only after the sync has been awaited, so that the job handed on includes
            // whatever the sync stored.
            var reloaded = AdapterFs.LoadJobDetailById<JobDetail>(job.Id);
            // A missing job or one with an empty id counts as not stored, and the job already held
            // stays in use.
            if (reloaded != null && reloaded.Id != Guid.Empty)
            {
                if (AppGlobalsHelper.HomeForm is Jobs.HomeForm current) current.JobToLoad = reloaded;
                assessmentManager.UseJob(reloaded);
            }
            // Keeps a repeated leave from syncing the same changes again.
            assessmentManager.ChangeMade = false;
        }
        // Puts the unload in a later frame, so the screen is not taken down inside the click or
        // poll that asked for it.
        await MainLoop.NextFrame();
        Scenes.UnloadScene(SceneName.SectionsForm);
    }

    /// <summary>
    /// Body of the poll: acts on at most one request per tick and returns true only when it did.
    /// </summary>
    private bool UpdateScene()
    {
        if (!IsOpen || !checkDestination) return false;
        // Cleared before acting, so that one request is carried out once and a new one set
        // meanwhile is not lost.
        checkDestination = false;
        if (destination == SceneName.SectionsForm)
        {
            // A one-section checklist has no list to come back to, so its section is loaded again;
            // otherwise the rows are rebuilt with the current answers.
            if (assessmentManager.CurrentAssessment?.Sections?.Count == 1) Running = assessmentManager.LoadSection(assessmentManager.CurrentAssessment.Sections[0].Id);
            else SetSectionList();
            return true;
        }
        // Whoever started the run (the job action screen) hears where the operator went before this screen closes.
        assessmentManager.Leave(destination == SceneName.HomeScene ? ChecklistRunExit.Home : ChecklistRunExit.JobAction);
        // Follows the exit notice and does the actual leaving, including the sync if the run still
        // has changes.
        OnBackClicked();
        return true;
    }
}
