/*
 * Builds the widget tree of the quick clone screen and wires its clicks. Build stacks a title bar,
 * a scrolling column of cards that ends with the notes box, and a bar with two buttons. It makes
 * the value cards through Card, which hands back both the panel and its value label for the fields
 * here. ShowValues later writes texts and hides panels through those fields, and SendCont reads
 * the notes, so Build has to run before either of them.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;

namespace Ruva.App.Jobs;

// The quick clone screen's widget template: one card per value with its edit button, the notes, and the
// back and continue buttons under the cards.
public sealed partial class QuickClone
{
    /// <summary>
    /// Null until Build assigns them. ShowValues switches the item, site and source site panels on
    /// and off by the rules of the checklist; the checklist and operator panels stay visible.
    /// </summary>
    public Widget pnlChecklist = null!, pnlOperator = null!, pnlItem = null!, pnlSite = null!, pnlSourceSite = null!;
    public Label txtChecklistans = null!, txtOperatorans = null!, txtItemans = null!, txtSite = null!, txtSourceSiteans = null!;
    public TextBox inpNotes = null!;
    public Button btnContinue = null!, btnBack = null!;

    protected internal override Widget Build()
    {
        var root = new Panel { Id = "QuickClone", Background = Theme.Brush(Theme.Background) };
        var page = new Grid();
        // Title and buttons take the height they need and the middle row gets the rest, so the
        // cards scroll while the buttons stay in view.
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Fill));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        root.Widgets.Add(page);
        page.Widgets.Add(Theme.TitleBar("Quick clone"));

        // Each card keeps its own gap below it: a hidden card leaves no double gap behind.
        var cards = new VerticalStackPanel { Padding = new Thickness(Theme.Padding, Theme.Gap) };
        pnlChecklist = Card(cards, "pnlChecklist", "Checklist", "txtChecklistans", out txtChecklistans, "btnEditChecklist", OnClickEditChecklist);
        pnlOperator = Card(cards, "pnlOperator", "Operator", "txtOperatorans", out txtOperatorans, "btnEditOperator", OnClickEditOperator);
        pnlItem = Card(cards, "pnlItem", "Item", "txtItemans", out txtItemans, "btnEditItem", OnClickEditItem);
        pnlSite = Card(cards, "pnlSite", "Site", "txtSite", out txtSite, "btnEditDestinationSite", OnClickEditDestinationSite);
        pnlSourceSite = Card(cards, "pnlSourceSite", "Source site", "txtSourceSiteans", out txtSourceSiteans, "btnEditSourceSite", OnClickEditSourceSite);
        var notes = new VerticalStackPanel { Spacing = 4, Padding = new Thickness(Theme.Padding, 12), Background = Theme.Brush(Theme.Surface) };
        notes.Widgets.Add(Theme.Label("Notes", Theme.FontSmall + 1, color: Theme.TextMuted));
        inpNotes = Theme.Input("inpNotes", "Notes for the new job");
        // Line breaks typed here are kept and go out with the job when SendCont appends the text
        // to the source notes.
        inpNotes.Multiline = true;
        inpNotes.Wrap = true;
        // One and a half control heights: a control height of 40 gives 60.
        inpNotes.MinHeight = 3 * Theme.ControlHeight / 2;
        notes.Widgets.Add(inpNotes);
        cards.Widgets.Add(notes);
        var scroll = new ScrollViewer { Id = "scrlQuickClone", Content = cards, ShowHorizontalScrollBar = false };
        Grid.SetRow(scroll, 1);
        page.Widgets.Add(scroll);

        var actions = new Grid { ColumnSpacing = Theme.Gap, Padding = new Thickness(Theme.Padding, Theme.Gap), Background = Theme.Brush(Theme.Surface) };
        // Two equal Part columns split the bar in half, whatever the button captions measure.
        actions.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        actions.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        btnBack = Theme.SecondaryButton("Back", "btnBack").WithClick(OnClickBack);
        actions.Widgets.Add(btnBack);
        btnContinue = Theme.PrimaryButton("Continue", "btnContinue").WithClick(OnClickContinue);
        Grid.SetColumn(btnContinue, 1);
        actions.Widgets.Add(btnContinue);
        Grid.SetRow(actions, 2);
        page.Widgets.Add(actions);
        return root;
    }

    /// <summary>
    /// Adds one card to the column and returns it, so the caller can hide the whole card, with the
    /// value label as an out parameter for later text changes.
    /// </summary>
    private static Widget Card(VerticalStackPanel cards, string id, string caption, string valueId, out Label value, string editId, Action onEdit)
    {
        var card = new Grid { Id = id, ColumnSpacing = Theme.Gap, Padding = new Thickness(Theme.Padding, 12), Margin = new Thickness(0, 0, 0, Theme.Gap), Background = Theme.Brush(Theme.Surface) };
        card.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        card.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        var texts = new VerticalStackPanel { Spacing = 2, VerticalAlignment = VerticalAlignment.Center };
        texts.Widgets.Add(Theme.Label(caption, Theme.FontSmall + 1, color: Theme.TextMuted));
        // The label starts empty and ShowValues fills it. For item and sites it also serves as the
        // fallback: when the chosen record has a blank name, the text already in the label stays.
        value = Theme.Label("", Theme.FontBody, bold: true, id: valueId);
        texts.Widgets.Add(value);
        card.Widgets.Add(texts);
        var edit = Theme.ToolButton("Edit", editId, Theme.Surface, Theme.PrimaryDark, Theme.FontSmall + 2, new Thickness(12, 4), bold: true).WithClick(onEdit);
        edit.VerticalAlignment = VerticalAlignment.Center;
        Grid.SetColumn(edit, 1);
        card.Widgets.Add(edit);
        cards.Widgets.Add(card);
        return card;
    }
}
