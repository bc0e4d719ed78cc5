/*
 * Builds the home screen's widget tree in code and keeps in fields the widgets that handlers
 * change later. Build puts a page of five rows (header, tabs, filter bar, rating, content) on one
 * canvas and lays the panels, the notification board and the drawer over it. The fields hold null
 * until Build has run, so nothing may use them earlier. The order of its steps matters twice: some
 * steps need widgets made by earlier ones, and a later child of the canvas is drawn over the
 * earlier ones. Many widgets start hidden and are shown when the state of the screen calls for
 * them.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;

namespace Ruva.App.Jobs;

// The home screen's widget template.
public sealed partial class HomeForm
{
    public Label txtMainTitle = null!, txtUser = null!, navHeader = null!, navSubtitle = null!;
    public Panel navDrawer = null!, cvnCanvas = null!;
    public RecyclingList listScrollRect = null!;
    public Grid pnlFilterMenu = null!;
    public Button JobFilterTabNew = null!, JobFilterTabInReview = null!, JobFilterTabHistory = null!, JobFilterTabPull = null!, JobFilterTabDocuments = null!;
    public Label JobFilterCountNew = null!, JobFilterCountInReview = null!, JobFilterCountHistory = null!;
    public Widget syncCountNotification = null!;
    public Label syncCountText = null!;
    public Panel PnlHistory = null!, PnlNoHistoryJobs = null!, scrlJobs = null!, scrlPull = null!, scrlHistory = null!;
    public Widget FilterAppliedButton = null!, FilterDisabledButton = null!, InboxfilterApplied = null!, HistoryfilterApplied = null!;
    public Label FilterAppliedText = null!, txtNoJobsMessage = null!, txtWorkOfflineOnline = null!;
    public Widget pnlNoJobs = null!, pnlAdhocAction = null!, PnlOperatorCreatedNoJobs = null!, pnlOpCreateAction = null!, btnFind = null!, btnQuickAdd = null!;
    public Panel PnlBlankOverlay = null!, pnlReport = null!, pnlTermsAndMarketing = null!;
    public Widget btnIsOffline = null!;
    public AdHocJobController adHocJobController = null!;
    public AnonymousRating anonymousRating = null!;
    public Panel pnlStatusMenu = null!;
    public Widget NotStartedMenuItem = null!, InProgressMenuItem = null!, SignedOffMenuItem = null!, CompletedMenuItem = null!;
    public Panel pnlOptions = null!, pnlReassign = null!;
    public Label txtJobName = null!, txtOptionsChecklist = null!, txtReassign = null!;
    public TextBox inpNotes = null!;
    public Button btnConfirmReassign = null!;
    public ServerJobList scrollerHistory = null!;
    public Label txtHistoryMessage = null!;
    public ToggleButton tglTermsOfService = null!, tglMarketing = null!;
    public Button btnAgreeAndContinue = null!;
    public Image imgCustomBanner = null!;

    // Room left under the last row for the floating "+ New job" button (its height and margins).
    internal const int FloatingButtonRoom = Theme.ControlHeight + 2 * 16 + Theme.Gap;

    /// <summary>The local list's scroll view (the list view itself scrolls).</summary>
    public RecyclingList pnlScrollView => listScrollRect;

    /// <summary>
    /// Returns the canvas as the root of the screen. Work from top to bottom when changing it: the
    /// controllers near the middle and the end take widgets that the builder methods above them
    /// have just assigned.
    /// </summary>
    protected internal override Widget Build()
    {
        // A Panel lets its children overlap, which the menus and overlays rely on; the page grid
        // is the lowest layer.
        cvnCanvas = new Panel { Id = "cvnCanvas", Background = Theme.Brush(Theme.Background) };
        var page = new Grid { Id = "HomeScene", HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        // The first four rows take the height of their content and the fifth takes what is left,
        // so the job list gives way when a row above it grows.
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Fill));
        cvnCanvas.Widgets.Add(page);

        // No row is set because 0 is the grid's default; each part below names its own.
        page.Widgets.Add(BuildHeader());
        var tabs = BuildTabs();
        Grid.SetRow(tabs, 1);
        page.Widgets.Add(tabs);
        var marks = BuildFilterBar();
        Grid.SetRow(marks, 2);
        page.Widgets.Add(marks);
        // The rating has a row of its own between the filter bar and the content, so it pushes the
        // list down instead of covering it.
        anonymousRating = new AnonymousRating(this);
        var rating = anonymousRating.Build();
        Grid.SetRow(rating, 3);
        page.Widgets.Add(rating);
        var content = BuildContent();
        Grid.SetRow(content, 4);
        page.Widgets.Add(content);
        // Takes btnQuickAdd from BuildFilterBar and the scan button, the first child of
        // pnlAdhocAction, from BuildContent, so it must come after both. The buttons' own handlers
        // read the controller field when clicked, so they could be built before it was set.
        adHocJobController = new AdHocJobController(this, btnQuickAdd, ((Panel)pnlAdhocAction).Widgets[0]);

        // An alpha of 0 leaves the page visible beneath this overlay while it is shown.
        PnlBlankOverlay = new Panel { Id = "PnlBlankOverlay", HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, Background = Theme.Brush(new Color(0, 0, 0, 0)), Visible = false };
        cvnCanvas.Widgets.Add(PnlBlankOverlay);
        pnlReport = new Panel { Id = "pnlReport", Visible = false };
        cvnCanvas.Widgets.Add(pnlReport);
        // From here on each panel lies above those added before it, so moving a line changes which
        // one covers the other when two are visible.
        cvnCanvas.Widgets.Add(Filter.BuildStatusMenu());
        // The field is a Panel while the builder returns a Widget, hence the cast. ShowTermsPanel
        // and AgreeAndContinue switch the panel through this field.
        pnlTermsAndMarketing = (Panel)OfflineAndTerms.BuildTermsPanel();
        cvnCanvas.Widgets.Add(pnlTermsAndMarketing);
        cvnCanvas.Widgets.Add(Options.BuildOptionsPanel());
        cvnCanvas.Widgets.Add(Options.BuildReassignPanel());
        cvnCanvas.Widgets.Add(Opener.BuildReportsPanel());
        // The board makes its own panel in the constructor or before it returns here, since the
        // next step already adds that panel to the canvas.
        notificationBoard = new NotificationBoard(this);
        cvnCanvas.Widgets.Add(notificationBoard.pnlNotificationPanel);
        // Added last, so an open drawer covers all the rest of the canvas, the notification board
        // included.
        cvnCanvas.Widgets.Add(BuildDrawer());
        // The swipe needs the drawer and its sheet, which exist once BuildDrawer has run. It gets
        // CloseMenu, the same action as the drawer's Close button.
        notificationBoard.NavDrawer = new DrawerSwipe(navDrawer, navDrawer.Widgets[0], CloseMenu);
        return cvnCanvas;
    }

    /// <summary>
    /// The six columns are menu, titles, offline mark, sync, inbox and search. The titles' column
    /// alone fills, so the buttons keep their own width and the titles get what remains.
    /// </summary>
    private Widget BuildHeader()
    {
        var header = new Grid { Background = Theme.Brush(Theme.Header), Padding = new Thickness(12, 10), ColumnSpacing = 10 };
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));

        var menu = HeaderButton("btnMenu", Icons.Menu, OnClickMenu);
        Theme.Ellipsized((Label)menu.Content).Font = Theme.Font(Theme.FontHeading);
        Theme.Ellipsized((Label)menu.Content);
        header.Widgets.Add(menu);

        var titles = new VerticalStackPanel { VerticalAlignment = VerticalAlignment.Center };
        // The title and the user's name are passed through Ellipsized because their column shrinks
        // with the screen. txtUser has no text until the user is known.
        txtMainTitle = Theme.Ellipsized(new Label { Id = "txtMainTitle", Text = ProductName, Font = Theme.Font(Theme.FontTitle, bold: true), TextColor = Theme.TextOnDark });
        txtUser = Theme.Ellipsized(new Label { Id = "txtUser", Font = Theme.Font(Theme.FontSmall + 1), TextColor = Theme.TextOnDark });
        titles.Widgets.Add(txtMainTitle);
        titles.Widgets.Add(txtUser);
        // Hidden until LoadLogo has a texture for it. The header row takes the height of its
        // content, so the limits keep a large logo from pushing the tabs and the list down.
        imgCustomBanner = new Image { Id = "imgCustomBanner", Visible = false, MaxHeight = 40, MaxWidth = 200, ResizeMode = ImageResizeMode.KeepAspectRatio, HorizontalAlignment = HorizontalAlignment.Left };
        titles.Widgets.Add(imgCustomBanner);
        Grid.SetColumn(titles, 1);
        header.Widgets.Add(titles);

        // Despite its id this is a mark and not a button: a panel with a label and no click
        // handler. SetOffline and SetOnline show and hide it through btnIsOffline.
        var offline = new Panel { Id = "btnIsOffline", Visible = false, Background = Theme.Brush(Theme.Warning), Padding = new Thickness(6, 2), VerticalAlignment = VerticalAlignment.Center };
        offline.Widgets.Add(new Label { Text = "Offline", Font = Theme.Font(Theme.FontSmall, bold: true), TextColor = Theme.Ink });
        btnIsOffline = offline;
        Grid.SetColumn(offline, 2);
        header.Widgets.Add(offline);

        var syncButton = HeaderButton("btnSync", "Sync", StartSync);
        var badge = new Panel
        {
            Id = "syncCountNotification",
            Background = Theme.Brush(Theme.DangerText),
            Padding = new Thickness(5, 0),
            HorizontalAlignment = HorizontalAlignment.Right,
            VerticalAlignment = VerticalAlignment.Top,
            Visible = false,
        };
        syncCountText = new Label { Id = "syncCountText", Font = Theme.Font(Theme.FontSmall, bold: true), TextColor = Theme.TextOnDark };
        badge.Widgets.Add(syncCountText);
        syncCountNotification = badge;
        // Button and badge share one panel so that the badge can lie over the button's upper right
        // corner. The badge is added second, or the button would be drawn over it.
        var syncArea = new Panel();
        syncArea.Widgets.Add(syncButton);
        syncArea.Widgets.Add(badge);
        Grid.SetColumn(syncArea, 3);
        header.Widgets.Add(syncArea);
        // RefreshUnread rewrites this caption, for example to "Inbox 3", and casts the button's
        // Content to Label to do so; the content must therefore stay a label.
        btnNotifications = HeaderButton("btnNotifications", "Inbox", OpenNotifications);
        Grid.SetColumn(btnNotifications, 4);
        header.Widgets.Add(btnNotifications);
        var search = HeaderButton("btnJobSearch", Icons.Search, OnClickJobDescriptionFilter);
        ((Label)search.Content).Font = Theme.Font(Theme.FontHeading);
        Theme.Ellipsized((Label)search.Content);
        Grid.SetColumn(search, 5);
        header.Widgets.Add(search);
        return header;
    }

    /// <summary>
    /// Makes the five tabs, puts each in a column of its own and hides the three that are served by
    /// the service. Their widths are then settled by LayOutTabs.
    /// </summary>
    private Widget BuildTabs()
    {
        pnlFilterMenu = new Grid { Id = "pnlFilterMenu", Background = Theme.Brush(Theme.Surface) };
        // Children in the order Inbox, Documents, Review, Pull, History.
        JobFilterTabNew = Tab("JobFilterTabNew", "Inbox", "JobFilterCountNew", OnClickNew, out var inboxCount);
        // Without a count id Tab makes no count label and gives null back, which is discarded here
        // and for Pull.
        JobFilterTabDocuments = Tab("JobFilterTabDocuments", "Docs", null, OnDocuments, out _);
        JobFilterTabInReview = Tab("JobFilterTabInReview", "Review", "JobFilterCountInReview", OnClickInReview, out var reviewCount);
        JobFilterTabPull = Tab("JobFilterTabPull", "Pull", null, OnPull, out _);
        JobFilterTabHistory = Tab("JobFilterTabHistory", "History", "JobFilterCountHistory", OnHistory, out var historyCount);
        // These three tabs were given a count id, so Tab has made their labels and the values
        // cannot be null.
        JobFilterCountNew = inboxCount!;
        JobFilterCountInReview = reviewCount!;
        JobFilterCountHistory = historyCount!;
        var tabs = new Widget[] { JobFilterTabNew, JobFilterTabDocuments, JobFilterTabInReview, JobFilterTabPull, JobFilterTabHistory };
        // Column and child index are the same number for each tab. LayOutTabs depends on that,
        // using one index for both, so a tab must not be added out of step.
        for (var i = 0; i < tabs.Length; i++)
        {
            pnlFilterMenu.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
            Grid.SetColumn(tabs[i], i);
            pnlFilterMenu.Widgets.Add(tabs[i]);
        }
        // The tabs of the service's lists start hidden. Whatever shows one of them later must also
        // call LayOutTabs, or the tab stays in a column of no width.
        JobFilterTabDocuments.Visible = JobFilterTabPull.Visible = JobFilterTabHistory.Visible = false;
        // With three of the five tabs hidden, Inbox and Review get half the width each; without
        // this call they would keep a fifth each and leave a gap.
        LayOutTabs();
        return pnlFilterMenu;
    }

    /// <summary>Hidden tabs give their width to the shown ones.</summary>
    internal void LayOutTabs()
    {
        // Reads the present Visible of each tab, so it has to run again after any change of it.
        // Four shown tabs get a quarter of the width each.
        for (var i = 0; i < pnlFilterMenu.Widgets.Count; i++)
        {
            var shown = pnlFilterMenu.Widgets[i].Visible;
            // A column with a share keeps it even when its widget is hidden, so the column of a
            // hidden tab is set to 0 pixels.
            pnlFilterMenu.ColumnsProportions[i] = shown ? new Proportion(ProportionType.Part, 1) : new Proportion(ProportionType.Pixels, 0);
        }
    }

    /// <summary>
    /// A tab is a button whose content is a grid of two rows: the caption with its optional count,
    /// and a strip 3 pixels high beneath. The count label is handed out so the caller can keep it;
    /// it is null when no count id is given.
    /// </summary>
    private static Button Tab(string id, string caption, string? countId, Action onClick, out Label? count)
    {
        var content = new Grid { HorizontalAlignment = HorizontalAlignment.Stretch };
        content.RowsProportions.Add(new Proportion(ProportionType.Auto));
        content.RowsProportions.Add(new Proportion(ProportionType.Pixels, 3));
        var line = new HorizontalStackPanel { Spacing = 4, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Padding = new Thickness(0, 12) };
        line.Widgets.Add(new Label { Text = caption, Font = Theme.Font(Theme.FontSmall + 2, bold: true), TextColor = Theme.Ink });
        count = null;
        if (countId is not null)
        {
            count = new Label { Id = countId, Font = Theme.Font(Theme.FontSmall + 1, bold: true), TextColor = Theme.LinkText };
            line.Widgets.Add(count);
        }
        content.Widgets.Add(line);
        // Each tab has a strip with this same id, so a search for it has to start from the tab's
        // own content; a search from the root could find another tab's strip.
        var selected = new Panel { Id = "Selected", Background = Theme.Brush(Color.White), HorizontalAlignment = HorizontalAlignment.Stretch };
        Grid.SetRow(selected, 1);
        content.Widgets.Add(selected);
        var button = new Button
        {
            Id = id,
            Content = content,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            Background = Theme.Brush(Theme.Surface),
            OverBackground = Theme.Brush(Theme.Background),
            PressedBackground = Theme.Brush(Theme.Border),
            MinHeight = Theme.ControlHeight + 4,
        };
        return button.WithClick(onClick);
    }

    /// <summary>
    /// Holds the marks that tell whether a filter is on, followed by the filter and job buttons.
    /// The marks, Find and Quick add start hidden, while Filter and Status are there from the
    /// start.
    /// </summary>
    private Widget BuildFilterBar()
    {
        var bar = new HorizontalStackPanel { Spacing = 6, Padding = new Thickness(10, 6) };
        var chip = new Panel { Id = "FilterAppliedButton", Visible = false, Background = Theme.Brush(Theme.Primary), Padding = new Thickness(8, 3) };
        FilterAppliedText = new Label { Id = "FilterAppliedText", Font = Theme.Font(Theme.FontSmall, bold: true), TextColor = Theme.Ink, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        chip.Widgets.Add(FilterAppliedText);
        // The field is typed as Widget, which is enough to show or hide the chip; its text is
        // changed through FilterAppliedText.
        FilterAppliedButton = chip;
        bar.Widgets.Add(chip);
        FilterDisabledButton = Mark("FilterDisabledButton", "Filter off");
        InboxfilterApplied = Mark("InboxfilterApplied", "Filtered");
        // CheckForChanges shows this one for the server tabs; the local list has
        // InboxfilterApplied.
        HistoryfilterApplied = Mark("HistoryfilterApplied", "Filtered");
        bar.Widgets.Add(FilterDisabledButton);
        bar.Widgets.Add(InboxfilterApplied);
        bar.Widgets.Add(HistoryfilterApplied);
        // IsHistory is read at the click and not when the bar is built, so this one button serves
        // both the local list and the server tabs.
        bar.Widgets.Add(SmallButton("btnFullFilter", "Filter", () => { if (IsHistory) OnHistoryFilter(); else OnFullFilter(); }));
        // The status drop-down of the local list (on a server tab the filter screen, as Filter).
        bar.Widgets.Add(SmallButton("btnFilterStatus", "Status", OnFilter));
        btnFind = SmallButton("btnFind", "Find", OnClickFindAndTrace);
        btnFind.Visible = false;
        bar.Widgets.Add(btnFind);
        // The lambda is needed: the controller is made after this bar, so the field is still null
        // here and is first read at the click. Passing the method directly would fail while the
        // screen is being built.
        btnQuickAdd = SmallButton("btnQuickAdd", "+ Quick add", () => adHocJobController.OnAdhocButtonClick());
        btnQuickAdd.Visible = false;
        bar.Widgets.Add(btnQuickAdd);
        return bar;
    }

    /// <summary>
    /// Lays the local jobs and the server jobs over each other in one panel. PnlHistory comes last
    /// and has its own background, so while it is visible it covers the local list.
    /// </summary>
    private Widget BuildContent()
    {
        var content = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        scrlJobs = new Panel { Id = "scrlJobs", HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        // The list asks LocalList for its rows. pnlScrollView returns this same object, since the
        // list does its own scrolling.
        listScrollRect = new RecyclingList { Id = "listScrollRect", Filler = LocalList };
        scrlJobs.Widgets.Add(listScrollRect);

        // Shares scrlJobs with the list and lies above it. The parts inside have their own
        // Visible, so the scan button shows when both this panel and pnlAdhocAction are visible.
        var noJobs = new VerticalStackPanel { Id = "pnlNoJobs", Spacing = 10, Padding = new Thickness(24, 40), HorizontalAlignment = HorizontalAlignment.Stretch, Visible = false };
        txtNoJobsMessage = new Label { Id = "txtNoJobsMessage", Font = Theme.Font(Theme.FontBody), TextColor = Theme.TextMuted, HorizontalAlignment = HorizontalAlignment.Center, Wrap = true };
        noJobs.Widgets.Add(txtNoJobsMessage);
        // The field is a Widget, so the panel is cast back to add its child. Build takes the first
        // child as the scan button for the ad hoc controller, so that button must stay first.
        pnlAdhocAction = new Panel { Id = "pnlAdhocAction", Visible = false, HorizontalAlignment = HorizontalAlignment.Center };
        // Calls the same controller method as Quick add, and through a lambda for the same reason:
        // the controller does not exist yet.
        var scanCode = Theme.PrimaryButton("Scan a job code", "NoJobsButton").WithClick(() => adHocJobController.OnAdhocButtonClick());
        scanCode.HorizontalAlignment = HorizontalAlignment.Center;
        ((Panel)pnlAdhocAction).Widgets.Add(scanCode);
        noJobs.Widgets.Add(pnlAdhocAction);
        PnlOperatorCreatedNoJobs = new Panel { Id = "PnlOperatorCreatedNoJobs", Visible = false };
        noJobs.Widgets.Add(PnlOperatorCreatedNoJobs);
        pnlNoJobs = noJobs;
        scrlJobs.Widgets.Add(noJobs);

        // Added to scrlJobs after the list and the no-jobs panel, so it floats over the lower
        // right corner of both.
        pnlOpCreateAction = Theme.PrimaryButton("+ New job", "pnlOpCreateAction");
        pnlOpCreateAction.HorizontalAlignment = HorizontalAlignment.Right;
        pnlOpCreateAction.VerticalAlignment = VerticalAlignment.Bottom;
        // The 2 * 16 in FloatingButtonRoom is this margin above and below the button, so the two
        // numbers must change together.
        pnlOpCreateAction.Margin = new Thickness(16);
        ((Button)pnlOpCreateAction).Click += (_, _) => StartJobCreation();
        pnlOpCreateAction.Visible = false;
        scrlJobs.Widgets.Add(pnlOpCreateAction);
        content.Widgets.Add(scrlJobs);

        // These two start hidden and without children; the rows of the server tabs go into
        // PnlHistory below.
        scrlPull = new Panel { Id = "scrlPull", HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, Visible = false };
        scrlHistory = new Panel { Id = "scrlHistory", HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, Visible = false };
        content.Widgets.Add(scrlPull);
        content.Widgets.Add(scrlHistory);

        // The three children are layers: the list, the no-jobs panel over it, and the message at
        // the bottom edge over both, so a failed page is reported without hiding the rows already
        // loaded.
        PnlHistory = new Panel { Id = "PnlHistory", HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, Visible = false, Background = Theme.Brush(Theme.Background) };
        // Also assigns scrollerHistory, which the opening of a server tab rebuilds, so this has to
        // happen before a tab can be pressed.
        PnlHistory.Widgets.Add(ServerPages.BuildServerList());
        PnlNoHistoryJobs = new Panel { Id = "PnlNoHistoryJobs", Visible = false, Padding = new Thickness(24, 40) };
        PnlNoHistoryJobs.Widgets.Add(new Label { Text = "No jobs to show", Font = Theme.Font(Theme.FontBody), TextColor = Theme.TextMuted, HorizontalAlignment = HorizontalAlignment.Center });
        PnlHistory.Widgets.Add(PnlNoHistoryJobs);
        PnlHistory.Widgets.Add(ServerPages.BuildServerListMessage());
        content.Widgets.Add(PnlHistory);
        return content;
    }

    /// <summary>
    /// The drawer is a backdrop over the whole screen with a sheet 300 wide at its left. Visible on
    /// the backdrop opens and closes both together.
    /// </summary>
    private Widget BuildDrawer()
    {
        navDrawer = new Panel { Id = "navDrawer", HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, Visible = false, Background = Theme.Brush(Theme.Backdrop) };
        var sheet = new VerticalStackPanel { Width = 300, HorizontalAlignment = HorizontalAlignment.Left, Background = Theme.Brush(Theme.Surface), Spacing = 6, Padding = new Thickness(16) };
        navHeader = new Label { Id = "navHeader", Font = Theme.Font(Theme.FontTitle, bold: true), TextColor = Theme.Ink };
        navSubtitle = new Label { Id = "navSubtitle", Font = Theme.Font(Theme.FontSmall + 1), TextColor = Theme.TextMuted };
        sheet.Widgets.Add(navHeader);
        sheet.Widgets.Add(navSubtitle);
        // Also assigns txtWorkOfflineOnline, the label that SetOffline and SetOnline change.
        sheet.Widgets.Add(OfflineAndTerms.WorkOfflineEntry());
        Account.AddSideServiceDrawerEntries(sheet);
        sheet.Widgets.Add(SmallButton("btnSettings", "Settings", OnClickedSettings));
        sheet.Widgets.Add(SmallButton("btnAbout", "About", About));
        sheet.Widgets.Add(SmallButton("btnLeave", "Leave requests", OnClickedLeave));
        sheet.Widgets.Add(SmallButton("btnExit", "Exit", Exit));
        sheet.Widgets.Add(SmallButton("btnCloseMenu", "Close", CloseMenu));
        // The drawer's entries are one column: each as wide as the drawer, its caption at the left.
        foreach (var entry in sheet.Widgets.OfType<Button>())
        {
            // The loop runs after all entries are in the sheet; one added later would keep its own
            // width. The two heading labels are passed over because they are not buttons.
            entry.HorizontalAlignment = HorizontalAlignment.Stretch;
            if (entry.Content is Widget caption) caption.HorizontalAlignment = HorizontalAlignment.Left;
        }
        // The sheet is the drawer's first child, and Build relies on that when it hands Widgets[0]
        // to the swipe.
        navDrawer.Widgets.Add(sheet);
        return navDrawer;
    }

    /// <summary>
    /// A mark is a label on a coloured panel without a click handler. It starts hidden, so a filter
    /// has to be found before one shows.
    /// </summary>
    private static Widget Mark(string id, string text)
    {
        var mark = new Panel { Id = id, Visible = false, Background = Theme.Brush(Theme.Border), Padding = new Thickness(8, 3) };
        mark.Widgets.Add(new Label { Text = text, Font = Theme.Font(Theme.FontSmall), TextColor = Theme.Ink, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center });
        return mark;
    }

    /// <summary>
    /// Callers cast the returned button's Content to Label to change its font or text, so the
    /// content ToolButton makes must stay a label.
    /// </summary>
    private static Button HeaderButton(string id, string caption, Action onClick)
    {
        var button = Theme.ToolButton(caption, id, Theme.Header, Theme.TextOnDark, Theme.FontBody, new Thickness(10, 6), bold: true);
        button.VerticalAlignment = VerticalAlignment.Center;
        return button.WithClick(onClick);
    }

    /// <summary>
    /// Shared by the filter bar, the menus and the drawer. The border is needed because the button
    /// has the same Surface colour as the sheets it stands on and would otherwise have no visible
    /// edge.
    /// </summary>
    internal static Button SmallButton(string id, string caption, Action onClick)
    {
        var button = Theme.ToolButton(caption, id, Theme.Surface, Theme.Ink, Theme.FontSmall + 2, new Thickness(12, 4));
        button.Border = Theme.Brush(Theme.Border);
        button.BorderThickness = new Thickness(1);
        return button.WithClick(onClick);
    }
}
