using Myra.Graphics2D.UI;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Widgets;

/// <summary>The pop-up kinds of the checklist screen.</summary>
public enum PopupType
{
    QuestionContextMenu = 1,
    Comments = 2,
    List = 3,
    Duration = 4,
    SubSectionMenu = 5,
    TimeScroll = 6,
    RiskMatrix = 7,
    DateScroll = 8,
    LookupList = 9,
}

/// <summary>The base of every pop-up's options record: which pop-up to show. Openers set what they need; the rest stays empty.</summary>
public class MenuPopupOptions
{
    public PopupType PopupType { get; set; }
}

public class ContextMenuPopupOptions : MenuPopupOptions
{
    public Question? question { get; set; }
    /// <summary>The frame's menu button; the menu is placed under it.</summary>
    public Widget? btnMenuButton { get; set; }
    public Action<string?>? commentsCallback { get; set; }
    public Action? hyperlinkCallback { get; set; }
    public IAnswerView? answer { get; set; }
    /// <summary>Label + "|" + address; a text without "|" shows no hyperlink row.</summary>
    public string? hyperlink { get; set; }
    /// <summary>The services of the frame that opened the menu (the camera choice is stored through them).</summary>
    public WidgetServices? services { get; set; }
}

public class CommentsPopupOptions : MenuPopupOptions
{
    public Question? question { get; set; }
    public IAnswerView? answer { get; set; }
    public Action<string?>? commentsAccepted { get; set; }
    public Action? commentsCancelled { get; set; }
}

public class OptionsListPopupOptions : MenuPopupOptions
{
    public QuestionOptions? OptionItems { get; set; }
    public Guid QuestionId { get; set; }
    public Action<string>? OptionSelectedCallback { get; set; }
    public Guid selectedItemId { get; set; }
}

public class DurationPopupOptions : MenuPopupOptions
{
    public string? durationText { get; set; }
    public QuestionSubType questionSubtype { get; set; }
    public string? questionSummary { get; set; }
    public Action<string>? OnDurationSelected { get; set; }
    public Action? OnCancelSelected { get; set; }
}

public class TimeScrollPopupOptions : MenuPopupOptions
{
    public string? timeText { get; set; }
    public QuestionSubType questionSubtype { get; set; }
    public string? questionSummary { get; set; }
    public Action<string>? OnTimeSelected { get; set; }
    public Action? OnCancelSelected { get; set; }
}

/// <summary>Which side of the risk matrix a list chooses.</summary>
public enum RiskMatrixSelectorType
{
    Severity = 1,
    Likelihood = 2,
}

public class RiskMatrixPopupItemOption
{
    public int Id { get; set; }
    public string? Label { get; set; }
}

public class RiskMatrixPopupItemOptions : List<RiskMatrixPopupItemOption>
{
}

public class RiskMatrixPopupFormOptions : MenuPopupOptions
{
    public Widget? Parent { get; set; }
    public RiskMatrixPopupItemOptions? ListItems { get; set; }
    public Action<RiskMatrixSelectorType, int, string?>? OnItemSelected { get; set; }
    public RiskMatrixSelectorType SelectorType { get; set; }
}

public class DateScrollPopupOptions : MenuPopupOptions
{
    public DateTimeOffset dateSelected { get; set; }
    public QuestionSubType questionSubtype { get; set; }
    public string? questionSummary { get; set; }
    public Action<DateTimeOffset>? OnDateSelected { get; set; }
    public Action? OnCancelSelected { get; set; }
    /// <summary>The clock of the widget that opened the picker: the picked date takes its offset.</summary>
    public Func<DateTimeOffset>? clock { get; set; }
}

public class SystemLookupsListPopupOptions : MenuPopupOptions
{
    public Lookups? lookups { get; set; }
    public Guid QuestionId { get; set; }
    public Action<string>? OptionSelectedCallback { get; set; }
    public string? selectedItemId { get; set; }
    public QuestionSubType QuestionSubType { get; set; }
}
