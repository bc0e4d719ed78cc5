/*
 * Offers the stored projects as a searchable list and reports the id of the one chosen. The
 * constructor reads the company, whose own word for a project is used in the title and hint. After
 * Build has made the page, Setup loads and sorts the projects and either reports a sole project at
 * once or builds the rows. Searching replaces the filtered list that the page draws, while the
 * master list keeps every row.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Selectors;

public sealed class ProjectSelectorItemOptions
{
    public object? parent;
    public Guid id;
    public Action<Guid>? onSelect;
    public string? name;
    public string? description;
}

/// <summary>Picks one of the stored projects, searched by name or description; a single project is reported without a tap.</summary>
[Screen(SceneName.ProjectSelector)]
public sealed class ProjectSelector : SelectorForm
{
    /// <summary>
    /// Ends in a space because Hint appends the project word directly, giving "Select a Project" by
    /// default.
    /// </summary>
    public const string hintText = "Select a ";

    public Projects projects = new();
    public readonly Company? company;
    public List<ProjectSelectorItemOptions> masterProjectList = new();
    /// <summary>
    /// What the page draws and what pick-first chooses from; the same list object as the master
    /// until the first search edit.
    /// </summary>
    public List<ProjectSelectorItemOptions> filteredProjectList = new();
    public SelectorPage page = null!;

    public ProjectSelector()
    {
        TempGlobalsHelper.Set(nameof(ProjectSelector), this);
        company = AdapterFs.Load<Company>();
    }

    protected internal override Widget Build()
    {
        page = new SelectorPage(nameof(ProjectSelector), "projectScroller", recycling: true, OnBack, OnSearchFilterEdit);
        page.List!.Filler = new SelectorRowFiller<ProjectSelectorItemOptions>(() => filteredProjectList,
            () => new SelectorRow("ProjectName", withDescription: true), FillRow);
        // Reads the filtered list at the moment of the call, so it takes the top row of the
        // current search and does nothing when no row matches. It counts as the operator's choice,
        // so back can return to this step.
        page.PickFirst = () =>
        {
            if (filteredProjectList.Count > 0) OnProjectSelected(filteredProjectList[0].id, false);
        };
        return page.Root;
    }

    protected override void Setup(object? startup)
    {
        projects = LoadSorted();
        page.SelectHeader.HintText = Hint(company);
        page.txtTitle.Text = UiHelper.PlainText(ProjectWord(company));
        if (projects.Count == 1)
        {
            // Marked as auto-selected so that a later back skips this step; otherwise the operator
            // would return here and be sent forward again. Reporting closes the screen, so no rows
            // are built. With no projects at all the screen stays open with an empty list.
            OnProjectSelected(projects[0].ID, true);
            return;
        }
        masterProjectList = BuildRows(projects, id => OnProjectSelected(id, false));
        filteredProjectList = masterProjectList;
        page.SelectHeader.SetKeyboardFocus();
        _ = ShowRowsNextFrame(page.List!);
    }

    /// <summary>The stored projects by name; a missing or unreadable file is an empty list.</summary>
    public static Projects LoadSorted()
    {
        Projects? stored = null;
        try
        {
            stored = AdapterFs.LoadProjects<Projects>(true);
        }
        catch (Exception e)
        {
            AppLogger.LogError("The stored projects could not be read: " + e.Message);
        }
        // Null entries are dropped before sorting, since the comparison reads the name of each
        // project.
        var list = new Projects((stored ?? new Projects()).Where(p => p is not null));
        list.Sort((a, b) => CatalogueOrder.CompareTexts(a.Name, b.Name));
        return list;
    }

    /// <summary>
    /// Falls back to "Project" when there is no company record or its word is null or empty.
    /// </summary>
    public static string ProjectWord(Company? company) =>
        string.IsNullOrEmpty(company?.CompanyProjectName) ? "Project" : company.CompanyProjectName;

    public static string Hint(Company? company) => hintText + ProjectWord(company);

    public static List<ProjectSelectorItemOptions> BuildRows(IEnumerable<Core.Records.Project> projects, Action<Guid>? onSelect) =>
        projects.Select(p => new ProjectSelectorItemOptions { id = p.ID, name = p.Name, description = p.Description, onSelect = onSelect }).ToList();

    /// <summary>
    /// Keeps a row when its name or its description matches, in the order of the given list. The
    /// result is a new list, so the one passed in is not changed.
    /// </summary>
    public static List<ProjectSelectorItemOptions> Filter(List<ProjectSelectorItemOptions> rows, string? text)
    {
        var search = SelectorSearch.Lower(text);
        return rows.Where(r => SelectorSearch.Matches(r.name, search) || SelectorSearch.Matches(r.description, search)).ToList();
    }

    public void OnSearchFilterEdit(string text)
    {
        // Filters from the master list each time, so shortening the search text brings rows back.
        filteredProjectList = Filter(masterProjectList, text);
        page.List!.RebuildContent();
    }

    private void FillRow(SelectorRow row, ProjectSelectorItemOptions? options)
    {
        // A missing option is treated like an empty id, and it also gets no tap action.
        var id = options?.id ?? Guid.Empty;
        row.Fill("project-" + id.ToString("D"), options?.name, options?.description, id == Guid.Empty,
            options is null ? null : () => options.onSelect?.Invoke(id));
    }

    public void OnProjectSelected(Guid projectId) => OnProjectSelected(projectId, false);

    /// <summary>
    /// The id is stored in the result as a Guid, and Report then closes the screen.
    /// </summary>
    public void OnProjectSelected(Guid projectId, bool autoSelected) => Report(SelectResult.Of(projectId, autoSelected));
}
