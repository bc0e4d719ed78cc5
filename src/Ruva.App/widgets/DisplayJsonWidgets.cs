using System.Text.Json;
using System.Text.Json.Nodes;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Widgets;

public class DisplayJsonQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    public Question? thisQuestion { get; set; }
}

/// <summary>
/// The widget of display-JSON questions: a read-only table from the answer's extra text, a JSON array of flat
/// objects. The column names gather in the answer's column list in first-seen order; every row is set under
/// those columns by member name. Rows are drawn by a recycling list, so a long table costs a screenful.
/// </summary>
public sealed class PrefabEmbeddedQuestionDisplayJson : PrefabEmbeddedQuestion, IContentFiller
{
    public const string NoDataText = "There is no data to show.";
    public const int RowHeight = 30;
    public const int CellWidth = 140;
    public const int MaxVisibleRows = 10;

    private IQuestionHost? _host;

    public Label txtNoData = null!;
    public RecyclingList listScrollRect = null!;
    public ScrollViewer HorizontalScrollRect = null!;
    public List<TableData> tabledata = new();
    public DisplayJsonQuestionPrefabOptions? options;
    public Question? thisQuestion;

    private int _columns;
    private readonly Panel _header = new() { Id = "pnlHeaderRow" };

    public PrefabEmbeddedQuestionDisplayJson Setup(DisplayJsonQuestionPrefabOptions setup)
    {
        var widget = new PrefabEmbeddedQuestionDisplayJson { options = setup, thisQuestion = setup.thisQuestion ?? setup.question };
        widget.Attach(widget.BuildTree(), setup);
        return widget;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var widget = Setup(new DisplayJsonQuestionPrefabOptions { parent = build.Parent, baseQuestionPrefab = build.Frame, question = build.Question, thisQuestion = build.Question });
        widget._host = build.Host;
        widget.SetTableData(build.StoredAnswer ?? build.Host.GetQuestionAnswer(build.Question.Id, build.Question));
        return new WidgetBuilt(widget, false);
    }

    /// <summary>The rows of the table, header first, each value under its column; null when the text is not such a table.</summary>
    public static List<TableData>? ReadTable(IAnswerView answer) => ReadTable(answer, out _);

    /// <summary>As <see cref="ReadTable(IAnswerView)"/>, with the column names: the answer's, then those the rows bring.</summary>
    public static List<TableData>? ReadTable(IAnswerView answer, out List<string> columns)
    {
        columns = answer.TableColumnlist.ToList();
        if (string.IsNullOrEmpty(answer.AnswerExtra)) return null;
        if (JsonNode.Parse(answer.AnswerExtra) is not JsonArray array) return null;
        var objects = new List<List<(string Name, string Value)>>();
        foreach (var element in array)
        {
            if (element is not JsonObject obj) throw new FormatException("a table row is not an object");
            var row = new List<(string, string)>();
            foreach (var (name, value) in obj)
            {
                if (!columns.Contains(name)) columns.Add(name);
                row.Add((name, Text(value)));
            }
            objects.Add(row);
        }
        if (objects.Count == 0) return new List<TableData>();
        var rows = new List<TableData>();
        if (columns.Count > 0) rows.Add(new TableData { Values = columns.ToList() });
        foreach (var row in objects)
        {
            var values = columns.Select(c => row.FirstOrDefault(m => m.Name == c).Value ?? "").ToList();
            rows.Add(new TableData { Values = values });
        }
        return rows;
    }

    private static string Text(JsonNode? value) => value switch
    {
        null => " ",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v => v.ToJsonString(),
        _ => throw new FormatException("the value of a table cell is not a plain value"),
    };

    public void SetTableData(IAnswerView? answer)
    {
        tabledata = new List<TableData>();
        if (answer == null)
        {
            ShowNoData();
            return;
        }
        try
        {
            var rows = ReadTable(answer, out var columns);
            // Names the rows brought are kept with the answer (through the host, which writes it).
            if (columns.Count > answer.TableColumnlist.Count) _host?.StoreEdit(this, new AnswerEdit.TableColumns(answer.QuestionId, columns));
            if (rows is not { Count: > 0 })
            {
                ShowNoData();
                return;
            }
            tabledata = rows;
            SetContent();
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            AppLogger.Log("DISPLAYJSON ERROR: " + e.Message);
            tabledata = new List<TableData>();
            ShowNoData();
        }
    }

    private void ShowNoData()
    {
        txtNoData.Visible = true;
        HorizontalScrollRect.Visible = false;
    }

    public void SetContent()
    {
        txtNoData.Visible = false;
        HorizontalScrollRect.Visible = true;
        _columns = tabledata.Max(r => r.Values.Count);
        listScrollRect.Width = Math.Max(1, _columns) * CellWidth;
        listScrollRect.Height = Math.Max(1, Math.Min(tabledata.Count - 1, MaxVisibleRows)) * RowHeight;
        // The header stays in place above the rows while they scroll.
        _header.Widgets.Clear();
        _header.Widgets.Add(GetListItem(0, 1, null));
        listScrollRect.RebuildContent();
    }

    public int GetItemCount() => Math.Max(0, tabledata.Count - 1);

    public int GetItemType(int index) => 0;

    public int GetItemHeight(int index) => RowHeight;

    /// <summary>A row for the position: the recycled one refilled, or a new one.</summary>
    public Widget GetListItem(int index, int itemType, Widget? recycled)
    {
        var row = recycled as HorizontalStackPanel ?? new HorizontalStackPanel { Height = RowHeight };
        var header = itemType == 1;
        var values = tabledata[header ? 0 : index + 1].Values;
        while (row.Widgets.Count < _columns)
            row.Widgets.Add(new Label { Width = CellWidth, Wrap = false, VerticalAlignment = VerticalAlignment.Center, Padding = new Thickness(6, 0) });
        for (var i = 0; i < row.Widgets.Count; i++)
        {
            var cell = (Label)row.Widgets[i];
            cell.Visible = i < _columns;
            cell.Text = UiHelper.PlainText(i < values.Count ? values[i] : "");
            cell.Font = Theme.Font(Theme.FontSmall, bold: header);
            cell.TextColor = Theme.Ink;
        }
        row.Background = header ? Theme.Brush(Theme.Background) : null;
        return row;
    }

    private Widget BuildTree()
    {
        var root = new VerticalStackPanel { Spacing = 4, HorizontalAlignment = HorizontalAlignment.Stretch };
        txtNoData = Theme.Label(NoDataText, Theme.FontSmall, false, Theme.TextMuted, "txtNoData");
        txtNoData.Visible = false;
        root.Widgets.Add(txtNoData);
        listScrollRect = new RecyclingList { Id = "listScrollRect", Filler = this, HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Top };
        var table = new VerticalStackPanel();
        table.Widgets.Add(_header);
        table.Widgets.Add(listScrollRect);
        HorizontalScrollRect = new ScrollViewer { Id = "HorizontalScrollRect", Content = table, ShowVerticalScrollBar = false, HorizontalAlignment = HorizontalAlignment.Stretch };
        root.Widgets.Add(HorizontalScrollRect);
        return root;
    }
}
