/*
 * Offers the options of a single-choice question as a row of up to five buttons, as a list of tick
 * rows, or as clickable rows for pop-up lists. The button row and the tick list are filled from
 * question options or from look-up entries, which both come down to an id and a text. On a click
 * they first redraw themselves and then call the InlineChoice callback; clicking the chosen entry
 * again takes the choice back. Stored answers are shown through separate methods that call no
 * callback. The keyboard cursor of each chooses by the same path as a click. Pop-up rows hold no
 * selection and only pass their id to an action.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Widgets;

/// <summary>Redraws the buttons: (button, activating, read-only).</summary>
public delegate void ButtonRevert(int button, bool activating, bool @readonly);

/// <summary>An inline choice: (option id, activating, revert action or null, previous button, previous activating).</summary>
public delegate void InlineChoice(string optionId, bool activating, ButtonRevert? revert, int previousButton, bool previousActivating);

public class OptionSubTypeOptions
{
}

/// <summary>
/// ButtonsOptionSubType.Setup takes only the callback from here; the question it works with arrives
/// through PopulateButtons.
/// </summary>
public class ButtonSubTypeOptions2 : OptionSubTypeOptions
{
    public Question? question { get; set; }
    public InlineChoice? OnButtonSelectedCallback { get; set; }
}

/// <summary>
/// StandardOptionSubType.Setup takes both values. The question given here lends the rows its id,
/// while the one passed to PopulateCheckList decides whether they are read-only.
/// </summary>
public class StandardSubTypeOptions2 : OptionSubTypeOptions
{
    public InlineChoice? OnCheckSelectedCallback { get; set; }
    public Question? question { get; set; }
}

/// <summary>
/// A row of up to five buttons for a short option list. The last option always sits on button 5; buttons 2 to
/// 4 show only when there are options for them; every button is as wide as the longest option text.
/// </summary>
public sealed class ButtonsOptionSubType
{
    public const int Count = 5;
    private static readonly Color SelectedText = UiHelper.ColorFromHexString("FFFFFFFF");

    /// <summary>
    /// The arrays run in step: index i holds the parts of button i + 1. Methods that take a button
    /// number count from 1, so they subtract one before indexing.
    /// </summary>
    public readonly Label[] optionText = new Label[Count];
    public readonly Label[] hiddenSizeText = new Label[Count];
    public readonly Panel[] optionBgPanel = new Panel[Count];
    public readonly Panel[] imgBgPanel = new Panel[Count];
    public readonly Button[] buttons = new Button[Count];
    public Widget buttonTwoPanel => buttons[1];
    public Widget buttonThreePanel => buttons[2];
    public Widget buttonFourPanel => buttons[3];

    public InlineChoice? OnButtonSelectedCallback;
    public QuestionOptions? optionList;
    public Lookups? lookups;
    public Question? btnquestion;
    /// <summary>
    /// Null before the first choice, and the text of the empty Guid once a choice was taken back;
    /// OnButtonSelected treats both as nothing chosen.
    /// </summary>
    public string? selectedOptionId;
    /// <summary>
    /// Maps an entry id to its button number, 1 to 5. The comparison is exact, and Guid ids are
    /// written in lower case, so the same id in upper case finds no button.
    /// </summary>
    public readonly Dictionary<string, int> buttonList = new(StringComparer.Ordinal);
    /// <summary>
    /// Together with previousactivating, the editable look drawn last; 0 and false mean that none
    /// was drawn yet. The read-only branch of SetUISelection leaves both alone.
    /// </summary>
    public int previousselect;
    public bool previousactivating;

    /// <summary>The button the keyboard cursor is on (1 to 5), 0 for none.</summary>
    public int Cursor { get; private set; }

    /// <summary>
    /// Builds all five buttons once; filling them later changes only texts and visibility. Root
    /// starts hidden and nothing in this class shows it, so the owner has to.
    /// </summary>
    public ButtonsOptionSubType()
    {
        // Side by side while they fit; on as many lines as they need when the options are long or the list narrow.
        Root = new WrapRow { Id = "ButtonsOptionsPrefab", Spacing = Theme.Gap, Visible = false };
        for (var i = 0; i < Count; i++)
        {
            // Declared inside the loop, so each click handler keeps its own number. A handler that
            // captured i would see the value i has after the loop.
            var n = i + 1;
            imgBgPanel[i] = new Panel { Background = Theme.Brush(Theme.Surface), Border = Theme.Brush(WidgetLook.Orange), BorderThickness = new Thickness(1) };
            optionBgPanel[i] = new Panel { Id = "optionBgPanel" + n, Background = Theme.Brush(WidgetLook.Orange), Visible = false };
            // The sizing text is transparent: it only makes the button as wide as the longest option.
            hiddenSizeText[i] = new Label { Font = Theme.Font(Theme.FontBody, true), TextColor = Color.Transparent, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Wrap = true };
            optionText[i] = new Label { Id = "optionText" + n, Font = Theme.Font(Theme.FontBody, true), TextColor = WidgetLook.Orange, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Wrap = true, TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center };
            var face = new Panel { Padding = new Thickness(12, 8), MinHeight = Theme.ControlHeight };
            // Later children are drawn over earlier ones: the plain background, the orange panel
            // of a chosen button, then the texts.
            face.Widgets.Add(imgBgPanel[i]);
            face.Widgets.Add(optionBgPanel[i]);
            face.Widgets.Add(hiddenSizeText[i]);
            face.Widgets.Add(optionText[i]);
            // The negative margins cancel the face's padding of 12 and 8, so that both backgrounds
            // reach the button's edges while the texts keep their distance.
            imgBgPanel[i].Margin = new Thickness(-12, -8);
            optionBgPanel[i].Margin = new Thickness(-12, -8);
            buttons[i] = new Button { Id = "btnOption" + n, Content = face, Padding = new Thickness(0), Background = null, OverBackground = Theme.Brush(Theme.Background) };
            buttons[i].Click += (_, _) => OnButtonSelected(n);
            Root.Widgets.Add(buttons[i]);
        }
    }

    public WrapRow Root { get; }

    public void Setup(ButtonSubTypeOptions2 options) => OnButtonSelectedCallback = options.OnButtonSelectedCallback;

    /// <summary>The button of the option at a list position: i + 1, and the last option always on 5.</summary>
    public static int ButtonFor(int index, int count) => index == count - 1 ? Count : index + 1;

    /// <summary>
    /// Ids become text in the "D" form, the same form in which OnButtonSelected writes the empty
    /// choice, so the two can be compared as strings.
    /// </summary>
    public void PopulateButtons(QuestionOptions options, Question question)
    {
        optionList = options;
        btnquestion = question;
        Fill(options.Select(o => (o.Id.ToString("D"), o.Text ?? "")).ToList());
    }

    public void PopulateButtons(Lookups entries, Question question)
    {
        lookups = entries;
        btnquestion = question;
        Fill(entries.Select(l => (l.Id ?? "", l.Name ?? "")).ToList());
    }

    /// <summary>
    /// Places the entries and records which id sits on which button. With three entries, buttons 1,
    /// 2 and 5 are used, and 3 and 4 are hidden. Entries after the fifth get no button.
    /// </summary>
    private void Fill(List<(string Id, string Text)> entries)
    {
        buttonList.Clear();
        var longest = "";
        foreach (var e in entries)
            if (e.Text.Length > longest.Length) longest = e.Text;
        for (var i = 0; i < entries.Count && i < Count; i++)
        {
            var b = ButtonFor(i, entries.Count) - 1;
            hiddenSizeText[b].Text = UiHelper.PlainText(longest);
            optionText[b].Text = UiHelper.PlainText(entries[i].Text);
            // An id that occurs twice ends up with the later button; the earlier one then has no
            // id, and a click on it does nothing.
            buttonList[entries[i].Id] = b + 1;
        }
        // The thresholds follow from ButtonFor: the last entry takes button 5, so button k below
        // it is needed only with more than k entries. Four entries show 1, 2, 3 and 5.
        buttonFourPanel.Visible = entries.Count > 4;
        buttonThreePanel.Visible = entries.Count > 3;
        buttonTwoPanel.Visible = entries.Count > 2;
        // A lone option sits on button 5; button 1 has nothing to offer then.
        buttons[0].Visible = entries.Count > 1;
    }

    /// <summary>The entry id of a button, or null.</summary>
    public string? IdOf(int button) => buttonList.FirstOrDefault(p => p.Value == button).Key;

    /// <summary>
    /// Works as a toggle. With button 1 chosen, a click on 5 chooses 5 and passes 1 and true as the
    /// previous look; a second click on 5 takes the choice back and passes the same id with
    /// activating false.
    /// </summary>
    public void OnButtonSelected(int n)
    {
        if (btnquestion?.Readonly == true) return;
        var id = IdOf(n);
        // A button without an entry yields null, because FirstOrDefault then returns an empty pair
        // whose key is null.
        if (id == null) return;
        bool activating;
        if (!string.IsNullOrEmpty(selectedOptionId) && selectedOptionId != Guid.Empty.ToString("D") && selectedOptionId == id)
        {
            selectedOptionId = Guid.Empty.ToString("D");
            activating = false;
        }
        else
        {
            selectedOptionId = id;
            activating = true;
        }
        // The previous look is taken before redrawing, so that a cancelled change can restore it.
        var previous = previousselect;
        var previousActive = previousactivating;
        SetUISelection(n, activating, false);
        // The receiver can undo the redraw by calling SetUISelection with the previous button, the
        // previous activating and false. If nothing was chosen before, these are 0 and false,
        // which light no button.
        OnButtonSelectedCallback?.Invoke(id, activating, SetUISelection, previous, previousActive);
    }

    /// <summary>
    /// Draws all five buttons in one pass, so lighting one also puts out the others. For an
    /// editable question, activating false lights none, whatever button is passed.
    /// </summary>
    public void SetUISelection(int button, bool activating, bool @readonly)
    {
        if (!@readonly)
        {
            previousactivating = activating;
            previousselect = button;
            for (var k = 1; k <= Count; k++)
            {
                var selected = activating && k == button;
                optionBgPanel[k - 1].Visible = selected;
                optionBgPanel[k - 1].Background = Theme.Brush(WidgetLook.Orange);
                optionText[k - 1].TextColor = selected ? SelectedText : WidgetLook.Orange;
            }
            return;
        }
        // In the read-only look activating is not consulted: the given button counts as chosen.
        // The other captions take the colour of the fill behind them, so only the chosen text can
        // be read.
        for (var k = 1; k <= Count; k++)
        {
            imgBgPanel[k - 1].Background = Theme.Brush(WidgetLook.ReadOnlyFill);
            imgBgPanel[k - 1].Border = Theme.Brush(WidgetLook.ReadOnlyFill);
            var chosen = k == button;
            optionBgPanel[k - 1].Visible = chosen;
            if (chosen) optionBgPanel[k - 1].Background = Theme.Brush(WidgetLook.ReadOnlyFill);
            optionText[k - 1].TextColor = chosen ? WidgetLook.ReadOnlyText : WidgetLook.ReadOnlyFill;
        }
    }

    /// <summary>Shows a stored choice without reporting it.</summary>
    public void UpdateToAnswer(string optionId, Question? ques)
    {
        // Kept even when no button carries this id; the method then returns and the look stays as
        // it was.
        selectedOptionId = optionId;
        if (!buttonList.TryGetValue(optionId, out var button)) return;
        // The question passed in goes before the one from PopulateButtons in deciding between the
        // editable and the read-only look.
        SetUISelection(button, true, (ques ?? btnquestion)?.Readonly == true);
    }

    public Label? GetDisplayText(int n) => n is >= 1 and <= Count ? optionText[n - 1] : null;
    public Label? GetHiddenText(int n) => n is >= 1 and <= Count ? hiddenSizeText[n - 1] : null;
    public Panel? GetOptionBg(int n) => n is >= 1 and <= Count ? optionBgPanel[n - 1] : null;

    /// <summary>Moves the keyboard cursor to the next or previous shown button.</summary>
    public void MoveCursor(int step)
    {
        // The cursor moves over list positions, not button numbers, and so skips hidden buttons:
        // with three options the list is 1, 2, 5, and one step on from 2 leads to 5.
        var shown = Enumerable.Range(1, Count).Where(n => buttons[n - 1].Visible && IdOf(n) != null).ToList();
        if (shown.Count == 0) return;
        var at = shown.IndexOf(Cursor);
        // Without a cursor, a step forward starts at the first shown button and a step back at the
        // last. At either end the clamp holds the cursor, with no wrapping round.
        at = at < 0 ? (step > 0 ? 0 : shown.Count - 1) : Math.Clamp(at + step, 0, shown.Count - 1);
        Cursor = shown[at];
        for (var k = 1; k <= Count; k++)
            imgBgPanel[k - 1].BorderThickness = new Thickness(k == Cursor ? 3 : 1);
    }

    /// <summary>
    /// With no cursor yet, this puts it on the first shown button and chooses that button at once.
    /// The second test is for a row with no usable button, where the cursor stays 0.
    /// </summary>
    public void ChooseCursor()
    {
        if (Cursor == 0) MoveCursor(1);
        if (Cursor != 0) OnButtonSelected(Cursor);
    }
}

/// <summary>One tick row of the check list.</summary>
public sealed class PrefabQuestionOptionCheck
{
    public static readonly Color inactiveTextColor = UiHelper.ColorFromHexString("323232");
    public static readonly Color activeTextColor = UiHelper.ColorFromHexString("FF9A00");

    public Button Root = null!;
    public Panel activeButton = null!;
    public Panel inactiveButton = null!;
    public Label optionText = null!;
    public Guid QuestionId;
    public string OptionId = "";
    public Action<string, bool>? OnChangeCallback;
    /// <summary>
    /// The state that a click reverses. SetActive and SetInactive write it; the click itself does
    /// not.
    /// </summary>
    public bool isActive;
    public List<Guid> ChildQuestionIds = new();
    public Question? question;

    /// <summary>
    /// Makes a new row, adds it to the parent and returns it. The instance it is called on serves
    /// as a factory and keeps its own fields unchanged.
    /// </summary>
    public PrefabQuestionOptionCheck Setup(Container parent, Guid questionId, string optionId, List<Guid> childQuestions, Action<string, bool> action, Question? ques)
    {
        var row = new PrefabQuestionOptionCheck { QuestionId = questionId, OptionId = optionId, ChildQuestionIds = childQuestions, OnChangeCallback = action, question = ques };
        // The marks: a ring, filled when ticked.
        row.inactiveButton = new Panel { Id = "inactiveButton", Width = 18, Height = 18, Border = Theme.Brush(inactiveTextColor), BorderThickness = new Thickness(2) };
        row.activeButton = new Panel { Id = "activeButton", Width = 18, Height = 18, Border = Theme.Brush(activeTextColor), BorderThickness = new Thickness(2), Visible = false };
        var dot = new Panel { Width = 8, Height = 8, Background = Theme.Brush(activeTextColor), HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        row.activeButton.Widgets.Add(dot);
        row.optionText = Theme.Label("", Theme.FontBody, false, inactiveTextColor, "optionText");
        row.optionText.Wrap = true;
        // Both rings lie in one box of fixed width and only one is visible at a time, so the text
        // does not shift when the tick changes.
        var marks = new Panel { Width = 24, Height = 18, VerticalAlignment = VerticalAlignment.Center };
        marks.Widgets.Add(row.activeButton);
        marks.Widgets.Add(row.inactiveButton);
        var face = WidgetLook.Row(marks, row.optionText);
        row.Root = new Button
        {
            Id = "option-" + optionId,
            Content = face,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            Background = null,
            OverBackground = Theme.Brush(Theme.Background),
            Padding = new Thickness(4, 6),
        };
        row.Root.Click += (_, _) => row.OnCheckClicked();
        parent.Widgets.Add(row.Root);
        return row;
    }

    /// <summary>
    /// Only announces the wanted state through the callback. The look changes when the list calls
    /// SetActive or SetInactive on its rows, which is also how another row loses its tick.
    /// </summary>
    public void OnCheckClicked()
    {
        if (question?.Readonly == true) return;
        if (isActive) OnActiveButtonClicked();
        else OnInactiveButtonClicked();
    }

    public void OnActiveButtonClicked() => OnChangeCallback?.Invoke(OptionId, false);

    public void OnInactiveButtonClicked() => OnChangeCallback?.Invoke(OptionId, true);

    public void SetActive()
    {
        isActive = true;
        optionText.Font = Theme.Font(Theme.FontBody, true);
        optionText.TextColor = activeTextColor;
        activeButton.Visible = true;
        inactiveButton.Visible = false;
    }

    /// <summary>
    /// Shows the empty ring. On a read-only question, text and ring take the active colour and the
    /// method ends before isActive is reset; OnCheckClicked returns before reading that field
    /// there.
    /// </summary>
    public void SetInactive()
    {
        optionText.Font = Theme.Font(Theme.FontBody);
        activeButton.Visible = false;
        inactiveButton.Visible = true;
        if (question?.Readonly == true)
        {
            optionText.TextColor = activeTextColor;
            inactiveButton.Border = Theme.Brush(activeTextColor);
            return;
        }
        isActive = false;
        optionText.TextColor = inactiveTextColor;
    }

    public void SetToAnswer() => SetActive();

    public List<Guid> GetChildQuestionIds() => ChildQuestionIds;

    /// <summary>The keyboard cursor's look on this row.</summary>
    public void SetCursor(bool on) => Root.Background = on ? Theme.Brush(Theme.Background) : null;
}

/// <summary>A single-choice check list: one tick row per entry, at most one ticked.</summary>
public sealed class StandardOptionSubType
{
    public readonly VerticalStackPanel checklistContainer = new() { Id = "StandardOptionsPrefab", Visible = false, HorizontalAlignment = HorizontalAlignment.Stretch };
    public VerticalStackPanel checklistContent => checklistContainer;
    /// <summary>
    /// Not a row of the list: it serves only to call Setup, which returns new rows.
    /// </summary>
    public readonly PrefabQuestionOptionCheck OptionCheck = new();
    /// <summary>
    /// Rows in the order shown; Cursor is an index into this list.
    /// </summary>
    public readonly List<PrefabQuestionOptionCheck> optionList = new();
    public InlineChoice? OnCheckSelectedCallback;
    public Question? question;

    /// <summary>
    /// Counts from 0, with -1 for no cursor, whereas the button row counts from 1 and uses 0 for
    /// none.
    /// </summary>
    public int Cursor { get; private set; } = -1;

    /// <summary>
    /// Has to run before PopulateCheckList if the rows are to carry this question's id; otherwise
    /// they take the id of the question passed there.
    /// </summary>
    public void Setup(StandardSubTypeOptions2 options)
    {
        question = options.question;
        OnCheckSelectedCallback = options.OnCheckSelectedCallback;
    }

    /// <summary>
    /// Shows the container and appends a row for each option. Rows of an earlier call are not
    /// removed, so a second call lengthens the list.
    /// </summary>
    public void PopulateCheckList(QuestionOptions options, Question ques)
    {
        checklistContainer.Visible = true;
        foreach (var option in options)
        {
            // An option without child questions gets an empty list, so that GetChildQuestionIds
            // does not return null for it.
            var children = option.ChildQuestions?.Select(q => q.Id).ToList() ?? new List<Guid>();
            var row = OptionCheck.Setup(checklistContent, question?.Id ?? ques.Id, option.Id.ToString("D"), children, OnCheckSelected, ques);
            row.optionText.Text = UiHelper.PlainText(option.Text);
            // Draws the starting look, which depends on whether the row's question is read-only;
            // without this call the text would keep the colour Setup gave it.
            row.SetInactive();
            optionList.Add(row);
        }
    }

    /// <summary>
    /// Does the same for look-up entries, which bring no child questions here. An entry without an
    /// id gets "".
    /// </summary>
    public void PopulateCheckList(Lookups entries, Question ques)
    {
        checklistContainer.Visible = true;
        foreach (var entry in entries)
        {
            var row = OptionCheck.Setup(checklistContent, question?.Id ?? ques.Id, entry.Id ?? "", new List<Guid>(), OnCheckSelected, ques);
            row.optionText.Text = UiHelper.PlainText(entry.Name);
            row.SetInactive();
            optionList.Add(row);
        }
    }

    /// <summary>
    /// Visits all rows, which is what keeps a single choice: ticking one clears the rest. A null or
    /// unknown id, or activating false, leaves no row ticked.
    /// </summary>
    public void SetCheckAnswer(string? optionId, bool activating)
    {
        foreach (var row in optionList)
        {
            if (row.OptionId == optionId && activating) row.SetActive();
            else row.SetInactive();
        }
    }

    public void SetCheckOptionAnswer(string? optionId) => SetCheckAnswer(optionId, true);

    /// <summary>
    /// With b ticked, a click on c arrives with c and true, which unticks b and ticks c; another
    /// click on c arrives with false and leaves none ticked. The ticks change before the callback
    /// runs.
    /// </summary>
    public void OnCheckSelected(string optionId, bool activating)
    {
        SetCheckAnswer(optionId, activating);
        // No revert action is passed, unlike with the buttons, so a receiver that refuses the
        // change has to set the ticks again through SetCheckAnswer.
        OnCheckSelectedCallback?.Invoke(optionId, activating, null, 0, false);
    }

    public void MoveCursor(int step)
    {
        if (optionList.Count == 0) return;
        // With four rows and no cursor, a step forward gives 0 and a step back gives 3; from 3 a
        // further step forward is clamped to 3.
        Cursor = Cursor < 0 ? (step > 0 ? 0 : optionList.Count - 1) : Math.Clamp(Cursor + step, 0, optionList.Count - 1);
        for (var i = 0; i < optionList.Count; i++) optionList[i].SetCursor(i == Cursor);
    }

    /// <summary>
    /// Goes through OnCheckClicked, so a read-only question ignores it and a ticked row loses its
    /// tick. In an empty list the cursor stays at -1 and nothing is chosen.
    /// </summary>
    public void ChooseCursor()
    {
        if (Cursor < 0) MoveCursor(1);
        if (Cursor >= 0) optionList[Cursor].OnCheckClicked();
    }
}

/// <summary>One row of the option and look-up list pop-ups; the lists refit recycled rows with <see cref="SetContent"/>.</summary>
public sealed class PrefabQuestionOptionPopupItem
{
    public Button Root = null!;
    public Label optionText = null!;
    public string OptionId = "";
    public Guid QuestionId;
    public Action<string>? OnChangeCallback;
    public List<Guid> ChildQuestionIds = new();

    /// <summary>
    /// The parent may be null: the row is then added nowhere and the caller places Root. The click
    /// handler is wired once and reads the row's current fields, so SetContent can refit the row
    /// without wiring it again.
    /// </summary>
    public PrefabQuestionOptionPopupItem Setup(Container? parent, Guid questionId, string option, string namePrefix, List<Guid> childQuestions, Action<string>? action)
    {
        var row = new PrefabQuestionOptionPopupItem { ChildQuestionIds = childQuestions };
        row.optionText = Theme.Label("", Theme.FontBody, false, Theme.Ink, "optionText");
        row.optionText.VerticalAlignment = VerticalAlignment.Center;
        row.Root = new Button
        {
            Content = row.optionText,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            Background = Theme.Brush(Theme.Surface),
            OverBackground = Theme.Brush(Theme.Background),
            Padding = new Thickness(Theme.Padding, 10),
        };
        row.Root.Click += (_, _) => row.OnOptionClicked();
        row.SetContent(questionId, option, namePrefix, action);
        parent?.Widgets.Add(row.Root);
        return row;
    }

    /// <summary>
    /// Points the row at another entry by replacing its ids and action. The caption and
    /// ChildQuestionIds are not touched here, so code that needs them for the new entry sets them
    /// itself.
    /// </summary>
    public void SetContent(Guid questionId, string option, string namePrefix, Action<string>? action)
    {
        // Undoes any scaling left from the row's earlier use.
        Root.Scale = Vector2.One;
        Root.Id = namePrefix + option;
        QuestionId = questionId;
        OptionId = option;
        OnChangeCallback = action;
    }

    /// <summary>
    /// Does nothing when the row was given no action.
    /// </summary>
    public void OnOptionClicked() => OnChangeCallback?.Invoke(OptionId);

    public List<Guid> GetChildQuestionIds() => ChildQuestionIds;
}
