/*
 * Shows a pop-up menu from which the user jumps to a subsection, the home screen or the sections
 * list. Show takes the options, clears the old rows and builds a SubSectionListItem for each
 * subsection or repeat, with its completeness worked out from the answers. A click on a row runs
 * through the row's OnSelect to OnSubSectionItemSelected, which calls the screen's callback and
 * then has the PopupManager close the pop-up. The frame is built once in the constructor, while
 * rows and contextOptions are replaced at each Show.
 */
using System.Globalization;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Runner;

/// <summary>
/// Carries the checklist, its answers and the callbacks into Show. A null section or a null
/// callback is tolerated: the menu then has no rows, or the choice merely closes it.
/// </summary>
public class SubSectionsListOptions : MenuPopupOptions
{
    public Evaluation? evaluation { get; set; }
    public AnswerEvaluation? answerEvaluation { get; set; }
    public Section? section { get; set; }
    public AnswerSection? answerSection { get; set; }
    /// <summary>
    /// The sections-list row appears only for a count above one, as there is nothing to switch to
    /// otherwise.
    /// </summary>
    public int assessmentSectionCount { get; set; }
    /// <summary>
    /// Compared with the rows of an ordinary section; a repeating section uses
    /// currentAnswerSubSectionId instead, because its repeats share one subsection.
    /// </summary>
    public Guid currentSubSectionId { get; set; }
    public Guid currentAnswerSubSectionId { get; set; }
    /// <summary>Receives the chosen subsection id (the answer subsection id for a repeating section).</summary>
    public Action<Guid>? onSubSectionSelected { get; set; }
    public Action? onHomeSelected { get; set; }
    public Action? onSectionsListSelected { get; set; }
}

/// <summary>The set-up record of one row of the subsection menu.</summary>
public sealed class SubSectionListItemOptions
{
    /// <summary>
    /// With a null parent the row is still built and returned, but sits in no container.
    /// </summary>
    public Container? parent { get; set; }
    public Action<Guid>? onSubSectionSelected { get; set; }
    /// <summary>
    /// Used both as the button's widget id and as the value handed to the callback; for a repeating
    /// section it holds the answer subsection id.
    /// </summary>
    public Guid subSectionId { get; set; }
    public string? subSectionName { get; set; }
    public bool selected { get; set; }
    public bool answered { get; set; }
}

/// <summary>One row of the subsection menu: number and name, highlighted when current, a dot while not fully answered.</summary>
public sealed class SubSectionListItem
{
    public Button Root = null!;
    public Label txtSubSectionName = null!;
    public Widget pnlHighlightedBg = null!;
    public Widget pnlNotAnsweredIndicator = null!;
    public SubSectionListItemOptions subSectionOptions = null!;

    /// <summary>
    /// Builds the row, attaches it to the parent and sets its first state; highlight and dot come
    /// last because they change widgets that must exist by then.
    /// </summary>
    public static SubSectionListItem Setup(SubSectionListItemOptions options)
    {
        var item = new SubSectionListItem { subSectionOptions = options };
        var face = new Grid { ColumnSpacing = Theme.Gap };
        face.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        face.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        // Starts hidden and spans both columns, so that the highlight also covers the space of the
        // dot. It is added before the label and the dot to lie beneath them.
        item.pnlHighlightedBg = new Panel { Id = "pnlHighlightedBg", Background = Theme.Brush(Theme.Header), Visible = false };
        Grid.SetColumnSpan(item.pnlHighlightedBg, 2);
        item.txtSubSectionName = Theme.Label(options.subSectionName, Theme.FontBody, false, Theme.Ink, "txtSubSectionName");
        item.txtSubSectionName.Padding = new Thickness(Theme.Gap, 8);
        item.pnlNotAnsweredIndicator = new Panel { Id = "pnlNotAnsweredIndicator", Width = 10, Height = 10, Background = Theme.Brush(Theme.Primary), VerticalAlignment = VerticalAlignment.Center, Margin = new Thickness(0, 0, Theme.Gap, 0) };
        Grid.SetColumn(item.pnlNotAnsweredIndicator, 1);
        face.Widgets.Add(item.pnlHighlightedBg);
        face.Widgets.Add(item.txtSubSectionName);
        face.Widgets.Add(item.pnlNotAnsweredIndicator);
        item.Root = new Button { Id = options.subSectionId.ToString("D"), Content = face, HorizontalAlignment = HorizontalAlignment.Stretch, Background = Theme.Brush(Theme.Surface), OverBackground = Theme.Brush(Theme.Background), Padding = new Thickness(0) };
        item.Root.Click += (_, _) => item.OnSelect();
        options.parent?.Widgets.Add(item.Root);
        if (options.selected) item.HighlightItem();
        item.RefreshAnsweredStatus(options.answered);
        return item;
    }

    public void OnSelect() => subSectionOptions.onSubSectionSelected?.Invoke(subSectionOptions.subSectionId);

    /// <summary>
    /// Works one way only: nothing here turns the highlight off, and a change of the current
    /// subsection shows when Show builds new rows.
    /// </summary>
    public void HighlightItem()
    {
        pnlHighlightedBg.Visible = true;
        txtSubSectionName.TextColor = UiHelper.ColorFromHexString("FFFFFFFF");
    }

    /// <summary>
    /// Works in both directions, so it can be called again on an existing row when its answers
    /// change.
    /// </summary>
    public void RefreshAnsweredStatus(bool isAnswered) => pnlNotAnsweredIndicator.Visible = !isAnswered;
}

/// <summary>
/// The subsection menu of the checklist screen: the section's subsections numbered (for a repeating section one
/// row per repeat), the current one highlighted, a dot on each not fully answered; a home row and, with more than
/// one section, a sections-list row. Every choice goes to the screen's callbacks and closes the pop-ups.
/// </summary>
public sealed class SubSectionsListPopupForm : IPopupForm
{
    private readonly PopupManager _manager;
    /// <summary>
    /// Lives as long as the pop-up; Show empties it and fills it again.
    /// </summary>
    private readonly VerticalStackPanel _rows;
    private readonly Panel _root;

    public SubSectionsListPopupForm(PopupManager manager)
    {
        _manager = manager;
        _rows = new VerticalStackPanel { Id = "SubSectionListContent", Spacing = 1 };
        // A long list scrolls within this height, which keeps the home and sections buttons below
        // it in view.
        SubSectionListScroller = new ScrollViewer { Id = "SubSectionListScroller", Content = _rows, MaxHeight = 420, ShowHorizontalScrollBar = false };
        HomeButton = Theme.SecondaryButton("Home", "btnHome").WithClick(OnHomeSelected);
        SectionListButton = Theme.SecondaryButton("Sections", "SectionListButton").WithClick(OnSectionsListSelected);
        SectionListButton.Visible = false;
        var card = new VerticalStackPanel { Spacing = Theme.Gap, Padding = new Thickness(Theme.Gap), Background = Theme.Brush(Theme.Surface), Border = Theme.Brush(Theme.Border), BorderThickness = new Thickness(1) };
        card.Widgets.Add(Theme.Label("Subsections", Theme.FontTitle, true));
        card.Widgets.Add(SubSectionListScroller);
        card.Widgets.Add(HomeButton);
        card.Widgets.Add(SectionListButton);
        _root = new Panel { Id = "SubSectionsListPopupForm", Padding = new Thickness(Theme.Padding, 110, Theme.Padding, Theme.Padding), HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Top };
        _root.Widgets.Add(card);
    }

    public Widget Root => _root;
    public ScrollViewer SubSectionListScroller { get; }
    public Button SectionListButton { get; }
    public Button HomeButton { get; }
    public SubSectionsListOptions? contextOptions { get; private set; }
    public List<SubSectionListItem> subSectionListItems { get; private set; } = new();

    public void Show(MenuPopupOptions options)
    {
        // Options of another type, or null, become empty options: the pop-up opens with its
        // buttons but no subsection rows.
        var list = options as SubSectionsListOptions ?? new SubSectionsListOptions();
        // Must be set before the rows are built, since GetAnswerSubSection reads the answers from
        // it.
        contextOptions = list;
        var qp = GlobalsHelper.QuestionPrefabs ?? new QuestionPrefabs();
        _rows.Widgets.Clear();
        subSectionListItems = new List<SubSectionListItem>();
        _root.Visible = true;
        if (list.assessmentSectionCount > 1) SectionListButton.Visible = true;
        var section = list.section;
        // The buttons are set up before this point, so a section without subsections still offers
        // the way home.
        if (section?.Subsections is not { Count: > 0 } subsections) return;
        var n = 0;
        // Advances the counter at each call, so it may be called just once per row. Numbers below
        // ten get a leading space: " 9", then "10".
        string Number() => (++n < 10 ? " " : "") + n.ToString(CultureInfo.InvariantCulture);
        if (section.SubsectionsRepeat)
        {
            // The first subsection is the template: its questions and name serve all repeats, and
            // only the answers and the id differ.
            var first = subsections[0];
            // No answer section means no repeats yet, so no rows.
            foreach (var repeat in list.answerSection?.AnswerSubsections ?? new AnswerSubsections())
            {
                var score = Section.GetQuestionsScore(list.answerEvaluation, list.evaluation, first.Questions, repeat.Answers, qp, null);
                // A section named Door with two repeats gives " 1 Door" and " 2 Door". A row
                // counts as answered from a completeness of 1, so 0.99 still shows the dot.
                Add(repeat.Id, Number() + " " + first.Name, repeat.Id == list.currentAnswerSubSectionId, score.PercentageComplete >= 1f);
            }
            return;
        }
        foreach (var sub in subsections)
        {
            // Null when the subsection has no answer record; the score is then computed from null
            // answers.
            var answers = GetAnswerSubSection(sub.Id)?.Answers;
            var score = Section.GetQuestionsScore(list.answerEvaluation, list.evaluation, sub.Questions, answers, qp, null);
            Add(sub.Id, Number() + ". " + sub.Name, sub.Id == list.currentSubSectionId, score.PercentageComplete >= 1f);
        }
    }

    /// <summary>
    /// Hides the root but keeps rows and contextOptions until the next Show.
    /// </summary>
    public void Hide() => _root.Visible = false;

    public AnswerSubsection? GetAnswerSubSection(Guid subSectionId) => contextOptions?.answerSection?.AnswerSubsections?.FindBySubSection(subSectionId);

    /// <summary>
    /// The callback runs before the pop-up closes, so an exception thrown in it leaves the menu
    /// open.
    /// </summary>
    public void OnSubSectionItemSelected(Guid subSectionId)
    {
        contextOptions?.onSubSectionSelected?.Invoke(subSectionId);
        _manager.Hide();
    }

    public void OnHomeSelected()
    {
        contextOptions?.onHomeSelected?.Invoke();
        _manager.Hide();
    }

    public void OnSectionsListSelected()
    {
        contextOptions?.onSectionsListSelected?.Invoke();
        _manager.Hide();
    }

    /// <summary>
    /// Setup puts the widget into _rows through the parent option while the list keeps the row
    /// object, so both collections hold the rows in the same order.
    /// </summary>
    private void Add(Guid id, string name, bool selected, bool answered) =>
        subSectionListItems.Add(SubSectionListItem.Setup(new SubSectionListItemOptions
        {
            parent = _rows,
            onSubSectionSelected = OnSubSectionItemSelected,
            subSectionId = id,
            subSectionName = name,
            selected = selected,
            answered = answered,
        }));
}
