using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Runner;

/// <summary>Setup record of a kiosk question frame.</summary>
public class LandscapeKioskCommonQuestionPrefabOptions
{
    public Container? parent { get; set; }
    public LandscapeKioskPrefabQuestionBase? baseQuestionPrefab { get; set; }
    public Question? question { get; set; }
}

/// <summary>Setup record of the six option buttons.</summary>
public class LandscapeKioskOptionQuestionPrefabOptions : LandscapeKioskCommonQuestionPrefabOptions
{
    public QuestionOptions? options { get; set; }
    public Action<Guid, Guid>? onChangeCallback { get; set; }
}

/// <summary>Setup record of the rating widget.</summary>
public class LandscapeKioskRatingQuestionPrefabOptions : LandscapeKioskCommonQuestionPrefabOptions
{
    public Action<LandscapeKioskPrefabQuestionRating, Guid, string>? OnChangeCallback { get; set; }
    public QuestionSubType questionSubType { get; set; } = QuestionSubType.RatingFiveStar;
}

/// <summary>An empty record kept for the option sub types of the kiosk.</summary>
public class LandscapeKioskOptionSubTypeOptions
{
}

/// <summary>The values of the four faces.</summary>
public enum RatingFourOptions
{
    Terrible = 1,
    Bad = 2,
    Good = 3,
    Excellent = 4,
}

/// <summary>
/// The kiosk question frame: the summary and the question text in large type, two lines each, over the
/// container of the question's control. Named "pnlQ-" + the question's id.
/// </summary>
public class LandscapeKioskPrefabQuestionBase
{
    public readonly string questionGameObjectNamePrefix;
    public Guid QuestionId;
    public Label pnlQuestionSummaryLineOne = null!, pnlQuestionSummaryLineTwo = null!;
    public Label pnlQuestionTextLineOne = null!, pnlQuestionTextLineTwo = null!;
    public VerticalStackPanel pnlQuestionTypeContent = null!;
    public Question? question;
    public LandscapeKioskCommonQuestionPrefabOptions? options;

    public LandscapeKioskPrefabQuestionBase() => questionGameObjectNamePrefix = PrefabQuestionBase.NamePrefix;

    /// <summary>The frame's outermost node.</summary>
    public Widget Root { get; private set; } = null!;

    /// <summary>The control inside the frame, when the question has one.</summary>
    public object? Control { get; internal set; }

    /// <summary>Makes a new frame for the record's question under its parent; this object stays a template.</summary>
    public LandscapeKioskPrefabQuestionBase Setup(LandscapeKioskCommonQuestionPrefabOptions setup)
    {
        var frame = new LandscapeKioskPrefabQuestionBase { options = setup, question = setup.question };
        var root = new VerticalStackPanel
        {
            Id = frame.questionGameObjectNamePrefix + setup.question!.Id.ToString("D"),
            Spacing = 6,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Center,
            Padding = new Thickness(32, 12),
        };
        frame.pnlQuestionSummaryLineOne = Line("pnlQuestionSummaryLineOne", KioskLook.SummarySize, true);
        frame.pnlQuestionSummaryLineTwo = Line("pnlQuestionSummaryLineTwo", KioskLook.SummarySize, true);
        frame.pnlQuestionTextLineOne = Line("pnlQuestionTextLineOne", KioskLook.TextSize, false);
        frame.pnlQuestionTextLineTwo = Line("pnlQuestionTextLineTwo", KioskLook.TextSize, false);
        frame.pnlQuestionTypeContent = new VerticalStackPanel { Id = "pnlQuestionTypeContent", Spacing = 10, HorizontalAlignment = HorizontalAlignment.Stretch, Padding = new Thickness(0, 16, 0, 0) };
        foreach (var w in new Widget[] { frame.pnlQuestionSummaryLineOne, frame.pnlQuestionSummaryLineTwo, frame.pnlQuestionTextLineOne, frame.pnlQuestionTextLineTwo, frame.pnlQuestionTypeContent })
            root.Widgets.Add(w);
        root.Scale = Vector2.One;
        frame.Root = root;
        frame.QuestionId = setup.question.Id;
        setup.baseQuestionPrefab = frame;
        setup.parent?.Widgets.Add(root);
        return frame;
    }

    private static Label Line(string id, int size, bool bold)
    {
        var label = Theme.Label("", size, bold, bold ? Theme.Ink : Theme.TextMuted, id);
        label.Wrap = false;
        label.HorizontalAlignment = HorizontalAlignment.Center;
        return label;
    }
}

/// <summary>The base of the kiosk's own widgets.</summary>
public abstract class LandscapeKioskPrefabQuestion
{
    /// <summary>The frame that holds the widget.</summary>
    public LandscapeKioskPrefabQuestionBase? Question;

    /// <summary>The widget's node; null on a template.</summary>
    public Widget? Root { get; protected set; }

    /// <summary>An answer exists and its text is not empty.</summary>
    public static bool IsAnswered(Answer? answer) => !string.IsNullOrEmpty(answer?.AnswerText);

    public virtual bool IsAnswered(Question question, Answer? answer) => IsAnswered(answer);

    protected void Attach(Widget root, LandscapeKioskCommonQuestionPrefabOptions setup)
    {
        Root = root;
        Question = setup.baseQuestionPrefab;
        root.Scale = Vector2.One;
        setup.parent?.Widgets.Add(root);
        if (Question != null) Question.Control = this;
    }
}

/// <summary>
/// Six large buttons, two rows of three: button i shows the first option numbered i + 1 and is hidden when there
/// is none, so options numbered outside 1 to 6 are never offered. A press reports the option at once.
/// </summary>
public sealed class LandscapeKioskPrefabQuestionOption : LandscapeKioskPrefabQuestion
{
    public const int ButtonCount = 6;

    public readonly Button[] buttonPanels;
    public readonly Label[] buttonTexts;
    public readonly Guid[] optionIds;
    public Action<Guid, Guid>? OnSelectCallback;
    public QuestionOptions? Options;

    public LandscapeKioskPrefabQuestionOption()
    {
        buttonPanels = new Button[ButtonCount];
        buttonTexts = new Label[ButtonCount];
        optionIds = new Guid[ButtonCount];
    }

    public LandscapeKioskPrefabQuestionOption Setup(LandscapeKioskOptionQuestionPrefabOptions setup)
    {
        var w = new LandscapeKioskPrefabQuestionOption { OnSelectCallback = setup.onChangeCallback, Options = setup.options };
        var grid = KioskLook.Columns("pnlOptionButtons", 3, 2);
        for (var i = 0; i < ButtonCount; i++)
        {
            var index = i;
            var text = Theme.Label("", KioskLook.ButtonTextSize, true, Theme.Ink, "txtOption" + (i + 1));
            text.HorizontalAlignment = HorizontalAlignment.Center;
            text.VerticalAlignment = VerticalAlignment.Center;
            text.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
            var button = KioskLook.Big("btnOption" + (i + 1), text, () => w.OptionSelected(index));
            button.MinHeight = 72;
            Grid.SetColumn(button, i % 3);
            Grid.SetRow(button, i / 3);
            grid.Widgets.Add(button);
            w.buttonPanels[i] = button;
            w.buttonTexts[i] = text;

            var option = setup.options?.FirstOrDefault(o => o != null && o.No == i + 1);
            button.Visible = option != null;
            if (option == null) continue;
            text.Text = UiHelper.PlainText(option.Text);
            w.optionIds[i] = option.Id;
        }
        w.Attach(grid, setup);
        return w;
    }

    public void OnButtonOne() => OptionSelected(0);
    public void OnButtonTwo() => OptionSelected(1);
    public void OnButtonThree() => OptionSelected(2);
    public void OnButtonFour() => OptionSelected(3);
    public void OnButtonFive() => OptionSelected(4);
    public void OnButtonSix() => OptionSelected(5);

    public void OptionSelected(int i)
    {
        if (i < 0 || i >= ButtonCount || optionIds[i] == Guid.Empty || Question is null) return;
        OnSelectCallback?.Invoke(Question.QuestionId, optionIds[i]);
    }
}

/// <summary>
/// The rating widget: four faces (402) storing "1" to "4", three faces (401) storing "1" to "3", or five stars
/// (400, also for a question without a sub type) storing "1" to "5". A press reports the rating at once.
/// </summary>
public sealed class LandscapeKioskPrefabQuestionRating : LandscapeKioskPrefabQuestion
{
    public static readonly string[] FiveStarCaptions = PrefabEmbeddedQuestionRating.RatingFiveOptions;

    public LandscapeKioskRatingFourFace? FourFace;
    public Grid FourFaceContainer = null!, ThreeFaceContainer = null!, FiveStarContainer = null!;
    public Action<LandscapeKioskPrefabQuestionRating, Guid, string>? RatingChangeCallback;
    public QuestionSubType subType;
    public LandscapeKioskRatingQuestionPrefabOptions? options;

    /// <summary>The star buttons, first to fifth.</summary>
    public List<Button> Stars { get; } = new();

    private readonly List<Label> _starIcons = new();

    public LandscapeKioskPrefabQuestionRating Setup(LandscapeKioskRatingQuestionPrefabOptions setup)
    {
        var w = new LandscapeKioskPrefabQuestionRating { options = setup, RatingChangeCallback = setup.OnChangeCallback, subType = setup.questionSubType };
        var panel = new VerticalStackPanel { HorizontalAlignment = HorizontalAlignment.Stretch };

        w.FourFaceContainer = KioskLook.Columns("FourFaceContainer", 4);
        w.FourFace = new LandscapeKioskRatingFourFace();
        var faces = new (string Id, string Glyph, string Caption, Action Click)[]
        {
            ("btnTerrible", KioskLook.FaceVeryBad, "Terrible", w.FourFace.OnFourOptionTerribleClick),
            ("btnBad", KioskLook.FaceBad, "Bad", w.FourFace.OnFourOptionBadClick),
            ("btnGood", KioskLook.FaceGood, "Good", w.FourFace.OnFourOptionGoodClick),
            ("btnExcellent", KioskLook.FaceVeryGood, "Excellent", w.FourFace.OnFourOptionExcellentClick),
        };
        for (var i = 0; i < faces.Length; i++)
        {
            var button = KioskLook.Big(faces[i].Id, KioskLook.Step(faces[i].Glyph, faces[i].Caption, faces[i].Id), faces[i].Click);
            Grid.SetColumn(button, i);
            w.FourFaceContainer.Widgets.Add(button);
        }

        w.ThreeFaceContainer = KioskLook.Columns("ThreeFaceContainer", 3);
        var three = new (string Glyph, string Caption)[] { (KioskLook.FaceBad, "Bad"), (KioskLook.FaceGood, "Good"), (KioskLook.FaceVeryGood, "Excellent") };
        for (var i = 0; i < three.Length; i++)
        {
            var n = i + 1;
            var button = KioskLook.Big("btnFace" + n, KioskLook.Step(three[i].Glyph, three[i].Caption, "btnFace" + n), () => w.OnRatingChange(n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Grid.SetColumn(button, i);
            w.ThreeFaceContainer.Widgets.Add(button);
        }

        w.FiveStarContainer = KioskLook.Columns("FiveStarContainer", 5);
        for (var i = 0; i < FiveStarCaptions.Length; i++)
        {
            var n = i + 1;
            var step = KioskLook.Step(KioskLook.StarOutline, FiveStarCaptions[i], "btnStar" + n);
            var button = KioskLook.Big("btnStar" + n, step, () => w.OnFiveStarClick(n));
            // Pointing at a star fills it and the ones before it, as the rating it would give.
            button.MouseEntered += (_, _) => w.FillStars(n);
            button.MouseLeft += (_, _) => w.FillStars(0);
            Grid.SetColumn(button, i);
            w.FiveStarContainer.Widgets.Add(button);
            w.Stars.Add(button);
            w._starIcons.Add((Label)step.Widgets[0]);
        }

        w.FourFaceContainer.Visible = false;
        w.ThreeFaceContainer.Visible = false;
        w.FiveStarContainer.Visible = false;
        switch (w.subType)
        {
            case QuestionSubType.RatingFourFace:
                w.FourFaceContainer.Visible = true;
                w.FourFace.Setup(w);
                break;
            case QuestionSubType.RatingThreeFace:
                w.ThreeFaceContainer.Visible = true;
                break;
            default:
                w.FiveStarContainer.Visible = true;
                break;
        }
        panel.Widgets.Add(w.FourFaceContainer);
        panel.Widgets.Add(w.ThreeFaceContainer);
        panel.Widgets.Add(w.FiveStarContainer);
        w.Attach(panel, setup);
        return w;
    }

    /// <summary>The container that shows now.</summary>
    public Grid? Shown => FourFaceContainer.Visible ? FourFaceContainer : ThreeFaceContainer.Visible ? ThreeFaceContainer : FiveStarContainer.Visible ? FiveStarContainer : null;

    public void OnFourOptionRatingChange(int n) => OnRatingChange(n.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void OnFiveStarClick(int n)
    {
        FillStars(n);
        OnRatingChange(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void OnRatingChange(string rating)
    {
        if (Question is null) return;
        RatingChangeCallback?.Invoke(this, Question.QuestionId, rating);
    }

    /// <summary>Shows or hides an image.</summary>
    public static void ToggleActiveImage(Widget? image, bool active)
    {
        if (image != null) image.Visible = active;
    }

    private void FillStars(int upTo)
    {
        for (var i = 0; i < _starIcons.Count; i++) _starIcons[i].Text = i < upTo ? KioskLook.Star : KioskLook.StarOutline;
    }
}

/// <summary>The four faces; each press reports its value to the rating widget.</summary>
public sealed class LandscapeKioskRatingFourFace
{
    public LandscapeKioskPrefabQuestionRating? ratingPrefab;

    public void Setup(LandscapeKioskPrefabQuestionRating rating) => ratingPrefab = rating;

    public void OnFourOptionTerribleClick() => ratingPrefab?.OnFourOptionRatingChange((int)RatingFourOptions.Terrible);
    public void OnFourOptionBadClick() => ratingPrefab?.OnFourOptionRatingChange((int)RatingFourOptions.Bad);
    public void OnFourOptionGoodClick() => ratingPrefab?.OnFourOptionRatingChange((int)RatingFourOptions.Good);
    public void OnFourOptionExcellentClick() => ratingPrefab?.OnFourOptionRatingChange((int)RatingFourOptions.Excellent);
}

/// <summary>
/// A question of any other type: the checklist's own widget for the type inside the kiosk frame, and a "Next"
/// button that moves on once the question is answered by its type's rule (at once for questions that need no
/// answer). Its edits are stored as they are made.
/// </summary>
public sealed class LandscapeKioskPrefabQuestionEmbedded : LandscapeKioskPrefabQuestion
{
    public const string NextText = "Next";

    public PrefabQuestionBase? StandardFrame;
    public PrefabEmbeddedQuestion? Widget;
    public Button btnNext = null!;
    public Action? OnNextCallback;

    public LandscapeKioskPrefabQuestionEmbedded Setup(LandscapeKioskCommonQuestionPrefabOptions setup, IQuestionHost host, WidgetServices services, QuestionPrefabs prefabs, Action onNext)
    {
        var w = new LandscapeKioskPrefabQuestionEmbedded { OnNextCallback = onNext };
        var question = setup.question!;
        var panel = new VerticalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Stretch };
        var content = new VerticalStackPanel { Id = "pnlKioskWidget", HorizontalAlignment = HorizontalAlignment.Stretch };
        panel.Widgets.Add(content);
        w.btnNext = Theme.PrimaryButton(NextText, "btnKioskNext").WithClick(w.OnNext);
        w.btnNext.HorizontalAlignment = HorizontalAlignment.Center;
        w.btnNext.MinWidth = 200;
        w.btnNext.MinHeight = 56;
        panel.Widgets.Add(w.btnNext);
        w.Attach(panel, setup);

        var needsAnswer = !question.AnswerNotRequired();
        if (prefabs.WidgetTemplate(question.QuestionTypeId) is { } template)
        {
            // The widget's own frame stays off screen: the kiosk frame shows the texts.
            w.StandardFrame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { question = question, getAnswerCallback = id => host.GetQuestionAnswer(id), services = services });
            w.StandardFrame.FindAnswer = host.GetAnsweredStatus;
            w.StandardFrame.QuestionId = question.Id;
            try
            {
                var built = template.Build(new QuestionBuild(question, w.StandardFrame, content, null, host));
                w.Widget = built.Widget;
                needsAnswer = needsAnswer && built.NeedsAnswer;
            }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
            {
                AppLogger.LogError("The kiosk could not show the control of question " + question.Id + ": " + e.Message);
                needsAnswer = false;
            }
        }
        else needsAnswer = false;
        w.SetNeedsAnswer(needsAnswer);
        return w;
    }

    /// <summary>Enables "Next" once nothing more is needed.</summary>
    public void SetNeedsAnswer(bool needsAnswer) => btnNext.Enabled = !needsAnswer;

    public void OnNext()
    {
        if (!btnNext.Enabled) return;
        OnNextCallback?.Invoke();
    }
}

/// <summary>
/// The kiosk's templates: the frame, the option buttons and the rating widget. Registers itself when created.
/// </summary>
public sealed class LandscapeKioskQuestionPrefabs : Ruva.Core.Checklist.LandscapeKioskQuestionPrefabs
{
    public readonly LandscapeKioskPrefabQuestionBase LandscapeKioskCommonQuestion = new();
    public readonly LandscapeKioskPrefabQuestionOption LandscapeKioskOptionQuestion = new();
    public readonly LandscapeKioskPrefabQuestionRating LandscapeKioskRatingQuestion = new();
    public readonly LandscapeKioskPrefabQuestionEmbedded LandscapeKioskEmbeddedQuestion = new();

    public LandscapeKioskQuestionPrefabs() => TempGlobalsHelper.Set(this);

    /// <summary>The frame template.</summary>
    public LandscapeKioskPrefabQuestionBase GetPrefab() => LandscapeKioskCommonQuestion;

    /// <summary>The kiosk's own widget of a type: rating and option; none for the others.</summary>
    public LandscapeKioskPrefabQuestion? GetPrefab(QuestionTypeId type) => type switch
    {
        QuestionTypeId.Rating => LandscapeKioskRatingQuestion,
        QuestionTypeId.Option => LandscapeKioskOptionQuestion,
        _ => null,
    };
}
