/*
 * Lets the operator edit a working copy of one job list's filter and puts it into effect only on
 * Apply. Build creates the rows, then OnEntering fixes which list is edited and FillFilter loads
 * the look-up data and the current values from the shared globals. Clicks, pickers and resets
 * change only the working fields, and SetFilters redraws the rows from them. OnFilter checks the
 * dates, writes the fields back to the same globals they were read from and has the home screen
 * reload that list. The Inbox has its own request and display texts, and the other lists share a
 * second set.
 */
using Project = Ruva.Core.Records.Project;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Jobs;

/// <summary>
/// The filter of one job list of the home screen (<see cref="Globals.FromList"/>): the local Inbox or a
/// server tab. The operator sets a date range and picks a checklist, project, reference, site, source site
/// and item, each through a one-step selection; Apply writes them into the list's request record and
/// reloads that list; back leaves without applying. The working copy lives only while the screen is open.
/// </summary>
[Screen(SceneName.FilterScene)]
public sealed class FilterForm : SceneForm
{
    /// <summary>Today as the filter's defaults see it; tests fix it.</summary>
    public static Func<DateTime> Today = () => DateTime.Today;

    // The working copy.
    public string dateFrom = "", dateTo = "";
    /// <summary>
    /// Ids are kept as text in the "D" Guid format, with null for "not filtered". Each id has a
    /// display text below that must change along with it, because Apply writes both.
    /// </summary>
    public string? EvaluationId, ProjectId, SiteId, SourceSiteId, ItemId;
    public string JobReference = "";
    /// <summary>
    /// Names shown for the chosen ids. The request holds ids only, so these texts travel separately
    /// through the globals; an empty text makes its row show the prompt.
    /// </summary>
    public string textchecklist = "", textproject = "", textsite = "", textsourcesite = "", textItem = "";
    public List<Project> projectList = new();
    /// <summary>
    /// Both site pickers look up their result here. It becomes null when the operator goes back, so
    /// the callbacks reach it through "?.".
    /// </summary>
    public List<Site>? siteList = new();
    public Items ItemsList = new();
    public Company? company;
    /// <summary>
    /// Id of the selection started last; each new Pick overwrites it.
    /// </summary>
    public Guid selectionInstanceId;

    /// <summary>The list whose filter this opening edits.</summary>
    public JobFilter List { get; private set; }

    /// <summary>
    /// Filled by Build through Row's out parameters, so nothing that draws values, such as
    /// SetFilters, may run before Build.
    /// </summary>
    public Label txtStartDate = null!, txtEndDate = null!, txtChecklist = null!, txtProject = null!, txtReference = null!,
        txtSite = null!, txtSourceSite = null!, txtItem = null!, txtDateError = null!;
    public Button btnResetStartDate = null!, btnResetEndDate = null!, btnResetChecklist = null!, btnResetReference = null!,
        btnResetProject = null!, btnResetSite = null!, btnResetSourceSite = null!, btnResetItem = null!;
    /// <summary>
    /// Holds the filter rows; RowOf searches it by row id.
    /// </summary>
    public VerticalStackPanel pnlItems = null!;

    private SelectorManager Selector => SelectorManager.Current;

    /// <summary>
    /// Chooses between the two sets of globals. FillFilter and OnFilter both go by it, so values
    /// return to the place they were read from.
    /// </summary>
    private bool IsInbox => List == JobFilter.Inbox;

    // ---- template ----

    protected internal override Widget Build()
    {
        // The page has three grid rows: title bar and footer take their own height and the
        // scrolling list gets the rest, so Apply and the date error stay in view however many
        // filter rows are shown.
        var root = new Panel { Id = "FilterScene", Background = Theme.Brush(Theme.Background) };
        var page = new Grid { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Fill));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));

        page.Widgets.Add(BackBar("Filter jobs", OnBackButton));

        pnlItems = new VerticalStackPanel { Id = "pnlItems", Spacing = Theme.Gap, Padding = new Thickness(Theme.Padding) };
        // The row ids given here are repeated as strings in FillFilter, which hides and renames
        // rows by them; change both together.
        pnlItems.Widgets.Add(Row("pnlStartDate", "Start date", "btnStartDate", onStartDateClick, OnResetStartDate, out txtStartDate, out btnResetStartDate));
        pnlItems.Widgets.Add(Row("pnlEndDate", "End date", "btnEndDate", onEndDateClick, OnResetEndDate, out txtEndDate, out btnResetEndDate));
        pnlItems.Widgets.Add(Row("pnlEvaluation", "Checklist", "btnChecklist", OnClickChecklist, OnResetChecklist, out txtChecklist, out btnResetChecklist));
        pnlItems.Widgets.Add(Row("pnlProject", "Project", "btnProject", OnClickProjects, OnResetProject, out txtProject, out btnResetProject));
        pnlItems.Widgets.Add(Row("pnlReference", "Reference", "btnReference", OnClickJobReference, OnResetReference, out txtReference, out btnResetReference));
        pnlItems.Widgets.Add(Row("pnlSourceSite", "Source Site", "btnSourceSite", OnClickSource, OnResetSourceSite, out txtSourceSite, out btnResetSourceSite));
        pnlItems.Widgets.Add(Row("pnlSite", "Site", "btnSite", OnClickSites, OnResetSite, out txtSite, out btnResetSite));
        pnlItems.Widgets.Add(Row("pnlItem", "Item", "btnItem", OnClickItem, OnResetItem, out txtItem, out btnResetItem));
        var scroll = new ScrollViewer { Id = "scrFilter", Content = pnlItems, ShowHorizontalScrollBar = false };
        Grid.SetRow(scroll, 1);
        page.Widgets.Add(scroll);

        var footer = new VerticalStackPanel { Spacing = Theme.Gap, Padding = new Thickness(Theme.Padding), Background = Theme.Brush(Theme.Surface) };
        // Stays empty until OnFilter refuses the dates. Opening a date picker or resetting a date
        // empties it again.
        txtDateError = Theme.Label("", Theme.FontBody, bold: true, color: Theme.DangerText, id: "txtDateError");
        txtDateError.Wrap = true;
        footer.Widgets.Add(txtDateError);
        var buttons = new Grid { ColumnSpacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        buttons.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        buttons.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        var reset = Theme.SecondaryButton("Reset filters", "btnResetFilters").WithClick(OnResetFilters);
        reset.HorizontalAlignment = HorizontalAlignment.Stretch;
        buttons.Widgets.Add(reset);
        var apply = Theme.PrimaryButton("Apply", "btnApply").WithClick(OnFilter);
        apply.HorizontalAlignment = HorizontalAlignment.Stretch;
        Grid.SetColumn(apply, 1);
        buttons.Widgets.Add(apply);
        footer.Widgets.Add(buttons);
        Grid.SetRow(footer, 2);
        page.Widgets.Add(footer);
        root.Widgets.Add(page);
        return root;
    }

    /// <summary>The title bar of a screen opened over the home screen: a back button and the title.</summary>
    internal static Widget BackBar(string title, Action back)
    {
        var bar = new HorizontalStackPanel { Spacing = 8, Padding = new Thickness(12, 10), Background = Theme.Brush(Theme.Header) };
        bar.Widgets.Add(Theme.ToolButton("< Back", "btnBack", Theme.Header, Theme.TextOnDark, Theme.FontBody, new Thickness(8, 4)).WithClick(back));
        bar.Widgets.Add(new Label { Id = "txtTitle", Text = title, Font = Theme.Font(Theme.FontTitle, bold: true), TextColor = Theme.TextOnDark, VerticalAlignment = VerticalAlignment.Center });
        return bar;
    }

    /// <summary>A filter row: its caption (child "Text"), the value as a button that opens the picker, and a reset button.</summary>
    private static Widget Row(string id, string caption, string buttonId, Action open, Action reset, out Label value, out Button resetButton)
    {
        // The child id "Text" is what FillFilter looks for when it renames the caption of the site
        // and project rows.
        var row = new VerticalStackPanel { Id = id, Spacing = 2 };
        row.Widgets.Add(Theme.Label(caption, Theme.FontSmall, bold: true, color: Theme.TextMuted, id: "Text"));
        var line = new Grid { ColumnSpacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        line.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        line.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        // The first three letters of the button id are cut off to form the other ids:
        // "btnStartDate" gives "txtStartDate" here and "btnResetStartDate" below. The id must
        // therefore begin with a three-letter prefix.
        value = Theme.Ellipsized(new Label { Id = "txt" + buttonId[3..], Font = Theme.Font(Theme.FontBody), VerticalAlignment = VerticalAlignment.Center });
        var button = new Button { Id = buttonId, Content = value, Padding = new Thickness(10, 8), HorizontalAlignment = HorizontalAlignment.Stretch };
        Theme.Shade(button, Theme.Surface, Theme.Ink);
        line.Widgets.Add(button.WithClick(open));
        resetButton = Theme.ToolButton("Clear", "btnReset" + buttonId[3..], Theme.Surface, Theme.LinkText, Theme.FontSmall, new Thickness(8, 4));
        Grid.SetColumn(resetButton, 1);
        line.Widgets.Add(resetButton.WithClick(reset));
        row.Widgets.Add(line);
        return row;
    }

    /// <summary>
    /// The id must belong to a row made in Build; an unknown one gives null despite the "!", and
    /// the caller fails on its first use.
    /// </summary>
    private Widget RowOf(string id) => pnlItems.FindChildById(id)!;

    // ---- opening ----

    protected internal override void OnEntering()
    {
        // Copied once on entry, so the screen goes on editing the same list even if
        // Globals.FromList changes while it is open.
        List = Globals.FromList;
        FillFilter();
    }

    /// <summary>Loads the look-up lists, shows the rows of the list being filtered and its current values.</summary>
    public void FillFilter()
    {
        // Null entries are dropped here because the project picker's callback reads p.ID without a
        // check.
        projectList = (AdapterFs.LoadProjects<Projects>(true) ?? new Projects()).Where(p => p is not null).ToList();
        siteList = LookupSites();
        company = AdapterFs.Load<Company>();
        ItemsList = AdapterFs.LoadItems<Items>(true) ?? new Items();

        // The document list is filtered by dates alone, so all six other rows are hidden for it.
        var documents = List == JobFilter.Document;
        foreach (var id in new[] { "pnlEvaluation", "pnlProject", "pnlReference", "pnlSourceSite", "pnlSite", "pnlItem" })
            RowOf(id).Visible = !documents;
        // Must follow the loop, which has just made this row visible for every list but documents.
        // For History, say, the loop shows it and this line hides it again; only the pull list has
        // both a source and a destination site.
        RowOf("pnlSourceSite").Visible = List == JobFilter.pull;
        ((Label)RowOf("pnlSite").FindChildById("Text")!).Text = List == JobFilter.pull ? "Destination Site" : "Site";
        // A company may use its own word for "project"; without one the caption set in Build
        // stays.
        if (!string.IsNullOrEmpty(company?.CompanyProjectName))
            ((Label)RowOf("pnlProject").FindChildById("Text")!).Text = UiHelper.PlainText(company.CompanyProjectName);

        // The list's current filter, read here and left untouched until Apply.
        var request = IsInbox ? Globals.InboxRequest : Globals.Request;
        var (defaultFrom, defaultTo) = JobFilterRules.Defaults(List, Today());
        // The two dates fall back differently. An empty start date is a real choice, "no start
        // date", and is kept, so only null takes the default; an end date that is null or empty
        // takes the default.
        dateFrom = request.DateFrom ?? defaultFrom;
        dateTo = string.IsNullOrEmpty(request.DateTo) ? defaultTo : request.DateTo;
        // From here on null is the one form of "no id", the same as the resets produce.
        EvaluationId = NoneIfEmpty(request.EvaluationID);
        ProjectId = NoneIfEmpty(request.ProjectID);
        SiteId = NoneIfEmpty(request.SiteID);
        SourceSiteId = NoneIfEmpty(request.SourceSiteID);
        ItemId = NoneIfEmpty(request.ItemID);
        JobReference = request.JobReference ?? "";
        // The display texts must come from the same side as the request above, or the rows would
        // show names that do not belong to the ids.
        if (IsInbox)
        {
            textchecklist = Globals.FilterInboxChecklist;
            textproject = Globals.FilterInboxProject;
            textsite = Globals.FilterInboxSite;
            textsourcesite = Globals.FilterInboxSourceSite;
            textItem = Globals.FilterInboxItem;
        }
        else
        {
            textchecklist = Globals.FilterChecklist;
            textproject = Globals.FilterProject;
            textsite = Globals.FilterSite;
            textsourcesite = Globals.FilterSourceSite;
            textItem = Globals.FilterItem;
        }
        SetFilters();
        // With no items there is nothing to pick. This has to come after the loop above, which
        // would show the row again.
        if (ItemsList.Count == 0) RowOf("pnlItem").Visible = false;
    }

    private static string? NoneIfEmpty(string? id) => string.IsNullOrEmpty(id) ? null : id;

    /// <summary>
    /// The sites whose names the site rows show: the stored site list, except for an Inbox operator who may
    /// not create jobs, see history or pull jobs, who filters by the sites of the jobs on the device.
    /// </summary>
    private List<Site> LookupSites()
    {
        // The stored site list is used when there is no home form or user, when the user holds any
        // of the three roles, or when the home screen is not on the Inbox. Only when none of these
        // holds are the sites gathered from the stored jobs.
        var home = AppGlobalsHelper.HomeForm;
        var user = AdapterLocal.LoadUser<User>();
        List<Site> sites;
        if (home is null || user is null || user.HasRole(RoleId.OperatorCreateJob) || user.HasRole(RoleId.OperatorJobHistory)
            || user.HasRole(RoleId.PullUnassignedJobs) || home.JobFilter != JobFilter.Inbox)
        {
            sites = (AdapterFs.LoadSiteList<SiteList>(true) ?? new SiteList()).Where(s => s is not null).ToList();
        }
        else
        {
            // Several jobs can share a site, so each site ID is taken once, from the first job
            // that has it: jobs at sites A, B, A give A and B. Jobs that cannot be read or have no
            // site are passed over.
            var seen = new HashSet<Guid>();
            sites = new List<Site>();
            foreach (var id in AdapterFs.LoadIds<JobDetail>())
                if (StoredJobs.Read(id, "left out of the filter's sites") is { Site: { } site } && seen.Add(site.ID))
                    sites.Add(site);
        }
        // A site without a name sorts as an empty text, so a null name does not disturb the order.
        return sites.OrderBy(s => s.Name ?? "", StringComparer.CurrentCulture).ToList();
    }

    // ---- showing the values ----

    public void SetFilters()
    {
        // Redraws every row from the working copy and changes none of its fields, so it must be
        // called after each change to them. The defaults are worked out afresh each time, as they
        // depend on the list and on today.
        var (defaultFrom, defaultTo) = JobFilterRules.Defaults(List, Today());
        ShowDate(txtStartDate, btnResetStartDate, dateFrom, defaultFrom, JobFilterRules.NoStartDateText);
        ShowDate(txtEndDate, btnResetEndDate, dateTo, defaultTo, "");
        ShowChoice(txtChecklist, btnResetChecklist, textchecklist, "Select to filter on a checklist");
        ShowChoice(txtProject, btnResetProject, textproject, "Select to filter on a " + (string.IsNullOrEmpty(company?.CompanyProjectName) ? "project" : company.CompanyProjectName));
        ShowChoice(txtReference, btnResetReference, JobReference, "Select to filter on a reference");
        ShowChoice(txtSite, btnResetSite, textsite, "Select to filter on a site");
        ShowChoice(txtSourceSite, btnResetSourceSite, textsourcesite, "Select to filter on a site");
        ShowChoice(txtItem, btnResetItem, textItem, "Select to filter on a item");
    }

    private static void ShowChoice(Label text, Button reset, string? value, string prompt)
    {
        // Whether a choice counts as set is judged by its display text, not by its id. That one
        // test decides the text, its colour and whether the Clear button shows.
        var set = !string.IsNullOrEmpty(value);
        text.Text = UiHelper.PlainText(set ? value : prompt);
        text.TextColor = UiHelper.ColorFromHexString(set ? JobFilterRules.SetColour : JobFilterRules.PromptColour);
        reset.Visible = set;
    }

    private static void ShowDate(Label text, Button reset, string stored, string defaultValue, string emptyText)
    {
        // A plain text comparison, so both values must be in the same stored format. An emptied
        // start date differs from a non-empty default and so counts as changed: it shows the empty
        // text along with a Clear button.
        var changed = stored != defaultValue;
        text.Text = string.IsNullOrEmpty(stored) ? emptyText : JobFilterRules.Shown(stored);
        text.TextColor = UiHelper.ColorFromHexString(changed ? JobFilterRules.SetColour : JobFilterRules.PromptColour);
        reset.Visible = changed;
    }

    // ---- dates ----

    /// <summary>The open date picker, if any.</summary>
    public DateDialog? OpenDateDialog { get; private set; }

    /// <summary>
    /// The lambda writes the field only once a day is picked; closing the picker without a choice
    /// leaves the date as it was.
    /// </summary>
    public void onStartDateClick() => OpenDate(dateFrom, day => dateFrom = JobFilterRules.Stored(day));

    public void onEndDateClick() => OpenDate(dateTo, day => dateTo = JobFilterRules.Stored(day));

    private void OpenDate(string stored, Action<DateTime> store)
    {
        // An earlier complaint about the dates goes as soon as the operator starts to correct one.
        txtDateError.Text = "";
        if (Scenes.Desktop is not { } desktop) return;
        // Opens on the stored day, or on today when the stored text gives no date. The dialog is
        // kept so that OnExited can close it with the screen.
        OpenDateDialog = DateDialog.Show(desktop, JobFilterRules.Parse(stored) ?? Today(), day =>
        {
            store(day);
            SetFilters();
        });
    }

    // ---- pickers ----

    private void Pick(SelectOptions step, Action<SelectResult?> chosen, Action? cancelled = null, bool overlay = false, bool onlyChecklists = false)
    {
        // Shared by all the pickers: starts a one-step selection, lets the caller's "chosen"
        // update the working copy, then redraws. The result handed to "chosen" may be null, so
        // each caller must cope with that.
        selectionInstanceId = Selector.StartSelection(new SelectionOptions
        {
            BaseSelection = step,
            OnComplete = selection =>
            {
                // A selection can finish after this screen has closed; its result is then dropped.
                if (!IsOpen) return;
                chosen(selection.Result);
                SetFilters();
            },
            OnCancel = () =>
            {
                // The caller's cancel action runs even when the screen has closed; only the redraw
                // depends on it being open.
                if (cancelled is null) AppLogger.Log("Cancel");
                else cancelled();
                if (IsOpen) SetFilters();
            },
            UseBlankBackgroundOverlay = overlay,
            OnlyChecklist = onlyChecklists,
            AllChecklists = onlyChecklists,
        });
    }

    /// <summary>
    /// A missing result becomes Guid.Empty, which the callers treat as "nothing chosen".
    /// </summary>
    private static Guid GuidOf(SelectResult? result) => result?.ValueAs<Guid>() ?? Guid.Empty;

    public void OnClickChecklist()
    {
        var step = new SelectOptions { SelectorType = SelectorType.Checklist };
        step.OnBackTo = () => AppLogger.Log("Cancel");
        Pick(step, result =>
        {
            // The picked checklist is loaded from storage to get its name. If nothing was picked
            // or it cannot be loaded, the earlier choice stands.
            if (GuidOf(result) is var id && id != Guid.Empty && AdapterFs.Load<Evaluation>(id) is { } checklist)
            {
                EvaluationId = checklist.Id.ToString("D");
                textchecklist = checklist.Name ?? "";
            }
        }, overlay: true, onlyChecklists: true);
    }

    public void OnClickProjects() => Pick(new SelectOptions { SelectorType = SelectorType.Project }, result =>
    {
        // An id that is not in the loaded list changes nothing, so id and name always come from
        // the same project.
        if (projectList.FirstOrDefault(p => p.ID == GuidOf(result)) is { } project)
        {
            ProjectId = project.ID.ToString("D");
            textproject = project.Name ?? "";
        }
    });

    /// <summary>
    /// Unlike the other pickers, this one clears the value when it is cancelled, and also when its
    /// result is not a text. The result is the reference itself, so there is no id to look up.
    /// </summary>
    public void OnClickJobReference() => Pick(new SelectOptions { SelectorType = SelectorType.JobReference },
        result => JobReference = result?.value as string ?? "",
        cancelled: () => JobReference = "", overlay: true);

    /// <summary>
    /// Sets the destination, or only, site. OnClickSource uses the same kind of picker and the same
    /// site list but writes the other pair of fields, so a change to one usually belongs in both.
    /// </summary>
    public void OnClickSites() => Pick(new SelectOptions { SelectorType = SelectorType.Site, Description = "destination" }, result =>
    {
        var id = GuidOf(result);
        if (id != Guid.Empty && siteList?.FirstOrDefault(s => s.ID == id) is { } site)
        {
            SiteId = site.ID.ToString("D");
            textsite = site.Name ?? "";
        }
    });

    public void OnClickSource() => Pick(new SelectOptions { SelectorType = SelectorType.Site, Description = "source" }, result =>
    {
        var id = GuidOf(result);
        if (id != Guid.Empty && siteList?.FirstOrDefault(s => s.ID == id) is { } site)
        {
            SourceSiteId = site.ID.ToString("D");
            textsourcesite = site.Name ?? "";
        }
    });

    /// <summary>
    /// The picker is given the very list in which the result is looked up afterwards.
    /// </summary>
    public void OnClickItem() => Pick(new SelectOptions
    {
        SelectorType = SelectorType.Item,
        StartupData = new ItemSelectorData { items = ItemsList },
        OnStartup = data => data,
    }, result =>
    {
        // Null entries are skipped here because, unlike the projects, the items are not cleared of
        // them on loading.
        if (ItemsList.FirstOrDefault(i => i is not null && i.ID == GuidOf(result)) is { } item)
        {
            ItemId = item.ID.ToString("D");
            // Code and name together, so code "A1" and name "Pump" show as "A1 - Pump".
            textItem = item.Code + " - " + item.Name;
        }
    });

    // ---- resets ----

    public void OnResetFilters()
    {
        // Resets the working copy only; the list keeps its old filter until Apply is pressed.
        txtDateError.Text = "";
        (dateFrom, dateTo) = JobFilterRules.Defaults(List, Today());
        EvaluationId = ProjectId = SiteId = SourceSiteId = ItemId = null;
        textchecklist = textproject = textsite = textsourcesite = textItem = "";
        JobReference = "";
        SetFilters();
    }

    public void OnResetStartDate()
    {
        txtDateError.Text = "";
        // Only the start half of the default pair is taken, so the chosen end date stays.
        dateFrom = JobFilterRules.Defaults(List, Today()).From;
        SetFilters();
    }

    public void OnResetEndDate()
    {
        txtDateError.Text = "";
        dateTo = JobFilterRules.Defaults(List, Today()).To;
        SetFilters();
    }

    /// <summary>
    /// Id and text are cleared in one step, as in the other resets of this kind; clearing one alone
    /// would leave the row at odds with the filter that Apply writes.
    /// </summary>
    public void OnResetChecklist() => Reset(() => (EvaluationId, textchecklist) = (null, ""));

    public void OnResetProject() => Reset(() => (ProjectId, textproject) = (null, ""));

    public void OnResetReference() => Reset(() => JobReference = "");

    public void OnResetSite() => Reset(() => (SiteId, textsite) = (null, ""));

    public void OnResetSourceSite() => Reset(() => (SourceSiteId, textsourcesite) = (null, ""));

    public void OnResetItem() => Reset(() => (ItemId, textItem) = (null, ""));

    /// <summary>
    /// Leaves the date error alone, since none of the values cleared through it affects the date
    /// check.
    /// </summary>
    private void Reset(Action clear)
    {
        clear();
        SetFilters();
    }

    // ---- apply and back ----

    /// <summary>Writes the working copy into the list's request and display texts, reloads the list and closes.</summary>
    public void OnFilter()
    {
        // With no start date there is nothing to compare, so the check is skipped. A start of the
        // 10th with an end of the 5th shows the error and returns before anything is written,
        // leaving the screen open.
        if (!string.IsNullOrEmpty(dateFrom) && JobFilterRules.EndBeforeStart(dateFrom, dateTo))
        {
            txtDateError.Text = JobFilterRules.EndBeforeStartText;
            return;
        }
        var target = IsInbox ? Globals.InboxRequest : Globals.Request;
        target.DateTo = dateTo;
        target.DateFrom = dateFrom;
        target.EvaluationID = EvaluationId;
        target.ProjectID = ProjectId;
        target.SiteID = SiteId;
        target.SourceSiteID = SourceSiteId;
        target.ItemID = ItemId;
        // A reference of blanks only goes into the request as empty, so that it does not count as
        // a filter.
        target.JobReference = string.IsNullOrWhiteSpace(JobReference) ? "" : JobReference;
        // The names are stored beside the request so that the next opening can show them;
        // FillFilter reads them back by the same IsInbox test.
        if (IsInbox)
        {
            Globals.FilterInboxChecklist = textchecklist;
            Globals.FilterInboxProject = textproject;
            Globals.FilterInboxSite = textsite;
            Globals.FilterInboxSourceSite = textsourcesite;
            Globals.FilterInboxItem = textItem;
            Globals.FilterInboxJobReference = JobReference;
        }
        else
        {
            Globals.FilterChecklist = textchecklist;
            Globals.FilterProject = textproject;
            Globals.FilterSite = textsite;
            Globals.FilterSourceSite = textsourcesite;
            Globals.FilterItem = textItem;
            Globals.FilterJobReference = JobReference;
        }
        // Comes after all the writes, because the reload is meant to use the new filter. Without a
        // home form the values are still stored and the screen just closes.
        if (AppGlobalsHelper.HomeForm is { } home)
        {
            // Each list has its own reload method; a list without a case here would have its
            // filter stored but not be reloaded.
            switch (List)
            {
                case JobFilter.History: home.OnHistory(); break;
                case JobFilter.Inbox: home.OnFilterInbox(); break;
                case JobFilter.pull: home.OnPull(); break;
                case JobFilter.Document: home.OnDocuments(); break;
            }
        }
        Scenes.UnloadScene(Name);
    }

    public void OnBackButton()
    {
        // Leaves without writing to the globals, so the changes are lost. Any site callback that
        // still looks for the list finds null and sets nothing.
        siteList = null;
        Scenes.UnloadScene(Name);
    }

    protected internal override void OnBack() => OnBackButton();

    protected internal override void OnExited()
    {
        // The site pickers filled the service client's site cache; it is not kept past this screen.
        if (GlobalsHelper.Server is { } server) server.siteslist = new SiteList();
        // A date picker still open must not outlive the screen whose fields and labels its
        // callback changes.
        OpenDateDialog?.Close();
        OpenDateDialog = null;
    }
}
