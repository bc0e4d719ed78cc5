using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Myra;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Platform;

namespace Ruva.App;

/// <summary>
/// The window. Each tick runs one frame of the main loop, then draws only when something may have
/// changed on screen: input, a resize, work done by the loop (which includes per-frame handlers, so a
/// running animation keeps drawing), a focused text box's caret blink (one frame per blink) or an explicit
/// <see cref="RequestRedraw"/>. Idle ticks skip drawing. Between ticks the loop runs work that becomes
/// ready, so a step-wise task never waits a whole tick for a reply.
/// </summary>
public sealed class RuvaGame : Game
{
    public const int DefaultWidth = 480;
    public const int DefaultHeight = 854;
    public const string Title = "RUVA";

    // A change is drawn on this many frames, so that layout passes triggered by the first draw settle.
    private const int SettleFrames = 2;

    // After the window opens or changes size, its GL surface takes a few presented frames to follow
    // (a screenshot taken sooner shows part of the window blank), so that many frames are drawn.
    private const int SurfaceFrames = 12;
    private static readonly Color Background = new(0x26, 0x32, 0x38);

    private readonly GraphicsDeviceManager _graphics;
    private readonly List<(string Path, TaskCompletionSource Done)> _screenshots = new();
    private Desktop? _desktop;
    private int _framesToDraw = SurfaceFrames;
    private int _framesSinceResize;
    private readonly FramePacer _pacer = new();
    private MouseState _lastMouse;
    private KeyboardState _lastKeyboard;
    private (Widget? Root, int Windows, Widget? Focus, Widget? Tooltip, Widget? Menu) _lastDesktop;
    private WindowInput? _input;
    private readonly Ruva.App.Shell.FocusRing _focusRing = new();

    public RuvaGame(AppOptions options, MainLoop loop)
    {
        Options = options;
        Loop = loop;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWidth,
            PreferredBackBufferHeight = DefaultHeight,
            SynchronizeWithVerticalRetrace = true,
        };
        // The window paces itself (FramePacer): MonoGame's fixed step would sleep between frames, and a
        // reply that arrived during that sleep would wait for the next frame.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        TargetElapsedTime = FullRateStep;
        IsMouseVisible = true;
        Window.Title = Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnWindowResized;
        Activated += (_, _) => RequestRedraw();
    }

    public AppOptions Options { get; }

    /// <summary>
    /// When set, the frame pacer: called every tick with whether the operator's input changed, it answers
    /// whether a frame may be drawn now. A frame is drawn only when it is wanted (something changed, as
    /// described above) and allowed; screenshots and resizes are always allowed.
    /// </summary>
    public Func<bool, bool>? DrawPolicy { get; set; }

    /// <summary>
    /// When set and true (a sync runs, say), ticks come at the full rate whatever rate the screens ask for, so that
    /// work waiting for the next tick goes on sooner; frames are still drawn no faster than the screens' rate, unless
    /// the operator's input wants one.
    /// </summary>
    public Func<bool>? FullRateTicks { get; set; }

    private long _lastDrawnAt;

    /// <summary>Raised every tick after the loop's frame, with the real time of the tick in seconds.</summary>
    public event Action<double>? Ticked;

    /// <summary>The target number of ticks a second.</summary>
    public int TargetFrameRate
    {
        get => (int)Math.Round(1.0 / TargetElapsedTime.TotalSeconds);
        set => TargetElapsedTime = TimeSpan.FromSeconds(1.0 / Math.Max(1, value));
    }

    /// <summary>Whether presenting waits for the display's vertical retrace.</summary>
    public bool VerticalSync
    {
        get => _graphics.SynchronizeWithVerticalRetrace;
        set
        {
            if (_graphics.SynchronizeWithVerticalRetrace == value) return;
            _graphics.SynchronizeWithVerticalRetrace = value;
            if (_desktop is not null) _graphics.ApplyChanges();
        }
    }

    public MainLoop Loop { get; }

    /// <summary>Myra's desktop; set once the window has been created.</summary>
    public Desktop Desktop => _desktop ?? throw new InvalidOperationException("The window has not started yet.");

    /// <summary>True once the window, the graphics device and the desktop exist.</summary>
    public bool IsStarted => _desktop is not null;

    /// <summary>Raised on the loop's thread once the desktop exists, before the first frame.</summary>
    public event Action? Started;

    /// <summary>How many frames have been drawn; tests use it to see idle frames skipped.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>The window's client size in pixels.</summary>
    public Point WindowSize => new(Window.ClientBounds.Width, Window.ClientBounds.Height);

    /// <summary>Gives the window a new client size (the operator may still resize it); call on the loop's thread.</summary>
    public void SetWindowSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || _desktop is null) return;
        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        _graphics.ApplyChanges();
        _desktop.InvalidateLayout();
        _framesSinceResize = 0;
        RequestRedraw(SurfaceFrames + 1);
    }

    /// <summary>Draws the next <paramref name="frames"/> frames even if nothing seems to have changed.</summary>
    public void RequestRedraw(int frames = SettleFrames) => _framesToDraw = Math.Max(_framesToDraw, frames);

    /// <summary>
    /// Saves a drawn frame as a PNG at <paramref name="path"/> (folders are created): the next one, or the
    /// first one after the window's surface has caught up with its size. Call on the loop's thread; the
    /// task ends when the file is written.
    /// </summary>
    public Task SaveScreenshot(string path)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _screenshots.Add((Path.GetFullPath(path), done));
        return done.Task;
    }

    protected override void Initialize()
    {
        base.Initialize();
        MyraEnvironment.Game = this;
        // Presses and releases come from the window's events, so none shorter than a frame is lost.
        _input = new WindowInput(Window);
        MyraEnvironment.MouseInfoGetter = PointerInfo;
        MyraEnvironment.DownKeysGetter = _input.ReadKeys;
        // Characters come from the window's text input (keyboard layout and compose keys applied), not from key codes.
        _desktop = new Desktop { Root = PlaceholderScreen.Build(), HasExternalTextInput = true };
        var desktop = _desktop;
        // Before any input is placed: a drag that starts on an input of a scrolled screen scrolls it.
        ScrollInputFieldHelper.Watch(desktop);
        _input.TabPressed = backwards => FocusNavigator.ScreenOwnsKeys(desktop) ? FocusNavigator.HandToScreen(desktop, Keys.Tab) : FocusNavigator.Move(desktop, backwards);
        _input.ActivatePressed = key => !FocusNavigator.ScreenOwnsKeys(desktop) && FocusNavigator.Activate(desktop, key);
        // A character never reaches a control that a dialog opened since has covered.
        Clipboard.UseForWidgets();
        _input.PastePressed = Clipboard.BeforeWidgetPaste;
        _input.CopyPressed = Clipboard.BeforeWidgetCopy;
        _input.EditKeyPressed = (key, ctrl) => TextKeys.Handle(desktop, key, ctrl);
        _input.CharTyped = c =>
        {
            FocusNavigator.DropCoveredFocus(desktop);
            desktop.OnChar(c);
        };
        Started?.Invoke();
        if (Options.ScreenshotPath is { } path)
            Loop.Start(() => ScreenshotAndExit(path), "saving the start screenshot");
    }

    protected override void Update(GameTime gameTime)
    {
        PaceFrame();
        var input = InputChanged();
        Loop.RunFrame();
        Ticked?.Invoke(gameTime.ElapsedGameTime.TotalSeconds);

        var changed = input || _input?.HasPending == true || Loop.LastFrameDidWork || DesktopChanged(Desktop)
            || _screenshots.Count > 0;
        _inputSinceFrame |= input;
        if (changed) RequestRedraw();
        // The surface settles on drawn frames: until it has, the ticks come at the full rate, so they are drawn whatever
        // took the frames asked for (the first tick of the window is one that draws nothing).
        else if (_framesSinceResize <= SurfaceFrames) RequestRedraw(1);
        // A caret blink changes one line on screen and no layout: the last frame is shown again with the caret over it.
        else if (CaretDue()) _caretDue = true;
        // The pacer (when set) sees every tick and may hold a wanted frame back; a held frame stays wanted.
        // Screenshots and a window settling after a resize are drawn at once.
        var allowed = (DrawPolicy?.Invoke(input) ?? true) || _screenshots.Count > 0 || _framesSinceResize <= SurfaceFrames;
        // Ticks that come at the full rate for a sync draw no faster than the screens' rate, unless the operator's input wants a frame.
        if (allowed && _fullRateTicks && !_inputSinceFrame && _screenshots.Count == 0 && _framesSinceResize > SurfaceFrames
            && Stopwatch.GetElapsedTime(_lastDrawnAt) < TargetElapsedTime - HalfFullRateStep)
            allowed = false;
        if (_framesToDraw > 0 && allowed)
        {
            _framesToDraw--;
            _caretOnly = false;
            _caretDue = false;
        }
        else if (_caretDue && allowed)
        {
            _caretDue = false;
            if (ShowCaretInPlace()) SuppressDraw();
            else _caretOnly = true;
        }
        else
            SuppressDraw();
        base.Update(gameTime);
    }

    // Until the next frame is due, the loop runs work as it becomes ready instead of sleeping. While the
    // surface settles (after the window opens or changes size) its frames come at the full rate, whatever
    // rate the screens asked for, so that the window shows its whole content as soon as it can.
    private void PaceFrame()
    {
        _fullRateTicks = FullRateTicks?.Invoke() == true;
        var step = (_framesSinceResize <= SurfaceFrames || _fullRateTicks) && TargetElapsedTime > FullRateStep ? FullRateStep : TargetElapsedTime;
        _pacer.WaitForNextFrame(Loop, LongestFrameStep is { } longest && longest < step ? longest : step);
    }

    /// <summary>
    /// When set, ticks come at least this often whatever rate the screens ask for: a window driven by tests
    /// runs its frames as fast as it can do them, so a wait for frames is over as soon as they are done.
    /// </summary>
    public TimeSpan? LongestFrameStep { get; set; }

    private static readonly TimeSpan FullRateStep = TimeSpan.FromSeconds(1.0 / 60);
    private static readonly TimeSpan HalfFullRateStep = FullRateStep / 2;
    private bool _fullRateTicks;

    protected override void Draw(GameTime gameTime)
    {
        // The device can keep the viewport of the window's first size after a resize; draw to the whole buffer.
        var buffer = GraphicsDevice.PresentationParameters;
        var (width, height) = (buffer.BackBufferWidth, buffer.BackBufferHeight);
        // While a caret may blink, a frame is drawn into a target kept until the next one, so that a blink shows that frame
        // again with the caret over it instead of drawing every widget; so is one drawn at the render size when the screens
        // are drawn smaller.
        var frameSize = _renderScale is { } scale
            ? new Point(Math.Max(1, (int)(width * scale.X)), Math.Max(1, (int)(height * scale.Y)))
            : new Point(width, height);
        var reuse = _caretOnly && _frameKept && _frame is { IsDisposed: false } kept && kept.Width == frameSize.X && kept.Height == frameSize.Y;
        _caretOnly = false;
        // Without a caret to blink over it (no text box has the keyboard) a frame is never shown again: it is drawn
        // straight onto the window, sparing a copy of the whole window every frame (a sync's progress draws 30 a second).
        if (!reuse && _renderScale is null && !CaretMayBlink())
        {
            _frameKept = false;
            GraphicsDevice.SetRenderTarget(null);
            GraphicsDevice.Viewport = new Viewport(0, 0, width, height);
            GraphicsDevice.Clear(Background);
            RenderWidgets();
            FinishFrame(gameTime, width, height, Vector2.One, drawn: true);
            return;
        }
        if (!reuse) DrawFrame(frameSize);
        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Viewport = new Viewport(0, 0, width, height);
        GraphicsDevice.Clear(Background);
        _present ??= new SpriteBatch(GraphicsDevice);
        var stretched = frameSize.X != width || frameSize.Y != height;
        _present.Begin(blendState: BlendState.Opaque, samplerState: stretched ? SamplerState.LinearClamp : SamplerState.PointClamp);
        _present.Draw(_frame!, new Rectangle(0, 0, width, height), Color.White);
        _present.End();
        FinishFrame(gameTime, width, height, new Vector2((float)width / frameSize.X, (float)height / frameSize.Y), drawn: !reuse);
    }

    // The caret over what the window shows, then the frame's count and the screenshots that waited for it.
    private void FinishFrame(GameTime gameTime, int width, int height, Vector2 caretScale, bool drawn)
    {
        _caret.Draw(GraphicsDevice, caretScale);
        FramesDrawn++;
        if (drawn)
        {
            _framesSinceResize++;
            _lastDrawnAt = Stopwatch.GetTimestamp();
        }
        if (_screenshots.Count > 0 && _framesSinceResize > SurfaceFrames) WriteScreenshots();
        base.Draw(gameTime);
    }

    // A text box with the keyboard blinks its caret over the kept frame; one of the toolkit's own blinks needs a full frame anyway.
    private bool CaretMayBlink() => _caret.Owned || Desktop.FocusedKeyboardWidget is TextBox { Desktop: not null } and not IKeyCatcher;

    // A blink shown by itself where the driver lets a region be shown: the kept frame's few pixels under the caret, the
    // caret over them, and only they are put on screen. The first blink over a frame draws them with GL and keeps both
    // states of the region on the X server; the blinks after it only have the server copy one onto the window. False when
    // it cannot be shown by itself (the frame is stretched, or not kept).
    private bool ShowCaretInPlace()
    {
        if (_renderScale is not null || !_frameKept || _frame is not { IsDisposed: false } frame || _caret.Place is not { } place || !PartialPresent.Available)
            return false;
        var buffer = GraphicsDevice.PresentationParameters;
        if (frame.Width != buffer.BackBufferWidth || frame.Height != buffer.BackBufferHeight) return false;
        var region = Rectangle.Intersect(new Rectangle(place.X - 1, place.Y - 1, place.Width + 2, place.Height + 2), new Rectangle(0, 0, frame.Width, frame.Height));
        if (region.IsEmpty) return false;
        if (_caretStates is { } kept && kept.Region == region)
        {
            kept.Show(_caret.On);
            FramesDrawn++;
            return true;
        }
        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Viewport = new Viewport(0, 0, buffer.BackBufferWidth, buffer.BackBufferHeight);
        DrawRegion(frame, region);
        if (PartialPresent.KeepsRegions)
        {
            var off = new Color[region.Width * region.Height];
            var on = new Color[off.Length];
            GraphicsDevice.GetBackBufferData(region, off, 0, off.Length);
            _caret.Draw(GraphicsDevice, Vector2.One, alwaysOn: true);
            GraphicsDevice.GetBackBufferData(region, on, 0, on.Length);
            if (!_caret.On) DrawRegion(frame, region);
            _caretStates?.Dispose();
            _caretStates = PartialPresent.Keep(region, off, on);
        }
        else _caret.Draw(GraphicsDevice, Vector2.One);
        PartialPresent.Show(region, buffer.BackBufferHeight);
        FramesDrawn++;
        return true;
    }

    private void DrawRegion(RenderTarget2D frame, Rectangle region)
    {
        _present ??= new SpriteBatch(GraphicsDevice);
        _present.Begin(blendState: BlendState.Opaque, samplerState: SamplerState.PointClamp);
        _present.Draw(frame, region, region, Color.White);
        _present.End();
    }

    // The region under the caret as the last blink found it, both states, for the blinks until the next frame.
    private RegionStates? _caretStates;

    // Draws every widget into the kept frame.
    private void DrawFrame(Point size)
    {
        if (_frame is null || _frame.IsDisposed || _frame.Width != size.X || _frame.Height != size.Y)
        {
            _frame?.Dispose();
            _frame = new RenderTarget2D(GraphicsDevice, size.X, size.Y, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        GraphicsDevice.SetRenderTarget(_frame);
        GraphicsDevice.Viewport = new Viewport(0, 0, size.X, size.Y);
        GraphicsDevice.Clear(Background);
        RenderWidgets();
        _frameKept = true;
    }

    // Draws every widget onto the current target.
    private void RenderWidgets()
    {
        // What is drawn now may change the pixels under the caret.
        _caretStates?.Dispose();
        _caretStates = null;
        // Myra reads input, raises the widgets' events and lays out inside Render, so input is handled on
        // drawn frames only; any change of input state makes the frame a drawn one.
        try
        {
            _input?.BeginFrame(WindowPointer.Read(), Keyboard.GetState());
            FocusNavigator.DropCoveredFocus(Desktop);
            _caret.BeforeRender(Desktop, _inputSinceFrame);
            _inputSinceFrame = false;
            Desktop.Render();
            Clipboard.AfterWidgetKeys();
            _focusRing.Draw(GraphicsDevice, Desktop);
        }
        catch (Exception e)
        {
            // A widget event handler that throws must not take the window down with it.
            MainLoop.ReportFailure("widget event", e);
        }
    }

    private RenderTarget2D? _frame;
    // Whether the kept frame is the one on screen (false once a frame was drawn straight onto the window).
    private bool _frameKept;
    private SpriteBatch? _present;
    private readonly CaretOverlay _caret = new();
    private bool _caretOnly;
    private bool _caretDue;
    private bool _inputSinceFrame;

    /// <summary>
    /// The size the screens are drawn at, when smaller than the window: they are laid out and drawn at this
    /// size and stretched onto the window, and the mouse is mapped back. Null draws at the window's size.
    /// The scale to the window is kept when the window changes size.
    /// </summary>
    public Point? RenderSize
    {
        get => _renderScale is { } s && _desktop is not null
            ? new Point((int)Math.Round(GraphicsDevice.PresentationParameters.BackBufferWidth * s.X), (int)Math.Round(GraphicsDevice.PresentationParameters.BackBufferHeight * s.Y))
            : null;
        set
        {
            if (_desktop is null || GraphicsDevice is null) return;
            var buffer = GraphicsDevice.PresentationParameters;
            _renderScale = value is { } v && (v.X < buffer.BackBufferWidth || v.Y < buffer.BackBufferHeight) && v.X > 0 && v.Y > 0
                ? new Vector2((float)v.X / buffer.BackBufferWidth, (float)v.Y / buffer.BackBufferHeight)
                : null;
            ApplyRenderScale();
        }
    }

    private Vector2? _renderScale;

    private void ApplyRenderScale()
    {
        var desktop = Desktop;
        if (_renderScale is not { } scale)
        {
            desktop.BoundsFetcher = Desktop.DefaultBoundsFetcher;
            MyraEnvironment.MouseInfoGetter = PointerInfo;
        }
        else
        {
            desktop.BoundsFetcher = () =>
            {
                var b = GraphicsDevice.PresentationParameters;
                return new Rectangle(0, 0, Math.Max(1, (int)(b.BackBufferWidth * scale.X)), Math.Max(1, (int)(b.BackBufferHeight * scale.Y)));
            };
            MyraEnvironment.MouseInfoGetter = () =>
            {
                var info = PointerInfo();
                info.Position = new Point((int)(info.Position.X * scale.X), (int)(info.Position.Y * scale.Y));
                return info;
            };
        }
        desktop.InvalidateLayout();
        RequestRedraw(SurfaceFrames + 1);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var (_, done) in _screenshots)
                done.TrySetException(new ObjectDisposedException(nameof(RuvaGame), "The window closed before the screenshot was drawn."));
            _screenshots.Clear();
            _desktop?.Dispose();
            _focusRing.Dispose();
            _frame?.Dispose();
            _present?.Dispose();
            _caretStates?.Dispose();
            _caret.Dispose();
        }
        base.Dispose(disposing);
    }

    /// <summary>Ends once the first screen shows what it first shows; --screenshot waits for it.</summary>
    public Task? FirstScreenShown { get; set; }

    /// <summary>Ends once the first screen shows all it fills in (a home screen's whole list, counted).</summary>
    public Task? WholeScreenShown { get; set; }

    // The screenshot shows what the first screen first shows; then, before the exit, a line says when it shows all.
    private async Task ScreenshotAndExit(string path)
    {
        try
        {
            if (FirstScreenShown is { } shown) await Task.WhenAny(shown, MainLoop.Delay(30));
            await SaveScreenshot(path);
            Console.WriteLine($"Saved {path}");
            if (WholeScreenShown is { } whole && await Task.WhenAny(whole, MainLoop.Delay(10)) == whole && whole.IsCompletedSuccessfully)
            {
                // Drawn with it.
                await MainLoop.NextFrame();
                Console.WriteLine("Shown whole");
            }
        }
        finally
        {
            Exit();
        }
    }

    private void WriteScreenshots()
    {
        var width = GraphicsDevice.PresentationParameters.BackBufferWidth;
        var height = GraphicsDevice.PresentationParameters.BackBufferHeight;
        var pixels = new Color[width * height];
        GraphicsDevice.GetBackBufferData(pixels);
        foreach (var (path, done) in _screenshots)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                WritePng(path, pixels, width, height);
                done.TrySetResult();
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        }
        _screenshots.Clear();
    }

    /// <summary>Writes the pixels as a PNG file, quickly compressed (a screenshot is written in a few milliseconds).</summary>
    public static void WritePng(string path, Color[] pixels, int width, int height)
    {
        var pinned = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SkiaSharp.SKPixmap(new SkiaSharp.SKImageInfo(width, height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul),
                pinned.AddrOfPinnedObject(), width * 4);
            using var file = File.Create(path);
            using var stream = new SkiaSharp.SKManagedWStream(file);
            if (!pixmap.Encode(stream, new SkiaSharp.SKPngEncoderOptions(SkiaSharp.SKPngEncoderFilterFlags.Sub, 1)))
                throw new IOException($"The screenshot could not be encoded as PNG ({path}).");
        }
        finally
        {
            pinned.Free();
        }
    }

    private MouseInfo PointerInfo()
    {
        var info = MyraEnvironment.DefaultMouseInfoGetter();
        info.Position = WindowPointer.Read().Position;
        return _input?.Pointer(info) ?? info;
    }

    private bool InputChanged()
    {
        // With the window's events, an idle window reads nothing from the display server.
        if (_input is { ButtonEvents: true } events) return events.TakeActivity();
        var mouse = WindowPointer.Read();
        var keyboard = Keyboard.GetState();
        // A held key counts as a change every frame: Myra repeats it while it is down.
        var changed = mouse != _lastMouse || keyboard.GetPressedKeyCount() > 0 || _lastKeyboard.GetPressedKeyCount() > 0
            || keyboard.CapsLock != _lastKeyboard.CapsLock || keyboard.NumLock != _lastKeyboard.NumLock;
        _lastMouse = mouse;
        _lastKeyboard = keyboard;
        return changed;
    }

    private long _lastCaretDraw;

    // A focused text box blinks its caret: the window draws it over the last frame (CaretOverlay), one frame each blink
    // interval and none in between. A box whose caret the window could not take over blinks on its own: a whole frame
    // each interval. An input that shows no caret (a key catcher) blinks nothing.
    private bool CaretDue()
    {
        if (_caret.Owned) return _caret.BlinkDue();
        if (Desktop.FocusedKeyboardWidget is not TextBox { Desktop: not null } box || box is IKeyCatcher) return false;
        var now = Environment.TickCount64;
        if (now - _lastCaretDraw < box.BlinkIntervalInMs) return false;
        _lastCaretDraw = now;
        RequestRedraw(1);
        return false;
    }

    private bool DesktopChanged(Desktop desktop)
    {
        var now = (desktop.Root, desktop.Widgets.Count, desktop.FocusedKeyboardWidget, desktop.Tooltip, desktop.ContextMenu);
        var changed = now != _lastDesktop;
        _lastDesktop = now;
        return changed;
    }

    private void OnWindowResized(object? sender, EventArgs e)
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width > 0 && bounds.Height > 0
            && (bounds.Width != _graphics.PreferredBackBufferWidth || bounds.Height != _graphics.PreferredBackBufferHeight))
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
        _desktop?.InvalidateLayout();
        _framesSinceResize = 0;
        RequestRedraw(SurfaceFrames + 1);
    }
}

/// <summary>
/// The pointer over the window. While a button is held, MonoGame's mouse state can keep the position of
/// the press (it reads a pointer position that only some kinds of motion refresh), so a drag would never
/// move; SDL's window-relative position follows every motion event and is used then.
/// </summary>
internal static class WindowPointer
{
    private static bool _unavailable;

    public static MouseState Read()
    {
        var state = Mouse.GetState();
        var held = state.LeftButton == ButtonState.Pressed || state.RightButton == ButtonState.Pressed || state.MiddleButton == ButtonState.Pressed;
        if (!held || _unavailable) return state;
        int x, y;
        try
        {
            SDL_GetMouseState(out x, out y);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return state;
        }
        return new MouseState(x, y, state.ScrollWheelValue, state.LeftButton, state.MiddleButton, state.RightButton,
            state.XButton1, state.XButton2, state.HorizontalScrollWheelValue);
    }

    [DllImport("libSDL2-2.0.so.0")]
    private static extern uint SDL_GetMouseState(out int x, out int y);
}
