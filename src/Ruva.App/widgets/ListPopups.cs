using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.App.Widgets;

/// <summary>The list pop-ups of the checklist screen, put in place on the host the first time a widget needs one.</summary>
public static class ListPopups
{
    /// <summary>Above this many options a question shows its options in the list pop-up instead of in line.</summary>
    public const int OptionsThreshold = 5;

    public static void Ensure(PopupManager? popups)
    {
        if (popups == null) return;
        if (popups.Form(PopupType.List) is not OptionsListPopupForm) popups.SetForm(PopupType.List, new OptionsListPopupForm(popups));
        if (popups.Form(PopupType.LookupList) is not SystemLookupPopupForm) popups.SetForm(PopupType.LookupList, new SystemLookupPopupForm(popups));
        if (popups.Form(PopupType.RiskMatrix) is not RiskMatrixPopupForm) popups.SetForm(PopupType.RiskMatrix, new RiskMatrixPopupForm(popups));
    }

    private static long _closedOnFrame = -1;

    /// <summary>
    /// Closes the pop-ups after a choice. The release of the click that chose can still reach the button that
    /// opened the list in the same frame; <see cref="JustClosed"/> lets that button ignore it.
    /// </summary>
    public static void CloseAfterChoice(PopupManager? popups)
    {
        _closedOnFrame = MainLoop.HasCurrent ? MainLoop.Current.FrameCount : -1;
        popups?.Hide();
    }

    /// <summary>True in the frame in which a choice closed the pop-ups.</summary>
    public static bool JustClosed => MainLoop.HasCurrent && _closedOnFrame == MainLoop.Current.FrameCount;

    /// <summary>True when the text contains the filter, ignoring letter case (an empty filter matches all).</summary>
    public static bool Matches(string? text, string filter) =>
        filter.Length == 0 || (text ?? "").Contains(filter, StringComparison.OrdinalIgnoreCase);

    /// <summary>The card every list pop-up is drawn in: a title, an optional filter box and the list.</summary>
    internal static (Panel Root, VerticalStackPanel Body) Card(string id)
    {
        var body = new VerticalStackPanel { Spacing = Theme.Gap };
        var root = new Panel
        {
            Id = id,
            Background = Theme.Brush(Theme.Surface),
            Padding = new Thickness(Theme.Padding),
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
            Width = 420,
            Visible = false,
        };
        root.Widgets.Add(body);
        return (root, body);
    }

    internal static FilterInput FilterBox(Action<string> onChanged)
    {
        var box = Theme.Input(new FilterInput(), "inpFilter", "Type to filter");
        box.TextChanged += (_, _) => onChanged(box.Text ?? "");
        return box;
    }

    /// <summary>The row background of the keyboard cursor, or the plain one.</summary>
    internal static void MarkCursor(Widget row, bool on) =>
        ((Button)row).Background = Theme.Brush(on ? Theme.Background : Theme.Surface);
}

/// <summary>The filter box of a list pop-up: Up and Down move the list's cursor, Enter chooses the row under it.</summary>
public sealed class FilterInput : TextBox
{
    public event Action<int>? Moved;
    public event Action? Chosen;

    public override void OnKeyDown(Microsoft.Xna.Framework.Input.Keys k)
    {
        switch (k)
        {
            case Microsoft.Xna.Framework.Input.Keys.Up:
                Moved?.Invoke(-1);
                return;
            case Microsoft.Xna.Framework.Input.Keys.Down:
                Moved?.Invoke(1);
                return;
            case Microsoft.Xna.Framework.Input.Keys.Enter:
                Chosen?.Invoke();
                return;
        }
        base.OnKeyDown(k);
    }
}

/// <summary>
/// The options of an option question with more options than fit inline, in list order, in a recycling list that
/// the filter box narrows as the operator types; the chosen option's row is bold in the active colour.
/// </summary>
public sealed class OptionsListPopupForm : IPopupForm, IContentFiller
{
    public const string optionNamePrefix = "option-";
    public static readonly Color activeTextColor = UiHelper.ColorFromHexString("FF9A00");

    private readonly PopupManager _manager;
    private readonly Panel _root;
    private readonly FilterInput _filter;
    private int _cursor = -1;
    private List<QuestionOption> _shown = new();
    public readonly RecyclingList contentPanel = new() { Id = "contentPanel", WheelStep = SystemLookupPopupForm.RowHeight };
    public readonly PrefabQuestionOptionPopupItem OptionOption = new();
    public OptionsListPopupOptions? listOptions;
    public PopupManager menuPopupForm => _manager;

    public OptionsListPopupForm(PopupManager manager)
    {
        _manager = manager;
        var (root, body) = ListPopups.Card("OptionsListPopupForm");
        _root = root;
        _filter = ListPopups.FilterBox(_ => { if (listOptions != null) PopulateList(listOptions); });
        _filter.Moved += MoveCursor;
        // Enter takes the row under the cursor, or the only one the filter left.
        _filter.Chosen += () =>
        {
            var at = _cursor >= 0 ? _cursor : _shown.Count == 1 ? 0 : -1;
            if (at >= 0 && at < _shown.Count) listOptions?.OptionSelectedCallback?.Invoke(_shown[at].Id.ToString("D"));
        };
        body.Widgets.Add(_filter);
        contentPanel.Filler = this;
        contentPanel.HorizontalAlignment = HorizontalAlignment.Stretch;
        contentPanel.VerticalAlignment = VerticalAlignment.Top;
        body.Widgets.Add(contentPanel);
    }

    public Widget Root => _root;

    /// <summary>The rows in view, top first.</summary>
    public List<PrefabQuestionOptionPopupItem> Rows =>
        contentPanel.ShownIndexes.Select(i => (PrefabQuestionOptionPopupItem)contentPanel.RowAt(i)!.Tag!).ToList();

    /// <summary>The options the filter lets through, in list order.</summary>
    public IReadOnlyList<QuestionOption> Shown => _shown;

    public void Show(MenuPopupOptions options)
    {
        if (options.PopupType != PopupType.List || options is not OptionsListPopupOptions list) return;
        listOptions = list;
        _root.Visible = true;
        _filter.Text = "";
        PopulateList(list);
        TabGuard.OwnMove(_filter.SetKeyboardFocus);
    }

    private void MoveCursor(int step)
    {
        if (_shown.Count == 0) return;
        _cursor = Math.Clamp(_cursor + step, 0, _shown.Count - 1);
        contentPanel.ScrollIntoView(_cursor);
        contentPanel.RefreshContent();
    }

    public void PopulateList(OptionsListPopupOptions options)
    {
        var filter = _filter.Text ?? "";
        _shown = (options.OptionItems ?? new QuestionOptions()).Where(o => o != null && ListPopups.Matches(o.Text, filter)).ToList();
        _cursor = -1;
        contentPanel.Height = Math.Max(1, Math.Min(_shown.Count, SystemLookupPopupForm.RowsInView)) * SystemLookupPopupForm.RowHeight;
        contentPanel.RebuildContent();
        contentPanel.ScrollTo(0);
    }

    public int GetItemCount() => _shown.Count;

    public int GetItemType(int index) => 0;

    public int GetItemHeight(int index) => SystemLookupPopupForm.RowHeight;

    public Widget GetListItem(int index, int itemType, Widget? row)
    {
        var option = _shown[index];
        var options = listOptions!;
        PrefabQuestionOptionPopupItem item;
        if (row?.Tag is PrefabQuestionOptionPopupItem reused)
        {
            item = reused;
            item.SetContent(options.QuestionId, option.Id.ToString("D"), optionNamePrefix, options.OptionSelectedCallback);
            item.ChildQuestionIds = option.ChildQuestions?.Select(q => q.Id).ToList() ?? new List<Guid>();
        }
        else
        {
            var children = option.ChildQuestions?.Select(q => q.Id).ToList() ?? new List<Guid>();
            item = OptionOption.Setup(null, options.QuestionId, option.Id.ToString("D"), optionNamePrefix, children, options.OptionSelectedCallback);
            item.Root.Tag = item;
        }
        item.optionText.Text = UiHelper.PlainText(option.Text);
        var chosen = options.selectedItemId != Guid.Empty && options.selectedItemId == option.Id;
        item.optionText.Font = Theme.Font(Theme.FontBody, chosen);
        item.optionText.TextColor = chosen ? activeTextColor : Theme.Ink;
        ListPopups.MarkCursor(item.Root, index == _cursor);
        return item.Root;
    }

    public void Hide() => _root.Visible = false;
}

/// <summary>
/// A system look-up list (countries, subdivisions ...) in a recycling list: only the rows in view exist, and
/// typing into the filter box narrows the list. Entries are in name order.
/// </summary>
public sealed class SystemLookupPopupForm : IPopupForm, IContentFiller
{
    public const string systemLookupNamePrefix = "systemlookup-";
    public const int RowHeight = 44;
    public const string DefaultCountry = "South Africa";

    private readonly PopupManager _manager;
    private readonly Panel _root;
    private readonly FilterInput _filter;
    private int _cursor = -1;
    private Lookups _all = new();
    public const int RowsInView = 10;

    // The view is a whole number of rows and the wheel steps by one row, so that rows are never cut at the edges.
    public readonly RecyclingList listScrollRect = new() { Id = "listScrollRect", Height = RowsInView * RowHeight, WheelStep = RowHeight };
    public readonly PrefabQuestionOptionPopupItem SystemLookupItem = new();
    public SystemLookupsListPopupOptions? lookupListOptions;
    public Lookups lookups = new();
    public PopupManager menuPopupForm => _manager;

    public SystemLookupPopupForm(PopupManager manager)
    {
        _manager = manager;
        var (root, body) = ListPopups.Card("SystemLookupPopupForm");
        _root = root;
        _filter = ListPopups.FilterBox(ApplyFilter);
        _filter.Moved += MoveCursor;
        _filter.Chosen += () =>
        {
            var at = _cursor >= 0 ? _cursor : lookups.Count == 1 ? 0 : -1;
            if (at >= 0 && at < lookups.Count) lookupListOptions?.OptionSelectedCallback?.Invoke(lookups[at].Id ?? "");
        };
        body.Widgets.Add(_filter);
        listScrollRect.Filler = this;
        listScrollRect.HorizontalAlignment = HorizontalAlignment.Stretch;
        listScrollRect.VerticalAlignment = VerticalAlignment.Top;
        body.Widgets.Add(listScrollRect);
    }

    public Widget Root => _root;

    public FilterInput FilterInput => _filter;

    /// <summary>The entry under the keyboard cursor, -1 for none.</summary>
    public int Cursor => _cursor;

    private void MoveCursor(int step)
    {
        if (lookups.Count == 0) return;
        _cursor = Math.Clamp(_cursor < 0 ? (int)(listScrollRect.ScrollOffset / RowHeight) - (step > 0 ? 1 : 0) + step : _cursor + step, 0, lookups.Count - 1);
        listScrollRect.ScrollIntoView(_cursor);
        listScrollRect.RefreshContent();
    }

    public void Show(MenuPopupOptions options)
    {
        if (options is not SystemLookupsListPopupOptions list) return;
        lookupListOptions = list;
        _all = SortedOnce(list.lookups);
        _root.Visible = true;
        _quiet = true;
        _filter.Text = "";
        _quiet = false;
        lookups = _all;
        _cursor = -1;
        // The row count is read again before any scrolling, which fills rows by position.
        listScrollRect.RebuildContent();
        listScrollRect.ScrollTo(0);
        ScrollToTarget(list);
        TabGuard.OwnMove(_filter.SetKeyboardFocus);
    }

    private bool _quiet;

    // A list opened again (the same stored list) is not sorted again.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Lookups, Lookups> Sorted = new();

    private static Lookups SortedOnce(Lookups? entries)
    {
        if (entries == null) return new Lookups();
        if (Sorted.TryGetValue(entries, out var sorted) && sorted.Count == entries.Count) return sorted;
        sorted = SortByName(entries);
        Sorted.AddOrUpdate(entries, sorted);
        return sorted;
    }

    /// <summary>The entries in name order (culture-aware, stable for equal names).</summary>
    public static Lookups SortByName(Lookups? entries)
    {
        var compare = StringComparer.Create(CultureInfo.InvariantCulture, CompareOptions.IgnoreCase);
        return new Lookups((entries ?? new Lookups()).Where(e => e != null).OrderBy(e => e.Name ?? "", compare).ToList());
    }

    private void ScrollToTarget(SystemLookupsListPopupOptions list)
    {
        Lookup? target = string.IsNullOrEmpty(list.selectedItemId)
            ? list.QuestionSubType == QuestionSubType.Country ? _all.FindByName(QuestionSubType.Country, DefaultCountry) : null
            : _all.FindById(list.QuestionSubType, list.selectedItemId);
        if (target == null) return;
        var index = lookups.IndexOf(target);
        if (index >= 0) listScrollRect.ScrollTo(index * RowHeight);
    }

    private void ApplyFilter(string filter)
    {
        if (_quiet) return;
        lookups = filter.Length == 0 ? _all : new Lookups(_all.Where(e => ListPopups.Matches(e.Name, filter)).ToList());
        _cursor = -1;
        listScrollRect.RebuildContent();
        listScrollRect.ScrollTo(0);
    }

    public int GetItemCount() => lookups.Count;

    public int GetItemType(int index) => 0;

    public int GetItemHeight(int index) => RowHeight;

    public Widget GetListItem(int index, int itemType, Widget? row)
    {
        var entry = lookups[index];
        var questionId = lookupListOptions?.QuestionId ?? Guid.Empty;
        var callback = lookupListOptions?.OptionSelectedCallback;
        PrefabQuestionOptionPopupItem item;
        if (row?.Tag is PrefabQuestionOptionPopupItem reused)
        {
            item = reused;
            item.SetContent(questionId, entry.Id ?? "", systemLookupNamePrefix, callback);
        }
        else
        {
            item = SystemLookupItem.Setup(null, questionId, entry.Id ?? "", systemLookupNamePrefix, new List<Guid>(), callback);
            item.Root.Tag = item;
        }
        item.optionText.Text = UiHelper.PlainText(entry.Name);
        ListPopups.MarkCursor(item.Root, index == _cursor);
        return item.Root;
    }

    public void Hide() => _root.Visible = false;
}

/// <summary>Orders risk-matrix steps by value; a missing step counts as equal.</summary>
public sealed class RiskMatrixPopupItemOptionComparer : IComparer<RiskMatrixPopupItemOption>
{
    public int Compare(RiskMatrixPopupItemOption? x, RiskMatrixPopupItemOption? y) =>
        x == null || y == null ? 0 : x.Id.CompareTo(y.Id);
}

/// <summary>One row of the risk-matrix pop-up, named "rm-" and its value.</summary>
public sealed class RiskMatrixPopupFormItem
{
    public const string rmItemNamePrefix = "rm-";
    public Button Root = null!;
    public Label txtItem = null!;
    public Action<int, string>? OnSelected;
    public int Id = -1;
    public string Text = "";

    public RiskMatrixPopupFormItem Init(RiskMatrixPopupItemOption option, Container parent, Action<int, string>? onSelected)
    {
        var row = new RiskMatrixPopupFormItem { Id = option.Id, Text = option.Label ?? "", OnSelected = onSelected };
        row.txtItem = Theme.Label(row.Text, Theme.FontBody, false, Theme.Ink, "txtItem");
        row.Root = new Button
        {
            Id = rmItemNamePrefix + option.Id.ToString(CultureInfo.InvariantCulture),
            Content = row.txtItem,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            Background = Theme.Brush(Theme.Surface),
            OverBackground = Theme.Brush(Theme.Background),
            Padding = new Thickness(Theme.Padding, 10),
        };
        row.Root.Click += (_, _) => row.OnItemSelected();
        parent.Widgets.Add(row.Root);
        return row;
    }

    public void OnItemSelected() => OnSelected?.Invoke(Id, Text);
}

/// <summary>The severity or likelihood steps of a risk-matrix question; a choice goes back with its side and closes the pop-ups.</summary>
public sealed class RiskMatrixPopupForm : IPopupForm
{
    private readonly PopupManager _manager;
    private readonly Panel _root;
    public readonly VerticalStackPanel pnlListContainer = new() { Id = "pnlListContainer", Spacing = 1 };
    public readonly RiskMatrixPopupFormItem prefabPopupItem = new();
    private readonly ChoiceKeys _keys = new();
    private int _cursor = -1;
    public RiskMatrixPopupFormOptions? popupOptions;
    public PopupManager menuPopupForm => _manager;

    public RiskMatrixPopupForm(PopupManager manager)
    {
        _manager = manager;
        var (root, body) = ListPopups.Card("RiskMatrixPopupForm");
        _root = root;
        body.Widgets.Add(_keys);
        body.Widgets.Add(pnlListContainer);
        _keys.Moved += step =>
        {
            if (Rows.Count == 0) return;
            _cursor = Math.Clamp(_cursor + step, 0, Rows.Count - 1);
            for (var i = 0; i < Rows.Count; i++) ListPopups.MarkCursor(Rows[i].Root, i == _cursor);
        };
        _keys.Chosen += () => { if (_cursor >= 0 && _cursor < Rows.Count) Rows[_cursor].OnItemSelected(); };
    }

    public Widget Root => _root;

    public List<RiskMatrixPopupFormItem> Rows { get; } = new();

    public void Show(MenuPopupOptions options)
    {
        if (options is not RiskMatrixPopupFormOptions list) return;
        popupOptions = list;
        _root.Visible = true;
        pnlListContainer.Widgets.Clear();
        Rows.Clear();
        _cursor = -1;
        foreach (var item in list.ListItems ?? new RiskMatrixPopupItemOptions())
            if (item != null) Rows.Add(prefabPopupItem.Init(item, pnlListContainer, OnItemSelected));
        TabGuard.OwnMove(_keys.SetKeyboardFocus);
    }

    public void OnItemSelected(int itemId, string itemText)
    {
        var options = popupOptions;
        options?.OnItemSelected?.Invoke(options.SelectorType, itemId, itemText);
        ListPopups.CloseAfterChoice(_manager);
    }

    public void Hide() => _root.Visible = false;
}
