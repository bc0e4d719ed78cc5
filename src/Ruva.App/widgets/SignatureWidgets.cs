using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Widgets;

/// <summary>
/// The stored stroke format of signatures and its link to the pad. The pad is drawn upright; its coordinates
/// (x right, y down, from its top-left corner) are turned into the point space of the turned phone pad, so that
/// a signature stored here is the same text the phone would store for the same drawing.
/// </summary>
public static class SignatureStrokes
{
    public const string Mobile = "mobile";
    public const string WebGl = "webgl";

    /// <summary>Pad coordinates to the turned pad's point space.</summary>
    public static (float X, float Y) PadToPointSpace(float u, float v) => (-v, -u);

    public static (float X, float Y) PointSpaceToPad(float px, float py) => (-py, -px);

    /// <summary>The stroke JSON of strokes in point space ("" when fewer than two points in all).</summary>
    public static string ToAnswerText(IReadOnlyList<IReadOnlyList<(float X, float Y)>> strokes) =>
        strokes.Sum(s => s.Count) < 2 ? "" : Utils.LineSegmentsToJsonString(strokes);

    /// <summary>The stored strokes, each point as the text holds it; none for a text that is not stroke JSON.</summary>
    public static List<(float X, float Y)[]> Read(string? text)
    {
        var result = new List<(float X, float Y)[]>();
        if (string.IsNullOrEmpty(text)) return result;
        StringArr? arr;
        try
        {
            arr = Utils.JsonStringToStringArr(text);
        }
        catch (Exception)
        {
            return result;
        }
        foreach (var stroke in arr?.l ?? [])
            if (stroke != null) result.Add(Utils.PointStringToVectorArray(stroke));
        return result;
    }

    /// <summary>A stored point back in point space: (x − 80, y − 15) turned by 270°, times 1.65.</summary>
    public static (float X, float Y) StoredToPointSpace((float X, float Y) stored)
    {
        var v = Utils.Rotate(new System.Numerics.Vector2(stored.X - 80, stored.Y - 15), 270);
        return (v.X * 1.65f, v.Y * 1.65f);
    }

    /// <summary>The characters one point adds to the stored text (its two numbers, the "," and the blank).</summary>
    public static int StoredLength(float px, float py)
    {
        var text = Utils.LineSegmentsToStringArr([[(px, py)]]).l![0];
        return text.Length + 1;
    }

    /// <summary>The preview's points of a stored signature: as stored for the web build's, else less (80, 15).</summary>
    public static List<(float X, float Y)[]> PreviewPoints(string? text, string? answerExtra)
    {
        var strokes = Read(text);
        if (answerExtra == WebGl) return strokes;
        return strokes.Select(s => s.Select(p => (p.X - 80, p.Y - 15)).ToArray()).ToList();
    }
}

/// <summary>Draws polylines; points in its own units, fitted into its bounds when <see cref="Fit"/> is set.</summary>
public sealed class StrokeCanvas : Widget
{
    public List<List<Vector2>> Strokes { get; } = new();

    /// <summary>Scale and centre the drawing into the widget (the preview); off, points are pixels from the top-left.</summary>
    public bool Fit { get; set; }

    /// <summary>The preview's stored y axis points up.</summary>
    public bool FlipY { get; set; }

    public Color StrokeColor { get; set; } = Theme.Ink;

    public float Thickness { get; set; } = 2;

    public override void InternalRender(RenderContext context)
    {
        base.InternalRender(context);
        var bounds = ActualBounds;
        if (Strokes.Count == 0) return;
        var (scale, offset) = Fit ? FitInto(bounds) : (1f, Vector2.Zero);
        foreach (var stroke in Strokes)
        {
            if (stroke.Count == 1)
            {
                var p = Place(stroke[0], scale, offset, bounds);
                context.FillRectangle(new Rectangle((int)p.X - 1, (int)p.Y - 1, 3, 3), StrokeColor);
                continue;
            }
            for (var i = 1; i < stroke.Count; i++)
                context.DrawLine(Place(stroke[i - 1], scale, offset, bounds), Place(stroke[i], scale, offset, bounds), StrokeColor, Thickness);
        }
    }

    private Vector2 Place(Vector2 p, float scale, Vector2 offset, Rectangle bounds)
    {
        var y = FlipY ? -p.Y : p.Y;
        return new Vector2(bounds.X + (p.X - offset.X) * scale, bounds.Y + (y - offset.Y) * scale);
    }

    private (float, Vector2) FitInto(Rectangle bounds)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in Strokes.SelectMany(s => s))
        {
            var y = FlipY ? -p.Y : p.Y;
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        var w = Math.Max(1, maxX - minX);
        var h = Math.Max(1, maxY - minY);
        var scale = Math.Min((bounds.Width - 8) / w, (bounds.Height - 8) / h);
        scale = Math.Clamp(scale, 0.05f, 4f);
        var ox = minX - (bounds.Width / scale - w) / 2;
        var oy = minY - (bounds.Height / scale - h) / 2;
        return (scale, new Vector2(ox, oy));
    }
}

public enum FeedbackType
{
    Info = 0,
    MaxSize = 1,
}

public sealed class SignatureOverlayOptions
{
    public Action<string>? OnChangeCallback { get; set; }
    public Action? OnInputStart { get; set; }
    public Action? OnInputEnd { get; set; }
    public string? answerText { get; set; }
}

/// <summary>
/// The full-window signing pad. Strokes are recorded from a press inside the sign area until the release or
/// until the pointer leaves the area; every pointer position the window reports becomes a point. A running
/// estimate of the stored text's length stops strokes before the stored limit. Confirm hands back the stroke
/// JSON; Reset only clears the pad, and a pad left empty clears the stored signature only when the operator
/// says so. Escape or Cancel closes it without a change.
/// </summary>
public sealed class SignatureOverlay
{
    private sealed class OverlayDialog(Action cancel) : Panel, IDialog
    {
        public void Close() => cancel();
    }

    public const int metadataListSize = 8;
    public const int metadataLineSize = 3;
    public const int metadataPointSize = 3;
    public const int answerMaxPointSize = 6;
    public const int answerMaxSize = 3500;
    public const int MaxStoredLength = 4000;
    public const float feedbackDisplayTime = 5;
    public const string TooLongText = "Signature too long, please recapture!";
    public const string ClearTitle = "Clear signature";
    public const string ClearText = "The pad is empty. Clear the stored signature?";

    public static readonly Dictionary<FeedbackType, string> FeedbackMessages = new()
    {
        [FeedbackType.Info] = "",
        [FeedbackType.MaxSize] = "Maximum signature length reached.",
    };

    public Panel overlayPanel { get; }
    public StrokeCanvas signOverlay { get; }
    public Label txtFeedback { get; }
    public Button btnConfirm { get; }
    public Button btnReset { get; }
    public Button btnCancel { get; }

    /// <summary>Finished strokes, in point space.</summary>
    public List<List<(float X, float Y)>> lineSegments { get; } = new();
    public List<(float X, float Y)>? currentSegment { get; private set; }
    public bool inputOn { get; private set; }
    public bool inBox { get; private set; }
    public int answerSize { get; private set; }

    public Action<string>? OnChangeCallback;
    public Action? OnInputStart;
    public Action? OnInputEnd;

    private string _startText = "";
    private bool _reset;
    private Point _last = new(int.MinValue, int.MinValue);
    private int _feedbackShown;

    public SignatureOverlay()
    {
        // A dialog to the focus and the back key: the question under it keeps no ring over it and gets no keys.
        overlayPanel = new OverlayDialog(OnCancel)
        {
            Id = "SignatureOverlay",
            Background = Theme.Brush(Theme.Backdrop),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
            Visible = false,
        };
        var card = new Grid { Background = Theme.Brush(Theme.Surface), Margin = new Thickness(24), Padding = new Thickness(Theme.Padding), RowSpacing = 8 };
        card.RowsProportions.Add(new Proportion(ProportionType.Auto));
        card.RowsProportions.Add(new Proportion(ProportionType.Fill));
        card.RowsProportions.Add(new Proportion(ProportionType.Auto));
        card.Widgets.Add(Theme.Label("Sign inside the box", Theme.FontTitle, true, Theme.Ink, "txtSignTitle"));
        signOverlay = new StrokeCanvas
        {
            Id = "signOverlay",
            Background = Theme.Brush(UiHelper.ColorFromHexString("FAFAFA")),
            Border = Theme.Brush(Theme.Border),
            BorderThickness = new Thickness(1),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
            Thickness = 3,
        };
        Grid.SetRow(signOverlay, 1);
        card.Widgets.Add(signOverlay);
        var bar = new HorizontalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Right };
        txtFeedback = Theme.Label("", Theme.FontBody, true, Theme.Danger, "txtFeedback");
        txtFeedback.VerticalAlignment = VerticalAlignment.Center;
        txtFeedback.Visible = false;
        btnCancel = Theme.SecondaryButton("Cancel", "btnSignCancel").WithClick(OnCancel);
        btnReset = Theme.SecondaryButton("Reset", "btnSignReset").WithClick(OnReset);
        btnConfirm = Theme.PrimaryButton("Confirm", "btnSignConfirm").WithClick(OnConfirm);
        bar.Widgets.Add(txtFeedback);
        bar.Widgets.Add(btnCancel);
        bar.Widgets.Add(btnReset);
        bar.Widgets.Add(btnConfirm);
        Grid.SetRow(bar, 2);
        card.Widgets.Add(bar);
        overlayPanel.Widgets.Add(card);

        signOverlay.TouchDown += (_, _) => OnPress();
        signOverlay.TouchMoved += (_, _) => OnPointer();
        signOverlay.TouchUp += (_, _) => OnRelease();
        signOverlay.TouchLeft += (_, _) => OnLeave();
        overlayPanel.TouchUp += (_, _) => OnRelease();
        BackButtonClose.Attach(overlayPanel, OnCancel);
    }

    /// <summary>The overlay of the window (one for every signature question, one at a time).</summary>
    public static SignatureOverlay Shared => _shared ??= new SignatureOverlay();
    private static SignatureOverlay? _shared;

    public bool IsOpen => overlayPanel.Visible;

    public void ShowOverlay(SignatureOverlayOptions options, Desktop? desktop)
    {
        SetFrameRate(FrameRateHelper.FrameRate.turbo);
        OnChangeCallback = options.OnChangeCallback;
        OnInputStart = options.OnInputStart;
        OnInputEnd = options.OnInputEnd;
        _startText = options.answerText ?? "";
        _reset = false;
        lineSegments.Clear();
        currentSegment = null;
        inputOn = false;
        foreach (var stroke in SignatureStrokes.Read(_startText))
            lineSegments.Add(stroke.Select(SignatureStrokes.StoredToPointSpace).ToList());
        Redraw();
        answerSize = _startText.Length;
        SetFeedbackMessage(FeedbackType.Info);
        ShowFeedback(false);
        if (desktop != null && overlayPanel.Parent == null && !desktop.Widgets.Contains(overlayPanel)) desktop.Widgets.Add(overlayPanel);
        overlayPanel.Visible = true;
    }

    public void HideOverlay()
    {
        SetFrameRate(FrameRateHelper.FrameRate.standard);
        overlayPanel.Visible = false;
        if (overlayPanel.Desktop is { } desktop) desktop.Widgets.Remove(overlayPanel);
    }

    private static void SetFrameRate(FrameRateHelper.FrameRate rate)
    {
        if (AppGlobalsHelper.FrameRateHelper is { } helper) helper.currentTarget = rate;
    }

    /// <summary>The pointer in pad pixels (from the sign area's top-left), or null outside the window.</summary>
    private Point? PadPosition()
    {
        if (signOverlay.Desktop?.TouchPosition is not { } p) return null;
        var origin = signOverlay.ToGlobal(Point.Zero);
        return new Point(p.X - origin.X, p.Y - origin.Y);
    }

    private bool Inside(Point pad) => pad.X > 0 && pad.Y > 0 && pad.X < signOverlay.ActualBounds.Width && pad.Y < signOverlay.ActualBounds.Height;

    private void OnPress()
    {
        if (PadPosition() is not { } pad || !Inside(pad)) return;
        inBox = true;
        AppLogger.Log("inbox touch");
        StartInput();
        AddPadPoint(pad.X, pad.Y);
    }

    private void OnPointer()
    {
        if (PadPosition() is not { } pad) return;
        if (pad == _last) return;
        _last = pad;
        if (!Inside(pad))
        {
            OnLeave();
            return;
        }
        inBox = true;
        if (inputOn) AddPadPoint(pad.X, pad.Y);
    }

    private void OnLeave()
    {
        inBox = false;
        if (inputOn) EndInput(false);
    }

    private void OnRelease()
    {
        if (inputOn) EndInput(false);
    }

    /// <summary>A point at pad pixels (u, v) for the stroke being drawn; past the budget the stroke ends and the message shows.</summary>
    public void AddPadPoint(float u, float v)
    {
        if (!inputOn) return;
        if (answerSize >= answerMaxSize - metadataLineSize - metadataPointSize - answerMaxPointSize)
        {
            ShowMaxSizeFeedback();
            EndInput(false);
            return;
        }
        var (px, py) = SignatureStrokes.PadToPointSpace(u, v);
        answerSize += metadataPointSize + SignatureStrokes.StoredLength(px, py) - 2;
        currentSegment!.Add((px, py));
        _currentDrawn!.Add(new Vector2(u, v));
    }

    private List<Vector2>? _currentDrawn;

    public void StartInput()
    {
        OnInputStart?.Invoke();
        currentSegment = new List<(float X, float Y)>();
        _currentDrawn = new List<Vector2>();
        signOverlay.Strokes.Add(_currentDrawn);
        inputOn = true;
        answerSize += metadataLineSize;
    }

    public void EndInput(bool callback)
    {
        inputOn = false;
        if (currentSegment != null) lineSegments.Add(currentSegment);
        if (callback) OnInputEnd?.Invoke();
        currentSegment = null;
        _currentDrawn = null;
    }

    private void Redraw()
    {
        signOverlay.Strokes.Clear();
        foreach (var stroke in lineSegments)
            signOverlay.Strokes.Add(stroke.Select(p => SignatureStrokes.PointSpaceToPad(p.X, p.Y)).Select(p => new Vector2(p.X, p.Y)).ToList());
    }

    public static int CountSignaturePoints(IEnumerable<IReadOnlyCollection<(float X, float Y)>> strokes) => strokes.Sum(s => s.Count);

    public void OnConfirm()
    {
        if (inputOn) EndInput(true);
        else OnInputEnd?.Invoke();
        var text = SignatureStrokes.ToAnswerText(lineSegments);
        if (text.Length >= MaxStoredLength)
        {
            // Keep the pad and the stored signature: the operator resets or signs more simply.
            CustomToastManager.Show(TooLongText);
            return;
        }
        if (text.Length == 0 && _startText.Length > 0)
        {
            ModalAlert.ShowChoice(ClearTitle, ClearText, AlertIcon.Information, "Clear", "Cancel", () => Finish(""));
            return;
        }
        Finish(text);
    }

    private void Finish(string text)
    {
        _feedbackShown++;
        ShowFeedback(false);
        HideOverlay();
        OnChangeCallback?.Invoke(text);
    }

    public void OnReset()
    {
        if (inputOn) EndInput(false);
        SetFeedbackMessage(FeedbackType.Info);
        lineSegments.Clear();
        signOverlay.Strokes.Clear();
        answerSize = metadataListSize;
        _reset = true;
    }

    /// <summary>True once the pad was reset in this opening.</summary>
    public bool WasReset => _reset;

    public void OnCancel()
    {
        if (!IsOpen) return;
        if (inputOn) EndInput(false);
        HideOverlay();
    }

    public void SetFeedbackMessage(FeedbackType messageType) => txtFeedback.Text = FeedbackMessages[messageType];

    public void ShowFeedback(bool visible) => txtFeedback.Visible = visible;

    public void ShowMaxSizeFeedback()
    {
        SetFeedbackMessage(FeedbackType.MaxSize);
        ShowFeedback(true);
        var shown = ++_feedbackShown;
        if (!Ruva.Core.Platform.MainLoop.HasCurrent) return;
        Ruva.Core.Platform.MainLoop.Current.Start(async () =>
        {
            await Ruva.Core.Platform.MainLoop.Delay(feedbackDisplayTime);
            if (shown == _feedbackShown && IsOpen) HideMaxSizeFeedback();
        }, "hiding the signature size message");
    }

    public void HideMaxSizeFeedback()
    {
        SetFeedbackMessage(FeedbackType.Info);
        ShowFeedback(false);
    }
}

public class SignatureQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    public Action<PrefabEmbeddedQuestionSignature, Guid, string>? onEmbeddedChange { get; set; }
    public Action? onInputStart { get; set; }
    public Action? onInputEnd { get; set; }
    public SignatureOverlay? Overlay { get; set; }
    public Question? thisQuestion { get; set; }
    public IAnswerView? thisAnswer { get; set; }
}

/// <summary>
/// The widget of signature questions: a preview of the stored strokes (or a hint) and a button that opens the
/// window's signing pad. The pad's confirmed text is the answer, stored with the extra "mobile".
/// </summary>
public sealed class PrefabEmbeddedQuestionSignature : PrefabEmbeddedQuestion
{
    public const string iconTypeIcon = "Sign";
    public const string HintText = "Not signed yet";

    public StrokeCanvas lineContainer = null!;
    public Button btnSign = null!;
    public Label txtHint = null!;
    public Label QuestionTypeIcon = null!;
    public SignatureOverlay? overlay;
    public Action<PrefabEmbeddedQuestionSignature, Guid, string>? OnChangeCallback;
    public Action? OnInputStart, OnInputEnd;
    public string answer = "";
    public Question? question;
    public IAnswerView? thisAnswer;

    private bool _readOnly;

    public PrefabEmbeddedQuestionSignature Setup(SignatureQuestionPrefabOptions options)
    {
        var widget = new PrefabEmbeddedQuestionSignature();
        var root = widget.BuildTree();
        widget.Attach(root, options);
        widget.OnChangeCallback = options.onEmbeddedChange;
        widget.overlay = options.Overlay;
        widget.OnInputStart = options.onInputStart;
        widget.OnInputEnd = options.onInputEnd;
        widget.QuestionTypeIcon.Text = iconTypeIcon;
        widget.question = options.thisQuestion ?? options.question;
        widget.thisAnswer = options.thisAnswer;
        widget.CheckReadonly(widget.question?.Readonly == true);
        return widget;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var host = build.Host;
        var widget = Setup(new SignatureQuestionPrefabOptions
        {
            parent = build.Parent,
            baseQuestionPrefab = build.Frame,
            question = build.Question,
            thisQuestion = build.Question,
            thisAnswer = build.StoredAnswer,
            Overlay = SignatureOverlay.Shared,
            onEmbeddedChange = (w, id, text) => host.StoreAnswer(w, id, text, SignatureStrokes.Mobile),
        });
        var text = build.StoredAnswer?.AnswerText;
        if (!string.IsNullOrEmpty(text)) widget.UpdateAnswer(text);
        return new WidgetBuilt(widget, !IsAnswered(build.Question, build.StoredAnswer));
    }

    public void CheckReadonly(bool @readonly)
    {
        if (!@readonly) return;
        _readOnly = true;
        btnSign.Enabled = false;
        btnSign.Background = Theme.Brush(UiHelper.ColorFromHexString("D9D9D9"));
    }

    public void UpdateAnswer(string answerText)
    {
        answer = answerText;
        JsonStringToLineSegments(lineContainer, answerText);
        txtHint.Visible = string.IsNullOrEmpty(answerText);
    }

    /// <summary>Rebuilds the preview from a stroke text; returns the strokes drawn.</summary>
    public List<List<Vector2>> JsonStringToLineSegments(StrokeCanvas container, string jsonString)
    {
        container.Strokes.Clear();
        // A freshly confirmed signature is always this application's; the stored answer's extra decides otherwise.
        var extra = jsonString == thisAnswer?.AnswerText ? thisAnswer?.AnswerExtra : SignatureStrokes.Mobile;
        foreach (var stroke in SignatureStrokes.PreviewPoints(jsonString, extra))
            container.Strokes.Add(stroke.Select(p => new Vector2(p.X, p.Y)).ToList());
        return container.Strokes;
    }

    public override bool Activate()
    {
        if (_readOnly) return false;
        Unlock();
        return true;
    }

    public void Unlock()
    {
        if (_readOnly || overlay == null) return;
        overlay.ShowOverlay(new SignatureOverlayOptions
        {
            OnChangeCallback = OnOverlayChangeCallback,
            OnInputEnd = OnOverlayInputEnd,
            OnInputStart = OnOverlayInputStart,
            answerText = answer,
        }, Root?.Desktop);
    }

    public void OnOverlayChangeCallback(string answerText)
    {
        UpdateAnswer(answerText);
        if (Question is { } frame) OnChangeCallback?.Invoke(this, frame.QuestionId, answerText);
    }

    public void OnOverlayInputStart() => OnInputStart?.Invoke();

    public void OnOverlayInputEnd() => OnInputEnd?.Invoke();

    private Widget BuildTree()
    {
        var row = new HorizontalStackPanel { Spacing = 12, VerticalAlignment = VerticalAlignment.Center };
        QuestionTypeIcon = Theme.Label("", Theme.FontSmall, true, Theme.TextMuted, "QuestionTypeIcon");
        QuestionTypeIcon.VerticalAlignment = VerticalAlignment.Center;
        row.Widgets.Add(QuestionTypeIcon);
        var preview = new Panel { Width = 220, Height = 90, Background = Theme.Brush(UiHelper.ColorFromHexString("FAFAFA")), Border = Theme.Brush(Theme.Border), BorderThickness = new Thickness(1) };
        lineContainer = new StrokeCanvas { Id = "lineContainer", Fit = true, FlipY = true, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        txtHint = Theme.Label(HintText, Theme.FontSmall, false, Theme.TextMuted, "txtHint");
        txtHint.HorizontalAlignment = HorizontalAlignment.Center;
        txtHint.VerticalAlignment = VerticalAlignment.Center;
        preview.Widgets.Add(lineContainer);
        preview.Widgets.Add(txtHint);
        row.Widgets.Add(preview);
        btnSign = Theme.PrimaryButton("Sign", "btnSign").WithClick(Unlock);
        btnSign.VerticalAlignment = VerticalAlignment.Center;
        row.Widgets.Add(btnSign);
        return row;
    }
}
