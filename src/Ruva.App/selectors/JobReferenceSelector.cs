/*
 * Lets the operator enter a job reference freely, with the stored jobs listed as suggestions.
 * Build creates the page and its footer, then Setup fills the rows and applies the wording of the
 * chosen checklist. Typing does not filter the rows: each edit looks for a row with exactly that
 * reference, highlights it and shows the Continue button while there is text. Tapping a row copies
 * its reference into the field, and the step is reported by OnContinue, which works from the text.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Selectors;

/// <summary>
/// The job reference step: the operator types a reference or takes one of a stored job. A suggestion whose
/// reference is the text is highlighted; Continue reports the text and that job's site.
/// </summary>
[Screen(SceneName.JobReferenceSelector)]
public sealed class JobReferenceSelector : SelectorForm
{
    /// <summary>
    /// Same jobs in the same order as the rows; a tapped row hands back an id, which is looked up
    /// here.
    /// </summary>
    public List<JobDetail> jobReferences = new();
    public List<JobReferenceSelectorItemOptions> rows = new();
    /// <summary>
    /// Guid.Empty means that no row is highlighted.
    /// </summary>
    public Guid jobSelected;
    public SelectorPage page = null!;
    public Panel ContinueButtonPanel = null!;
    public Button btnContinue = null!;
    public Label NoJobsText = null!;

    protected internal override Widget Build()
    {
        // The page's back button gets StepBack directly, because OnBack is overridden to do
        // nothing on this screen.
        page = new SelectorPage(nameof(JobReferenceSelector), "JobListItemContent", recycling: true, StepBack, OnSearchFilterEdit);
        page.SelectHeader.Id = "ReferenceTextBox";
        page.SelectHeader.HintText = "Enter " + JobDetail.DefaultReferenceLabel;
        page.txtTitle.Text = JobDetail.DefaultReferenceLabel;
        // The filler reads the rows through a delegate, so it sees the list that Setup assigns
        // after this method has run.
        page.List!.Filler = new SelectorRowFiller<JobReferenceSelectorItemOptions>(() => rows,
            () => new SelectorRow("JobReference", withDescription: true), FillRow);
        // The page's pick-first action reports the typed text here, not the first suggestion.
        page.PickFirst = OnContinue;

        var footer = new VerticalStackPanel { Margin = new Thickness(Theme.Gap), Spacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        NoJobsText = Theme.Label("No " + JobDetail.DefaultReferenceLabel + " found.", color: Theme.TextMuted, id: nameof(NoJobsText));
        NoJobsText.Visible = false;
        footer.Widgets.Add(NoJobsText);
        ContinueButtonPanel = new Panel { Id = nameof(ContinueButtonPanel), HorizontalAlignment = HorizontalAlignment.Stretch, Visible = false };
        btnContinue = Theme.PrimaryButton("Continue", nameof(btnContinue)).WithClick(OnContinue);
        btnContinue.HorizontalAlignment = HorizontalAlignment.Stretch;
        ContinueButtonPanel.Widgets.Add(btnContinue);
        footer.Widgets.Add(ContinueButtonPanel);
        page.AddFooter(footer);
        return page.Root;
    }

    protected override void Setup(object? startup)
    {
        // Jobs sharing a reference collapse to the first one read, and a null reference counts as
        // an empty one. If the whole job cannot be read by id, the entry from the full listing is
        // kept.
        jobReferences = JobReferenceRows.DistinctReferences(AdapterFs.LoadAllJobDetail(), id => AdapterFs.LoadJobDetailById<JobDetail>(id));
        rows = jobReferences.Select(j => JobReferenceRows.ForReference(j, OnReferenceSelected)).ToList();
        // A checklist picked earlier in the chain can rename the reference; without a name the
        // default label from Build stays.
        if (selectorManager.selectedEval?.ReferenceName is { Length: > 0 } name)
        {
            page.txtTitle.Text = UiHelper.PlainText(name);
            page.SelectHeader.HintText = "Enter " + name;
            NoJobsText.Text = UiHelper.PlainText("No " + name + " found.");
        }
        NoJobsText.Visible = rows.Count == 0;
        page.ListHost.Visible = rows.Count > 0;
        ContinueButtonPanel.Visible = !string.IsNullOrEmpty(page.SelectHeader.Text);
        page.SelectHeader.SetKeyboardFocus();
        _ = ShowRowsNextFrame(page.List!);
    }

    public void OnSearchFilterEdit(string value)
    {
        // Takes the last match, the same rule JobReferenceRows.Continue uses to find the site. The
        // row's reference is trimmed but the typed value is not: a stored "A1 " matches "A1",
        // while typing "A1 " matches nothing.
        jobSelected = rows.LastOrDefault(r => (r.reference?.Trim() ?? "") == value)?.jobId ?? Guid.Empty;
        ContinueButtonPanel.Visible = value.Length > 0;
        page.List!.RebuildContent();
    }

    /// <summary>
    /// Puts the tapped job's reference in the field without reporting it, so the operator can still
    /// edit the text before Continue. An id that is not in the list changes nothing.
    /// </summary>
    public void OnReferenceSelected(Guid jobId)
    {
        if (jobReferences.FirstOrDefault(j => j.Id == jobId) is not { } job) return;
        page.SelectHeader.Text = job.Reference ?? "";
        OnSearchFilterEdit(page.SelectHeader.Text ?? "");
        // Must follow OnSearchFilterEdit, which sets the selection from the text and would pick
        // the last of two rows whose trimmed references are equal. The second rebuild draws the
        // highlight for the tapped row.
        jobSelected = jobId;
        page.List!.RebuildContent();
    }

    public void OnClear()
    {
        page.SelectHeader.Text = "";
        page.SelectHeader.SetKeyboardFocus();
        jobSelected = Guid.Empty;
    }

    public void OnContinue()
    {
        // An empty field gives null, so nothing is reported and the screen stays open.
        if (JobReferenceRows.Continue(page.SelectHeader.Text, rows) is not { } result) return;
        Report(result);
    }

    private void FillRow(SelectorRow row, JobReferenceSelectorItemOptions? options)
    {
        row.Fill("reference-" + (options?.reference ?? ""), options?.reference, options?.siteName, options is null,
            options is null ? null : () => options.onSelect?.Invoke(options.jobId));
        // The Guid.Empty test keeps a job without an id from being highlighted while nothing is
        // selected.
        if (options is not null && options.jobId == jobSelected && jobSelected != Guid.Empty)
            row.Root.Background = Theme.Brush(Color.Lerp(Theme.Surface, Theme.Primary, 0.25f));
    }

    /// <summary>The back key does nothing here; only the back button leaves.</summary>
    protected internal override void OnBack()
    {
    }
}
