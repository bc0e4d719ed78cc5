using Ruva.App.Jobs;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Selectors;

/// <summary>
/// Runs selections: chains of selector steps, each one screen opened over the current screens. A client
/// starts a chain and hears once at the end (<see cref="SelectionOptions.OnComplete"/>) or when the operator
/// backs out of it (<see cref="SelectionOptions.OnCancel"/>). Back returns to the nearest earlier step that the
/// operator chose (auto-selected steps are skipped). One manager for the run; main loop only.
/// </summary>
public sealed class SelectorManager
{
    private static SelectorManager? _current;

    /// <summary>The screen that runs each kind of step.</summary>
    public readonly IReadOnlyDictionary<SelectorType, SceneName> SelectorScenes = new Dictionary<SelectorType, SceneName>
    {
        [SelectorType.Checklist] = SceneName.ChecklistSelector,
        [SelectorType.JobReference] = SceneName.JobReferenceSelector,
        [SelectorType.Site] = SceneName.SiteSelector,
        [SelectorType.Project] = SceneName.ProjectSelector,
        [SelectorType.Classification] = SceneName.ItemClassificationSelector,
        [SelectorType.Category] = SceneName.ItemCategorySelector,
        [SelectorType.Item] = SceneName.ItemSelector,
        [SelectorType.Date] = SceneName.DateSelector,
        [SelectorType.ItemScan] = SceneName.BarcodeSelector,
        [SelectorType.User] = SceneName.UserSelector,
        [SelectorType.Subcategory] = SceneName.ItemSubCategorySelector,
        [SelectorType.UserFull] = SceneName.QuickCloneUserSelector,
    };

    private SceneHelper? _sceneHelper;
    private bool _onBackTo;

    /// <summary>Selections from their start until they complete (a cancelled one stays).</summary>
    public readonly Dictionary<Guid, SelectionOptions> SelectionQueue = new();

    // Selections that started and neither completed nor were cancelled.
    private readonly HashSet<Guid> _running = new();

    /// <summary>The pending instance id of the screen being opened; one slot for the whole program.</summary>
    private static Guid _lastSelectionInstanceId;

    public SelectorManager(SceneHelper? sceneHelper = null)
    {
        _sceneHelper = sceneHelper;
        TempGlobalsHelper.Set(nameof(SelectorManager), this);
    }

    /// <summary>The manager of the run, made on first use.</summary>
    public static SelectorManager Current
    {
        get => _current ??= new SelectorManager();
        set => _current = value;
    }

    private SceneHelper Scenes => _sceneHelper ??= AppGlobalsHelper.SceneHelper
        ?? throw new InvalidOperationException("Selections need the screen navigator.");

    /// <summary>True from a back until the next forward step.</summary>
    public bool BackButtonClicked { get; private set; }

    /// <summary>The checklist chosen in the running selection; a new selection starts without one.</summary>
    public Evaluation? selectedEval;

    public bool OnlyChecklist;
    public bool AllChecklists;

    public Guid StartSelection(SelectionOptions options)
    {
        if (options.SelectionInstanceId == Guid.Empty) options.SelectionInstanceId = Guid.NewGuid();
        var id = options.SelectionInstanceId;
        SelectionQueue.Remove(id);
        options.SelectionDepth = 0;
        SelectionQueue[id] = options;
        _running.Add(id);
        ToggleOverlay(options.UseBlankBackgroundOverlay);
        OnlyChecklist = options.OnlyChecklist;
        AllChecklists = options.AllChecklists;
        Select(id);
        return id;
    }

    public SelectionOptions? GetSelectionOptionsBase(Guid id) =>
        id == Guid.Empty ? null : SelectionQueue.GetValueOrDefault(id);

    public SelectOptions? GetSelection(Guid id) =>
        GetSelectionOptionsBase(id) is { } s ? s.BaseSelection.GetSelectionByDepth(s.BaseSelection, s.SelectionDepth) : null;

    public SelectOptions? GetParentSelection(Guid id) =>
        GetSelectionOptionsBase(id) is { SelectionDepth: > 0 } s ? s.BaseSelection.GetSelectionByDepth(s.BaseSelection, s.SelectionDepth - 1) : null;

    public bool IsSelectionFound(Guid id, SelectorType type) => IsSelectionFound(id, type, "");

    public bool IsSelectionFound(Guid id, SelectorType type, string? description) =>
        GetSelectionOptionsBase(id) is { } s && IsSelectionFound(s.BaseSelection, type, description);

    public static bool IsSelectionFound(SelectOptions? selection, SelectorType type, string? description) =>
        selection?.GetSelectionByType(type, description) is not null;

    public void TurnOffOverlay() => ToggleOverlay(false);

    /// <summary>Returns the pending instance id and clears the slot.</summary>
    public static Guid PickupInstanceId()
    {
        var id = _lastSelectionInstanceId;
        _lastSelectionInstanceId = Guid.Empty;
        return id;
    }

    /// <summary>The startup object of the current step, or null when the step has no startup function.</summary>
    public object? OnStartup(Guid id) => GetSelection(id) is { OnStartup: { } startup } step ? startup(step.StartupData) : null;

    public void OnSelection(Guid id, SelectResult result)
    {
        if (GetSelectionOptionsBase(id) is { } s) OnSelection(id, result, s.SelectionDepth);
    }

    internal void OnSelection(Guid id, SelectResult result, int depth)
    {
        if (GetSelectionOptionsBase(id) is not { } selection) return;
        if (selection.BaseSelection.GetSelectionByDepth(selection.BaseSelection, depth) is not { } step) return;
        step.Result = result;
        if (step.ChildSelectionOptions is null)
        {
            Complete(id);
            return;
        }
        selection.SelectionDepth = depth + 1;
        Select(id);
    }

    public void OnBackSelected(Guid id)
    {
        if (GetSelectionOptionsBase(id) is not { } selection) return;
        BackButtonClicked = true;
        var depth = GetPreviousSelectionDepth(id, selection.SelectionDepth);
        selection.SelectionDepth = depth;
        if (depth < 0 || (depth == 0 && selection.BaseSelection.Result is { wasAutoSelected: true }))
        {
            Cancel(id);
            return;
        }
        _onBackTo = true;
        Select(id);
    }

    internal int GetPreviousSelectionDepth(Guid id, int depth)
    {
        if (depth <= 0) return -1;
        if (GetSelectionOptionsBase(id) is not { } selection) return -1;
        for (var d = depth - 1; d >= 0; d--)
            if (selection.BaseSelection.GetSelectionByDepth(selection.BaseSelection, d) is { } step && step.Result is not { wasAutoSelected: true })
                return d;
        return depth - 1;
    }

    private void Select(Guid id)
    {
        if (id == Guid.Empty) throw new InvalidOperationException("no");
        if (GetSelectionOptionsBase(id) is not { } selection) return;
        if (_onBackTo)
        {
            selection.BaseSelection.GetSelectionByDepth(selection.BaseSelection, selection.SelectionDepth)?.OnBackTo?.Invoke();
            _onBackTo = false;
        }
        else
        {
            BackButtonClicked = false;
        }
        // Read afresh: a back action may have replaced the base step.
        if (selection.BaseSelection.GetSelectionByDepth(selection.BaseSelection, selection.SelectionDepth) is not { } step) return;
        _ = LoadSelectionCont(id, step);
    }

    private async Task LoadSelectionCont(Guid id, SelectOptions step)
    {
        if (!SelectorScenes.TryGetValue(step.SelectorType, out var scene))
        {
            AppLogger.LogError($"A selection step of type {step.SelectorType} has no screen.");
            return;
        }
        // The screen that just reported may be the same screen (a source site step followed by a destination one).
        if (Scenes.IsLoaded(scene)) await MainLoop.NextFrame();
        _lastSelectionInstanceId = id;
        Scenes.LoadScene(scene);
    }

    private void Complete(Guid id)
    {
        TurnOffOverlay();
        var selection = SelectionQueue[id];
        _running.Remove(id);
        selection.OnComplete(selection.BaseSelection);
        SelectionQueue.Remove(id);
        Finish(id);
    }

    private void Cancel(Guid id)
    {
        TurnOffOverlay();
        _running.Remove(id);
        SelectionQueue[id].OnCancel?.Invoke();
        Finish(id);
    }

    private void Finish(Guid id)
    {
        _running.Remove(id);
        // The checklist belongs to the chain that chose it; the next chain starts without it.
        if (_running.Count == 0) selectedEval = null;
    }

    private static void ToggleOverlay(bool show) => (AppGlobalsHelper.HomeForm as HomeForm)?.ToggleBlankOverlay(show);
}
