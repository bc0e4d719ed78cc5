/*
 * Builds and fills one row of a job list, made of an optional date heading above a strip in which
 * a card slides left off a delete button. Create builds the widgets once; for each job shown,
 * Setup must run first, to clear the former job's state and take the callbacks, and Show then
 * writes the texts, colours and icon from a JobRow. The buttons call back through delegates with
 * the Job held at the time of the press, so a row can be reused for another job. Root.Tag leads
 * from the widget back to its row.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Records;

namespace Ruva.App.Jobs;

/// <summary>The options of one job row.</summary>
public sealed class JobItemOptions
{
    public Widget? Container;
    public JobDetail job = new();
    public Action<JobDetail>? DetailSelectedCallback;
    /// <summary>
    /// Called with latitude first, then longitude.
    /// </summary>
    public Action<double, double>? MapSelectedCallback;
    public Action<JobDetail>? ReportSelectedCallback;
    public IDragHandler? jobScroller;
    public User? user;
    public Action<JobDetail>? OnDeleteCallback;
    public Action<JobDetail>? OptionsCallback;
    /// <summary>
    /// Hides the "..." button, which is what calls OptionsCallback.
    /// </summary>
    public bool DontShowMore;
}

/// <summary>The date heading shown above the first job of a day.</summary>
public sealed class PrefabJobDateItemUpdated
{
    public PrefabJobDateItemUpdated(Panel root, Label txtDate)
    {
        Root = root;
        this.txtDate = txtDate;
    }

    public Panel Root { get; }
    public Label txtDate { get; }

    public void Setup(string text)
    {
        // The tag keeps the heading as given, while the label gets it through PlainText.
        Root.Tag = text;
        txtDate.Text = UiHelper.PlainText(text);
    }
}

/// <summary>
/// One job row of the job lists: reference, place, checklist, optional context user and description,
/// status with its icon and progress, priority bar, start time, due date, the row's buttons and the swipe
/// strip that uncovers the delete button. Built by <see cref="Create"/> in one of four layouts.
/// </summary>
public sealed class PrefabJobItem
{
    // The text lines (about 84 px) above a row of finger-sized buttons.
    public const int CardHeight = 152;
    public const int LineHeight = 22;
    public const int HeadingHeight = 32;
    /// <summary>
    /// Space above and below the card, so it counts twice in a row's height: 152 + 2 * 3 = 158 for
    /// the plain layout.
    /// </summary>
    private const int CardMargin = 3;

    // Template settings.
    public string criticalColor = "FFFFFFFF";
    /// <summary>
    /// Like the other colour settings, a hex string parsed when SetPriority runs, so a change shows
    /// at the next call.
    /// </summary>
    public string highColor = "ED5565FF";
    public string mediumColor = "F7AC59FF";
    public string defaultColor = "FFFFFFFF";
    public string jobListItemNamePrefix = "pnlJob-";
    /// <summary>
    /// One of two conditions: Setup also asks JobListRules.CanSwipeToDelete for the job and user.
    /// </summary>
    public bool allowSwipeToDelete;

    /// <summary>
    /// An empty job until Setup runs; the button handlers read this field at the press.
    /// </summary>
    public JobDetail Job = new();
    public Action<JobDetail>? DetailSelectedCallback;
    public Action<double, double>? MapSelectedCallback;
    public Action<JobDetail>? ReportSelectedCallback;
    public Action<JobDetail>? OptionsCallback;
    public Action<JobDetail>? OnDeleteCallback;

    /// <summary>Whether a tap on the row opens the job (off for location-tracking jobs).</summary>
    public Action<JobDetail>? OpenCallback;

    /// <summary>
    /// The two flags fix the layout for the life of the row, since labels and height are made from
    /// them here. A list that reuses rows must therefore match them by layout.
    /// </summary>
    private PrefabJobItem(bool withContextUser, bool withDescription)
    {
        WithContextUser = withContextUser;
        WithDescription = withDescription;
        Root = new VerticalStackPanel { HorizontalAlignment = HorizontalAlignment.Stretch };

        var headingPanel = new Panel { Id = "Heading", Height = HeadingHeight, Padding = new Thickness(16, 8, 16, 0), Visible = false };
        var date = Theme.Ellipsized(new Label { Id = "txtDate", Font = Theme.Font(Theme.FontSmall + 2, bold: true), TextColor = Theme.TextMuted });
        headingPanel.Widgets.Add(date);
        Heading = headingPanel;
        prefabJobDateItem = new PrefabJobDateItemUpdated(headingPanel, date);
        Root.Widgets.Add(headingPanel);

        // This height must agree with HeightOf, which computes the same sum for callers: with both
        // extra lines it is 158 + 44 = 202, and HeightOf adds 32 for a heading, 234 in all.
        DeleteScroller = new ChildScrollRect(new Panel
        {
            Id = "DeleteScroller",
            // The height counts the margins: the card itself is CardHeight (and its extra lines) tall.
            Height = CardHeight + 2 * CardMargin + (withContextUser ? LineHeight : 0) + (withDescription ? LineHeight : 0),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            Margin = new Thickness(8, CardMargin),
        });
        // As wide as the card slides, so a fully opened card uncovers the whole button.
        var deletePanel = new Panel
        {
            Id = "pnlDeleteAction",
            Width = DeleteScroller.RevealWidth,
            HorizontalAlignment = HorizontalAlignment.Right,
            Background = Theme.Brush(Theme.DangerText),
        };
        btnDelete = new Button
        {
            Id = "btnDelete",
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
            Background = Theme.Brush(Theme.Danger),
            Content = new Label { Text = "Delete", Font = Theme.Font(Theme.FontBody, bold: true), TextColor = Theme.TextOnDark, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center },
        };
        Theme.Shade(btnDelete, Theme.DangerText, Theme.TextOnDark);
        btnDelete.Click += (_, _) => OnDelete();
        deletePanel.Widgets.Add(btnDelete);
        // Added before the card, so the card is drawn over it and hides it while closed.
        DeleteScroller.Widget.Widgets.Add(deletePanel);

        Card = new Panel { Id = "pnlCard", Background = Theme.Brush(Theme.Surface), HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        DeleteScroller.Widget.Widgets.Add(Card);
        Root.Widgets.Add(DeleteScroller.Widget);
        // The scroller only reports an offset; the card is moved here. An offset of 0 covers the
        // button, and RevealWidth shifts the card left by just the width of the delete panel.
        DeleteScroller.OffsetChanged += offset => Card.Left = -offset;
        // Each touch starts as a tap; a drag turns the flag on, and the click that ends the drag
        // is then ignored by btnOnClick.
        DeleteScroller.Widget.TouchDown += (_, _) => _dragged = false;
        DeleteScroller.Dragged += () => _dragged = true;

        // The bar is 6 px wide and btnOnClick has a left margin of 6, so the button leaves it
        // uncovered; change both together.
        imgPriority = new Panel { Id = "imgPriority", Width = 6, HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Stretch };
        Card.Widgets.Add(imgPriority);

        btnOnClick = new Button
        {
            Id = "btnOnClick",
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
            Margin = new Thickness(6, 0, 0, 0),
            Background = Theme.Brush(Theme.Surface),
            OverBackground = Theme.Brush(Theme.Surface),
            PressedBackground = Theme.Brush(Theme.Background),
            Padding = new Thickness(12, 8),
        };
        btnOnClick.OverBackground = Theme.Brush(Color.Lerp(Theme.Surface, Theme.Background, 0.5f));
        // The keyboard's way to the swipe's delete: Delete (or Left) on the focused card slides it open and focuses
        // the red button; Right there slides it shut again.
        btnOnClick.KeyDown += (_, e) =>
        {
            // The pattern takes in both keys before && applies, so neither Delete nor Left does
            // anything on a row that cannot be swiped.
            if (e.Data is Keys.Delete or Keys.Left && DeleteScroller.HorizontalEnabled) RevealDelete();
        };
        btnDelete.KeyDown += (_, e) =>
        {
            if (e.Data != Keys.Right) return;
            DeleteScroller.SetOffset(0);
            // The focus goes back to the card as it closes; otherwise it would stay on a button
            // hidden behind it.
            if (btnOnClick.Desktop is { } desktop) FocusNavigator.Focus(desktop, btnOnClick);
        };
        btnOnClick.Click += (_, _) =>
        {
            if (_dragged) return;
            // Setup does not set OpenCallback, so whoever creates the row has to assign it;
            // without it a tap does nothing.
            OpenCallback?.Invoke(Job);
        };
        Card.Widgets.Add(btnOnClick);

        var lines = new VerticalStackPanel { Spacing = 2, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Top };
        btnOnClick.Content = lines;

        var top = new Grid { ColumnSpacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch };
        top.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        top.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        txtReferenceNumber = Text("txtReferenceNumber", Theme.FontBody, bold: true);
        txtTime = Text("txtTime", Theme.FontSmall + 1, color: Theme.TextMuted);
        Grid.SetColumn(txtTime, 1);
        top.Widgets.Add(txtReferenceNumber);
        top.Widgets.Add(txtTime);
        lines.Widgets.Add(top);

        txtSiteName = Text("txtSiteName", Theme.FontSmall + 2);
        lines.Widgets.Add(txtSiteName);
        // Only a layout with the context user has this label; otherwise txtContextUser stays null,
        // so Setup and Show check for that.
        if (withContextUser)
        {
            txtContextUser = Text("txtContextUser", Theme.FontSmall + 2);
            lines.Widgets.Add(txtContextUser);
        }
        txtChecklist = Text("txtChecklist", Theme.FontSmall + 2, color: Theme.TextMuted);
        lines.Widgets.Add(txtChecklist);
        // Unlike the context user line, this one exists in every layout and is just hidden, so
        // txtJobDescription is never null.
        pnlDescription = new Panel { Id = "pnlDescription", Visible = withDescription };
        txtJobDescription = Text("txtJobDescription", Theme.FontSmall + 1, color: Theme.TextMuted);
        pnlDescription.Widgets.Add(txtJobDescription);
        lines.Widgets.Add(pnlDescription);

        var status = new HorizontalStackPanel { Spacing = 6 };
        Icon = new Panel { Id = "Icon", Width = 22, Height = 22, VerticalAlignment = VerticalAlignment.Center };
        icoIcon = Theme.Icon("", 20, Theme.TextOnDark, "icoIcon");
        Icon.Widgets.Add(icoIcon);
        status.Widgets.Add(Icon);
        txtJobStatus = Text("txtJobStatus", Theme.FontSmall + 1, bold: true);
        txtJobStatus.Wrap = false;
        status.Widgets.Add(txtJobStatus);
        icoPercv = new Panel { Id = "icoPercv", Visible = false, Background = Theme.Brush(UiHelper.ColorFromHexString("FF9A00FF")), Padding = new Thickness(6, 1) };
        txtPerc = new Label { Id = "txtPerc", Font = Theme.Font(Theme.FontSmall, bold: true), TextColor = Theme.Ink };
        icoPercv.Widgets.Add(txtPerc);
        status.Widgets.Add(icoPercv);
        pnlDate = new Panel { Id = "pnlDate" };
        txtExpectedCompletionDate = Text("txtExpectedCompletionDate", Theme.FontSmall + 1);
        txtExpectedCompletionDate.Wrap = false;
        pnlDate.Widgets.Add(txtExpectedCompletionDate);
        status.Widgets.Add(pnlDate);
        lines.Widgets.Add(status);

        // The button group is a sibling of btnOnClick, added after it, so it lies on top and takes
        // its own presses. Disabling btnOnClick does not reach it, which is why Show hides it as
        // well.
        var actions = new HorizontalStackPanel { Spacing = 6, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Bottom, Margin = new Thickness(0, 0, 8, 8) };
        pnlDetailsIcon = new Panel { Id = "pnlDetailsIcon" };
        pnlDetailsIcon.Widgets.Add(SmallButton("btnDetails", "Details", OnDetailSelcted));
        pnlMapIcon = new Panel { Id = "pnlMapIcon" };
        pnlMapIcon.Widgets.Add(SmallButton("btnMap", "Map", OnMapSelected));
        pnlReportIcon = new Panel { Id = "pnlReportIcon" };
        pnlReportIcon.Widgets.Add(SmallButton("btnReport", "Report", OnReportSelected));
        btnMore = SmallButton("btnMore", "...", OnOptions);
        actions.Widgets.Add(pnlDetailsIcon);
        actions.Widgets.Add(pnlMapIcon);
        actions.Widgets.Add(pnlReportIcon);
        actions.Widgets.Add(btnMore);
        DetailsGroup = actions;
        Card.Widgets.Add(actions);

        Root.Tag = this;
    }

    public bool WithContextUser { get; }
    public bool WithDescription { get; }

    public VerticalStackPanel Root { get; }
    public Panel Heading { get; }
    public PrefabJobDateItemUpdated prefabJobDateItem { get; }
    public ChildScrollRect DeleteScroller { get; }
    public Panel Card { get; }
    public Button btnDelete { get; }
    public Button btnOnClick { get; }
    public Panel imgPriority { get; }
    public Label txtReferenceNumber { get; }
    public Label txtTime { get; }
    public Label txtSiteName { get; }
    public Label? txtContextUser { get; }
    public Label txtChecklist { get; }
    public Panel pnlDescription { get; }
    public Label txtJobDescription { get; }
    public Panel Icon { get; }
    public Label icoIcon { get; }

    /// <summary>The name of the status icon shown.</summary>
    public string IconName { get; set; } = "";

    public Label txtJobStatus { get; }
    public Panel icoPercv { get; }
    public Label txtPerc { get; }
    public Panel pnlDate { get; }
    public Label txtExpectedCompletionDate { get; }
    public Panel pnlDetailsIcon { get; }
    public Panel pnlMapIcon { get; }
    public Panel pnlReportIcon { get; }

    /// <summary>The parent of the detail icon (the row's button group).</summary>
    public Widget DetailsGroup { get; }

    public Button btnMore { get; }

    private bool _dragged;

    /// <summary>A new row in one of the four layouts.</summary>
    public static PrefabJobItem Create(bool withContextUser, bool withDescription, bool allowSwipeToDelete = true) =>
        new(withContextUser, withDescription) { allowSwipeToDelete = allowSwipeToDelete };

    /// <summary>The row a widget made by <see cref="Create"/> belongs to.</summary>
    public static PrefabJobItem? Of(Widget widget) => widget.Tag as PrefabJobItem;

    /// <summary>The row's height with or without its date heading.</summary>
    public static int HeightOf(bool withContextUser, bool withDescription, bool withHeading) =>
        CardHeight + 2 * CardMargin + (withContextUser ? LineHeight : 0) + (withDescription ? LineHeight : 0) + (withHeading ? HeadingHeight : 0);

    /// <summary>
    /// Must run before each Show on a reused row. Show can uncover the heading and disable the card
    /// but cannot undo either, so whatever it may leave alone is reset here.
    /// </summary>
    public void Setup(JobItemOptions options)
    {
        var job = options.job;
        Root.Id = jobListItemNamePrefix + job.Id.ToString("D");
        SetDate(job);
        Job = job;
        txtReferenceNumber.Text = "";
        txtSiteName.Text = "";
        if (txtContextUser is not null) txtContextUser.Text = "";
        txtChecklist.Text = "";
        txtTime.Text = "";
        txtJobDescription.Text = "";
        Heading.Visible = false;
        icoPercv.Visible = false;
        btnOnClick.Enabled = true;
        DetailsGroup.Visible = true;

        DetailSelectedCallback = options.DetailSelectedCallback;
        MapSelectedCallback = options.MapSelectedCallback;
        ReportSelectedCallback = options.ReportSelectedCallback;
        OptionsCallback = options.OptionsCallback;

        var swipe = allowSwipeToDelete && JobListRules.CanSwipeToDelete(job, options.user);
        // Closes a card left open for the former job, so the next job does not appear with its
        // delete button uncovered.
        DeleteScroller.SetOffset(0);
        DeleteScroller.HorizontalEnabled = swipe;
        DeleteScroller.parentScrollRect = options.jobScroller;
        // Dropped when the swipe is not allowed, so OnDelete does nothing even if it is called
        // directly.
        OnDeleteCallback = swipe ? options.OnDeleteCallback : null;

        btnMore.Visible = !options.DontShowMore;
    }

    /// <summary>Slides the card open as a leftward drag does and gives the red delete button the keyboard focus.</summary>
    public void RevealDelete()
    {
        if (!DeleteScroller.HorizontalEnabled) return;
        DeleteScroller.SetOffset(DeleteScroller.RevealWidth);
        // A row that is not on a desktop slides open but cannot take the focus.
        if (btnDelete.Desktop is { } desktop) FocusNavigator.Focus(desktop, btnDelete);
    }

    /// <summary>Whether the row can be swiped open to delete its job.</summary>
    public bool SwipeToDeleteEnabled => DeleteScroller.HorizontalEnabled;

    /// <summary>
    /// A job whose completion date is in year 1, which is what an unset DateTimeOffset holds, is
    /// not asked for a colour.
    /// </summary>
    public void SetDate(JobDetail job) => ShowDates(JobRow.TimeText(job), JobRow.DueText(job),
        job.ExpectedCompletionDate.Year == 1 ? "" : job.GetExpectedCompletionDateColour());

    /// <summary>
    /// An empty time leaves the label as it is, which is blank after Setup. A null due hides the
    /// whole date panel and returns before the colour is parsed, so dueColour matters only together
    /// with a due text.
    /// </summary>
    private void ShowDates(string time, string? due, string dueColour)
    {
        if (time.Length > 0) txtTime.Text = time;
        pnlDate.Visible = due is not null;
        if (due is null) return;
        txtExpectedCompletionDate.Text = due;
        txtExpectedCompletionDate.TextColor = UiHelper.ColorFromHexString(dueColour);
    }

    /// <summary>Fills the row from its row record (after <see cref="Setup"/>, which takes the callbacks).</summary>
    public void Show(JobRow row)
    {
        SetPriority(row.Priority);
        ShowDates(row.Time, row.Due, row.DueColour);
        txtReferenceNumber.Text = UiHelper.PlainText(row.Reference);
        txtSiteName.Text = UiHelper.PlainText(row.Place);
        // If the layout has no such label, the record's context user is not shown.
        if (row.ContextUser is not null && txtContextUser is not null) txtContextUser.Text = UiHelper.PlainText(row.ContextUser);
        if (row.Description is not null) txtJobDescription.Text = UiHelper.PlainText(row.Description);
        txtChecklist.Text = UiHelper.PlainText(row.Checklist);
        txtJobStatus.Text = row.StatusText;
        ShowStatusIcon(row.Icon, row.Progress);
        // A job that cannot be opened loses the tap and the whole button group, so details, map,
        // report and options go too. A swipe to delete stays possible if Setup allowed it.
        if (!row.Opens)
        {
            btnOnClick.Enabled = false;
            DetailsGroup.Visible = false;
        }
        if (row.Heading is not null)
        {
            Heading.Visible = true;
            prefabJobDateItem.Setup(row.Heading);
        }
    }

    /// <summary>The status icon and the percentage beside it; an absent icon leaves both as they are.</summary>
    public void ShowStatusIcon(StatusIcon? icon, string? progress)
    {
        if (icon is null) return;
        IconName = icon.Name;
        // Drawn from the icon font; a status it has no icon for keeps its text glyph.
        icoIcon.Text = Icons.ByName(icon.Name) ?? icon.Glyph;
        Icon.Background = Theme.Brush(UiHelper.ColorFromHexString(icon.Colour));
        // The percentage follows the record whenever there is an icon: a null progress hides the
        // panel, so the old text can stay in the label.
        icoPercv.Visible = progress is not null;
        if (progress is not null) txtPerc.Text = UiHelper.PlainText(progress);
    }

    /// <summary>
    /// A value matching none of the three named priorities takes defaultColor. High, for instance,
    /// is drawn with ED5565FF unless highColor has been changed.
    /// </summary>
    public void SetPriority(int priority) =>
        imgPriority.Background = Theme.Brush(UiHelper.ColorFromHexString(priority switch
        {
            (int)JobPriorityID.Critical => criticalColor,
            (int)JobPriorityID.High => highColor,
            (int)JobPriorityID.Medium => mediumColor,
            _ => defaultColor,
        }));

    /// <summary>The priority bar's colour.</summary>
    public Color PriorityColor => (imgPriority.Background as Myra.Graphics2D.Brushes.SolidBrush)?.Color ?? Color.Transparent;

    /// <summary>
    /// Job is read at the press, so a reused row reports the job it shows now; a missing callback
    /// makes the button do nothing.
    /// </summary>
    public void OnDetailSelcted() => DetailSelectedCallback?.Invoke(Job);

    public void OnReportSelected() => ReportSelectedCallback?.Invoke(Job);

    public void OnOptions() => OptionsCallback?.Invoke(Job);

    public void OnMapSelected()
    {
        // The chain stops at the first missing link, from site to geometry, and no map is opened.
        if (Job.Site?.Address?.Coords?.Geometry is not { } point) return;
        // Zero in either coordinate counts as no position: 0, 18.4 is left out just as 0, 0 is.
        if (point.latitude == 0 || point.longitude == 0) return;
        MapSelectedCallback?.Invoke(point.latitude, point.longitude);
    }

    /// <summary>
    /// The callback is null on a row that may not be swiped, so nothing happens there. The row does
    /// not remove itself; that is left to the callback.
    /// </summary>
    public void OnDelete() => OnDeleteCallback?.Invoke(Job);

    private static Label Text(string id, int size, bool bold = false, Color? color = null) =>
        Theme.Ellipsized(new Label { Id = id, Font = Theme.Font(size, bold), TextColor = color ?? Theme.Ink });

    private static Button SmallButton(string id, string caption, Action onClick)
    {
        var button = Theme.ToolButton(caption, id, Theme.Background, Theme.Ink, Theme.FontSmall + 1, new Thickness(12, 4));
        button.Border = Theme.Brush(Theme.Border);
        button.BorderThickness = new Thickness(1);
        return button.WithClick(onClick);
    }
}
