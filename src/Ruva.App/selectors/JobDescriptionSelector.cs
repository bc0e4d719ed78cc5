/*
 * Searches the stored jobs by typed or scanned text and hands the chosen one to the home screen.
 * Build creates the widgets and OnEntering, which relies on them, loads and sorts the jobs once.
 * Each search derives shownRows afresh from masterRows, and the list reads its rows from
 * shownRows. Taps and PickFirst both end in OnJobSelected, which closes this scene before the home
 * screen is told. A scan fills the search box and runs the same filter as typing.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Jobs;
using Ruva.App.Shell;
using Ruva.Core.Records;
using ZXing;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Selectors;

/// <summary>The home screen's job search: every stored job, filtered by reference or description as the operator types or scans.</summary>
[Screen(SceneName.JobDescriptionSelector)]
public sealed class JobDescriptionSelector : SceneForm
{
    public const string BarcodeTypesString = "1|2|3|4|10|15";

    public List<JobDetail> jobs = new();
    public List<JobReferenceSelectorItemOptions> masterRows = new();
    /// <summary>
    /// The rows now on display. It may be the same list object as masterRows, so replace it and do
    /// not edit it in place, or the full set would change too.
    /// </summary>
    public List<JobReferenceSelectorItemOptions> shownRows = new();
    public SelectorPage page = null!;
    public Button btnBarcode = null!;
    public Label NoJobsText = null!;
    public const string NoStoredJobsText = "No jobs found.";
    public const string NoMatchText = "No job matches \"{0}\".";
    /// <summary>
    /// Set on the first entry, so that entering again neither reloads the jobs nor resets the
    /// search.
    /// </summary>
    private bool _setUp;

    protected internal override Widget Build()
    {
        page = new SelectorPage(nameof(JobDescriptionSelector), "JobListItemContent", recycling: true, OnBackButton, OnSearchFilterEdit);
        page.SelectHeader.Id = "JobDescriptionSearchTextBox";
        page.SelectHeader.HintText = "Search by reference or description";
        page.txtTitle.Text = "Find a job";
        // The rows are passed as a function, not as a list, so the filler sees the new list each
        // time a search replaces shownRows.
        page.List!.Filler = new SelectorRowFiller<JobReferenceSelectorItemOptions>(() => shownRows,
            () => new SelectorRow("JobReference", withDescription: true), FillRow);
        // Takes the first row as filtered at that moment, and does nothing when no row is shown.
        page.PickFirst = () =>
        {
            if (shownRows.Count > 0) OnJobSelected(shownRows[0].jobId);
        };
        var footer = new HorizontalStackPanel { Margin = new Thickness(Theme.Gap), Spacing = Theme.Gap };
        btnBarcode = Theme.SecondaryButton("Scan", nameof(btnBarcode)).WithClick(OnClickBarcodeScan);
        footer.Widgets.Add(btnBarcode);
        NoJobsText = Theme.Label(NoStoredJobsText, color: Theme.TextMuted, id: nameof(NoJobsText));
        NoJobsText.VerticalAlignment = VerticalAlignment.Center;
        footer.Widgets.Add(NoJobsText);
        page.AddFooter(footer);
        return page.Root;
    }

    protected internal override void OnEntering()
    {
        if (_setUp) return;
        _setUp = true;
        btnBarcode.Visible = true;
        jobs = JobReferenceRows.SortByReference(AdapterFs.LoadAllJobDetail());
        masterRows = jobs.Select(j => JobReferenceRows.ForSearch(j, OnJobSelected)).ToList();
        // No search has run yet, so the full list is shown.
        shownRows = masterRows;
        NoJobsText.Visible = jobs.Count == 0;
        page.ListHost.Visible = jobs.Count > 0;
        page.SelectHeader.SetKeyboardFocus();
        // The task is not awaited, so OnEntering returns first and the list is initialized on the
        // next frame.
        _ = ShowRows();
    }

    private async Task ShowRows()
    {
        await Ruva.Core.Platform.MainLoop.NextFrame();
        page.List!.Initialize();
    }

    public void OnSearchFilterEdit(string value)
    {
        // Filtering starts from the full list every time, so shortening the search text brings
        // rows back.
        shownRows = masterRows.Where(r => JobReferenceRows.SearchMatches(r, value)).ToList();
        // Must follow the change to shownRows, because the rebuild reads its rows from there.
        page.List!.RebuildContent();
        // An empty result says so, naming what was looked for.
        NoJobsText.Text = jobs.Count == 0 ? NoStoredJobsText : UiHelper.PlainText(string.Format(NoMatchText, value.Trim()));
        // The label and the list are opposites: exactly one is visible after a search. Searching "
        // pump " without a hit shows: No job matches "pump".
        NoJobsText.Visible = shownRows.Count == 0;
        page.ListHost.Visible = shownRows.Count > 0;
    }

    public void OnJobSelected(Guid jobId)
    {
        // This scene is unloaded first, then the id goes to the home form; if there is none, the
        // search just closes.
        Scenes.UnloadScene(Name);
        (AppGlobalsHelper.HomeForm as HomeForm)?.OnSearchedJobSelected(jobId);
    }

    public void OnClear()
    {
        page.SelectHeader.Text = "";
        page.SelectHeader.SetKeyboardFocus();
    }

    public void OnClickBarcodeScan()
    {
        // The list extends a copy of the one-dimensional set, so the shared set is left unchanged.
        var formats = new List<BarcodeFormat>(BarcodeSymbologies.OneDimensional) { BarcodeFormat.QR_CODE, BarcodeFormat.PDF_417, BarcodeFormat.CODE_39, BarcodeFormat.DATA_MATRIX };
        BarcodeBridge.OpenBarcodeScanner(new BarcodeScannerOptions
        {
            scanner = ScannerAsset.Dorvik,
            barcodeTypes = formats,
            barcodeTypesString = BarcodeTypesString,
            sceneHelperClass = AppGlobalsHelper.SceneHelper ?? Scenes,
            OnBarcodeScanned = (code, _) =>
            {
                // The filter is called directly after the text is set, so the result does not
                // depend on the text box raising a change event. The scanner is closed last; a
                // scan without a result only closes it and leaves the search as it was.
                page.SelectHeader.Text = code;
                OnSearchFilterEdit(code);
                CloseScanner();
            },
            OnNoBarcodeScanned = CloseScanner,
        });
    }

    /// <summary>
    /// Picks the scanner and the scene helper by the same rule as the opening call, and the two
    /// should be changed together.
    /// </summary>
    private void CloseScanner() => BarcodeBridge.CloseBarcodeScanner(ScannerAsset.Dorvik, AppGlobalsHelper.SceneHelper ?? Scenes);

    private void FillRow(SelectorRow row, JobReferenceSelectorItemOptions? options)
    {
        // Empty parts are left out before joining, so the dash appears only between two texts: a
        // site "North Yard " with a blank description gives "North Yard". Both fields are trimmed
        // without a check and must not be null.
        var second = options is null ? "" : string.Join(" — ", new[] { options.siteName.Trim(), options.jobdescription.Trim() }.Where(t => t.Length > 0));
        row.Fill("reference-" + (options?.reference ?? ""), options?.reference, second, options is null,
            options is null ? null : () => options.onSelect?.Invoke(options.jobId));
    }

    public void OnBackButton() => Scenes.UnloadScene(Name);

    /// <summary>The back key closes the search as its back button does.</summary>
    protected internal override void OnBack() => OnBackButton();
}
