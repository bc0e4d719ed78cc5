/*
 * Runs one camera scan request from opening to a single outcome. Build creates the camera and two
 * hidden layouts; entering starts the picture, hooks a per-frame callback and, one frame later,
 * shows the layout that suits the requested formats. The frame callback then drives the camera,
 * starts the decoder and collects its results. A scan, a typed code, Back and Select each end in
 * ReleaseThen, which lets one of them through and calls the caller's static slots. Those slots
 * must be filled before the screen opens, and they are read again when the outcome is reported.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using ZXing;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Devices;

/// <summary>
/// The scanner screen every caller uses: the live camera with a square frame (two-dimensional codes) or a
/// rectangle frame (barcodes), a prompt, an optional select-from-list button and, for questions that allow
/// it, a manual-entry panel. Reports once through the pending request (the class-wide slots that
/// <see cref="BarcodeBridge"/> fills) and stays open until its caller closes it.
/// </summary>
[Screen(SceneName.DorvikScannerScene)]
public sealed class DorvikScannerForm : SceneForm
{
    /// <summary>
    /// Checked before a line is added, so the text can grow past it by one entry: at 240 characters
    /// a 40-character line still goes in, and the next one finds 280 and starts from empty.
    /// </summary>
    public const int MaxHeaderLength = 250;

    // The pending request.
    public static Action<string, Scantype>? OnScanSuccess;
    /// <summary>
    /// Called by Back, and by Select when no select callback is set.
    /// </summary>
    public static Action? OnScanCancelCallback;
    /// <summary>
    /// Doubles as a switch: the select button is shown when this is set at the time the layout is
    /// filled in.
    /// </summary>
    public static Action? OnSelectCallback;
    public static Action? OnClearPreviousBarcode;
    /// <summary>
    /// Goes into the prompt text here, while the formats given to the decoder come from
    /// BarcodeTypes.
    /// </summary>
    public static string BarcodeTypesString = "";
    public static string? BarcodeDescriptorString;
    /// <summary>
    /// Asked about each decoded symbol before it is accepted; null accepts everything. Typed codes
    /// do not go through it.
    /// </summary>
    public static Func<string, bool>? OnScanSuccessCheckCallback;
    /// <summary>
    /// Supplies the prompt, the permission to type a code and the texts of the entry panel. A null
    /// is replaced by an empty question once the layout is filled in.
    /// </summary>
    public static Question? Question;
    /// <summary>
    /// Prefills the entry box when typing is allowed; null counts as empty.
    /// </summary>
    public static string PreviouslySelectedBarcode = "";
    public static Action? OnCancel;
    /// <summary>
    /// When true, Back calls OnCancel before OnScanCancelCallback.
    /// </summary>
    public static bool isSingleItemSelector;
    /// <summary>
    /// Decides both the frame shape and what the decoder looks for; an empty list means all
    /// symbologies.
    /// </summary>
    public static List<BarcodeFormat> BarcodeTypes = new();

    /// <summary>
    /// Created in Build and kept after its release, so code that runs late must look at IsReleased
    /// and not just at null.
    /// </summary>
    private CameraScanner? _scanner;
    private IDisposable? _frame;
    /// <summary>
    /// Set by the first outcome and not reset, so one instance of the form serves one request.
    /// </summary>
    private bool _reported;
    /// <summary>
    /// False until LayOutCont has run, which makes the rectangle layout the active one for the
    /// first frame.
    /// </summary>
    private bool _square;

    /// <summary>Real time in seconds at which scanning starts; 0 = none.</summary>
    public double RestartTime;

    public Label TextHeader = null!;
    private Layout _squareLayout = null!;
    private Layout _rectangleLayout = null!;

    /// <summary>
    /// Null before Build; after the screen has closed it still returns the released scanner.
    /// </summary>
    public CameraScanner? BarcodeScanner => _scanner;

    /// <summary>
    /// Valid only after Build. Handlers go through this property so that they act on the layout the
    /// operator sees.
    /// </summary>
    private Layout Active => _square ? _squareLayout : _rectangleLayout;

    protected internal override Widget Build()
    {
        TempGlobalsHelper.Set(this);
        // A phone's camera picture turns with the phone: in a window taller than wide the picture is upright too,
        // so that it covers the screen without cutting most of it away.
        var screen = Myra.MyraEnvironment.GraphicsDevice.Viewport;
        // The portrait case swaps the two constants and asks for 720 × 1280; a window of 600 × 900
        // takes this branch, while a square one takes the landscape size.
        _scanner = screen.Height > screen.Width
            ? new CameraScanner("Image", cover: true, CameraScanner.RequestedHeight, CameraScanner.RequestedWidth)
            : new CameraScanner("Image", cover: true);
        var page = new Panel { Id = "DorvikScannerScene", Background = Theme.Brush(Color.Black) };
        // Added first so that the header and both layouts are drawn over the picture.
        page.Widgets.Add(_scanner.View.Area);
        TextHeader = new Label
        {
            Id = "TextHeader",
            Font = Theme.Font(Theme.FontSmall),
            TextColor = Color.White,
            Wrap = true,
            VerticalAlignment = VerticalAlignment.Bottom,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            Padding = new Thickness(8),
        };
        page.Widgets.Add(TextHeader);
        // The numbers are shares that FrameBox interprets: 0.7 of the shorter side both ways for
        // the square, 0.85 of the width by 0.3 of the width for the rectangle.
        _squareLayout = new Layout(this, "Square", 0.7f, 0.7f);
        _rectangleLayout = new Layout(this, "Rectangle", 0.85f, 0.3f);
        page.Widgets.Add(_squareLayout.Root);
        page.Widgets.Add(_rectangleLayout.Root);
        return page;
    }

    protected internal override void OnEntering()
    {
        _scanner!.Play();
        // The returned handle must be disposed on exit, or the callback would go on running for a
        // closed screen.
        _frame = MainLoop.Current.OnFrame(OnFrame);
        MainLoop.Current.Start(LayOutCont, "scanner layout");
    }

    /// <summary>
    /// Also covers a screen closed without any outcome. After ReleaseThen the scanner is already
    /// released, and the second Release does nothing.
    /// </summary>
    protected internal override void OnExited()
    {
        AppGlobalsHelper.isCameraActive = false;
        _frame?.Dispose();
        _frame = null;
        _scanner?.Release();
    }

    protected internal override void OnBack() => ClickBack();

    /// <summary>
    /// Turns the request slots into visible widgets. Both layouts stay hidden until it has run.
    /// </summary>
    private async Task LayOutCont()
    {
        await MainLoop.NextFrame();
        // The screen may have been closed during the frame just waited for.
        if (!IsOpen) return;
        // Written back to the shared slot, so the entry panel later works with the same question.
        Question ??= new Question();
        var prompt = Question.GetBarcodeScanPrompt(BarcodeTypesString, BarcodeDescriptorString);
        _square = BarcodeSymbologies.WantsSquare(BarcodeTypes);
        _squareLayout.Root.Visible = _square;
        _rectangleLayout.Root.Visible = !_square;
        var layout = Active;
        layout.Prompt.Text = UiHelper.PlainText(prompt);
        if (OnSelectCallback is not null)
        {
            layout.Select.Visible = true;
            // The square layout moves its prompt from the top bar down to the select button; the
            // rectangle layout has no second label and keeps the prompt where it is.
            if (layout.PromptSelect is { } withSelect)
            {
                layout.Prompt.Visible = false;
                withSelect.Visible = true;
                withSelect.Text = UiHelper.PlainText(prompt);
            }
        }
        // Typing is offered only if the question lists manual capture among its scan types;
        // otherwise the button stays hidden and the hint keeps its first text.
        if (Question.HasBarcodeScanType(BarcodeTypeId.ManualCapture))
        {
            layout.Hint.Text = NoCameraTypeHint;
            layout.InputButton.Visible = true;
            layout.Input.Text = PreviouslySelectedBarcode ?? "";
        }
        // The hint is for a machine without a camera: once a source of pictures is given, it has nothing to say.
        layout.Hint.Visible = _scanner?.Camera.Source.IsTestPattern ?? true;
    }

    private void OnFrame()
    {
        // Once an outcome has released the camera, frames do nothing, so no further symbol is
        // picked up during the delay before the report.
        if (_scanner is not { IsReleased: false } scanner) return;
        scanner.Update();
        var now = MainLoop.Current.Clock.Now;
        // Schedules the decoder for this same frame as soon as a picture has arrived, unless it
        // already runs, an outcome is taken or the entry panel is open. A time that was set
        // beforehand is left alone: with 12.5, scanning starts on the first frame whose clock
        // reads 12.5 or more.
        if (RestartTime == 0 && scanner.IsReady && !scanner.IsScanning && !_reported && !Active.Panel.Visible) RestartTime = now;
        if (RestartTime != 0 && RestartTime <= now)
        {
            // Cleared first so that the start happens once per scheduled time.
            RestartTime = 0;
            scanner.StartScanning(BarcodeTypes);
        }
        // While the operator types a code the camera picture is stopped and nothing is read from it.
        if (!Active.Panel.Visible && scanner.TakeResult() is { } result) OnScanResult(result.Format?.ToString() ?? "", result.Text);
    }

    /// <summary>A decoded symbol.</summary>
    public void OnScanResult(string barCodeType, string barCodeValue)
    {
        // Public entry point, so it guards itself against symbols that arrive after an outcome.
        if (_reported) return;
        // A refused code is dropped; the decoder keeps running, so the next symbol in view is read at once.
        if (OnScanSuccessCheckCallback is { } check && !check(barCodeValue)) return;
        if ((TextHeader.Text?.Length ?? 0) > MaxHeaderLength) TextHeader.Text = "";
        TextHeader.Text += UiHelper.PlainText("Found: " + barCodeType + " / " + barCodeValue + "\n");
        // The log gets the length and not the code itself.
        AppLogger.Log("Scanned " + barCodeType + ", " + barCodeValue.Length + " characters");
        CaptureSounds.Beep();
        // The caller receives the value as decoded; only the header text passes through PlainText.
        MainLoop.Current.Start(() => ReleaseThen(() => OnScanSuccess?.Invoke(barCodeValue, Scantype.Scan)), "scan result");
    }

    /// <summary>
    /// Shared by the back key and both back buttons. Pressing it again during the 0.1 s delay has
    /// no effect, because ReleaseThen drops the second outcome.
    /// </summary>
    public void ClickBack() => MainLoop.Current.Start(() => ReleaseThen(() =>
    {
        if (isSingleItemSelector) OnCancel?.Invoke();
        OnScanCancelCallback?.Invoke();
    }), "scanner back");

    public void OnSelect() => MainLoop.Current.Start(() => ReleaseThen(() =>
    {
        // The slot is looked at again when reporting; if it is empty by then, the request ends as
        // a cancel and the caller still gets an answer.
        if (OnSelectCallback is { } select) select();
        else OnScanCancelCallback?.Invoke();
    }), "scanner select");

    /// <summary>
    /// Opens the entry panel over the frame. The input box is not touched, so text left from an
    /// earlier cancelled entry is still there.
    /// </summary>
    public void OnInput()
    {
        _scanner?.Pause();
        var layout = Active;
        var question = Question ?? new Question();
        layout.No.Text = UiHelper.PlainText(question.No);
        layout.Summary.Text = UiHelper.PlainText(question.Summary);
        layout.QuestionText.Text = UiHelper.PlainText(question.Text);
        layout.Panel.Visible = true;
    }

    public void OnInputCancel()
    {
        // Resumes the picture that OnInput stopped; on a released scanner Play does nothing.
        _scanner?.Play();
        Active.Panel.Visible = false;
    }

    public void OnInputConfirm()
    {
        var text = Active.Input.Text ?? "";
        // Confirming an empty box is the same as cancelling and returns to the camera. There is no
        // trimming: two spaces have length 2 and are reported as typed.
        if (text.Length == 0)
        {
            OnInputCancel();
            return;
        }
        Active.Panel.Visible = false;
        // The text was read before the delay, so later changes to the box do not alter what is
        // reported.
        MainLoop.Current.Start(() => ReleaseThen(() => OnScanSuccess?.Invoke(text, Scantype.ManualCapture)), "manual entry");
    }

    public void OnClearTextSquare() => ClearText(_squareLayout);

    public void OnClearTextRectangle() => ClearText(_rectangleLayout);

    private static void ClearText(Layout layout)
    {
        // The caller is told first, then the box is emptied; without a callback only the box
        // changes.
        OnClearPreviousBarcode?.Invoke();
        layout.Input.Text = "";
    }

    // Ends the request: the camera is released, and the outcome is reported 0.1 s later. Only the first
    // outcome of an opening counts.
    private async Task ReleaseThen(Action report)
    {
        if (_reported) return;
        // Set before the first await. If a scan is accepted and Back is pressed 0.05 s later, the
        // Back call returns at the check above and only the scan is reported.
        _reported = true;
        _scanner?.Release();
        await MainLoop.Delay(0.1);
        report();
    }

    /// <summary>One of the two complete layouts.</summary>
    /// <summary>The bottom line of the screen when the code cannot be typed in / when it can.</summary>
    public const string NoCameraHint = "No camera here? Start the app with --camera-source and a folder of pictures of the code.";
    public const string NoCameraTypeHint = "No camera here? Press TYPE THE CODE and enter it by hand.";

    /// <summary>
    /// Holds the widgets of one frame shape. The kind is appended to the widget ids, which keeps
    /// the two sets apart on the same page.
    /// </summary>
    private sealed class Layout
    {
        public Layout(DorvikScannerForm form, string kind, float frameWidth, float frameHeight)
        {
            Root = new Grid { Id = "pnl" + kind, Visible = false, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
            // Three rows: the top bar, the frame taking the remaining height, and the bottom
            // controls.
            Root.RowsProportions.Add(new Proportion(ProportionType.Auto));
            Root.RowsProportions.Add(new Proportion(ProportionType.Fill));
            Root.RowsProportions.Add(new Proportion(ProportionType.Auto));

            var top = new HorizontalStackPanel { Spacing = Theme.Gap, Padding = new Thickness(Theme.Gap), Background = Theme.Brush(Theme.Backdrop) };
            top.Widgets.Add(Theme.ToolButton("< Back", "btnBack" + kind, Theme.Header, Color.White, Theme.FontBody, new Thickness(12, 8), bold: true)
                .WithClick(form.ClickBack));
            Prompt = Theme.Label("", Theme.FontBody, bold: true, color: Color.White, id: "txtBarcodeType" + kind);
            Prompt.VerticalAlignment = VerticalAlignment.Center;
            top.Widgets.Add(Prompt);
            Root.Widgets.Add(top);

            Frame = new FrameBox("Frame" + kind, frameWidth, frameHeight);
            Grid.SetRow(Frame, 1);
            Root.Widgets.Add(Frame);

            var bottom = new VerticalStackPanel { Spacing = Theme.Gap, Padding = new Thickness(Theme.Padding), Background = Theme.Brush(Theme.Backdrop) };
            // An exact match on the kind; any other value gets the rectangle behaviour here and
            // for the clear button.
            if (kind == "Square")
            {
                PromptSelect = Theme.Label("", Theme.FontBody, color: Color.White, id: "txtBarcodeTypeSquareSelect");
                PromptSelect.Visible = false;
                bottom.Widgets.Add(PromptSelect);
            }
            Select = Theme.PrimaryButton("SELECT FROM LIST", "btnSelect" + kind).WithClick(form.OnSelect);
            Select.Visible = false;
            bottom.Widgets.Add(Select);
            InputButton = Theme.SecondaryButton("TYPE THE CODE", "btnInput" + kind).WithClick(form.OnInput);
            InputButton.Visible = false;
            bottom.Widgets.Add(InputButton);
            Hint = Theme.Label(NoCameraHint, Theme.FontSmall, color: Color.White, id: "txtNoCamera" + kind);
            bottom.Widgets.Add(Hint);
            Grid.SetRow(bottom, 2);
            Root.Widgets.Add(bottom);

            Panel = new VerticalStackPanel
            {
                Id = "pnlInput" + kind,
                Visible = false,
                Spacing = Theme.Gap,
                Padding = new Thickness(Theme.Padding),
                Background = Theme.Brush(Theme.Surface),
                VerticalAlignment = VerticalAlignment.Center,
                HorizontalAlignment = HorizontalAlignment.Stretch,
                Margin = new Thickness(Theme.Padding),
            };
            No = Theme.Label("", Theme.FontBody, bold: true, id: "txtNo" + kind);
            Summary = Theme.Label("", Theme.FontBody, bold: true, id: "txtSummary" + kind);
            QuestionText = Theme.Label("", Theme.FontSmall, color: Theme.TextMuted, id: "txtText" + kind);
            Panel.Widgets.Add(No);
            Panel.Widgets.Add(Summary);
            Panel.Widgets.Add(QuestionText);
            var entry = new Grid { ColumnSpacing = Theme.Gap };
            entry.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
            entry.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
            Input = Theme.Input("inputText" + kind, "Type the code");
            entry.Widgets.Add(Input);
            var clear = Theme.SecondaryButton("CLEAR", "btnClearText" + kind)
                .WithClick(kind == "Square" ? form.OnClearTextSquare : form.OnClearTextRectangle);
            clear.HorizontalAlignment = HorizontalAlignment.Right;
            Grid.SetColumn(clear, 1);
            entry.Widgets.Add(clear);
            Panel.Widgets.Add(entry);
            var buttons = new Grid { ColumnSpacing = Theme.Gap };
            buttons.ColumnsProportions.Add(new Proportion(ProportionType.Part));
            buttons.ColumnsProportions.Add(new Proportion(ProportionType.Part));
            buttons.Widgets.Add(Theme.SecondaryButton("CANCEL", "btnInputCancel" + kind).WithClick(form.OnInputCancel));
            var confirm = Theme.PrimaryButton("OK", "btnInputConfirm" + kind).WithClick(form.OnInputConfirm);
            Grid.SetColumn(confirm, 1);
            buttons.Widgets.Add(confirm);
            Panel.Widgets.Add(buttons);
            // Enter acts like OK, including the cancel on an empty box.
            Input.KeyDown += (_, e) =>
            {
                if (e.Data == Microsoft.Xna.Framework.Input.Keys.Enter) form.OnInputConfirm();
            };
            // Shares the row of the aiming frame and is added after it, so the open panel lies on
            // top.
            Grid.SetRow(Panel, 1);
            Root.Widgets.Add(Panel);
            BackButtonClose.Attach(Panel, () => form.OnInputCancel());
        }

        public Grid Root { get; }
        public Label Prompt { get; }
        /// <summary>
        /// Null in the rectangle layout.
        /// </summary>
        public Label? PromptSelect { get; }
        public Widget Frame { get; }
        public Button Select { get; }
        public Button InputButton { get; }

        /// <summary>How to give the code without a camera.</summary>
        public Label Hint { get; }
        public VerticalStackPanel Panel { get; }
        public TextBox Input { get; }
        public Label No { get; }
        public Label Summary { get; }
        public Label QuestionText { get; }
    }
}

/// <summary>The aiming frame over a camera picture: a bordered box taking a share of its area.</summary>
internal sealed class FrameBox : Panel
{
    /// <summary>
    /// Also selects the sizing rule: from 0.8 up both shares are taken of the area's width, below
    /// that of its shorter side.
    /// </summary>
    private readonly float _width;
    private readonly float _height;

    public FrameBox(string id, float width, float height)
    {
        Id = id;
        _width = width;
        _height = height;
        HorizontalAlignment = HorizontalAlignment.Stretch;
        VerticalAlignment = VerticalAlignment.Stretch;
        Widgets.Add(Box = new Panel
        {
            Border = Theme.Brush(Theme.Primary),
            BorderThickness = new Thickness(3),
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
        });
    }

    public Panel Box { get; }

    /// <summary>
    /// Sizes the box before the base call so that the base measures the new size. In a 1000 × 600
    /// area, shares of 0.7 and 0.7 give 420 × 420, while 0.85 and 0.3 give 850 × 300. In a 1000 ×
    /// 200 area the latter height is capped at 200.
    /// </summary>
    protected override Point InternalMeasure(Point availableSize)
    {
        var side = Math.Min(availableSize.X, availableSize.Y);
        Box.Width = (int)(_width >= 0.8f ? availableSize.X * _width : side * _width);
        Box.Height = (int)(_width >= 0.8f ? Math.Min(availableSize.Y, availableSize.X * _height) : side * _height);
        return base.InternalMeasure(availableSize);
    }
}
