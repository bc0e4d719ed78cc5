using Ruva.App.Shell;

namespace Ruva.App.Selectors;

/// <summary>
/// A screen that runs one step of a selection. It takes the pending instance id when it is created and
/// sets itself up once when first shown (a screen opened with no pending id shows nothing and reports
/// nothing). A pick reports the result and closes the screen in the same frame; back closes it and steps
/// the chain back. The navigator hands the back key only to the screen on top.
/// </summary>
public abstract class SelectorForm : SceneForm
{
    protected SelectorForm()
    {
        selectorManager = SelectorManager.Current;
        selectionInstanceId = SelectorManager.PickupInstanceId();
    }

    protected readonly SelectorManager selectorManager;

    public Guid selectionInstanceId { get; }

    private bool _setUp;

    protected internal override void OnEntering()
    {
        if (_setUp || selectionInstanceId == Guid.Empty) return;
        _setUp = true;
        Setup(selectorManager.OnStartup(selectionInstanceId));
    }

    /// <summary>Loads the list from the step's startup object; reports at once when there is nothing to choose.</summary>
    protected abstract void Setup(object? startup);

    /// <summary>Reports the step's result, then closes the screen.</summary>
    protected void Report(SelectResult result)
    {
        if (selectionInstanceId != Guid.Empty) selectorManager.OnSelection(selectionInstanceId, result);
        CloseScene();
    }

    protected virtual void CloseScene() => Scenes.UnloadScene(Name);

    /// <summary>Back in single-item mode leaves the chain: the startup record's cancel action runs and the screen closes.</summary>
    protected void BackOrLeave(bool isSingleItemSelector, Action? onCancel)
    {
        if (!isSingleItemSelector)
        {
            StepBack();
            return;
        }
        onCancel?.Invoke();
        CloseScene();
    }

    /// <summary>Shows a list's rows one frame after the screen opened.</summary>
    protected static async Task ShowRowsNextFrame(RecyclingList list)
    {
        await Ruva.Core.Platform.MainLoop.NextFrame();
        list.Initialize();
    }

    /// <summary>Closes the screen and returns to the previous step of the chain.</summary>
    protected internal override void OnBack() => StepBack();

    protected void StepBack()
    {
        CloseScene();
        if (selectionInstanceId != Guid.Empty) selectorManager.OnBackSelected(selectionInstanceId);
    }
}
