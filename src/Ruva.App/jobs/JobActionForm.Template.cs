/*
 * Builds the widget tree of the job action screen and wires its buttons to the handlers elsewhere
 * in the class. Build makes a page of three rows (header, scrolling cards, action area) and lays
 * two full-screen panels over it, one for a failed geofence check and one that blanks the screen
 * during filling. The Build methods store the widgets in fields, which the filling, clock and
 * progress code then changes by showing, hiding and setting text. Optional parts start hidden and
 * their labels start empty, so the tree shows little job data until that code has run. Small
 * static helpers at the end give cards, captions, values and links one look.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Records;

namespace Ruva.App.Jobs;

// The job action screen's widget template and the filling of its cards.
public sealed partial class JobActionForm
{
    /// <summary>
    /// These fields are null until Build and its helpers assign them; the null! only quiets the
    /// compiler. No method that touches a widget may run before Build.
    /// </summary>
    public Panel cvnCanvas = null!, pnlBlankTempScreen = null!, pnlOutOfGeoFence = null!;
    public Label TitleText = null!, txtSiteName = null!, txtExpectedStartDate = null!;
    public Widget pnlSiteContainer = null!, pnlSourceSitePanel = null!, pnlEndDatePanel = null!, pnlItemPanel = null!, pnlContextUserContainer = null!;
    public Label txtDestinationSiteHeader = null!, txtDestinationSiteName = null!, txtDestinationSiteAddress = null!;
    public Label txtSourceSiteName = null!, txtSourceSiteAddress = null!, txtEndDate = null!, txtItemName = null!;
    public Label txtContextUserLabel = null!, txtContextUser = null!;
    /// <summary>
    /// imgMapsIcon is a text link reading "Show on map", not an image, just like btnSourceMapsIcon
    /// further down.
    /// </summary>
    public Button btnChangeDestinationSite = null!, imgMapsIcon = null!, btnChangeSourceSite = null!, btnChangeItem = null!, btnShowJobItemJobs = null!, btnChangeContextUser = null!;
    public Label txtReferenceNo = null!, txtReferenceLabel = null!, txtJobDescription = null!, txtChecklist = null!, txtCreatedByUserLabel = null!, txtCreatedByUser = null!;
    public Label txtOrderNo = null!, txttags = null!, txtNotes = null!, txtViewSourceJob = null!;
    public Widget pnlJobDescriptionContainer = null!, pnlChecklistContainer = null!, pnlCreatedByUserContainer = null!, pnlOrderContainer = null!, pnlTagContainer = null!, pnlNotesContainer = null!;
    public Button btnViewSourceJob = null!, btnDestination = null!, btnDetails = null!, btnChangeDate = null!, btnSourceMapsIcon = null!;
    public Widget startContainer = null!, stopContainer = null!;
    public Button btnStart = null!, btnUpdate = null!, btnEnd = null!, btnSignOff = null!, btnTryAgain = null!, btnBack = null!;
    public Label startButtonText = null!, updateButtonText = null!, endButtonText = null!, txtLastVisit = null!, updateTimerText = null!;
    public HorizontalProgressBar imgStartProgress = null!, imgUpdateProgress = null!, imgEndProgress = null!;
    public Label startButtonTextProgress = null!, updateButtonTextProgress = null!, endButtonTextProgress = null!;
    /// <summary>
    /// txtDuration is the whole row of caption and value, so hiding it hides both; the changing
    /// text sits in txtDurationValue. pnlClockedIn wraps the disabled button that shows the
    /// clock-in time.
    /// </summary>
    public Widget pnlSignOff = null!, pnlTimer = null!, pnlClockedIn = null!, txtDuration = null!;
    public Label txtDurationValue = null!;
    /// <summary>
    /// btnStartClock and btnClockOut are the ones the user presses. btnClockIn and btnClockedOut
    /// are disabled and just display the recorded times.
    /// </summary>
    public Button btnClockOut = null!, btnClockedOut = null!, btnClockIn = null!, btnStartClock = null!;

    protected internal override Widget Build()
    {
        cvnCanvas = new Panel { Id = "cvnCanvas", Background = Theme.Brush(Theme.Background) };
        var page = new Grid { Id = "JobActionScene" };
        // The header and the action area take the height they need, and the cards between them get
        // what is left and scroll. The start and end buttons therefore stay on screen however long
        // the cards are.
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Fill));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        cvnCanvas.Widgets.Add(page);

        page.Widgets.Add(BuildHeader());
        var scroll = new ScrollViewer { Id = "scrlJob", Content = BuildCards(), ShowHorizontalScrollBar = false };
        Grid.SetRow(scroll, 1);
        page.Widgets.Add(scroll);
        var actions = BuildActions();
        Grid.SetRow(actions, 2);
        page.Widgets.Add(actions);

        // A panel draws its children in the order they were added, so both overlays must come
        // after the page. The blank panel is last and thus also covers the geofence message.
        cvnCanvas.Widgets.Add(BuildOutOfGeoFence());
        pnlBlankTempScreen = new Panel { Id = "pnlBlankTempScreen", Background = Theme.Brush(Theme.Background), Visible = false };
        cvnCanvas.Widgets.Add(pnlBlankTempScreen);
        return cvnCanvas;
    }

    private Widget BuildHeader()
    {
        var header = new Grid { Background = Theme.Brush(Theme.Header), Padding = new Thickness(8, 8, Theme.Padding, 8), ColumnSpacing = 8 };
        // The back button's column is as wide as its content, and the titles take the rest, which
        // sets the width at which they wrap.
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        btnBack = Theme.ToolButton("‹", "btnBack", Theme.Header, Theme.TextOnDark, Theme.FontHeading, new Thickness(10, 2), bold: true)
            .WithClick(OnClickBackButton);
        btnBack.VerticalAlignment = VerticalAlignment.Center;
        header.Widgets.Add(btnBack);
        var titles = new VerticalStackPanel { VerticalAlignment = VerticalAlignment.Center };
        TitleText = HeaderLabel("TitleText", Theme.FontTitle, bold: true);
        txtSiteName = HeaderLabel("txtSiteName", Theme.FontSmall + 1);
        txtExpectedStartDate = HeaderLabel("txtExpectedStartDate", Theme.FontSmall + 1);
        titles.Widgets.Add(TitleText);
        titles.Widgets.Add(txtSiteName);
        titles.Widgets.Add(txtExpectedStartDate);
        Grid.SetColumn(titles, 1);
        header.Widgets.Add(titles);
        return header;
    }

    /// <summary>
    /// Wrapping lets a long title or site name run on to further lines; the header row is sized to
    /// its content and grows with it.
    /// </summary>
    private static Label HeaderLabel(string id, int size, bool bold = false) =>
        new() { Id = id, Font = Theme.Font(size, bold), TextColor = Theme.TextOnDark, Wrap = true };

    /// <summary>
    /// Cards appear from top to bottom in the order they are added here. The source site, arrival,
    /// item and user cards start hidden and must be shown by the code that has a value for them;
    /// the site and details cards start visible.
    /// </summary>
    private Widget BuildCards()
    {
        var cards = new VerticalStackPanel { Spacing = Theme.Gap, Padding = new Thickness(Theme.Padding, Theme.Gap) };

        // Card hands back the same panel twice, as result and as body, so site and siteBody are
        // one object.
        var site = Card("pnlSiteContainer", out var siteBody);
        txtDestinationSiteHeader = Caption("txtDestinationSiteHeader", "Site");
        txtDestinationSiteName = Value("txtDestinationSiteName", bold: true);
        txtDestinationSiteAddress = Value("txtDestinationSiteAddress");
        siteBody.Widgets.Add(txtDestinationSiteHeader);
        siteBody.Widgets.Add(txtDestinationSiteName);
        siteBody.Widgets.Add(txtDestinationSiteAddress);
        imgMapsIcon = LinkButton("imgMapsIcon", "Show on map", OnClickOpenMaps);
        // This link and btnDestination in the action area share one handler, so a change to it
        // affects both places.
        btnChangeDestinationSite = LinkButton("btnChangeDestinationSite", "Change", OnDestinationSiteButton);
        siteBody.Widgets.Add(LinkRow(btnChangeDestinationSite, imgMapsIcon));
        pnlSiteContainer = site;
        cards.Widgets.Add(site);

        pnlSourceSitePanel = Card("pnlSourceSitePanel", out var sourceBody);
        sourceBody.Widgets.Add(Caption(null, "Source Site"));
        txtSourceSiteName = Value("txtSourceSiteName", bold: true);
        txtSourceSiteAddress = Value("txtSourceSiteAddress");
        sourceBody.Widgets.Add(txtSourceSiteName);
        sourceBody.Widgets.Add(txtSourceSiteAddress);
        btnSourceMapsIcon = LinkButton("btnSourceMapsIcon", "Show on map", OnClickOpenMapsSource);
        btnChangeSourceSite = LinkButton("btnChangeSourceSite", "Change", OnSourceSiteButton);
        sourceBody.Widgets.Add(LinkRow(btnChangeSourceSite, btnSourceMapsIcon));
        pnlSourceSitePanel.Visible = false;
        cards.Widgets.Add(pnlSourceSitePanel);

        // Field declares its result as Widget, but the object is the stack panel made by Card. The
        // cast below relies on that to add the link row under the value.
        pnlEndDatePanel = Field(cards, "pnlEndDatePanel", "Arrival", "txtEndDate", out txtEndDate);
        btnChangeDate = LinkButton("btnChangeDate", "Change", OnDateButton);
        ((VerticalStackPanel)pnlEndDatePanel).Widgets.Add(LinkRow(btnChangeDate));
        pnlEndDatePanel.Visible = false;
        pnlItemPanel = Field(cards, "pnlItemPanel", "Item", "txtItemName", out txtItemName);
        btnChangeItem = LinkButton("btnChangeItem", "Change", OnItemChange);
        btnShowJobItemJobs = LinkButton("btnShowJobItemJobs", "Other jobs", OnShowJobItemJobs);
        ((VerticalStackPanel)pnlItemPanel).Widgets.Add(LinkRow(btnChangeItem, btnShowJobItemJobs));
        pnlItemPanel.Visible = false;
        pnlContextUserContainer = Field(cards, "pnlContextUserContainer", "User", "txtContextUser", out txtContextUser);
        // Field adds the caption first and gives it no id, so it is child 0 and is named here.
        // Putting anything before the caption in Field would make this cast fail or pick the wrong
        // widget.
        txtContextUserLabel = (Label)((VerticalStackPanel)pnlContextUserContainer).Widgets[0];
        txtContextUserLabel.Id = "txtContextUserLabel";
        btnChangeContextUser = LinkButton("btnChangeContextUser", "Change", OnClickEditContextUser);
        ((VerticalStackPanel)pnlContextUserContainer).Widgets.Add(LinkRow(btnChangeContextUser));
        pnlContextUserContainer.Visible = false;

        var details = Card("pnlJobDetails", out var detailsBody);
        // The label starts with the default reference caption and is kept in a field, so that a
        // job can be shown with another one.
        txtReferenceLabel = Caption("txtReferenceLabel", JobDetail.DefaultReferenceLabel);
        txtReferenceNo = Value("txtReferenceNo", bold: true);
        detailsBody.Widgets.Add(txtReferenceLabel);
        detailsBody.Widgets.Add(txtReferenceNo);
        pnlJobDescriptionContainer = SubField(detailsBody, "pnlJobDescriptionContainer", "Description", "txtJobDescription", out txtJobDescription);
        pnlChecklistContainer = SubField(detailsBody, "pnlChecklistContainer", "Checklist", "txtChecklist", out txtChecklist);
        pnlCreatedByUserContainer = SubField(detailsBody, "pnlCreatedByUserContainer", "Created By", "txtCreatedByUser", out txtCreatedByUser);
        // The same rule as for the user card: SubField must keep its caption as the first child.
        txtCreatedByUserLabel = (Label)((VerticalStackPanel)pnlCreatedByUserContainer).Widgets[0];
        txtCreatedByUserLabel.Id = "txtCreatedByUserLabel";
        pnlOrderContainer = SubField(detailsBody, "pnlOrderContainer", "Order Number", "txtOrderNo", out txtOrderNo);
        pnlTagContainer = SubField(detailsBody, "pnlTagContainer", "Tags", "txttags", out txttags);
        pnlNotesContainer = SubField(detailsBody, "pnlNotesContainer", "Notes", "txtNotes", out txtNotes);
        btnViewSourceJob = LinkButton("btnViewSourceJob", "Source Job", OnViewSourceJobButton);
        // The link's caption is taken out of the button to make its text changeable. This depends
        // on Theme.ToolButton using a Label as the button's content.
        txtViewSourceJob = (Label)btnViewSourceJob.Content;
        txtViewSourceJob.Id = "txtViewSourceJob";
        btnViewSourceJob.Visible = false;
        detailsBody.Widgets.Add(btnViewSourceJob);
        btnDetails = LinkButton("btnDetails", "All details", OnClickDetailsSelected);
        detailsBody.Widgets.Add(btnDetails);
        cards.Widgets.Add(details);
        return cards;
    }

    /// <summary>
    /// Stacks, from top to bottom, the clock panel, the start button, the update and end row, the
    /// last visit text, the destination link and the sign-off row. Hidden parts are switched on
    /// later by the form state, the progress and the sign-off rule.
    /// </summary>
    private Widget BuildActions()
    {
        var area = new VerticalStackPanel { Id = "pnlActions", Spacing = Theme.Gap, Padding = new Thickness(Theme.Padding, Theme.Gap, Theme.Padding, Theme.Padding), Background = Theme.Brush(Theme.Surface) };

        pnlTimer = BuildTimer();
        area.Widgets.Add(pnlTimer);

        btnStart = ProgressButton("btnStart", "startButtonText", "imgStartProgress", "startButtonTextProgress", out startButtonText, out imgStartProgress, out startButtonTextProgress);
        // Clicks on the job's action buttons pass through ClickEventSpamBlocker instead of a plain
        // click handler, as each of them starts work that a quick second click would start again.
        // For the start button the blocker is also kept in a field.
        _startGuard = ClickEventSpamBlocker.Bind(btnStart, OnStartClicked);
        // SetActionUI shows and hides this container rather than the button, so whatever is put
        // beside the button later follows the form state too.
        var start = new Panel { Id = "startContainer" };
        start.Widgets.Add(btnStart);
        startContainer = start;
        area.Widgets.Add(start);

        var stop = new Grid { Id = "stopContainer", ColumnSpacing = Theme.Gap, Visible = false };
        // The timer text takes its own width and the two buttons share the rest equally: with 300
        // units left after the text and the gaps, each button gets 150.
        stop.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        stop.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        stop.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        btnUpdate = ProgressButton("btnUpdate", "updateButtonText", "imgUpdateProgress", "updateButtonTextProgress", out updateButtonText, out imgUpdateProgress, out updateButtonTextProgress);
        ClickEventSpamBlocker.Bind(btnUpdate, OnUpdateClicked);
        // The text is a placeholder. SetJobTypeText replaces it during filling, and
        // UpdateVisitTimer then overwrites it with the running time for jobs with multiple visits.
        updateTimerText = new Label { Id = "updateTimerText", Text = "00 : 00", Font = Theme.Font(Theme.FontTitle, bold: true), TextColor = Theme.Ink, VerticalAlignment = VerticalAlignment.Center };
        btnEnd = ProgressButton("btnEnd", "endButtonText", "imgEndProgress", "endButtonTextProgress", out endButtonText, out imgEndProgress, out endButtonTextProgress);
        ClickEventSpamBlocker.Bind(btnEnd, OnEndClicked);
        stop.Widgets.Add(btnUpdate);
        Grid.SetColumn(updateTimerText, 1);
        stop.Widgets.Add(updateTimerText);
        Grid.SetColumn(btnEnd, 2);
        stop.Widgets.Add(btnEnd);
        stopContainer = stop;
        area.Widgets.Add(stop);

        txtLastVisit = Theme.Label("", Theme.FontSmall + 1, color: Theme.TextMuted, id: "txtLastVisit");
        // Centring needs both settings: the label is stretched over the full width, and the text
        // is then centred within it.
        txtLastVisit.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        txtLastVisit.HorizontalAlignment = HorizontalAlignment.Stretch;
        area.Widgets.Add(txtLastVisit);

        btnDestination = LinkButton("btnDestination", "Change destination", OnDestinationSiteButton);
        // Stays hidden until ShowDestinationButton finds progress above zero and a checklist that
        // allows it.
        btnDestination.Visible = false;
        area.Widgets.Add(btnDestination);

        var signOff = new Panel { Id = "pnlSignOff", Visible = false };
        var signOffRow = new Grid { ColumnSpacing = Theme.Gap };
        // Sign-off gets twice the width of "later": of 300 units left after the gap, 200 go to the
        // first column and 100 to the second.
        signOffRow.ColumnsProportions.Add(new Proportion(ProportionType.Part, 2));
        signOffRow.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
        btnSignOff = Theme.PrimaryButton("SIGN OFF", "btnSignOff");
        // Replaces the background that PrimaryButton set, so it has to come after that call.
        btnSignOff.Background = Theme.Brush(Theme.Success);
        btnSignOff.HorizontalAlignment = HorizontalAlignment.Stretch;
        ClickEventSpamBlocker.Bind(btnSignOff, OnSignOffButtonClicked);
        signOffRow.Widgets.Add(btnSignOff);
        // Not finished yet: leave the job for now and sign it off later.
        var notComplete = Theme.SecondaryButton("LATER", "btnJobNotComplete").WithClick(OnJobNotCompleteSelected);
        // Stretching makes the button fill its third of the row instead of shrinking to its
        // caption.
        notComplete.HorizontalAlignment = HorizontalAlignment.Stretch;
        Grid.SetColumn(notComplete, 1);
        signOffRow.Widgets.Add(notComplete);
        signOff.Widgets.Add(signOffRow);
        pnlSignOff = signOff;
        area.Widgets.Add(signOff);
        return area;
    }

    private Widget BuildTimer()
    {
        var timer = new VerticalStackPanel { Id = "pnlTimer", Spacing = 6, Visible = false };
        // The captions and the buttons are two separate grids. Both have two equal columns and the
        // same gap, which is what keeps each caption above its own button; change the columns of
        // both together.
        var captions = new Grid { ColumnSpacing = Theme.Gap };
        captions.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        captions.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        captions.Widgets.Add(Caption(null, "Clock in"));
        var outCaption = Caption(null, "Clock out");
        Grid.SetColumn(outCaption, 1);
        captions.Widgets.Add(outCaption);
        timer.Widgets.Add(captions);
        var row = new Grid { ColumnSpacing = Theme.Gap };
        row.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        row.ColumnsProportions.Add(new Proportion(ProportionType.Part));

        btnStartClock = Theme.SecondaryButton("CLOCK IN", "btnStartClock");
        ClickEventSpamBlocker.Bind(btnStartClock, OnStartClock);
        // Shares the left cell with btnStartClock. setupClockedIn hides the button when it shows
        // this panel, so the recorded time takes the place of the button that was pressed.
        var clockedIn = new Panel { Id = "pnlClockedIn", Visible = false };
        btnClockIn = Theme.SecondaryButton("", "btnClockIn");
        // Disabled because it shows a time and has no action. The id given to its label next must
        // stay exactly "txtClockedin", since setupClockedIn finds the label by that text.
        btnClockIn.Enabled = false;
        ((Label)btnClockIn.Content).Id = "txtClockedin";
        clockedIn.Widgets.Add(btnClockIn);
        pnlClockedIn = clockedIn;
        var left = new Panel();
        left.Widgets.Add(btnStartClock);
        left.Widgets.Add(clockedIn);
        row.Widgets.Add(left);

        btnClockOut = Theme.SecondaryButton("CLOCK OUT", "btnClockOut");
        btnClockOut.Visible = false;
        ClickEventSpamBlocker.Bind(btnClockOut, OnStopClock);
        // Shares the right cell with btnClockOut and is added after it, so it is drawn on top.
        // That order matters because setupClockedIn keeps btnClockOut visible for a job that is
        // clocked in, even when it is clocked out as well. setupClockedOut finds its label by the
        // id "txtClockedOut".
        btnClockedOut = Theme.SecondaryButton("", "btnClockedOut");
        btnClockedOut.Enabled = false;
        btnClockedOut.Visible = false;
        ((Label)btnClockedOut.Content).Id = "txtClockedOut";
        var right = new Panel();
        right.Widgets.Add(btnClockOut);
        right.Widgets.Add(btnClockedOut);
        Grid.SetColumn(right, 1);
        row.Widgets.Add(right);
        timer.Widgets.Add(row);

        // The row is hidden until the job has a clock-in time; setupClockedInDuration then shows
        // it and writes the value.
        var duration = new HorizontalStackPanel { Id = "txtDuration", Spacing = 6, HorizontalAlignment = HorizontalAlignment.Center, Visible = false };
        duration.Widgets.Add(Theme.Label("Duration", Theme.FontSmall + 1, color: Theme.TextMuted));
        txtDurationValue = Theme.Label("", Theme.FontSmall + 1, bold: true, id: "txtDurationValue");
        duration.Widgets.Add(txtDurationValue);
        txtDuration = duration;
        timer.Widgets.Add(duration);
        return timer;
    }

    /// <summary>
    /// Covers the whole screen with a backdrop and centres a message card on it. OutOfGeoFence
    /// shows and hides it; "try again" hides it and runs the start anew, and the back button closes
    /// just this panel while it is open.
    /// </summary>
    private Panel BuildOutOfGeoFence()
    {
        pnlOutOfGeoFence = new Panel { Id = "pnlOutOfGeoFence", Background = Theme.Brush(Theme.Backdrop), Visible = false };
        // The card is at most 400 wide, and on a narrower window the side margins keep it off the
        // edges.
        var card = new VerticalStackPanel
        {
            Spacing = 12, Padding = new Thickness(24, 22), Margin = new Thickness(Theme.Padding, 0), MaxWidth = 400,
            Background = Theme.Brush(Theme.Surface), VerticalAlignment = VerticalAlignment.Center,
        };
        var title = Theme.Label("You are not at the site", Theme.FontTitle, bold: true, id: "txtOutOfGeoFenceTitle");
        var text = Theme.Label("This job can only be started at its site. Move closer to the site and try again.", Theme.FontBody, color: Theme.TextMuted, id: "txtOutOfGeoFence");
        card.Widgets.Add(title);
        card.Widgets.Add(text);
        btnTryAgain = Theme.PrimaryButton("TRY AGAIN", "btnTryAgain");
        ClickEventSpamBlocker.Bind(btnTryAgain, OnTryAgain);
        card.Widgets.Add(btnTryAgain);
        pnlOutOfGeoFence.Widgets.Add(card);
        return pnlOutOfGeoFence;
    }

    /// <summary>
    /// Makes a primary button with a caption, a percentage text and a bar stacked inside it. The
    /// three parts are handed out separately, because the captions follow the job type and form
    /// state while SetProgress writes the other two.
    /// </summary>
    private static Button ProgressButton(string id, string captionId, string barId, string percentId, out Label caption, out HorizontalProgressBar bar, out Label percent)
    {
        var button = Theme.PrimaryButton("", id);
        button.MinHeight = 64;
        var content = new VerticalStackPanel { Spacing = 4, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Center };
        caption = new Label { Id = captionId, Font = Theme.Font(Theme.FontTitle, bold: true), TextColor = Theme.TextOnDark, HorizontalAlignment = HorizontalAlignment.Center, TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center };
        percent = new Label { Id = percentId, Font = Theme.Font(Theme.FontSmall + 1, bold: true), TextColor = Theme.TextOnDark, HorizontalAlignment = HorizontalAlignment.Center };
        // The bar runs from 0 to 1, so its value is a fraction and not a percentage: 0.25 fills a
        // quarter of it.
        bar = new HorizontalProgressBar
        {
            Id = barId, Minimum = 0, Maximum = 1, Value = 0, Height = 6, HorizontalAlignment = HorizontalAlignment.Stretch,
            Background = Theme.Brush(Theme.PrimaryDark), Filler = Theme.Brush(Theme.TextOnDark),
        };
        content.Widgets.Add(caption);
        content.Widgets.Add(percent);
        content.Widgets.Add(bar);
        // Takes the place of the empty label that PrimaryButton was created with.
        button.Content = content;
        return button;
    }

    /// <summary>
    /// The result and the out parameter are the same panel. Callers use whichever suits them, for
    /// example the field for visibility and the body for adding children.
    /// </summary>
    private static VerticalStackPanel Card(string id, out VerticalStackPanel body)
    {
        body = new VerticalStackPanel { Id = id, Spacing = 4, Padding = new Thickness(Theme.Padding, 12), Background = Theme.Brush(Theme.Surface) };
        return body;
    }

    /// <summary>
    /// Makes a card of its own for one value and adds it to the list at once, so the order of the
    /// calls is the order on screen. The caption has to stay the first child, because BuildCards
    /// looks it up by position.
    /// </summary>
    private static Widget Field(VerticalStackPanel cards, string id, string caption, string valueId, out Label value)
    {
        var card = Card(id, out var body);
        body.Widgets.Add(Caption(null, caption));
        value = Value(valueId, bold: true);
        body.Widgets.Add(value);
        cards.Widgets.Add(card);
        return card;
    }

    /// <summary>
    /// Like Field, but for a line inside an existing card: it has no background of its own, and a
    /// top margin of 6 sets it apart from the line above. Hiding the returned panel removes caption
    /// and value together.
    /// </summary>
    private static Widget SubField(VerticalStackPanel body, string id, string caption, string valueId, out Label value)
    {
        var field = new VerticalStackPanel { Id = id, Spacing = 2, Margin = new Thickness(0, 6, 0, 0) };
        field.Widgets.Add(Caption(null, caption));
        value = Value(valueId);
        field.Widgets.Add(value);
        body.Widgets.Add(field);
        return field;
    }

    /// <summary>
    /// A null id is meant for captions that no code looks up by name.
    /// </summary>
    private static Label Caption(string? id, string text) => Theme.Label(text, Theme.FontSmall + 1, color: Theme.TextMuted, id: id);

    /// <summary>
    /// Starts empty; the text is set when the job is filled in.
    /// </summary>
    private static Label Value(string id, bool bold = false) => Theme.Label("", Theme.FontBody, bold, id: id);

    private static Button LinkButton(string id, string caption, Action onClick) =>
        Theme.ToolButton(caption, id, Theme.Surface, Theme.LinkText, Theme.FontSmall + 1, new Thickness(0, 4), bold: true).WithClick(onClick);

    /// <summary>
    /// A card's row of links: the other links from the left, and "Change" at the card's right edge, so that the
    /// Change of every card stands in one place at any width.
    /// </summary>
    private static Widget LinkRow(Button change, params Widget[] others)
    {
        // The first column takes whatever Change leaves. In a row 300 wide with a Change link of
        // 60 and the gap of 16, the other links get 224.
        var row = new Grid { ColumnSpacing = 16, HorizontalAlignment = HorizontalAlignment.Stretch };
        row.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        row.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        var left = new HorizontalStackPanel { Spacing = 16 };
        // With no other links the left panel is empty, but its column still fills the row and
        // keeps Change at the right edge.
        foreach (var w in others) left.Widgets.Add(w);
        row.Widgets.Add(left);
        change.HorizontalAlignment = HorizontalAlignment.Right;
        Grid.SetColumn(change, 1);
        row.Widgets.Add(change);
        return row;
    }
}
