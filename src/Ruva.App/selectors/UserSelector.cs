/*
 * Lets the operator pick one of the service's users and passes the chosen id to Report. Build must
 * run before Setup, since Setup fills labels that Build creates and then starts the first load.
 * First load, reload and next page share one path: LoadUsersSync starts loadusersbusy, which asks
 * the Server for users, sorts them and adds the rows. server.users gathers what was loaded and its
 * count tells the next request where the list stands, while users is a sorted copy for display.
 * The reset flag makes a load start over instead of adding to the list, and isSyncing keeps two
 * loads from overlapping.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Selectors;

/// <summary>What a sign-off workflow's User step starts from.</summary>
public sealed class UserSelectorStartupData
{
    public EvaluationWorkflow? Workflow;
    public Evaluation? CurrentEvaluation;
    public Evaluation? DestinationEvaluation;
    public AnswerEvaluation? AnswerEvaluation;
}

/// <summary>The texts the user selector shows above its list.</summary>
public sealed class UserSelectorOptions
{
    public string? QuestionOptionHeaderText, QuestionOptionSubHeaderText;
    public string? DestinationEvaluationHeaderText, DestinationEvaluationSubHeaderText;
    public string? ThreeConditionWorkflowHeaderText, ThreeConditionWorkflowSubHeaderText;
    public string? SelectFormHeaderText;
}

/// <summary>
/// The User step: the company's application users from the service, 100 a page, searched on the service by
/// name or reference; reports the chosen user's id. A single user without a search is taken at once.
/// </summary>
[Screen(SceneName.UserSelector)]
public sealed class UserSelector : UserListSelector
{
    public UserSelectorOptions options = new();
    /// <summary>
    /// Holds the rows of the latest load only: AddUserItemsCont starts a new list each time, so
    /// after a second page the first page's rows are in the container but not here.
    /// </summary>
    public List<Widget> userItemPrefabs = new();
    /// <summary>
    /// Taken from GlobalsHelper in Setup. While it is null, loadusersbusy returns without loading
    /// and the list stays as it is.
    /// </summary>
    public Server? server;
    public Widget QuestionOptionContent = null!, DestinationEvaluationContent = null!, ThreeConditionContent = null!;
    public Label QuestionOptionHeaderText = null!, QuestionOptionSubHeaderText = null!, DestinationEvaluationHeaderText = null!;
    public Label DestinationEvaluationSubHeaderText = null!, ThreeConditionHeaderText = null!, ThreeConditionSubHeaderText = null!;
    public Button btnLoadMore = null!;

    /// <summary>The running page load, for callers that wait for it.</summary>
    public Task? Loading { get; private set; }

    protected internal override Widget Build()
    {
        page = new SelectorPage(nameof(UserSelector), "UserListItemContent", recycling: false, OnBack, _ => { });
        page.PickFirst = OnSearchFilterEndEdit;
        page.SelectHeader.HintText = "Search by name or reference";
        page.SelectHeader.KeyboardFocusChanged += (_, _) =>
        {
            // The event is raised on gaining and on losing the keyboard. Only the loss ends the
            // edit, so a typed search takes effect when the operator moves on.
            if (!page.SelectHeader.IsKeyboardFocused) OnSearchFilterEndEdit();
        };
        var context = new VerticalStackPanel { Spacing = 4, Padding = new Thickness(Theme.Gap, 0) };
        (QuestionOptionContent, QuestionOptionHeaderText, QuestionOptionSubHeaderText) = ContextPanel("QuestionOptionContent");
        (DestinationEvaluationContent, DestinationEvaluationHeaderText, DestinationEvaluationSubHeaderText) = ContextPanel("DestinationEvaluationContent");
        (ThreeConditionContent, ThreeConditionHeaderText, ThreeConditionSubHeaderText) = ContextPanel("ThreeConditionContent");
        context.Widgets.Add(QuestionOptionContent);
        context.Widgets.Add(DestinationEvaluationContent);
        context.Widgets.Add(ThreeConditionContent);
        var foot = new HorizontalStackPanel { Spacing = Theme.Gap, Padding = new Thickness(Theme.Gap) };
        foot.Widgets.Add(Theme.SecondaryButton("Clear search", "btnClearSearch").WithClick(OnSearchFilterClear));
        btnLoadMore = Theme.SecondaryButton("More users", "btnLoadMore").WithClick(OnScroll);
        foot.Widgets.Add(btnLoadMore);
        var footer = new VerticalStackPanel();
        footer.Widgets.Add(context);
        footer.Widgets.Add(foot);
        page.AddFooter(footer);
        return page.Root;
    }

    /// <summary>
    /// Builds one heading and subheading block, hidden until ToForm finds a text for it.
    /// </summary>
    private static (Widget, Label, Label) ContextPanel(string id)
    {
        var panel = new VerticalStackPanel { Id = id, Spacing = 2, Visible = false };
        var head = Theme.Label("", Theme.FontBody, true);
        var sub = Theme.Label("", Theme.FontSmall + 1, color: Theme.TextMuted);
        sub.Wrap = true;
        panel.Widgets.Add(head);
        panel.Widgets.Add(sub);
        return (panel, head, sub);
    }

    protected override void Setup(object? startup)
    {
        // Null or a startup object of another type gives empty options: the three context panels
        // stay hidden and the title falls back to "Select User".
        options = startup as UserSelectorOptions ?? new UserSelectorOptions();
        server = GlobalsHelper.Server;
        ToForm();
        LoadUsersSync();
    }

    public void ToForm()
    {
        Fill(QuestionOptionContent, QuestionOptionHeaderText, QuestionOptionSubHeaderText, options.QuestionOptionHeaderText, options.QuestionOptionSubHeaderText);
        Fill(DestinationEvaluationContent, DestinationEvaluationHeaderText, DestinationEvaluationSubHeaderText, options.DestinationEvaluationHeaderText, options.DestinationEvaluationSubHeaderText);
        Fill(ThreeConditionContent, ThreeConditionHeaderText, ThreeConditionSubHeaderText, options.ThreeConditionWorkflowHeaderText, options.ThreeConditionWorkflowSubHeaderText);
        page.txtTitle.Text = UiHelper.PlainText(string.IsNullOrEmpty(options.SelectFormHeaderText) ? "Select User" : options.SelectFormHeaderText);

        static void Fill(Widget panel, Label head, Label sub, string? headText, string? subText)
        {
            // One text is enough to show the panel, with the other label left blank; it is hidden
            // only when both are null or empty.
            panel.Visible = !(string.IsNullOrEmpty(headText) && string.IsNullOrEmpty(subText));
            head.Text = UiHelper.PlainText(headText ?? "");
            sub.Text = UiHelper.PlainText(subText ?? "");
        }
    }

    /// <summary>
    /// Returns without waiting for the users; Loading keeps the task for callers that need the end
    /// of the load.
    /// </summary>
    public void LoadUsersSync() => Loading = MainLoop.Current.Start(loadusersbusy, "loading the users");

    public async Task loadusersbusy()
    {
        // A call made while a load runs is dropped, not queued.
        if (isSyncing || server is null) return;
        isSyncing = true;
        try
        {
            // Must come before the request, so that the count passed below is 0 and the load
            // starts from the beginning.
            if (reset) server.users = new List<User>();
            // The number of users already held goes along as the position: 0 for a null or emptied
            // list, 100 after one full page.
            await server.LoadUsers(server.users?.Count ?? 0, SearchText, true, null);
            // The screen can be closed while the service answers; stopping here keeps a late
            // answer from adding rows or reporting a user. The finally block still runs.
            if (!IsOpen) return;
            // Sorts a copy by first name only, so server.users keeps its order. OrderBy is stable:
            // users with equal first names stay in the order they were loaded.
            users = (server.users ?? new List<User>()).OrderBy(u => u.FirstName, Comparer<string?>.Create(CompareNames)).ToList();
            if (TakesSingle)
            {
                // Reports the user without building any rows; the true marks a choice the operator
                // did not make by hand.
                OnUserSelected(users[0].Id, true);
                return;
            }
            await AddUserItemsCont();
        }
        finally
        {
            // Runs after early returns and exceptions too; otherwise one failed load would block
            // all later ones.
            isSyncing = false;
        }
    }

    /// <summary>
    /// Compares by the rules of the current culture, with null before any text. Names that cannot
    /// be compared count as equal, so they do not make the whole load fail.
    /// </summary>
    private static int CompareNames(string? x, string? y)
    {
        try
        {
            return System.Globalization.CultureInfo.CurrentCulture.CompareInfo.Compare(x, y);
        }
        catch (ArgumentException)
        {
            return 0;
        }
    }

    private async Task AddUserItemsCont()
    {
        var container = page.Container!;
        // Old rows go only on a fresh start; a further page keeps them and adds below.
        if (reset) container.Widgets.Clear();
        await MainLoop.NextFrame();
        userItemPrefabs = new List<Widget>();
        var from = reset ? 0 : Math.Min(previousPosition, users.Count);
        foreach (var user in users.Skip(from))
        {
            var row = UserRow(user);
            container.Widgets.Add(row);
            userItemPrefabs.Add(row);
        }
        // Cleared only now, because the clearing of the container and the start position above
        // both depend on it.
        reset = false;
        ScrollLoad = true;
        // Hidden during a search even if the service has more, in line with OnScroll, which asks
        // for no further page then.
        btnLoadMore.Visible = server?.LoadMore == true && SearchText.Length == 0;
    }

    private Widget UserRow(User user)
    {
        var row = new SelectorRow("UserName", withDescription: true);
        // The click handler captures this id alone, not the whole user record.
        var id = user.Id;
        row.Fill("user-" + id.ToString("D"), RowName(user), user.Reference, false, () => OnUserSelected(id, false));
        if (row.Description is { } reference)
        {
            reference.Id = "Reference";
            reference.Visible = !string.IsNullOrEmpty(user.Reference);
        }
        // Without a reference the second line is hidden, so the name is centred in the row; with
        // one it sits low, next to the reference.
        row.Name.VerticalAlignment = string.IsNullOrEmpty(user.Reference) ? VerticalAlignment.Center : VerticalAlignment.Bottom;
        return row.Root;
    }

    /// <summary>A further page, asked for only when the list is full, no load runs, the service allows more and no search is set.</summary>
    public void OnScroll()
    {
        if (BeginNextPage(server?.users?.Count ?? 0, server)) LoadUsersSync();
    }

    /// <summary>
    /// The returned task is complete before the users have arrived; wait on Loading for the actual
    /// end.
    /// </summary>
    protected override Task Reload()
    {
        LoadUsersSync();
        return Task.CompletedTask;
    }

    public void OnUserSelected(Guid userId, bool autoSelected) => Report(SelectResult.Of(userId, autoSelected));

    protected override void CloseScene()
    {
        // The list lives on the shared Server object and outlasts this screen. Emptying it makes
        // the next opening count from 0 and not from this visit's users.
        if (server is not null) server.users = new List<User>();
        base.CloseScene();
    }
}
