using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.App.Widgets;

/// <summary>
/// The question frame: what every question shows (number, summary, text, image, comment icons and input,
/// action text, validation message, the marker that the question still needs an answer, the menu button),
/// with the question's widget inside <see cref="pnlQuestionTypeContent"/> and the frames of an option's
/// child questions inside <see cref="pnlChildQuestionContent"/>. A frame is named "pnlQ-" + the question's id.
/// </summary>
public class PrefabQuestionBase
{
    public const string NamePrefix = "pnlQ-";
    public const string MenuIconColor = "949494FF";
    public const string OptionalText = "Optional";
    public const string ValidationFailedText = "Please check your answer.";

    public Guid QuestionId;
    public Label txtText = null!;
    public Widget pnlQuestionText = null!;
    public Button btnNotes = null!;
    public Widget imgIsAnswered = null!;
    public Label txtHeaderText = null!;
    public Label txtQuestionNumber = null!;
    public Widget pnlQuestionNumber = null!;
    public VerticalStackPanel pnlQuestionTypeContent = null!;
    public VerticalStackPanel pnlChildQuestionContent = null!;
    public Label iconContextMenuHollow = null!, iconContextMenuSolid = null!;
    public Widget pnlMenuSolidIcon = null!;
    public Label? iconCommentRequiredIcon, iconCommentIcon;
    public Widget childQuestionIndicator = null!;
    public VerticalStackPanel questionContainerLayoutGroup = null!;
    public Widget imgQuestionNumberCircle = null!;
    public Label? txtIsOptional;
    public Widget pnlQuestionImage = null!;
    public Image imgQuestionImage = null!;
    public Widget pnlQuestionFeedback = null!;
    public Label txtValidationFailed = null!;
    public Widget pnlImageInfoQuestionPadding = null!;
    public Widget pnlForcedComment = null!;
    public TextBox inpForcedComment = null!;
    public Label iconForcedCommentRequiredIcon = null!, iconForcedCommentIcon = null!;
    public Widget pnlActionText = null!;
    public Label txtHeaderActionText = null!, txtActionText = null!;
    public Label iconActionText = null!;
    public Panel imgActionText = null!;
    public readonly string questionGameObjectNamePrefix = NamePrefix;
    public string hyperlink = "";
    public Question question = null!;
    public CommonQuestionPrefabOptions options = null!;

    /// <summary>The frame's outermost node, named "pnlQ-" + the question id.</summary>
    public Widget Root { get; private set; } = null!;

    /// <summary>Takes the keys while the question itself is focused (see <see cref="TakeKeys"/>).</summary>
    public ChoiceKeys frameKeys = null!;

    /// <summary>True for the question the operator is on; one frame at a time has the orange outline.</summary>
    public bool IsCurrent { get; private set; }

    private static PrefabQuestionBase? _current;

    /// <summary>The question frame that holds the widget (the nearest one, for a child question), or null.</summary>
    public static PrefabQuestionBase? Of(Widget? widget)
    {
        for (var w = widget; w != null; w = w.Parent)
            if (w.Tag is PrefabQuestionBase frame) return frame;
        return null;
    }

    /// <summary>
    /// Makes this the current question, or lets it go: the current frame is outlined in orange and, while no
    /// input of the window has the keyboard, carries the focus ring; the frame that was current before is let go.
    /// </summary>
    public void SetCurrent(bool current)
    {
        if (current && _current != null && _current != this) _current.SetCurrent(false);
        IsCurrent = current;
        questionContainerLayoutGroup.Border = Theme.Brush(current ? Theme.Primary : Theme.Border);
        questionContainerLayoutGroup.BorderThickness = current ? new Thickness(2) : new Thickness(0, 0, 0, 1);
        if (current) _current = this;
        else
        {
            if (_current == this) _current = null;
            frameKeys.AcceptsKeyboardFocus = false;
        }
    }

    /// <summary>
    /// Gives the keyboard to the question itself (for a widget without an input of its own): the ring goes round
    /// the frame, Space and Enter answer through the widget, Tab and Shift+Tab move to the next or previous question.
    /// </summary>
    public void TakeKeys()
    {
        frameKeys.AcceptsKeyboardFocus = true;
        TabGuard.OwnMove(frameKeys.SetKeyboardFocus);
    }

    /// <summary>True while the keyboard is on an input of this question (its own, not a child question's).</summary>
    public bool HasKeys => Root.Desktop?.FocusedKeyboardWidget is { } w && Of(w) == this;

    /// <summary>The widget shown in this frame (set by the widget's Setup); null for types without one.</summary>
    public PrefabEmbeddedQuestion? Widget { get; internal set; }

    /// <summary>Finds the question's answer without creating one (the comment icons use it).</summary>
    public Func<Guid, IAnswerView?>? FindAnswer { get; set; }

    /// <summary>What the frame and its widget reach outside the checklist; the screen that makes the frame hands them.</summary>
    public WidgetServices Services
    {
        get => _services ?? WidgetServices.Unhanded("The frame of question " + question?.Id);
        set => _services = value;
    }

    private WidgetServices? _services;

    /// <summary>The subsection build that made this frame; edits of frames of an earlier build are not stored.</summary>
    public int BuildGeneration { get; set; }

    /// <summary>Whether the marker "still needs an answer" is shown now.</summary>
    public bool NeedsAnswer => imgIsAnswered.Visible;

    /// <summary>The frame's name for a question id.</summary>
    public static string NameFor(Guid questionId) => NamePrefix + questionId.ToString("D");

    /// <summary>Creates a new frame for <c>setupOptions.question</c> under <c>setupOptions.parent</c>; this object stays a template.</summary>
    public PrefabQuestionBase Setup(CommonQuestionPrefabOptions setupOptions)
    {
        var frame = new PrefabQuestionBase();
        frame.BuildTree();
        frame.Root.Scale = Vector2.One;
        setupOptions.parent?.Widgets.Add(frame.Root);
        frame.Root.Id = NamePrefix + setupOptions.question!.Id.ToString("D");
        frame.options = setupOptions;
        frame._services = setupOptions.services;
        frame.question = setupOptions.question;
        frame.hyperlink = setupOptions.hyperlink ?? "";
        frame.pnlMenuSolidIcon.Visible = !string.IsNullOrEmpty(frame.hyperlink);
        frame.ShowQuestionImage(frame.question.QuestionImages);
        frame.inpForcedComment.Text = setupOptions.comments ?? "";
        frame.IsHidden(frame.question, frame.Root);
        frame.SetReadOnly(frame.question);
        return frame;
    }

    /// <summary>Shows the first question image when its file is stored; a tap on it opens the hyperlink.</summary>
    public void ShowQuestionImage(QuestionImages? questionImages)
    {
        if (questionImages is not { Count: > 0 } || questionImages[0] is not { } first) return;
        string path;
        try
        {
            path = first.GetPath();
        }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            return;
        }
        if (!File.Exists(path) || Myra.MyraEnvironment.GraphicsDevice is not { } device) return;
        try
        {
            var texture = QuestionImage(device, path);
            imgQuestionImage.Renderable = new TextureRegion(texture);
            imgQuestionImage.TouchDown += (_, _) => OnInstructionsSelected();
            pnlQuestionImage.Visible = true;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
        {
            AppLogger.Log("The question image " + path + " could not be shown: " + e.Message);
        }
    }

    // A question's frame is made again each time it scrolls back into view: its image is read once per file version.
    private static readonly Dictionary<string, (DateTime Written, Texture2D Texture)> Images = new(StringComparer.Ordinal);

    private static Texture2D QuestionImage(GraphicsDevice device, string path)
    {
        var written = File.GetLastWriteTimeUtc(path);
        if (Images.TryGetValue(path, out var known) && known.Written == written && !known.Texture.IsDisposed && known.Texture.GraphicsDevice == device)
            return known.Texture;
        using var stream = File.OpenRead(path);
        var texture = Texture2D.FromStream(device, stream);
        Images[path] = (written, texture);
        return texture;
    }

    /// <summary>A question that is both read-only and hidden keeps an inactive frame.</summary>
    public void IsHidden(Question ques, Widget node)
    {
        if (ques.Readonly && ques.Hidden) node.Visible = false;
    }

    public void SetReadOnly(Question ques)
    {
        if (ques.Readonly) inpForcedComment.Readonly = true;
    }

    /// <summary>Recomputes the comment icons and the comment panel from the stored answer.</summary>
    public void SetCommentIndicator()
    {
        if (iconCommentRequiredIcon is null || iconCommentIcon is null) return;
        var answer = FindAnswer?.Invoke(question.Id);
        var hasComment = !string.IsNullOrEmpty(answer?.Comment);
        var optionNeedsComment = question.QuestionOptions?.Any(o => o != null && o.RequireComment
            && string.Equals(o.Id.ToString("D"), answer?.AnswerText, StringComparison.Ordinal)) == true;
        var required = optionNeedsComment || question.IsForcedComment(answer);
        iconCommentRequiredIcon.Visible = false;
        iconCommentIcon.Visible = !required && hasComment;
        iconForcedCommentRequiredIcon.Visible = required ? !hasComment : hasComment;
        iconForcedCommentIcon.Visible = required && hasComment;
        pnlForcedComment.Visible = required;
    }

    /// <summary>Shows or hides the marker that the question still needs an answer (never for questions that need none).</summary>
    public void SetAnsweredIndicator(bool show)
    {
        if (txtIsOptional is null) return;
        if (question.Optional) txtIsOptional.Visible = true;
        if (question.AnswerNotRequired() || question.TakesNoAnswer())
        {
            imgIsAnswered.Visible = false;
        }
        else
        {
            txtIsOptional.Visible = false;
            imgIsAnswered.Visible = show;
        }
    }

    /// <summary>Shows the chosen option's action text, coloured for a high or critical priority.</summary>
    public void SetActionText(string? actiontext, PriorityId priorityId)
    {
        if (string.IsNullOrEmpty(actiontext))
        {
            pnlActionText.Visible = false;
            return;
        }
        pnlActionText.Visible = true;
        txtActionText.Text = UiHelper.PlainText(actiontext);
        var colour = priorityId switch
        {
            PriorityId.High => "F9A51B",
            PriorityId.Critical => "FF0000",
            _ => null,
        };
        if (colour is null) return;
        var c = UiHelper.ColorFromHexString(colour);
        iconActionText.TextColor = c;
        txtActionText.TextColor = c;
        txtHeaderActionText.TextColor = c;
        imgActionText.Border = Theme.Brush(c);
    }

    public void ToggleValidationFailedMessage(bool visible)
    {
        pnlQuestionFeedback.Visible = visible;
        txtValidationFailed.Visible = visible;
    }

    public void ShowValidationFailedMessage() => ToggleValidationFailedMessage(true);

    public void HideValidationFailedMessage() => ToggleValidationFailedMessage(false);

    public void SetContextMenuIndicator(bool active) => pnlMenuSolidIcon.Visible = active;

    public bool IsChild() => childQuestionIndicator.Visible;

    public virtual bool IsAnswered(IAnswerView? answer) => QuestionAnswered.HasText(answer);

    public virtual bool IsAnswered(Question ques, IAnswerView? answer) => IsAnswered(answer);

    /// <summary>Opens the question's context menu under the menu button.</summary>
    public void OnMenuSelected()
    {
        var answer = options.getAnswerCallback?.Invoke(question.Id);
        options.contextMenuCallback?.Invoke(new ContextMenuPopupOptions
        {
            PopupType = PopupType.QuestionContextMenu,
            btnMenuButton = btnNotes,
            question = question,
            answer = answer,
            hyperlink = hyperlink,
            commentsCallback = OnCommentsDismissed,
            hyperlinkCallback = OnInstructionsSelected,
            services = Services,
        });
    }

    /// <summary>Stores a comment typed in the comments pop-up.</summary>
    public void OnCommentsDismissed(string? updatedComments)
    {
        inpForcedComment.Text = updatedComments ?? "";
        options.comments = updatedComments;
        StoreComment();
    }

    /// <summary>Stores the comment typed in the frame's own comment input.</summary>
    public void EditForcedComment()
    {
        options.comments = inpForcedComment.Text ?? "";
        StoreComment();
    }

    /// <summary>Opens the address after the "|" of the hyperlink; only web addresses are opened.</summary>
    public void OnInstructionsSelected()
    {
        if (string.IsNullOrEmpty(hyperlink) || !hyperlink.Contains('|')) return;
        var address = hyperlink.Split('|')[1].Trim();
        if (!Uri.TryCreate(address.Replace(" ", "%20", StringComparison.Ordinal), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            AppLogger.LogError("Refused to open the question link: " + address);
            CustomToastManager.Show(Links.RefusedText);
            return;
        }
        Services.OpenLink(address);
    }

    private void StoreComment()
    {
        options.commentsCallback?.Invoke(question.Id, options.comments);
        SetCommentIndicator();
    }

    /// <summary>True when the press lands on this question's child questions, whose own frames take it.</summary>
    private bool TouchInChildQuestions()
    {
        if (!pnlChildQuestionContent.Visible || pnlChildQuestionContent.Widgets.Count == 0) return false;
        if (Root.Desktop?.TouchPosition is not { } p) return false;
        var at = pnlChildQuestionContent.ToGlobal(Microsoft.Xna.Framework.Point.Zero);
        var box = pnlChildQuestionContent.ActualBounds;
        return new Microsoft.Xna.Framework.Rectangle(at.X, at.Y, box.Width, box.Height).Contains(p);
    }

    // ---- the template ----

    private void BuildTree()
    {
        var muted = UiHelper.ColorFromHexString(MenuIconColor);
        questionContainerLayoutGroup = new VerticalStackPanel
        {
            Spacing = 6,
            Padding = new Thickness(12, 10, 12, 10),
            Background = Theme.Brush(Theme.Surface),
            Border = Theme.Brush(Theme.Border),
            BorderThickness = new Thickness(0, 0, 0, 1),
            HorizontalAlignment = HorizontalAlignment.Stretch,
        };
        Root = questionContainerLayoutGroup;
        Root.Tag = this;
        // A press anywhere in the question makes it the current one (an input in it also takes the keyboard).
        questionContainerLayoutGroup.TouchDown += (_, _) =>
        {
            if (TouchInChildQuestions()) return;
            options?.onQuestionTouched?.Invoke(QuestionId);
            // A press that gave no input of the question the keyboard (a button, the text) gives it to the question.
            MainLoop.Current.Post(() =>
            {
                if (IsCurrent && !HasKeys) TakeKeys();
            });
        };

        var header = new Grid { ColumnSpacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch };
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));

        var numberPanel = new Panel { Id = "pnlQuestionNumber", MinWidth = 30, MinHeight = 30, VerticalAlignment = VerticalAlignment.Top };
        imgQuestionNumberCircle = new Panel { Id = "imgQuestionNumberCircle", Background = Theme.Brush(Theme.Header), Width = 30, Height = 30 };
        txtQuestionNumber = Theme.Label("", Theme.FontSmall, bold: true, Theme.TextOnDark, "txtQuestionNumber");
        txtQuestionNumber.Wrap = false;
        txtQuestionNumber.HorizontalAlignment = HorizontalAlignment.Center;
        txtQuestionNumber.VerticalAlignment = VerticalAlignment.Center;
        numberPanel.Widgets.Add(imgQuestionNumberCircle);
        numberPanel.Widgets.Add(txtQuestionNumber);
        frameKeys = new ChoiceKeys { AcceptsKeyboardFocus = false };
        frameKeys.Chosen += () => Widget?.Activate();
        frameKeys.TabPressed += shift => WidgetLook.TabToFrame(this, shift);
        numberPanel.Widgets.Add(frameKeys);
        pnlQuestionNumber = numberPanel;
        Grid.SetColumn(numberPanel, 0);
        header.Widgets.Add(numberPanel);

        txtHeaderText = Theme.Label("", Theme.FontBody, bold: true, Theme.Ink, "txtHeaderText");
        txtHeaderText.VerticalAlignment = VerticalAlignment.Center;
        Grid.SetColumn(txtHeaderText, 1);
        header.Widgets.Add(txtHeaderText);

        var badges = new HorizontalStackPanel { Spacing = 6, VerticalAlignment = VerticalAlignment.Center };
        iconCommentIcon = Theme.Label("Note", Theme.FontSmall, false, muted, "iconCommentIcon");
        iconCommentRequiredIcon = Theme.Label("Note!", Theme.FontSmall, false, Theme.Danger, "iconCommentRequiredIcon");
        iconCommentIcon.Visible = iconCommentRequiredIcon.Visible = false;
        txtIsOptional = Theme.Label(OptionalText, Theme.FontSmall, false, Theme.TextMuted, "txtIsOptional");
        txtIsOptional.Visible = false;
        imgIsAnswered = new Panel { Id = "imgIsAnswered", Width = 12, Height = 12, Background = Theme.Brush(Theme.Primary), VerticalAlignment = VerticalAlignment.Center, Visible = false };
        badges.Widgets.Add(iconCommentIcon);
        badges.Widgets.Add(iconCommentRequiredIcon);
        badges.Widgets.Add(txtIsOptional);
        badges.Widgets.Add(imgIsAnswered);
        Grid.SetColumn(badges, 2);
        header.Widgets.Add(badges);

        iconContextMenuHollow = Theme.Label("...", Theme.FontBody, true, muted, "iconContextMenuHollow");
        iconContextMenuSolid = Theme.Label("i", Theme.FontSmall, true, muted, "iconContextMenuSolid");
        var menuContent = new HorizontalStackPanel { Spacing = 2 };
        pnlMenuSolidIcon = new Panel { Id = "pnlMenuSolidIcon", Visible = false };
        ((Panel)pnlMenuSolidIcon).Widgets.Add(iconContextMenuSolid);
        menuContent.Widgets.Add(pnlMenuSolidIcon);
        menuContent.Widgets.Add(iconContextMenuHollow);
        btnNotes = new Button { Id = "btnNotes", Content = menuContent, Padding = new Thickness(8, 2), Background = Theme.Brush(Theme.Surface), VerticalAlignment = VerticalAlignment.Top };
        btnNotes.Click += (_, _) => OnMenuSelected();
        Grid.SetColumn(btnNotes, 3);
        header.Widgets.Add(btnNotes);

        childQuestionIndicator = new Panel { Id = "childQuestionIndicator", Width = 4, Background = Theme.Brush(Theme.Primary), VerticalAlignment = VerticalAlignment.Stretch, Visible = false };
        Grid.SetColumn(childQuestionIndicator, 4);
        header.Widgets.Add(childQuestionIndicator);
        questionContainerLayoutGroup.Widgets.Add(header);

        txtText = Theme.Label("", Theme.FontBody, false, Theme.Ink, "txtText");
        var textPanel = new Panel { Id = "pnlQuestionText", HorizontalAlignment = HorizontalAlignment.Stretch };
        textPanel.Widgets.Add(txtText);
        pnlQuestionText = textPanel;
        questionContainerLayoutGroup.Widgets.Add(textPanel);

        imgQuestionImage = new Image { Id = "imgQuestionImage", MaxHeight = 200, HorizontalAlignment = HorizontalAlignment.Left };
        var imagePanel = new Panel { Id = "pnlQuestionImage", Visible = false };
        imagePanel.Widgets.Add(imgQuestionImage);
        pnlQuestionImage = imagePanel;
        questionContainerLayoutGroup.Widgets.Add(imagePanel);

        pnlImageInfoQuestionPadding = new Panel { Id = "pnlImageInfoQuestionPadding", Height = 4 };
        questionContainerLayoutGroup.Widgets.Add(pnlImageInfoQuestionPadding);

        pnlQuestionTypeContent = new VerticalStackPanel { Id = "pnlQuestionTypeContent", HorizontalAlignment = HorizontalAlignment.Stretch };
        questionContainerLayoutGroup.Widgets.Add(pnlQuestionTypeContent);

        txtValidationFailed = Theme.Label(ValidationFailedText, Theme.FontSmall, false, Theme.Danger, "txtValidationFailed");
        var feedback = new Panel { Id = "pnlQuestionFeedback", Visible = false };
        feedback.Widgets.Add(txtValidationFailed);
        pnlQuestionFeedback = feedback;
        questionContainerLayoutGroup.Widgets.Add(feedback);

        iconActionText = Theme.Label("!", Theme.FontBody, true, Theme.Ink, "iconActionText");
        txtHeaderActionText = Theme.Label("Action", Theme.FontSmall, true, Theme.Ink, "txtHeaderActionText");
        txtActionText = Theme.Label("", Theme.FontSmall, false, Theme.Ink, "txtActionText");
        imgActionText = new Panel { Id = "imgActionText", Border = Theme.Brush(Theme.Border), BorderThickness = new Thickness(1), Padding = new Thickness(8, 6) };
        var actionRows = new VerticalStackPanel { Spacing = 2 };
        var actionHead = new HorizontalStackPanel { Spacing = 6 };
        actionHead.Widgets.Add(iconActionText);
        actionHead.Widgets.Add(txtHeaderActionText);
        actionRows.Widgets.Add(actionHead);
        actionRows.Widgets.Add(txtActionText);
        imgActionText.Widgets.Add(actionRows);
        pnlActionText = new Panel { Id = "pnlActionText", Visible = false, HorizontalAlignment = HorizontalAlignment.Stretch };
        ((Panel)pnlActionText).Widgets.Add(imgActionText);
        questionContainerLayoutGroup.Widgets.Add(pnlActionText);

        iconForcedCommentRequiredIcon = Theme.Label("Comment required", Theme.FontSmall, true, Theme.Danger, "iconForcedCommentRequiredIcon");
        iconForcedCommentIcon = Theme.Label("Comment", Theme.FontSmall, true, Theme.Success, "iconForcedCommentIcon");
        iconForcedCommentRequiredIcon.Visible = iconForcedCommentIcon.Visible = false;
        inpForcedComment = Theme.Input("inpForcedComment", "Add a comment");
        inpForcedComment.KeyboardFocusChanged += (_, _) =>
        {
            if (!inpForcedComment.IsKeyboardFocused && (inpForcedComment.Text ?? "") != (options.comments ?? "")) EditForcedComment();
        };
        var commentPanel = new VerticalStackPanel { Id = "pnlForcedComment", Spacing = 4, Visible = false };
        var commentHead = new HorizontalStackPanel { Spacing = 6 };
        commentHead.Widgets.Add(iconForcedCommentRequiredIcon);
        commentHead.Widgets.Add(iconForcedCommentIcon);
        commentPanel.Widgets.Add(commentHead);
        commentPanel.Widgets.Add(inpForcedComment);
        pnlForcedComment = commentPanel;
        questionContainerLayoutGroup.Widgets.Add(commentPanel);

        pnlChildQuestionContent = new VerticalStackPanel { Id = "pnlChildQuestionContent", HorizontalAlignment = HorizontalAlignment.Stretch };
        questionContainerLayoutGroup.Widgets.Add(pnlChildQuestionContent);
    }
}
