/*
 * Lets the operator pick a checklist, by way of a tag list when the checklists on offer carry tags
 * worth showing. Setup loads the light records into steps, and BuildTagList goes either to the tag
 * panel or straight to ListChecklists. Both lists share one page, masterRows and shownRows, and
 * each row carries its own onSelect, so a tap or Enter works the same for tags and checklists. A
 * chosen checklist is read whole, its further steps are hung under the checklist step of the
 * chain, and its id is reported.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Selectors;

/// <summary>One row of the checklist list or of the tag list.</summary>
public sealed class ChecklistSelectorItemOptions
{
    public Guid id;
    public Action<Guid>? onSelect;
    public string? name;
    public string? description;
    /// <summary>
    /// Tag rows are searched by name only and get their own widget id prefix.
    /// </summary>
    public bool isTag;
}

/// <summary>
/// The checklist step: an optional tag list, then the checklists of the chosen tag. A chosen checklist is
/// read whole and grows the chain by the steps it needs (unless only a checklist is asked for).
/// </summary>
[Screen(SceneName.ChecklistSelector)]
public sealed class ChecklistSelector : SelectorForm
{
    public const string hintText = "Select a Checklist";
    public const string TagHint = "Select a Tag";
    public const string AllChecklists = "All Checklists";
    public const string UnreadableText = "This checklist could not be opened. Please sync and try again.";

    /// <summary>
    /// Its methods become the startup functions of the added steps, so they go on reading this
    /// object after the pick.
    /// </summary>
    public readonly ChecklistSteps steps = new();
    public List<Tag> tags = new();
    public List<Evaluation> filteredChecklists = new();
    /// <summary>
    /// Set once by BuildTagList. With it true, a null TagSelected means the tag panel is up and a
    /// set one means a checklist list is up.
    /// </summary>
    public bool _hasTags;
    public Tag? TagSelected;
    /// <summary>
    /// The full rows of the current list. A search derives shownRows from these and leaves them
    /// untouched.
    /// </summary>
    public List<ChecklistSelectorItemOptions> masterRows = new();
    public List<ChecklistSelectorItemOptions> shownRows = new();
    public SelectorPage page = null!;

    /// <summary>Reads a checklist whole; tests replace it to fail a read.</summary>
    public static Func<Guid, Evaluation?> ReadChecklist = id => AdapterFs.Load<Evaluation>(id);

    public bool TagPanelShown => _hasTags && TagSelected is null;

    protected internal override Widget Build()
    {
        page = new SelectorPage(nameof(ChecklistSelector), "ListItemContent", recycling: true, OnBackChecklist, OnSearchFilterEdit);
        // The lambda reads the field at each call, so shownRows can be replaced by a new list
        // without setting the Filler again.
        page.List!.Filler = new SelectorRowFiller<ChecklistSelectorItemOptions>(() => shownRows,
            () => new SelectorRow("ChecklistName", withDescription: true), FillRow);
        page.PickFirst = () =>
        {
            if (shownRows.Count > 0) shownRows[0].onSelect?.Invoke(shownRows[0].id);
        };
        return page.Root;
    }

    protected override void Setup(object? startup)
    {
        // Looked up at each call instead of being captured, so a startup function that runs later
        // sees the results present by then.
        steps.Chain = () => selectorManager.GetSelectionOptionsBase(selectionInstanceId)?.BaseSelection;
        steps.checklists = (selectorManager.AllChecklists
            ? EvaluationHelper.GetAllChecklistsLite()
            : EvaluationHelper.GetAllOperatorCreatableChecklistsLite()).ToList();
        BuildTagList();
    }

    private void BuildTagList()
    {
        var kept = ChecklistSteps.OfferedTags(steps.checklists);
        // Without tags TagSelected stays null, which OfTag takes as no filter.
        if (kept.Count == 0)
        {
            ListChecklists();
            return;
        }
        // The entry with the empty id is put in front of the sorted tags, so it stays first
        // whatever the tags are called. OfTag lists everything for that id.
        tags = [new Tag { ID = Guid.Empty, Name = AllChecklists }, .. kept];
        _hasTags = true;
        ShowTagPanel();
    }

    private void ShowTagPanel()
    {
        TagSelected = null;
        page.txtTitle.Text = "Tags";
        page.SelectHeader.Text = "";
        page.SelectHeader.HintText = TagHint;
        masterRows = tags.Select(t => new ChecklistSelectorItemOptions { id = t.ID, name = t.Name, isTag = true, onSelect = OnChecklistTagSelected }).ToList();
        shownRows = masterRows;
        page.SelectHeader.SetKeyboardFocus();
        _ = ShowRowsNextFrame(page.List!);
    }

    public void OnChecklistTagSelected(Guid tagId)
    {
        // An unknown id falls back to the first entry, All Checklists.
        TagSelected = tags.FirstOrDefault(t => t.ID == tagId) ?? tags[0];
        ListChecklists();
    }

    private void ListChecklists()
    {
        filteredChecklists = ChecklistSteps.OfTag(steps.checklists, TagSelected);
        // The count is of the whole offer, not of the chosen tag: a tag holding one of five
        // checklists still shows its list. When tags are offered, a lone checklist is taken only
        // after a tag was tapped. Without the BackButtonClicked test, stepping back here would
        // pick it again and push the operator forward.
        if (steps.checklists.Count == 1 && !selectorManager.BackButtonClicked)
        {
            masterRows = shownRows = new();
            OnChecklistSelected(steps.checklists[0].Id, true, selectorManager.OnlyChecklist);
            return;
        }
        // No checklists also means no tags, so OnBack leaves the step here and does not return to
        // the tag panel.
        if (steps.checklists.Count == 0)
        {
            OnBack();
            return;
        }
        page.txtTitle.Text = TagSelected is { ID: var id } tag && id != Guid.Empty ? UiHelper.PlainText(tag.Name ?? "") : "Checklists";
        page.SelectHeader.Text = "";
        page.SelectHeader.HintText = hintText;
        // Sorting works in place, and OfTag may return steps.checklists itself, so a copy is
        // sorted.
        var sorted = filteredChecklists.ToList();
        sorted.Sort((a, b) => CatalogueOrder.CompareTexts(a.Name, b.Name));
        masterRows = sorted.Select(c => new ChecklistSelectorItemOptions { id = c.Id, name = c.Name, description = c.Description, onSelect = OnChecklistSelected }).ToList();
        shownRows = masterRows;
        page.SelectHeader.SetKeyboardFocus();
        _ = ShowRowsNextFrame(page.List!);
    }

    public static List<ChecklistSelectorItemOptions> Filter(List<ChecklistSelectorItemOptions> rows, string? text)
    {
        var search = SelectorSearch.Lower(text);
        // Matches refuses empty texts even for an empty search, so a checklist without a name
        // stays only if its description matches.
        return rows.Where(r => SelectorSearch.Matches(r.name, search) || (!r.isTag && SelectorSearch.Matches(r.description, search))).ToList();
    }

    public void OnSearchFilterEdit(string text)
    {
        // Filtering starts from masterRows each time, so shortening the search text brings rows
        // back.
        shownRows = Filter(masterRows, text);
        page.List!.RebuildContent();
    }

    public void OnSearchTagFilterEdit(string text) => OnSearchFilterEdit(text);

    private void FillRow(SelectorRow row, ChecklistSelectorItemOptions? options)
    {
        var id = options?.id ?? Guid.Empty;
        var prefix = options is { isTag: true } ? "checklisttag-" : "checklist-";
        // Past the end of the list options is null, and the recycled row gets no texts and no
        // action, so nothing from its last use can be tapped.
        row.Fill(prefix + id.ToString("D"), options?.name, options?.description, options is null, options is null ? null : () => options.onSelect?.Invoke(id));
        // The "All Checklists" entry has neither icon nor divider.
        if (options is not null && id == Guid.Empty)
        {
            row.Icon.Visible = false;
            row.Divider.Visible = false;
        }
    }

    public void OnChecklistSelected(Guid checklistId) => OnChecklistSelected(checklistId, false, selectorManager.OnlyChecklist);

    public void OnChecklistSelected(Guid checklistId, bool autoSelected, bool OnlyChecklist)
    {
        var chain = selectorManager.GetSelectionOptionsBase(selectionInstanceId)?.BaseSelection;
        // Steps left from an earlier pick are dropped first. Otherwise choosing a second checklist
        // would append its steps to those of the first.
        if (chain?.GetSelectionByType(SelectorType.Checklist) is { } checklistStep) checklistStep.ChildSelectionOptions = null;

        Evaluation? checklist;
        try
        {
            checklist = ReadChecklist(checklistId);
        }
        catch (Exception e)
        {
            AppLogger.LogError("The checklist " + checklistId + " could not be read: " + e.Message);
            // A throw is turned into null, so it ends in the same message as a checklist that was
            // not found.
            checklist = null;
        }
        if (checklist is null)
        {
            AppLogger.LogError("The chosen checklist " + checklistId + " could not be read.");
            CustomToastManager.Show(UnreadableText);
            // With the checklist chosen by itself there is nothing to tap: show the list so the operator can go back.
            if (autoSelected) ShowAll();
            return;
        }

        steps.selectedEval = checklist;
        // With OnlyChecklist the chain gets no further steps. Otherwise they are added in the
        // order StepsFor gives, before the result is reported.
        if (!OnlyChecklist && chain?.GetSelectionByType(SelectorType.Checklist) is { } step)
            foreach (var next in steps.StepsFor(checklist))
                step.AddChildSelection(next);
        selectorManager.selectedEval = checklist;
        // Only the id travels in the result. ChecklistSteps finds the light record again by it.
        Report(new SelectResult { type = typeof(Guid), value = checklistId, wasAutoSelected = autoSelected });
    }

    private void ShowAll()
    {
        masterRows = steps.checklists.Select(c => new ChecklistSelectorItemOptions { id = c.Id, name = c.Name, description = c.Description, onSelect = OnChecklistSelected }).ToList();
        shownRows = masterRows;
        _ = ShowRowsNextFrame(page.List!);
    }

    /// <summary>The list's back button: from the checklists back to the tags, else out of the step.</summary>
    public void OnBackChecklist()
    {
        if (_hasTags && TagSelected is not null) ShowTagPanel();
        else OnBack();
    }

    protected internal override void OnBack()
    {
        // From a tag's checklists the first step back leads to the tags, and only the next one
        // leaves the screen.
        if (_hasTags && TagSelected is not null)
        {
            ShowTagPanel();
            return;
        }
        StepBack();
    }
}
