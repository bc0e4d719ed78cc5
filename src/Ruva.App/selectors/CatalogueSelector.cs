using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.App.Selectors;

/// <summary>What sets one step of the item catalogue chain apart from the others, apart from its rows.</summary>
/// <param name="Name">The screen's name, also its registry slot.</param>
/// <param name="ListName">The name of the list (or, without recycling, of the plain container).</param>
/// <param name="RowTextName">The name of a row's text.</param>
/// <param name="Filter">The rows a search text leaves, in list order.</param>
public sealed record CatalogueLevel<TRow>(string Name, string ListName, string RowTextName, Func<List<TRow>, string, List<TRow>> Filter)
{
    /// <summary>Rows feed the recycling list; without it the screen makes its rows once and the search hides them.</summary>
    public bool Recycling { get; init; } = true;

    /// <summary>Rows carry a second line (the item's code).</summary>
    public bool WithDescription { get; init; }

    /// <summary>The screen registers under its name and loads the stored categories when it is created.</summary>
    public bool UsesCategories { get; init; } = true;

    /// <summary>The search over one name per row: a non-empty name that holds the text, case-insensitive.</summary>
    public static Func<List<TRow>, string, List<TRow>> ByName(Func<TRow, string?> name) => (rows, text) =>
    {
        var search = SelectorSearch.Lower(text);
        return rows.Where(r => SelectorSearch.Matches(name(r), search)).ToList();
    };
}

/// <summary>
/// One step of the item catalogue chain: a search header over the rows the step's startup record gives. The
/// step reads its record and builds its rows; a step may report a row at once instead of showing the list.
/// </summary>
public abstract class CatalogueSelector<TRow> : SelectorForm
{
    private readonly CatalogueLevel<TRow> _level;

    protected CatalogueSelector(CatalogueLevel<TRow> level)
    {
        _level = level;
        if (!level.UsesCategories) return;
        TempGlobalsHelper.Set(level.Name, this);
        categoryList = AdapterFs.Load<CategoryList>();
    }

    public readonly CategoryList? categoryList;
    public SelectorPage page = null!;

    protected List<TRow> Master { get; set; } = new();
    protected List<TRow> Filtered { get; set; } = new();

    protected internal override Widget Build()
    {
        page = new SelectorPage(_level.Name, _level.ListName, _level.Recycling, OnBack, OnSearchFilterEdit);
        if (_level.Recycling)
            page.List!.Filler = new SelectorRowFiller<TRow>(() => Filtered,
                () => new SelectorRow(_level.RowTextName, _level.WithDescription), FillRow);
        AddToPage();
        page.PickFirst = () =>
        {
            if (Filtered.Count > 0) PickRow(Filtered[0]);
        };
        return page.Root;
    }

    protected override void Setup(object? startup)
    {
        page.SelectHeader.SetKeyboardFocus();
        if (Open(startup) is not { } rows) return;
        Master = rows;
        Filtered = rows;
        if (!TakeWithoutTap()) _ = ShowRows();
    }

    /// <summary>Reads the startup record, fills the title and returns the rows; null when it already reported.</summary>
    protected abstract List<TRow>? Open(object? startup);

    /// <summary>Reports a row without a tap when the step's rule gives one; true when it did.</summary>
    protected virtual bool TakeWithoutTap() => false;

    /// <summary>What a tap on the row (or Enter on the first row) does.</summary>
    protected abstract void PickRow(TRow row);

    /// <summary>Fills a recycled row; past the end of the list the row is null.</summary>
    protected virtual void FillRow(SelectorRow row, TRow? options) { }

    /// <summary>Further widgets of the page.</summary>
    protected virtual void AddToPage() { }

    protected virtual Task ShowRows() => ShowRowsNextFrame(page.List!);

    public virtual void OnSearchFilterEdit(string text)
    {
        Filtered = _level.Filter(Master, text);
        if (_level.Recycling) page.List!.RebuildContent();
    }

    /// <summary>The usual rule: a preset id, else the empty id when there are no rows, else the only row.</summary>
    protected static Guid? PresetOrSingle(Guid? preset, IReadOnlyList<TRow> rows, Func<TRow, Guid> id) =>
        preset is { } p && p != Guid.Empty ? p
        : rows.Count == 0 ? Guid.Empty
        : rows.Count == 1 ? id(rows[0])
        : null;
}

/// <summary>Orders catalogue rows by name as the catalogue lists do; a missing row comes first.</summary>
public class CatalogueRowComparer<TRow>(Func<TRow, string?> name) : IComparer<TRow> where TRow : class
{
    public int Compare(TRow? x, TRow? y) =>
        x is null || y is null ? (x is null ? (y is null ? 0 : -1) : 1) : CatalogueOrder.CompareTexts(name(x), name(y));
}
