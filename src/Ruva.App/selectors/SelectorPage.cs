using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;

namespace Ruva.App.Selectors;

/// <summary>
/// The layout of a list selector: a title bar with a back button, a search field, the list and an optional
/// button under it. The widgets carry the child names the screens look up.
/// </summary>
public sealed class SelectorPage
{
    public SelectorPage(string screenId, string listId, bool recycling, Action onBack, Action<string> onSearch)
    {
        Root = new Grid { Id = screenId, Background = Theme.Brush(Theme.Background), HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        Root.RowsProportions.Add(new Proportion(ProportionType.Auto));
        Root.RowsProportions.Add(new Proportion(ProportionType.Auto));
        Root.RowsProportions.Add(new Proportion(ProportionType.Fill));
        Root.RowsProportions.Add(new Proportion(ProportionType.Auto));

        var bar = new Grid { Background = Theme.Brush(Theme.Header), Padding = new Thickness(8, 8), ColumnSpacing = 8 };
        bar.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        bar.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        btnBack = Theme.ToolButton("‹ Back", "btnBack", Theme.Header, Theme.TextOnDark, Theme.FontBody, new Thickness(8, 6), bold: true).WithClick(onBack);
        bar.Widgets.Add(btnBack);
        txtTitle = new Label { Id = "txtTitle", Font = Theme.Font(Theme.FontTitle, bold: true), TextColor = Theme.TextOnDark, VerticalAlignment = VerticalAlignment.Center, Wrap = true };
        Grid.SetColumn(txtTitle, 1);
        bar.Widgets.Add(txtTitle);
        Root.Widgets.Add(bar);

        SelectHeader = Theme.Input("SelectHeader", "Search");
        SelectHeader.Margin = new Thickness(Theme.Gap);
        SelectHeader.TextChanged += (_, _) => onSearch(SelectHeader.Text ?? "");
        // Enter picks the first entry the search left, so a list can be used from the keyboard alone.
        SelectHeader.KeyDown += (_, e) =>
        {
            if (e.Data == Microsoft.Xna.Framework.Input.Keys.Enter) PickFirst?.Invoke();
        };
        Grid.SetRow(SelectHeader, 1);
        Root.Widgets.Add(SelectHeader);

        if (recycling)
        {
            List = new RecyclingList { Id = listId };
            ListHost = List;
        }
        else
        {
            Container = new VerticalStackPanel { Id = listId, HorizontalAlignment = HorizontalAlignment.Stretch };
            ListHost = new ScrollViewer { Content = Container, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        }
        Grid.SetRow(ListHost, 2);
        Root.Widgets.Add(ListHost);
    }

    public Grid Root { get; }
    public Button btnBack { get; }
    public Label txtTitle { get; }
    public TextBox SelectHeader { get; }
    public RecyclingList? List { get; }
    public VerticalStackPanel? Container { get; }
    public Widget ListHost { get; }

    /// <summary>Picks the first entry shown (Enter in the search field).</summary>
    public Action? PickFirst { get; set; }

    /// <summary>Puts a widget under the list.</summary>
    public void AddFooter(Widget footer)
    {
        Grid.SetRow(footer, 3);
        Root.Widgets.Add(footer);
    }
}

/// <summary>
/// One row of a selector list: a name, an optional second line, an icon and a divider. Blank rows (no id)
/// are transparent and hide icon and divider. The row object is named by kind and id.
/// </summary>
public sealed class SelectorRow
{
    public const int Height = 60;

    public SelectorRow(string nameId, bool withDescription)
    {
        Root = new Button
        {
            Background = Theme.Brush(Theme.Surface),
            OverBackground = Theme.Brush(Color.Lerp(Theme.Surface, Theme.Border, 0.5f)),
            PressedBackground = Theme.Brush(Theme.Border),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            Height = Height,
        };
        var grid = new Grid { Padding = new Thickness(Theme.Padding, 6), HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        // The texts keep to their column: a long name or description ends in an ellipsis before the chevron.
        var texts = new VerticalStackPanel { VerticalAlignment = VerticalAlignment.Center, Spacing = 2, HorizontalAlignment = HorizontalAlignment.Stretch };
        Name = Theme.Ellipsized(new Label { Id = nameId, Font = Theme.Font(Theme.FontBody), TextColor = Theme.Ink });
        texts.Widgets.Add(Name);
        if (withDescription)
        {
            Description = Theme.Ellipsized(new Label { Id = "ItemDescription", Font = Theme.Font(Theme.FontSmall), TextColor = Theme.TextMuted });
            texts.Widgets.Add(Description);
        }
        grid.Widgets.Add(texts);
        Icon = new Label { Id = "Icon", Text = "›", Font = Theme.Font(Theme.FontTitle, bold: true), TextColor = Theme.Primary, VerticalAlignment = VerticalAlignment.Center };
        Grid.SetColumn(Icon, 1);
        grid.Widgets.Add(Icon);
        var stack = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        stack.Widgets.Add(grid);
        Divider = new Panel { Id = "Divider", Height = 1, Background = Theme.Brush(Theme.Border), VerticalAlignment = VerticalAlignment.Bottom, HorizontalAlignment = HorizontalAlignment.Stretch };
        stack.Widgets.Add(Divider);
        Root.Content = stack;
        Root.Tag = this;
        Root.Click += (_, _) => Clicked?.Invoke();
    }

    public Button Root { get; }
    public Label Name { get; }
    public Label? Description { get; }
    public Label Icon { get; }
    public Panel Divider { get; }

    /// <summary>What a tap does; replaced each time the row is filled.</summary>
    public Action? Clicked { get; set; }

    public static SelectorRow? Of(Widget? widget) => widget?.Tag as SelectorRow;

    /// <summary>Fills the row; a blank row (no id) is transparent and shows neither icon nor divider.</summary>
    public void Fill(string objectName, string? name, string? description, bool blank, Action? onTap, bool italic = false)
    {
        Root.Id = objectName;
        Name.Text = UiHelper.PlainText(name?.Trim() ?? "");
        Name.Font = italic ? Theme.Font(Theme.FontBody, bold: true) : Theme.Font(Theme.FontBody);
        Name.TextColor = italic ? Theme.TextMuted : Theme.Ink;
        if (Description is not null) Description.Text = UiHelper.PlainText(description?.Trim() ?? "");
        Root.Background = Theme.Brush(blank ? Color.Transparent : Theme.Surface);
        Icon.Visible = !blank;
        Divider.Visible = !blank;
        Clicked = onTap;
    }
}

/// <summary>Feeds a recycling list from a list of rows, one row kind of fixed height.</summary>
public sealed class SelectorRowFiller<T>(Func<IReadOnlyList<T>> rows, Func<SelectorRow> make, Action<SelectorRow, T?> fill) : IContentFiller
{
    public int GetItemCount() => rows().Count;

    public int GetItemType(int index) => 0;

    public int GetItemHeight(int index) => SelectorRow.Height;

    public Widget GetListItem(int index, int itemType, Widget? recycled)
    {
        var row = SelectorRow.Of(recycled) ?? make();
        var list = rows();
        fill(row, index < list.Count ? list[index] : default);
        return row.Root;
    }
}
