/*
 * Runs a checklist's site step: gathers the candidate sites, shows them as rows and reports the
 * chosen site's Guid. Build creates the widgets, then Setup reads the step's settings into the
 * shared SiteSelection and starts ToForm, which fills the lists and initialises the recycling list
 * a frame later. Searching and sorting both replace filteredSiteList and rebuild the list from it,
 * while masterSiteList keeps the full set. A distance sort waits for a location callback, and
 * geoLocating keeps the busy dots running until then.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Selectors;

/// <summary>
/// The site step: the operator's candidate sites, narrowed and filtered for the checklist, by name or by
/// distance from a location fix, searched by name or reference. A single candidate is reported without a
/// tap unless the operator has just stepped back into the step.
/// </summary>
[Screen(SceneName.SiteSelector)]
public sealed class SiteSelector : SelectorForm
{
    public const string GeoOffText = "Geolocation is off, turn it on.";
    public const string NoSitesAvailableText = "No sites available";
    public Label NoSitesText = null!;

    public readonly SiteSelection selection = new();
    public readonly Company? company;
    public List<Site> sites = new();
    /// <summary>
    /// The full set of rows for this step; searches start from it, so it must not be narrowed in
    /// place.
    /// </summary>
    public List<SiteSelectorItemOptions> masterSiteList = new();
    /// <summary>
    /// The rows on display, in display order. The list filler and the Enter key both read it.
    /// </summary>
    public List<SiteSelectorItemOptions> filteredSiteList = new();
    public SiteSortType sortType = SiteSortType.Alphabetical;
    /// <summary>
    /// Null until a fix arrives, and again after a failed one.
    /// </summary>
    public Loc? LocationFound;
    public bool geoLocating;
    public int geoBusyAnimKey;
    public SelectorPage page = null!;
    public Button GeoToGeolocational = null!, GeoBackToAlphabetical = null!;
    public HorizontalStackPanel GeolocationBusy = null!;
    public Label GeolBusyAnimOne = null!, GeolBusyAnimTwo = null!, GeolBusyAnimThree = null!;

    public SiteSelector()
    {
        TempGlobalsHelper.Set(nameof(SiteSelector), this);
        company = AdapterFs.Load<Company>();
        // Null entries are dropped here because the filter and the classification lookup read each
        // entry's ID unchecked.
        selection.companyClassifications = (AdapterFs.Load<SiteClassifications>() ?? new SiteClassifications()).Where(c => c is not null).ToList();
        // Must be set before the rows are built, as each row takes its own reference to this
        // delegate.
        selection.onSelect = OnSiteSelected;
    }

    /// <summary>
    /// Assigns page and the widget fields that Setup and the callbacks use without null checks, so
    /// it has to run before them.
    /// </summary>
    protected internal override Widget Build()
    {
        page = new SelectorPage(nameof(SiteSelector), "siteScroller", recycling: true, OnBack, OnSearchFilterEdit);
        page.SelectHeader.HintText = "Search sites";
        // The filler reads the field through a lambda at each call, so assigning a new
        // filteredSiteList and rebuilding is enough; the filler need not be replaced.
        page.List!.Filler = new SelectorRowFiller<SiteSelectorItemOptions>(() => filteredSiteList,
            () => new SelectorRow("SiteName", withDescription: true), FillRow);
        page.PickFirst = () =>
        {
            if (filteredSiteList.Count > 0) OnSiteSelected(filteredSiteList[0].id);
        };

        var footer = new HorizontalStackPanel { Spacing = Theme.Gap, Margin = new Thickness(Theme.Gap), HorizontalAlignment = HorizontalAlignment.Stretch };
        GeoToGeolocational = Theme.SecondaryButton("Sort by distance", nameof(GeoToGeolocational)).WithClick(OnGeoSort);
        // Both buttons call OnGeoSort, where sortType decides the direction; only one of the two
        // is shown at a time.
        GeoBackToAlphabetical = Theme.SecondaryButton("Sort by name", nameof(GeoBackToAlphabetical)).WithClick(OnGeoSort);
        GeoBackToAlphabetical.Visible = false;
        footer.Widgets.Add(GeoToGeolocational);
        footer.Widgets.Add(GeoBackToAlphabetical);
        GeolocationBusy = new HorizontalStackPanel { Id = nameof(GeolocationBusy), Spacing = 4, VerticalAlignment = VerticalAlignment.Center, Visible = false };
        GeolBusyAnimOne = Dot(nameof(GeolBusyAnimOne));
        GeolBusyAnimTwo = Dot(nameof(GeolBusyAnimTwo));
        GeolBusyAnimThree = Dot(nameof(GeolBusyAnimThree));
        GeolocationBusy.Widgets.Add(GeolBusyAnimOne);
        GeolocationBusy.Widgets.Add(GeolBusyAnimTwo);
        GeolocationBusy.Widgets.Add(GeolBusyAnimThree);
        footer.Widgets.Add(GeolocationBusy);
        page.AddFooter(footer);
        NoSitesText = Theme.Label(NoSitesAvailableText, Theme.FontBody, color: Theme.TextMuted, id: nameof(NoSitesText));
        NoSitesText.Wrap = true;
        NoSitesText.Margin = new Thickness(Theme.Padding);
        NoSitesText.HorizontalAlignment = HorizontalAlignment.Center;
        NoSitesText.VerticalAlignment = VerticalAlignment.Top;
        NoSitesText.Visible = false;
        // In the list's place: an empty list says why it is empty.
        Grid.SetRow(NoSitesText, 2);
        page.Root.Widgets.Add(NoSitesText);
        return page.Root;
    }

    private static Label Dot(string id) => Theme.Label("●", Theme.FontTitle, bold: true, color: Theme.Primary, id: id);

    public string SiteLabel => string.IsNullOrEmpty(company?.CompanySiteName) ? "Site" : company.CompanySiteName;

    protected override void Setup(object? startup)
    {
        var step = selectorManager.GetSelection(selectionInstanceId);
        selection.selectedEval = selectorManager.selectedEval;
        // A startup value of another type becomes null here. With no checklist links either, that
        // gives an empty filter, which PassesFilter treats as letting every site through.
        selection.ChooseFilter(Scenes.GetOpenSceneNames().Contains(nameof(SceneName.FilterScene)), startup as List<EvaluationSiteClassification>);
        var word = SiteSelection.GetDescriptionText(step?.Description, out selection.issourcesite);
        page.txtTitle.Text = UiHelper.PlainText(SiteLabel);
        if (selection.selectedEval is { } eval)
        {
            // With capture type 2, a Source step and the label "Site", the hint is "Select Source
            // Site"; with another capture type it is "Select Site".
            var descriptionWord = string.IsNullOrEmpty(step?.Description) ? "" : word + " ";
            page.SelectHeader.HintText = eval.SourceSiteCaptureType == 2 ? "Select " + descriptionWord + SiteLabel : "Select " + SiteLabel;
        }
        if (selectorManager.GetParentSelection(selectionInstanceId) is { SelectorType: SelectorType.JobReference, Result.childResult: { } child }
            && child.ValueAs<Guid>() is var preloaded && preloaded != Guid.Empty)
            selection.preloadedSite = preloaded;
        // Comes last because ToForm runs synchronously up to its first await, so the rows are
        // built from the selection state set above.
        _ = ToForm();
    }

    private async Task ToForm()
    {
        // A site has already been reported, so the list is neither focused nor initialised.
        if (!BuildSiteItemLists()) return;
        await MainLoop.NextFrame();
        page.SelectHeader.SetKeyboardFocus();
        page.List!.Initialize();
    }

    /// <summary>Builds the rows; false when a single site was reported instead.</summary>
    public bool BuildSiteItemLists()
    {
        selection.user = AdapterLocal.LoadUser<User>();
        sites = SiteSelection.SourceSites(selection.user, () => AdapterFs.LoadSiteList<SiteList>(true), AdapterFs.LoadAllJobDetail);
        // Sorted before narrowing because Narrow returns its input untouched for an operator
        // without limits, and BuildRows keeps the order it is given.
        SiteSelection.SortByName(sites);
        sites = selection.Narrow(sites);
        // Counted after the classification filter, so a site of the wrong kind is never picked by itself.
        masterSiteList = selection.BuildRows(sites);
        // After a step back the single row is shown instead, or the operator would be sent
        // straight forward again.
        if (SiteSelection.SingleCandidate(masterSiteList, selectorManager.BackButtonClicked) is { } only)
        {
            OnSiteAutoSelected(only);
            return false;
        }
        // Both fields share one list object for now. Filter and Sort return new lists, so the
        // master list stays whole, though the row objects remain shared.
        filteredSiteList = masterSiteList;
        // Tests the master list, so a search without hits does not bring up this text. It shares a
        // grid row with the list, and the opposite conditions keep just one of them visible.
        NoSitesText.Visible = masterSiteList.Count == 0;
        // Nothing to sort either.
        GeoToGeolocational.Visible = masterSiteList.Count > 0;
        page.ListHost.Visible = masterSiteList.Count > 0;
        return true;
    }

    public void OnSearchFilterEdit(string text)
    {
        selection.Search = text;
        filteredSiteList = SiteSelection.Filter(masterSiteList, text);
        page.List!.RebuildContent();
    }

    public void OnGeoSort()
    {
        geoBusyAnimKey = 0;
        if (sortType == SiteSortType.Geolocational)
        {
            sortType = SiteSortType.Alphabetical;
            geoLocating = false;
            GeolocationBusy.Visible = false;
            GeoBackToAlphabetical.Visible = false;
            GeoToGeolocational.Visible = true;
            SortSiteList();
            return;
        }
        // Set before the locate call, so that a callback arriving at once can clear it and the
        // animation loop below never starts.
        geoLocating = true;
        GeoBackToAlphabetical.Visible = true;
        GeoToGeolocational.Visible = false;
        sortType = SiteSortType.Geolocational;
        if (AppGlobalsHelper.GeoLocate is { } geo) geo.StartLocate(GeolocateFound, GeolocateError, false);
        else GeolocateError(null);
        _ = AnimateGeoBusy();
    }

    private async Task AnimateGeoBusy()
    {
        // The key runs 0, 1, 2, 3 and back to 0: no dot, then the first, second and third alone.
        while (geoLocating && !Closed)
        {
            GeolocationBusy.Visible = true;
            GeolBusyAnimOne.Visible = geoBusyAnimKey == 1;
            GeolBusyAnimTwo.Visible = geoBusyAnimKey == 2;
            GeolBusyAnimThree.Visible = geoBusyAnimKey == 3;
            geoBusyAnimKey = (geoBusyAnimKey + 1) % 4;
            await MainLoop.Delay(0.25);
        }
        GeolocationBusy.Visible = false;
    }

    public void GeolocateFound(Loc loc)
    {
        geoLocating = false;
        GeolocationBusy.Visible = false;
        LocationFound = loc;
        // Sorts by the current sortType, so a fix that comes after a return to name order leaves
        // the list by name.
        SortSiteList();
    }

    public void GeolocateError(object? result)
    {
        geoLocating = false;
        GeolocationBusy.Visible = false;
        LocationFound = null;
        CustomToastManager.Show(GeoOffText);
    }

    public void SortSiteList()
    {
        // Rows without a distance hold -1 and go last: 3, -1, 1 becomes 1, 3, -1.
        filteredSiteList = SiteSelection.Sort(filteredSiteList, sortType, LocationFound);
        page.List!.RebuildContent();
    }

    private void FillRow(SelectorRow row, SiteSelectorItemOptions? options)
    {
        var id = options?.id ?? Guid.Empty;
        // Empty parts are left out with their separator: reference "A1" and classification "Depot"
        // give "A1  ·  Depot", and without a reference just "Depot".
        var second = options is null ? "" : string.Join("  ·  ", new[] { options.reference?.Trim(), options.classification.Trim() }.Where(t => !string.IsNullOrEmpty(t)));
        // The tap captures this site's id, and Fill replaces the handler each time, so a recycled
        // row does not report its former site.
        row.Fill("site-" + id.ToString("D"), options?.name, second, id == Guid.Empty, options is null ? null : () => options.onSelect?.Invoke(id));
    }

    public void OnSiteSelected(Guid siteId) => Report(new SelectResult { type = typeof(Guid), value = siteId });

    public void OnSiteAutoSelected(Guid siteId) => Report(new SelectResult { type = typeof(Guid), value = siteId, wasAutoSelected = true });

    private bool Closed { get; set; }

    protected override void CloseScene()
    {
        // Ends the animation loop at its next check, after any delay still pending.
        Closed = true;
        geoLocating = false;
        sites = new List<Site>();
        if (GlobalsHelper.Server is { } server) server.siteslist = new SiteList();
        base.CloseScene();
    }
}
