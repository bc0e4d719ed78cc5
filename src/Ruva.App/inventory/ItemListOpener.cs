using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Inventory;

/// <summary>Opens the item list screen for a question's answer, as the question's widget does.</summary>
public static class ItemListOpener
{
    /// <summary>
    /// Loads the list screen, waits one frame for it to register, hands it the options and the answer's
    /// non-deleted lines (copies the screen edits in place) and starts it with <paramref name="passedQuestion"/>.
    /// </summary>
    public static Task<ItemListForm?> Open(SceneHelper scenes, ItemListOptions options, IAnswerView? answer, Question? passedQuestion) =>
        scenes.Open<ItemListForm>(SceneName.ItemList, list =>
        {
            list.itemListOptions = options;
            list.addedItems = Core.Inventory.AnswerItemLines.LiveCopies(answer);
            list.StartItemList(passedQuestion);
        });
}
