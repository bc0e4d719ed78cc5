using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Selectors;

/// <summary>Which selector screen runs a step.</summary>
public enum SelectorType
{
    Undefined = 0,
    Checklist = 1,
    JobReference = 2,
    Site = 3,
    Project = 4,
    Classification = 5,
    Category = 6,
    Item = 7,
    Date = 8,
    ItemScan = 9,
    User = 10,
    Subcategory = 11,
    UserFull = 12,
}

/// <summary>The outcome of one step: a tagged value.</summary>
public sealed class SelectResult
{
    public Type? type;
    public object? value;

    /// <summary>The screen chose the value by itself (one choice, or a preset value).</summary>
    public bool wasAutoSelected;

    /// <summary>A second value; only the job reference step sets one.</summary>
    public SelectResult? childResult;

    /// <summary>How an item-scan value was obtained; 0 on every other step.</summary>
    public Scantype scantype;

    public static SelectResult Of<T>(T value, bool wasAutoSelected = false) =>
        new() { type = typeof(T), value = value, wasAutoSelected = wasAutoSelected };

    /// <summary>The value as <typeparamref name="T"/>, or the default when it holds something else.</summary>
    public T? ValueAs<T>() => value is T typed ? typed : default;
}

/// <summary>
/// One step of a selection: a singly linked list from the base step. The client owns the steps it makes;
/// the chain shares them. Every operation walks the child links from the step it is called on.
/// </summary>
public sealed class SelectOptions
{
    public SelectorType SelectorType;
    public SelectResult? Result;

    /// <summary>Builds the screen's startup object from <see cref="StartupData"/> when the screen opens.</summary>
    public Func<object?, object?>? OnStartup;

    public SelectOptions? ChildSelectionOptions;

    /// <summary>"source" or "destination" on site steps; empty otherwise.</summary>
    public string Description = "";

    /// <summary>Runs when a back returns to this step, before its screen opens again.</summary>
    public Action? OnBackTo;

    public Evaluation? Evaluation;
    public object? StartupData;

    public SelectOptions? GetSelectionByDepth(SelectOptions options, int depth)
    {
        var step = options;
        for (var i = 0; i < depth && step is not null; i++) step = step.ChildSelectionOptions;
        if (step is null || depth < 0)
        {
            AppLogger.LogError("invalid depth for specified selection options");
            return null;
        }
        return step;
    }

    public SelectOptions GetLastSelection()
    {
        var step = this;
        while (step.ChildSelectionOptions is { } next) step = next;
        return step;
    }

    public void AddChildSelection(SelectOptions child) => GetLastSelection().ChildSelectionOptions = child;

    public SelectOptions? GetSelectionByType(SelectorType type) => GetSelectionByType(type, "");

    /// <summary>The first step (this one included) of that type with that description; an empty text matches any.</summary>
    public SelectOptions? GetSelectionByType(SelectorType type, string? description)
    {
        for (var step = this; step is not null; step = step.ChildSelectionOptions)
            if (step.SelectorType == type && (string.IsNullOrEmpty(description) || step.Description == description))
                return step;
        return null;
    }

    /// <summary>A member-wise copy that shares the rest of the chain and the result.</summary>
    public SelectOptions ShallowCopy() => (SelectOptions)MemberwiseClone();
}

/// <summary>One running selection, kept in the manager's queue.</summary>
public sealed class SelectionOptions
{
    public Guid SelectionInstanceId;
    public SelectOptions BaseSelection = new();

    /// <summary>Called with the base step when the last step reports; the client reads the results from the chain.</summary>
    public Action<SelectOptions> OnComplete = _ => { };

    /// <summary>Called when the operator backs out of the chain.</summary>
    public Action? OnCancel;

    public bool UseBlankBackgroundOverlay;

    /// <summary>Index of the current step; -1 after backing out of the base step.</summary>
    public int SelectionDepth;

    public bool OnlyChecklist;
    public bool AllChecklists;
}
