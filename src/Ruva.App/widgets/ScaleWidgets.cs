/*
 * Draws rating and agreement questions as a row of numbered steps. ScaleRow holds the buttons, the
 * chosen look and a keyboard cursor, but knows nothing of questions: it raises Tapped with a step
 * number, and its owner decides whether to store and draw it. The two question widgets follow one
 * path: Build makes options, Setup returns a new widget with its scale wired and attached, and a
 * stored answer is then drawn without being reported. Keyboard choices go through Activate and
 * ScaleRow.ChooseCursor and end in the same Tapped handlers as clicks.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;

namespace Ruva.App.Widgets;

public class RatingQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    public Action<PrefabEmbeddedQuestionRating, Guid, string>? OnEmbeddedChangeCallback { get; set; }
    /// <summary>
    /// Decides which scale Setup builds; a value other than the two rating kinds builds none.
    /// </summary>
    public QuestionSubType questionSubType { get; set; } = QuestionSubType.RatingFiveStar;
    public Question? thisQuestion { get; set; }
}

public class AgreementQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    public Action<PrefabEmbeddedQuestionAgreement, Guid, string>? OnEmbeddedChangeCallback { get; set; }
    /// <summary>
    /// Null, or a value other than the two agreement kinds, leaves the widget without a scale.
    /// </summary>
    public int? questionSubtype { get; set; }
    public Question? thisQuestion { get; set; }
}

/// <summary>
/// A row of scale steps, each a button that shows a chosen and an unchosen look; the arrows move a keyboard
/// cursor along it and Enter or Space chooses. Stars fill up to the chosen step; faces and agreement steps mark one.
/// </summary>
public sealed class ScaleRow
{
    /// <summary>
    /// True lights the steps from the first to the chosen one, false just the chosen one.
    /// </summary>
    private readonly bool _fillUpTo;
    private readonly Color _inactiveText;
    private readonly Color _activeText;

    /// <summary>
    /// Builds the row with no step chosen. Steps are numbered from 1 in list order, and that number
    /// is what Tapped carries and Draw expects.
    /// </summary>
    public ScaleRow(string id, IReadOnlyList<(string Mark, string Caption)> steps, bool fillUpTo, Color inactiveText, Color activeText)
    {
        _fillUpTo = fillUpTo;
        _inactiveText = inactiveText;
        _activeText = activeText;
        // Equal columns across the frame, so that six steps fit the narrow window; captions wrap.
        Root = new Grid { Id = id, ColumnSpacing = 4, HorizontalAlignment = HorizontalAlignment.Stretch };
        for (var i = 0; i < steps.Count; i++)
        {
            // Declared inside the loop so that each click handler keeps its own number; the shared
            // loop variable would have moved on by the time of a click.
            var n = i + 1;
            // Each step is a chip: the chosen fill (orange) or the unchosen fill (grey) behind its mark.
            var on = new Panel { Id = "item" + n, Background = Theme.Brush(WidgetLook.Orange), Visible = false };
            var off = new Panel { Id = "item" + n + "Inactive", Background = Theme.Brush(Theme.Background), Border = Theme.Brush(Theme.Border), BorderThickness = new Thickness(1) };
            // A face is a glyph of the icon font (as on the kiosk); digits and other marks are text.
            var mark = IsGlyph(steps[i].Mark)
                ? Theme.Icon(steps[i].Mark, FaceSize, Theme.Ink, "mark" + n)
                : Theme.Label(steps[i].Mark, Theme.FontTitle, true, Theme.Ink, "mark" + n);
            // The mark is centred over the chip, which it shares with both fills.
            mark.HorizontalAlignment = HorizontalAlignment.Center;
            mark.VerticalAlignment = VerticalAlignment.Center;
            Marks.Add(mark);
            var caption = Theme.Label(steps[i].Caption, Theme.FontSmall, false, inactiveText, "item" + n + "Txt");
            caption.HorizontalAlignment = HorizontalAlignment.Center;
            caption.Wrap = true;
            // Long captions ("Strongly Disagree") wrap instead of widening the row past the window.
            caption.MaxWidth = 60;
            caption.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
            var marks = new Panel { HorizontalAlignment = HorizontalAlignment.Center, Width = 48, Height = 40 };
            // The two fills lie on top of each other and Draw shows one at a time. The mark is
            // added last so that it is painted above them.
            marks.Widgets.Add(on);
            marks.Widgets.Add(off);
            marks.Widgets.Add(mark);
            var face = new VerticalStackPanel { Spacing = 2, HorizontalAlignment = HorizontalAlignment.Stretch };
            face.Widgets.Add(marks);
            face.Widgets.Add(caption);
            var button = new Button { Id = "btnStep" + n, Content = face, Padding = new Thickness(2), Background = null, OverBackground = Theme.Brush(Theme.Background), HorizontalAlignment = HorizontalAlignment.Stretch };
            // Raises the event without changing the look, so a tap the owner refuses leaves the
            // row as it was.
            button.Click += (_, _) => Tapped?.Invoke(n);
            Root.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
            Grid.SetColumn(button, i);
            Root.Widgets.Add(button);
            // The lists are filled together in step order, so step k is found at index k - 1 in
            // each of them; Draw relies on this.
            Chosen.Add(on);
            Unchosen.Add(off);
            Captions.Add(caption);
            Buttons.Add(button);
        }
    }

    public const int FaceSize = 32;

    /// <summary>
    /// True for a single character in Unicode's private use area, where icon fonts keep their
    /// glyphs. "1" is outside that range and is drawn as text.
    /// </summary>
    private static bool IsGlyph(string mark) => mark.Length == 1 && mark[0] is >= '\ue000' and <= '\uf8ff';

    public Grid Root { get; }
    public List<Panel> Chosen { get; } = new();
    public List<Panel> Unchosen { get; } = new();
    public List<Label> Marks { get; } = new();
    public List<Label> Captions { get; } = new();
    public List<Button> Buttons { get; } = new();
    /// <summary>
    /// Counts from 1; 0 means the keyboard has not been used on this row yet. It is separate from
    /// the chosen step, and Draw does not move it.
    /// </summary>
    public int Cursor { get; private set; }

    /// <summary>
    /// Raised by a click and by ChooseCursor with a step number from 1.
    /// </summary>
    public event Action<int>? Tapped;

    /// <summary>Clears every mark, then marks <paramref name="n"/> (nothing for a value outside the scale).</summary>
    public void Draw(int n)
    {
        // Goes through the whole row each time, so an earlier choice is cleared without being
        // remembered.
        for (var k = 1; k <= Chosen.Count; k++)
        {
            // With five steps and n = 3, a filling row lights 1, 2 and 3, and a marking row just
            // 3. With n = 0 or 9 the range check fails and nothing is lit.
            var on = n >= 1 && n <= Chosen.Count && (_fillUpTo ? k <= n : k == n);
            Chosen[k - 1].Visible = on;
            Unchosen[k - 1].Visible = !on;
            Marks[k - 1].TextColor = on ? Color.White : Theme.TextMuted;
            // Works out to bold for the chosen step alone in both modes: in a marking row the lit
            // step is already step n, and in a filling row the second half picks it out from the
            // lit ones.
            Captions[k - 1].Font = Theme.Font(Theme.FontSmall, on && !_fillUpTo || on && k == n);
            Captions[k - 1].TextColor = k == n && on ? _activeText : _inactiveText;
        }
    }

    public void MoveCursor(int step)
    {
        // The first move enters from the matching end: step 1 when going forward, the last step
        // when going back. After that the cursor stops at the ends instead of wrapping, so on a
        // row of five, 5 plus 1 stays 5.
        Cursor = Cursor == 0 ? (step > 0 ? 1 : Buttons.Count) : Math.Clamp(Cursor + step, 1, Buttons.Count);
        for (var k = 1; k <= Buttons.Count; k++)
        {
            // The border marks the cursor; the step's fill is left to Draw, so moving does not
            // choose.
            Buttons[k - 1].Border = k == Cursor ? Theme.Brush(Theme.Primary) : null;
            Buttons[k - 1].BorderThickness = new Thickness(k == Cursor ? 2 : 0);
        }
    }

    public void ChooseCursor()
    {
        // Enter or Space before any arrow key puts the cursor on step 1 and chooses it.
        if (Cursor == 0) MoveCursor(1);
        // Does not go through the button, so a disabled button does not stop it. The owners check
        // for read-only in Activate before calling.
        Tapped?.Invoke(Cursor);
    }

    /// <summary>
    /// Blocks clicks on the steps; Draw still works, which lets a read-only question show its
    /// stored answer.
    /// </summary>
    public void Disable()
    {
        foreach (var b in Buttons) b.Enabled = false;
    }
}

/// <summary>
/// Rating questions: five stars (400, also for questions without a sub type) storing "1" to "5", or three faces
/// (401) storing "1" to "3". Tapping again replaces the rating; a read-only question takes no tap.
/// </summary>
public sealed class PrefabEmbeddedQuestionRating : PrefabEmbeddedQuestion
{
    public static readonly string[] RatingFiveOptions = ["Terrible", "Bad", "Okay", "Good", "Great"];
    public static readonly string[] RatingThreeOptions = ["Bad", "Good", "Excellent"];
    public static readonly Color inactiveHex = UiHelper.ColorFromHexString("00000086");
    public static readonly Color activeHex = UiHelper.ColorFromHexString("000000D4");

    /// <summary>
    /// At most one of these is set, according to the sub type; both stay null for a sub type that
    /// has no scale here.
    /// </summary>
    public ScaleRow? FiveStar, ThreeFace;
    public Label QuestionTypeIcon = null!;
    public Panel imgReadOnly = null!;
    /// <summary>
    /// True while a stored rating is being shown: it lets Tap past the read-only check and keeps
    /// OnRatingChange from reporting.
    /// </summary>
    public bool changing;
    public Action<PrefabEmbeddedQuestionRating, Guid, string>? RatingChangeCallback;
    public QuestionSubType subType;
    public RatingQuestionPrefabOptions? options;
    public ChoiceKeys keys = null!;
    private Question? _question;

    /// <summary>
    /// The scale in use, or null; callers must allow for null.
    /// </summary>
    public ScaleRow? Scale => subType == QuestionSubType.RatingThreeFace ? ThreeFace : subType == QuestionSubType.RatingFiveStar ? FiveStar : null;

    public PrefabEmbeddedQuestionRating Setup(RatingQuestionPrefabOptions setup)
    {
        // The callback is copied here, so replacing it in the options after Setup has no effect on
        // this widget.
        var w = new PrefabEmbeddedQuestionRating { options = setup, RatingChangeCallback = setup.OnEmbeddedChangeCallback, subType = setup.questionSubType, _question = setup.thisQuestion };
        w.QuestionTypeIcon = WidgetLook.TypeIcon("RATE");
        w.keys = new ChoiceKeys();
        var row = new VerticalStackPanel { Spacing = 4, HorizontalAlignment = HorizontalAlignment.Stretch };
        row.Widgets.Add(WidgetLook.Row(w.QuestionTypeIcon));
        if (w.subType == QuestionSubType.RatingThreeFace)
        {
            // Passing false marks one face, since a lower face is a different answer and not a
            // part of the higher one.
            w.ThreeFace = new ScaleRow("ThreeFaceContainer", [(KioskLook.FaceBad, "Bad"), (KioskLook.FaceGood, "Good"), (KioskLook.FaceVeryGood, "Excellent")], false, inactiveHex, activeHex);
            w.ThreeFace.Tapped += n => w.OnThreeOptionRatingChange(n);
            row.Widgets.Add(w.ThreeFace.Root);
        }
        else if (w.subType == QuestionSubType.RatingFiveStar)
        {
            // Marks are the digits 1 to 5, paired with the captions in order; passing true fills
            // the row up to the chosen step.
            w.FiveStar = new ScaleRow("FiveStarContainer", RatingFiveOptions.Select((t, i) => (AnswerNumbers.Write(i + 1), t)).ToList(), true, inactiveHex, activeHex);
            w.FiveStar.Tapped += n => w.OnFiveOptionRatingChange(n);
            row.Widgets.Add(w.FiveStar.Root);
        }
        w.imgReadOnly = new Panel { Id = "imgReadOnly", Visible = false };
        row.Widgets.Add(w.imgReadOnly);
        row.Widgets.Add(w.keys);
        w.keys.Moved += s => w.Scale?.MoveCursor(s);
        w.keys.Chosen += () => w.Activate();
        w.keys.TabPressed += shift => WidgetLook.TabToFrame(w.Question, shift);
        w.Attach(row, setup);
        // Comes after the scale is built, because it has to disable its buttons.
        w.SetReadOnly(setup.thisQuestion);
        return w;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var host = build.Host;
        // A missing or zero sub type becomes five stars; other numbers are cast as they are, and
        // an unknown one ends up without a scale.
        var sub = build.Question.QuestionSubTypeId is null or 0 ? QuestionSubType.RatingFiveStar : (QuestionSubType)build.Question.QuestionSubTypeId;
        var w = Setup(new RatingQuestionPrefabOptions
        {
            parent = build.Parent,
            baseQuestionPrefab = build.Frame,
            question = build.Question,
            thisQuestion = build.Question,
            questionSubType = sub,
            OnEmbeddedChangeCallback = (widget, id, text) => host.StoreAnswer(widget, id, text),
        });
        // Runs after Setup, when the scale exists, and also for read-only questions, so that their
        // rating is visible.
        if (!string.IsNullOrEmpty(build.StoredAnswer?.AnswerText)) w.SetInitialRating(build.StoredAnswer!.AnswerText!);
        return new WidgetBuilt(w, !IsAnswered(build.Question, build.StoredAnswer));
    }

    public void SetReadOnly(Question? question)
    {
        if (question?.Readonly != true) return;
        imgReadOnly.Visible = true;
        Scale?.Disable();
    }

    public void OnFiveOptionRatingChange(int n) => Tap(n);

    public void OnThreeOptionRatingChange(int n) => Tap(n);

    private void Tap(int n)
    {
        // Loading a stored rating passes this check even on a read-only question, as nothing is
        // reported then.
        if (!changing && _question?.Readonly == true) return;
        OnRatingChange(AnswerNumbers.Write(n));
        // Drawn after reporting and whether or not a report was sent, which is what
        // SetInitialRating depends on.
        Scale?.Draw(n);
    }

    public void OnRatingChange(string rating)
    {
        if (changing || Question == null) return;
        RatingChangeCallback?.Invoke(this, Question.QuestionId, rating);
    }

    public void SetInitialRating(string answer)
    {
        changing = true;
        try
        {
            // Replays the stored step as a tap: "4" lights four stars and sends nothing. Text that
            // cannot be read leaves the row untouched, and a number off the scale clears it.
            if (Scale != null && AnswerNumbers.TryReadInt(answer, out var n)) Tap(n);
        }
        finally
        {
            changing = false;
        }
    }

    public override bool Focus(bool last) => _question?.Readonly != true && Scale != null && WidgetLook.TakeFocus(keys);

    public override bool Activate()
    {
        // False tells the caller that there was nothing to choose; the check is needed because
        // ChooseCursor does not look at read-only itself.
        if (_question?.Readonly == true || Scale == null) return false;
        Scale.ChooseCursor();
        return true;
    }
}

/// <summary>
/// Agreement questions: six steps from strongly disagree to strongly agree, as faces (100) or stars (101),
/// storing "1" to "6". A question without a sub type shows no scale.
/// </summary>
public sealed class PrefabEmbeddedQuestionAgreement : PrefabEmbeddedQuestion
{
    /// <summary>
    /// Index plus one is the stored value, so "Mildly Agree" is stored as "4". The order must stay
    /// in line with the marks in Setup.
    /// </summary>
    public static readonly string[] Steps = ["Strongly Disagree", "Disagree", "Mildly Disagree", "Mildly Agree", "Agree", "Strongly Agree"];

    public Panel SubTypeContentPanel = null!;
    public Label QuestionTypeIcon = null!;
    public Panel imgReadOnly = null!;
    public AgreementQuestionPrefabOptions? questionOptions;
    /// <summary>
    /// Null when the sub type has no scale; the widget then shows an empty panel and takes neither
    /// focus nor keys.
    /// </summary>
    public ScaleRow? subTypeLoaded;
    public bool changing;
    public ChoiceKeys keys = null!;
    private Question? _question;

    public PrefabEmbeddedQuestionAgreement Setup(AgreementQuestionPrefabOptions setup)
    {
        var w = new PrefabEmbeddedQuestionAgreement { questionOptions = setup, _question = setup.thisQuestion };
        w.QuestionTypeIcon = WidgetLook.TypeIcon("AGR");
        w.SubTypeContentPanel = new Panel { Id = "SubTypeContentPanel" };
        w.imgReadOnly = new Panel { Id = "imgReadOnly", Visible = false };
        w.keys = new ChoiceKeys();
        w.SubTypeContentPanel.HorizontalAlignment = HorizontalAlignment.Stretch;
        var row = new VerticalStackPanel { Spacing = 4, HorizontalAlignment = HorizontalAlignment.Stretch };
        row.Widgets.Add(WidgetLook.Row(w.QuestionTypeIcon, w.imgReadOnly, w.keys));
        row.Widgets.Add(w.SubTypeContentPanel);
        // Each list needs one mark per entry of Steps, as the two are paired by index below; a
        // shorter list would fail there.
        string[]? marks = setup.questionSubtype switch
        {
            (int)QuestionSubType.AgreementStar => ["1", "2", "3", "4", "5", "6"],
            (int)QuestionSubType.AgreementFace => [KioskLook.FaceVeryBad, KioskLook.FaceBad, KioskLook.FaceNeutral, KioskLook.FaceGood, KioskLook.FaceSmile, KioskLook.FaceVeryGood],
            _ => null,
        };
        if (marks != null)
        {
            // Passing false marks a single step for both sub types, so the numbered variant does
            // not fill up as a star rating does.
            w.subTypeLoaded = new ScaleRow("AgreementScale", Steps.Select((s, i) => (marks[i], s)).ToList(), false, Theme.TextMuted, Theme.Ink);
            w.subTypeLoaded.Tapped += n => w.OnStepTapped(n);
            w.SubTypeContentPanel.Widgets.Add(w.subTypeLoaded.Root);
        }
        w.keys.Moved += s => w.subTypeLoaded?.MoveCursor(s);
        w.keys.Chosen += () => w.Activate();
        w.keys.TabPressed += shift => WidgetLook.TabToFrame(w.Question, shift);
        w.Attach(row, setup);
        // Done after the scale is created so that its buttons can be disabled.
        if (setup.thisQuestion?.Readonly == true)
        {
            w.imgReadOnly.Visible = true;
            w.subTypeLoaded?.Disable();
        }
        return w;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var host = build.Host;
        var w = Setup(new AgreementQuestionPrefabOptions
        {
            parent = build.Parent,
            baseQuestionPrefab = build.Frame,
            question = build.Question,
            thisQuestion = build.Question,
            questionSubtype = build.Question.QuestionSubTypeId,
            OnEmbeddedChangeCallback = (widget, id, text) => host.StoreAnswer(widget, id, text),
        });
        if (!string.IsNullOrEmpty(build.StoredAnswer?.AnswerText)) w.UpdateAnswer(build.StoredAnswer!.AnswerText!);
        return new WidgetBuilt(w, !IsAnswered(build.Question, build.StoredAnswer));
    }

    private void OnStepTapped(int n)
    {
        // Stops a tap before it is reported or drawn. OnItemSelected has no read-only check of its
        // own and relies on this one.
        if (changing || _question?.Readonly == true) return;
        OnItemSelected(AnswerNumbers.Write(n));
        subTypeLoaded?.Draw(n);
    }

    public void OnItemSelected(string itemValue)
    {
        if (Question == null) return;
        questionOptions?.OnEmbeddedChangeCallback?.Invoke(this, Question.QuestionId, itemValue);
    }

    public void UpdateAnswer(string answerText)
    {
        if (subTypeLoaded == null) return;
        changing = true;
        try
        {
            // Draws directly and raises no Tapped, so nothing is stored again. Text that cannot be
            // read becomes 0, which clears the row.
            subTypeLoaded.Draw(AnswerNumbers.TryReadInt(answerText, out var n) ? n : 0);
        }
        finally
        {
            changing = false;
        }
    }

    /// <summary>
    /// Keyboard focus needs an editable question and a scale to move along.
    /// </summary>
    public override bool Focus(bool last) => _question?.Readonly != true && subTypeLoaded != null && WidgetLook.TakeFocus(keys);

    public override bool Activate()
    {
        if (_question?.Readonly == true || subTypeLoaded == null) return false;
        // Ends in OnStepTapped through the Tapped event, so a key press stores and draws just as a
        // click does.
        subTypeLoaded.ChooseCursor();
        return true;
    }
}
