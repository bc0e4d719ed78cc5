/*
 * Lets the operator pick one entry of a look-up table and hands its id to the host as the answer.
 * An instance serves as a template: Build calls Setup, which creates and wires a new widget, then
 * gives that widget the host and loads the stored answer. Setup decides once between the inline
 * mode, with the options inside the widget, and the pop-up mode, with a button for each list; the
 * handlers branch on that choice. A chosen entry ends in OptionSelected, which stores it through
 * the host. With a parent list, ParentLookupSelectedId links the two pop-ups, because it filters
 * the entries offered.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Widgets;

public class SystemLookupQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    /// <summary>
    /// Null leaves the question in pop-up mode with an empty list.
    /// </summary>
    public Lookups? lookups { get; set; }
    public QuestionSubType subType { get; set; }
    public Lookups? parentlookups { get; set; }
    public QuestionSubType parentSubType { get; set; }
    /// <summary>
    /// The limit is inclusive: with a threshold of 10, a list of 10 entries is inline and one of 11
    /// opens in the pop-up.
    /// </summary>
    public int popupthreshold { get; set; } = ListPopups.OptionsThreshold;
    public Question? thisQuestion { get; set; }
}

/// <summary>
/// System look-up questions (gender, country, nationality ...): short lists inline as a check list, long ones in
/// the look-up pop-up. A country-and-subdivision question first asks for the country, which narrows the
/// subdivisions offered; the answer is the chosen entry's id.
/// </summary>
public sealed class PrefabEmbeddedQuestionSystemLookup : PrefabEmbeddedQuestion
{
    public const string iconTypeIcon = "LIST";
    public static readonly Microsoft.Xna.Framework.Color Waiting = UiHelper.ColorFromHexString("B0AEAC");
    public static readonly Microsoft.Xna.Framework.Color Ready = UiHelper.ColorFromHexString("FF9A00");

    public Button btnChooseOptions = null!, btnChooseOptionsParent = null!;
    public Label txtChooseOptions = null!, txtChooseOptionsParent = null!;
    public readonly StandardOptionSubType StandardOptionsPrefab = new();
    public readonly ButtonsOptionSubType ButtonsOptionsPrefab = new();
    public Label QuestionTypeIcon = null!;
    public ChoiceKeys keys = null!;

    public QuestionSubType subtype;
    public Lookups? Lookups;
    public QuestionSubType parentSubtype;
    public Lookups? ParentLookups;
    /// <summary>
    /// Empty means that no parent is chosen, and then the entry pop-up is not filtered.
    /// </summary>
    public string ParentLookupSelectedId = "";
    /// <summary>
    /// Null before a choice and after an inline deselection, empty after a change of parent,
    /// otherwise the chosen entry's id.
    /// </summary>
    public string? CurrentSelectedOptionId;
    public int popupThreshold = ListPopups.OptionsThreshold;
    public Question? question;
    /// <summary>
    /// Set by Build after Setup returns; while it is null, nothing is stored and no pop-up opens.
    /// </summary>
    private IQuestionHost? _host;

    public bool Inline { get; private set; }

    /// <summary>"SELECT " and the sub type's display name in capitals.</summary>
    public static string Caption(QuestionSubType subType) => "SELECT " + Utils.GetQuestionSubTypeString(subType).ToUpperInvariant();

    /// <summary>
    /// Leaves this instance untouched and configures a new one. BuildTree must run before Attach
    /// and before the captions are set, because it creates the root and the labels.
    /// </summary>
    public PrefabEmbeddedQuestionSystemLookup Setup(SystemLookupQuestionPrefabOptions options)
    {
        var w = new PrefabEmbeddedQuestionSystemLookup
        {
            subtype = options.subType,
            Lookups = options.lookups,
            popupThreshold = options.popupthreshold,
            question = options.thisQuestion ?? options.question,
        };
        w.BuildTree();
        w.Attach(w._root, options);
        w.txtChooseOptions.Text = Caption(options.subType);
        if (options.parentlookups is { Count: > 0 })
        {
            w.ParentLookups = options.parentlookups;
            w.parentSubtype = options.parentSubType;
            w.txtChooseOptionsParent.Text = Caption(options.parentSubType);
            w.btnChooseOptionsParent.Visible = true;
            // The entry waits until SetToAnswer or OnPopupParentSelected has a parent for it.
            w.SetEntryButton(false);
        }
        if (options.lookups != null && options.lookups.Count <= options.popupthreshold)
        {
            w.Inline = true;
            w.btnChooseOptions.Visible = false;
            // The question's own sub type id selects the buttons, not options.subType. The
            // visibility of the buttons' root then marks this variant for the key handler,
            // SetToAnswer and Activate.
            if (w.question?.QuestionSubTypeId == (int)QuestionSubType.OptionButtons)
            {
                w.ButtonsOptionsPrefab.Root.Visible = true;
                w.ButtonsOptionsPrefab.Setup(new ButtonSubTypeOptions2 { question = w.question, OnButtonSelectedCallback = w.OnInLineOptionSelected });
                w.ButtonsOptionsPrefab.PopulateButtons(options.lookups, w.question!);
            }
            else
            {
                w.StandardOptionsPrefab.Setup(new StandardSubTypeOptions2 { question = w.question, OnCheckSelectedCallback = w.OnInLineOptionSelected });
                w.StandardOptionsPrefab.PopulateCheckList(options.lookups, w.question!);
            }
        }
        // Comes last because the read-only look must override what SetEntryButton set.
        w.CheckReadonly(w.question?.Readonly == true);
        return w;
    }

    private VerticalStackPanel _root = null!;

    private void BuildTree()
    {
        _root = new VerticalStackPanel { Id = "PrefabEmbeddedQuestionSystemLookup", Spacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        QuestionTypeIcon = WidgetLook.TypeIcon(iconTypeIcon);
        (btnChooseOptions, txtChooseOptions) = ChooseButton("btnChooseOptions");
        (btnChooseOptionsParent, txtChooseOptionsParent) = ChooseButton("btnChooseOptionsParent");
        btnChooseOptionsParent.Visible = false;
        btnChooseOptions.Click += (_, _) => OnPopupButtonClicked();
        btnChooseOptionsParent.Click += (_, _) => OnPopupParentButtonClicked();
        keys = new ChoiceKeys();
        keys.Moved += step =>
        {
            if (!Inline) return;
            if (ButtonsOptionsPrefab.Root.Visible) ButtonsOptionsPrefab.MoveCursor(step);
            else StandardOptionsPrefab.MoveCursor(step);
        };
        keys.Chosen += () => Activate();
        keys.TabPressed += shift => WidgetLook.TabToFrame(Question, shift);
        _root.Widgets.Add(WidgetLook.Row(QuestionTypeIcon, btnChooseOptionsParent, btnChooseOptions, keys));
        _root.Widgets.Add(ButtonsOptionsPrefab.Root);
        _root.Widgets.Add(StandardOptionsPrefab.checklistContainer);
    }

    private static (Button, Label) ChooseButton(string id)
    {
        // The label's id swaps the three-letter prefix: "btnChooseOptions" gives
        // "txtChooseOptions".
        var caption = Theme.Label("", Theme.FontBody, true, Ready, "txt" + id[3..]);
        var button = new Button
        {
            Id = id,
            Content = caption,
            Padding = new Thickness(12, 10),
            Background = Theme.Brush(Theme.Surface),
            OverBackground = Theme.Brush(Theme.Background),
            Border = Theme.Brush(Ready),
            BorderThickness = new Thickness(1),
        };
        return (button, caption);
    }

    /// <summary>The entry's button: waiting for a parent (grey, not usable) or ready (orange).</summary>
    private void SetEntryButton(bool ready)
    {
        btnChooseOptions.Enabled = ready;
        var colour = ready ? Ready : Waiting;
        btnChooseOptions.Border = Theme.Brush(colour);
        txtChooseOptions.TextColor = colour;
    }

    /// <summary>
    /// Works one way: true disables both buttons and gives them the read-only look, false changes
    /// nothing.
    /// </summary>
    public void CheckReadonly(bool @readonly)
    {
        if (!@readonly) return;
        foreach (var (b, t) in new[] { (btnChooseOptions, txtChooseOptions), (btnChooseOptionsParent, txtChooseOptionsParent) })
        {
            b.Enabled = false;
            b.Border = Theme.Brush(WidgetLook.ReadOnlyFill);
            b.Background = Theme.Brush(WidgetLook.ReadOnlyFill);
            t.TextColor = WidgetLook.ReadOnlyText;
        }
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        ListPopups.Ensure(build.Host.Popups);
        var q = build.Question;
        var sub = (QuestionSubType)(q.QuestionSubTypeId ?? 0);
        var isSubDivision = sub == QuestionSubType.CountryAndSubDivision;
        var w = Setup(new SystemLookupQuestionPrefabOptions
        {
            parent = build.Parent,
            baseQuestionPrefab = build.Frame,
            question = q,
            thisQuestion = q,
            subType = sub,
            lookups = Globals.GetLookupByType((int)sub),
            parentlookups = isSubDivision ? Globals.GetLookupByType((int)QuestionSubType.Country) : null,
            parentSubType = isSubDivision ? QuestionSubType.Country : default,
        });
        w._host = build.Host;
        var text = build.StoredAnswer?.AnswerText;
        // A stored id that is not in the list is not shown, while the answered state below is
        // still judged from the stored answer.
        if (!string.IsNullOrEmpty(text) && w.Lookups?.FindById(sub, text) != null) w.SetToAnswer(text);
        return new WidgetBuilt(w, !IsAnswered(q, build.StoredAnswer));
    }

    /// <summary>
    /// Shows an id in the mode that Setup chose. The id is kept even when no entry has it, but the
    /// display then stays as it was.
    /// </summary>
    public void SetToAnswer(string id)
    {
        CurrentSelectedOptionId = id;
        var entry = Lookups?.FindById(subtype, id);
        if (!Inline)
        {
            if (entry != null) txtChooseOptions.Text = UiHelper.PlainText(entry.Name);
            if (ParentLookups != null && entry != null)
            {
                // The parent is not part of the answer, so it is derived from the entry: a
                // subdivision with ParentId "7" selects country "7", and the next entry pop-up
                // lists that country's subdivisions.
                ParentLookupSelectedId = entry.ParentId ?? "";
                var parent = ParentLookups.FindById(parentSubtype, entry.ParentId);
                if (parent != null) txtChooseOptionsParent.Text = UiHelper.PlainText(parent.Name);
                SetEntryButton(true);
            }
            // SetEntryButton(true) may just have enabled the button, so the read-only state is
            // applied again.
            CheckReadonly(question?.Readonly == true);
        }
        else if (ButtonsOptionsPrefab.Root.Visible)
        {
            if (entry != null) ButtonsOptionsPrefab.UpdateToAnswer(entry.Id ?? "", null);
        }
        else if (entry != null)
        {
            StandardOptionsPrefab.SetCheckOptionAnswer(entry.Id);
        }
    }

    public void OnInLineOptionSelected(string id, bool activating, ButtonRevert? revert, int previousButton, bool previousActivating) =>
        OnInLineChangeAnswerConfirm(id, activating);

    /// <summary>
    /// A deselection asks the host to drop the answer instead of storing an empty one.
    /// </summary>
    private void OnInLineChangeAnswerConfirm(string id, bool activating)
    {
        if (_host == null || Question == null) return;
        if (activating)
        {
            CurrentSelectedOptionId = id;
            OptionSelected(id);
        }
        else
        {
            CurrentSelectedOptionId = null;
            _host.DeselectAnswer(this, Question.QuestionId, false);
        }
    }

    /// <summary>
    /// The shared last step of inline, pop-up and parent choices. An empty id is allowed: a change
    /// of parent clears the answer that way.
    /// </summary>
    private void OptionSelected(string id)
    {
        if (_host == null || Question == null) return;
        _host.StoreAnswer(this, Question.QuestionId, id);
        Question.SetCommentIndicator();
    }

    /// <summary>
    /// Opens nothing for a read-only question, while ListPopups.JustClosed is set, or without a
    /// host or frame. The entry marked in the list comes from the host's current answer, not from
    /// CurrentSelectedOptionId.
    /// </summary>
    public void OnPopupButtonClicked()
    {
        if (question?.Readonly == true || ListPopups.JustClosed || _host?.Popups is not { } popups || Question == null) return;
        var stored = _host.GetAnsweredStatus(Question.QuestionId)?.AnswerText;
        var list = Lookups ?? new Lookups();
        // The filter builds a new list, so Lookups stays complete for FindById and for another
        // parent.
        if (!string.IsNullOrEmpty(ParentLookupSelectedId))
            list = new Lookups(list.Where(l => l.ParentId == ParentLookupSelectedId).ToList());
        popups.Show(new SystemLookupsListPopupOptions
        {
            PopupType = PopupType.LookupList,
            lookups = list,
            QuestionId = Question.QuestionId,
            OptionSelectedCallback = OnPopupSelected,
            selectedItemId = string.IsNullOrEmpty(stored) ? "" : stored,
            QuestionSubType = subtype,
        });
    }

    public void OnPopupParentButtonClicked()
    {
        if (question?.Readonly == true || ListPopups.JustClosed || _host?.Popups is not { } popups || Question == null || ParentLookups == null) return;
        var stored = _host.GetAnsweredStatus(Question.QuestionId)?.AnswerText;
        // Without a stored answer the parent picked earlier is marked; with one, the parent
        // follows from the stored entry, and an unknown entry marks none.
        var selected = string.IsNullOrEmpty(stored) ? ParentLookupSelectedId : Lookups?.FindById(subtype, stored)?.ParentId ?? "";
        popups.Show(new SystemLookupsListPopupOptions
        {
            PopupType = PopupType.LookupList,
            lookups = ParentLookups,
            QuestionId = Question.QuestionId,
            OptionSelectedCallback = OnPopupParentSelected,
            selectedItemId = selected,
            QuestionSubType = parentSubtype,
        });
    }

    public void OnPopupSelected(string id)
    {
        // Searches the full list; an unknown id returns before the pop-up is closed or anything is
        // stored.
        var entry = Lookups?.FindById(subtype, id);
        if (entry == null) return;
        CurrentSelectedOptionId = entry.Id;
        ListPopups.CloseAfterChoice(_host?.Popups);
        OptionSelected(entry.Id!);
        txtChooseOptions.Text = UiHelper.PlainText(entry.Name);
    }

    public void OnPopupParentSelected(string id)
    {
        if (question?.Readonly == true) return;
        var parent = ParentLookups?.FindById(parentSubtype, id);
        if (parent == null) return;
        ListPopups.CloseAfterChoice(_host?.Popups);
        // The same country again keeps the subdivision already chosen.
        var same = parent.Id == ParentLookupSelectedId;
        ParentLookupSelectedId = parent.Id ?? "";
        txtChooseOptionsParent.Text = UiHelper.PlainText(parent.Name);
        SetEntryButton(true);
        if (same) return;
        // An entry of the earlier parent no longer fits, so the answer is emptied and the caption
        // returns. Going from country "7" to "9" does this, and so does a first pick, where the
        // earlier id is "".
        CurrentSelectedOptionId = "";
        OptionSelected("");
        txtChooseOptions.Text = Caption(subtype);
        Question?.SetAnsweredIndicator(true);
    }

    /// <summary>
    /// The direction is ignored because keys is the widget's one place to focus.
    /// </summary>
    public override bool Focus(bool last) => question?.Readonly != true && WidgetLook.TakeFocus(keys);

    /// <summary>
    /// Also runs when keys reports a choice. In pop-up mode a disabled entry button means that no
    /// parent is chosen yet, so the parent list opens first. The result is true for a question that
    /// is not read-only, even if no pop-up opened.
    /// </summary>
    public override bool Activate()
    {
        if (question?.Readonly == true) return false;
        if (Inline)
        {
            if (ButtonsOptionsPrefab.Root.Visible) ButtonsOptionsPrefab.ChooseCursor();
            else StandardOptionsPrefab.ChooseCursor();
        }
        else if (btnChooseOptions.Enabled)
        {
            OnPopupButtonClicked();
        }
        else
        {
            OnPopupParentButtonClicked();
        }
        return true;
    }
}
