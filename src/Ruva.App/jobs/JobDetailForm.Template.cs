/*
 * Builds the widget tree of the job detail screen and keeps the widgets that change later in
 * fields; no job data is read here. Build stacks a header, a scrolling column of five cards and a
 * bar with the assign button, calling one builder method per card. The card builders compose small
 * factories (Card, Line, Field, Link), which hand widgets back through out parameters so that
 * fields and tree share the same objects. FormStart in the other half of the class then writes
 * texts and switches visibility through those fields, so Build has to run first.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Records;

namespace Ruva.App.Jobs;

// The job detail screen's widget template: a title bar and a scrolling stack of cards.
public sealed partial class DetailForm
{
    /// <summary>
    /// These two captions are used twice: when the cards are built, and by ClearInfo, which puts
    /// them back because filling a source card changes the matching destination header to
    /// "Destination Site".
    /// </summary>
    public const string DestinationContactCaption = "Contact";
    public const string DestinationAddressCaption = "Site";

    /// <summary>
    /// The null! initialisers only quiet the compiler: every widget field here is null until Build
    /// has run, and ClearInfo already dereferences several of them.
    /// </summary>
    public Label Heading = null!, Location = null!;
    /// <summary>
    /// Whole cards, switched on or off as a unit depending on whether the job has that contact or
    /// site.
    /// </summary>
    public Widget pnlAddressContainer = null!, pnlContactContainer = null!, pnlSourceAddressContainer = null!, pnlSourceContactContainer = null!;
    public Label DestinationAddressHeader = null!, DestinationName = null!, Address = null!;
    public Label DestinationContactHeader = null!, ContactName = null!, PhoneNumber = null!, Email = null!;
    /// <summary>
    /// Rows inside the contact card; FillContact hides a row, with its caption-less value and
    /// buttons, when the job lacks that one detail.
    /// </summary>
    public Widget pnlName = null!, pnlNumber = null!, pnlEmail = null!;
    public Label SourceName = null!, SourceAddress = null!, SourceContactName = null!, SourcePhoneNumber = null!, SourceEmail = null!;
    public Widget pnlSourceName = null!, pnlSourceNumber = null!, pnlSourceEmail = null!;
    public Widget pnlJobDetailsContainer = null!, pnlJobDescription = null!, pnlReference = null!, pnlChecklist = null!, pnlOrder = null!, pnlTagContainer = null!, pnlNotes = null!;
    public Label JobDescription = null!, ReferenceLabel = null!, Reference = null!, Checklist = null!, Order = null!, txttags = null!, Notes = null!;
    public Label DueDate = null!, StartDate = null!, DownloadedDate = null!;
    public Button btnMap = null!, btnCall = null!, btnSMS = null!, btnEmail = null!;
    public Button btnSourceMap = null!, btnSourceCall = null!, btnSourceSMS = null!, btnSourceEmail = null!;
    public Button btnAssign = null!, btnBack = null!;

    protected internal override Widget Build()
    {
        var page = new Grid { Id = "DetailScene", Background = Theme.Brush(Theme.Background) };
        // The middle row takes the height left over by the header and the action bar, so both stay
        // in view while the cards scroll between them. The header needs no SetRow because row 0 is
        // the default.
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Fill));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.Widgets.Add(BuildHeader());

        var cards = new VerticalStackPanel { Spacing = Theme.Gap, Padding = new Thickness(Theme.Padding, Theme.Gap) };
        // The order of these calls is the order on screen. All five cards are always built; the
        // ones a job has no data for are hidden afterwards by the Set...CardInfo methods.
        cards.Widgets.Add(BuildDestinationContact());
        cards.Widgets.Add(BuildDestinationAddress());
        cards.Widgets.Add(BuildSourceContact());
        cards.Widgets.Add(BuildSourceAddress());
        cards.Widgets.Add(BuildJobDetails());
        var scroll = new ScrollViewer { Id = "scrlDetail", Content = cards, ShowHorizontalScrollBar = false };
        Grid.SetRow(scroll, 1);
        page.Widgets.Add(scroll);

        var actions = new VerticalStackPanel { Padding = new Thickness(Theme.Padding, Theme.Gap), Background = Theme.Brush(Theme.Surface) };
        btnAssign = Theme.PrimaryButton("ASSIGN TO ME", "btnAssign");
        // Starts hidden so that nothing can be assigned before a job is known. ClearInfo shows it
        // only for a job from the pull list that has no operators and was not created by an
        // operator.
        btnAssign.Visible = false;
        ClickEventSpamBlocker.Bind(btnAssign, OnAssignJob);
        actions.Widgets.Add(btnAssign);
        Grid.SetRow(actions, 2);
        page.Widgets.Add(actions);
        return page;
    }

    private Widget BuildHeader()
    {
        var header = new Grid { Background = Theme.Brush(Theme.Header), Padding = new Thickness(8, 8, Theme.Padding, 8), ColumnSpacing = 8 };
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        btnBack = Theme.ToolButton("‹", "btnBack", Theme.Header, Theme.TextOnDark, Theme.FontHeading, new Thickness(10, 2), bold: true).WithClick(OnClickBack);
        btnBack.VerticalAlignment = VerticalAlignment.Center;
        header.Widgets.Add(btnBack);
        var titles = new VerticalStackPanel { VerticalAlignment = VerticalAlignment.Center };
        Heading = new Label { Id = "Heading", Font = Theme.Font(Theme.FontTitle, bold: true), TextColor = Theme.TextOnDark, Wrap = true };
        Location = new Label { Id = "Location", Font = Theme.Font(Theme.FontSmall + 1), TextColor = Theme.TextOnDark, Wrap = true };
        titles.Widgets.Add(Heading);
        titles.Widgets.Add(Location);
        Grid.SetColumn(titles, 1);
        header.Widgets.Add(titles);
        return header;
    }

    /// <summary>
    /// The header label is kept in a field because its text changes when the job also has a source
    /// contact.
    /// </summary>
    private Widget BuildDestinationContact()
    {
        var card = Card("pnlContactContainer", out pnlContactContainer);
        DestinationContactHeader = Caption("DestinationContactHeader", DestinationContactCaption);
        card.Widgets.Add(DestinationContactHeader);
        // The named bold argument selects the Line overload that takes a bool; with no buttons
        // passed, the row has a single column.
        pnlName = Line(card, "pnlName", "ContactName", out ContactName, bold: true);
        // Arguments are evaluated left to right before the call, so both Link calls have already
        // set btnCall and btnSMS when Line places the buttons in the row.
        pnlNumber = Line(card, "pnlNumber", "PhoneNumber", out PhoneNumber, Link("btnCall", "Call", OnClickCall, out btnCall), Link("btnSMS", "SMS", OnClickSMS, out btnSMS));
        pnlEmail = Line(card, "pnlEmail", "Email", out Email, Link("btnEmail", "E-mail", OnClickEmail, out btnEmail));
        return card;
    }

    /// <summary>
    /// Mirrors the destination contact card, but its buttons are bound to the Source handlers,
    /// which read the source number and e-mail. Its caption never changes, so no field keeps it.
    /// </summary>
    private Widget BuildSourceContact()
    {
        var card = Card("pnlSourceContactContainer", out pnlSourceContactContainer);
        card.Widgets.Add(Caption("SourceContactHeader", "Source Contact"));
        pnlSourceName = Line(card, "pnlSourceName", "SourceContactName", out SourceContactName, bold: true);
        pnlSourceNumber = Line(card, "pnlSourceNumber", "SourcePhoneNumber", out SourcePhoneNumber,
            Link("btnSourceCall", "Call", OnClickCallSource, out btnSourceCall), Link("btnSourceSMS", "SMS", OnClickSMSSource, out btnSourceSMS));
        pnlSourceEmail = Line(card, "pnlSourceEmail", "SourceEmail", out SourceEmail, Link("btnSourceEmail", "E-mail", OnClickEmailSource, out btnSourceEmail));
        return card;
    }

    private Widget BuildDestinationAddress()
    {
        var card = Card("pnlAddressContainer", out pnlAddressContainer);
        DestinationAddressHeader = Caption("DestinationAddressHeader", DestinationAddressCaption);
        card.Widgets.Add(DestinationAddressHeader);
        DestinationName = Value("DestinationName", bold: true);
        card.Widgets.Add(DestinationName);
        // The returned row is dropped because it is never hidden on its own: SetAddressCardInfo
        // switches the whole card, and within it only btnMap, which needs coordinates.
        Line(card, "pnlAddress", "Address", out Address, Link("btnMap", "Map", OnClickOpenMaps, out btnMap));
        return card;
    }

    private Widget BuildSourceAddress()
    {
        var card = Card("pnlSourceAddressContainer", out pnlSourceAddressContainer);
        card.Widgets.Add(Caption("SourceAddressHeader", "Source Site"));
        SourceName = Value("SourceName", bold: true);
        card.Widgets.Add(SourceName);
        Line(card, "pnlSourceAddress", "SourceAddress", out SourceAddress, Link("btnSourceMap", "Map", OnClickOpenMapsSource, out btnSourceMap));
        return card;
    }

    /// <summary>
    /// Each Field result is kept so that an empty detail disappears together with its caption.
    /// </summary>
    private Widget BuildJobDetails()
    {
        var card = Card("pnlJobDetailsContainer", out pnlJobDetailsContainer);
        card.Widgets.Add(Caption(null, "Job Details"));
        // A label without text or id tells Field to leave the caption out, so the description
        // stands alone at the top of the card.
        pnlJobDescription = Field(card, "pnlJobDescription", new Label(), "JobDescription", out JobDescription);
        // Only a starting text: SetJobDetailsCardInfo replaces it with the job's own name for the
        // reference, which is why this caption has a field and an id.
        ReferenceLabel = Caption("ReferenceLabel", JobDetail.DefaultReferenceLabel);
        pnlReference = Field(card, "pnlReference", ReferenceLabel, "Reference", out Reference);
        pnlChecklist = Field(card, "pnlChecklist", Caption(null, "Checklist"), "Checklist", out Checklist);
        pnlOrder = Field(card, "pnlOrder", Caption(null, "Order Number"), "Order", out Order);
        pnlTagContainer = Field(card, "pnlTagContainer", Caption(null, "Tags"), "txttags", out txttags);
        pnlNotes = Field(card, "pnlNotes", Caption(null, "Notes"), "Notes", out Notes);
        DueDate = DateLine(card, "DueDate");
        StartDate = DateLine(card, "StartDate");
        DownloadedDate = DateLine(card, "DownloadedDate");
        return card;
    }

    /// <summary>
    /// The same panel is returned twice under different types: as a stack panel, so the caller can
    /// add children, and as a plain Widget for the field that switches visibility.
    /// </summary>
    private static VerticalStackPanel Card(string id, out Widget panel)
    {
        var card = new VerticalStackPanel { Id = id, Spacing = 4, Padding = new Thickness(Theme.Padding, 12), Background = Theme.Brush(Theme.Surface) };
        panel = card;
        return card;
    }

    // A value with its buttons at the right of the same line.
    private static Widget Line(VerticalStackPanel card, string id, string valueId, out Label value, params Button[] buttons) =>
        Line(card, id, valueId, out value, false, buttons);

    /// <summary>
    /// Lays out the value in a filling column and gives each button an automatic column, which
    /// pushes the buttons to the right edge. The phone row, for example, gets Fill, Auto, Auto:
    /// number in column 0, Call in 1, SMS in 2. The row is returned so that value and buttons can
    /// be hidden together.
    /// </summary>
    private static Widget Line(VerticalStackPanel card, string id, string valueId, out Label value, bool bold, params Button[] buttons)
    {
        var row = new Grid { Id = id, ColumnSpacing = 8 };
        row.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        value = Value(valueId, bold);
        value.VerticalAlignment = VerticalAlignment.Center;
        row.Widgets.Add(value);
        // Column 0 holds the value, so buttons start at 1; each pass adds one proportion and uses
        // one column, keeping the two in step.
        var column = 1;
        foreach (var button in buttons)
        {
            row.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
            Grid.SetColumn(button, column++);
            row.Widgets.Add(button);
        }
        card.Widgets.Add(row);
        return row;
    }

    /// <summary>
    /// Puts a caption above its value in one panel, already added to the card; callers only need
    /// the result to switch visibility.
    /// </summary>
    private static Widget Field(VerticalStackPanel card, string id, Label caption, string valueId, out Label value)
    {
        var field = new VerticalStackPanel { Id = id, Spacing = 2, Margin = new Thickness(0, 6, 0, 0) };
        // An id alone is enough to keep a caption whose text is empty now, since it may be filled
        // later. Only a label with neither text nor id is left out.
        if (caption.Text is { Length: > 0 } || caption.Id is not null) field.Widgets.Add(caption);
        value = Value(valueId);
        field.Widgets.Add(value);
        card.Widgets.Add(field);
        return field;
    }

    /// <summary>
    /// Date lines have no separate caption; the text set later carries its own prefix, such as
    /// "Due: ". They start hidden, are shown only when the job has a usable date, and are hidden
    /// again by ClearInfo.
    /// </summary>
    private static Label DateLine(VerticalStackPanel card, string id)
    {
        var label = Theme.Label("", Theme.FontSmall + 1, color: Theme.TextMuted, id: id);
        label.Visible = false;
        card.Widgets.Add(label);
        return label;
    }

    /// <summary>
    /// The id is null for captions that nobody needs to look up or change.
    /// </summary>
    private static Label Caption(string? id, string text) => Theme.Label(text, Theme.FontSmall + 1, color: Theme.TextMuted, id: id);

    private static Label Value(string id, bool bold = false) => Theme.Label("", Theme.FontBody, bold, id: id);

    /// <summary>
    /// Yields the button both as the result, which goes straight into a Line call, and through the
    /// out parameter, which fills the field used to show or hide it.
    /// </summary>
    private static Button Link(string id, string caption, Action onClick, out Button button)
    {
        button = Theme.ToolButton(caption, id, Theme.Background, Theme.LinkText, Theme.FontSmall + 1, new Thickness(12, 6), bold: true);
        button.Border = Theme.Brush(Theme.Border);
        button.BorderThickness = new Thickness(1);
        button.VerticalAlignment = VerticalAlignment.Center;
        ClickEventSpamBlocker.Bind(button, onClick);
        return button;
    }
}
