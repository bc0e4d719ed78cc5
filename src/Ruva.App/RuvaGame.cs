using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Myra;
using Myra.Graphics2D.UI;
using Ruva.Core.Platform;

namespace Ruva.App;

/// <summary>
/// The window. Each tick runs one frame of the main loop, then draws only when something may have
/// changed on screen: input, a resize, work done by the loop (which includes per-frame handlers, so a
/// running animation keeps drawing), a focused text box (its caret blinks) or an explicit
/// <see cref="RequestRedraw"/>. Idle ticks skip drawing.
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
    private bool _typed;
    private MouseState _lastMouse;
    private KeyboardState _lastKeyboard;
    private (Widget? Root, int Windows, Widget? Focus, Widget? Tooltip, Widget? Menu) _lastDesktop;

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
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        IsMouseVisible = true;
        Window.Title = Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnWindowResized;
        Window.TextInput += OnTextInput;
        Activated += (_, _) => RequestRedraw();
    }

    public AppOptions Options { get; }

    public MainLoop Loop { get; }

    /// <summary>Myra's desktop; set once the window has been created.</summary>
    public Desktop Desktop => _desktop ?? throw new InvalidOperationException("The window has not started yet.");

    /// <summary>True once the window, the graphics device and the desktop exist.</summary>
    public bool IsStarted => _desktop is not null;

    /// <summary>Raised on the loop's thread once the desktop exists, before the first frame.</summary>
    public event Action? Started;

    /// <summary>How many frames have been drawn; tests use it to see idle frames skipped.</summary>
    public long FramesDrawn { get; private set; }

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
        // Characters come from the window's text input (keyboard layout and compose keys applied), not from key codes.
        _desktop = new Desktop { Root = PlaceholderScreen.Build(), HasExternalTextInput = true };
        Started?.Invoke();
        if (Options.ScreenshotPath is { } path)
            Loop.Start(() => ScreenshotAndExit(path), "saving the start screenshot");
    }

    protected override void Update(GameTime gameTime)
    {
        var changed = InputChanged() | _typed;
        _typed = false;
        Loop.RunFrame();

        changed |= Loop.LastFrameDidWork || DesktopChanged(Desktop) || Desktop.FocusedKeyboardWidget is TextBox
            || _screenshots.Count > 0;
        if (changed) RequestRedraw();
        if (_framesToDraw > 0)
            _framesToDraw--;
        else
            SuppressDraw();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        // The device can keep the viewport of the window's first size after a resize; draw to the whole buffer.
        var buffer = GraphicsDevice.PresentationParameters;
        GraphicsDevice.Viewport = new Viewport(0, 0, buffer.BackBufferWidth, buffer.BackBufferHeight);
        GraphicsDevice.Clear(Background);
        // Myra reads input, raises the widgets' events and lays out inside Render, so input is handled on
        // drawn frames only; any change of input state makes the frame a drawn one.
        try
        {
            Desktop.Render();
        }
        catch (Exception e)
        {
            // A widget event handler that throws must not take the window down with it.
            MainLoop.ReportFailure("widget event", e);
        }
        FramesDrawn++;
        _framesSinceResize++;
        if (_screenshots.Count > 0 && _framesSinceResize > SurfaceFrames) WriteScreenshots();
        base.Draw(gameTime);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var (_, done) in _screenshots)
                done.TrySetException(new ObjectDisposedException(nameof(RuvaGame), "The window closed before the screenshot was drawn."));
            _screenshots.Clear();
            _desktop?.Dispose();
        }
        base.Dispose(disposing);
    }

    private async Task ScreenshotAndExit(string path)
    {
        try
        {
            await SaveScreenshot(path);
            Console.WriteLine($"Saved {path}");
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
        using var texture = new Texture2D(GraphicsDevice, width, height);
        texture.SetData(pixels);
        foreach (var (path, done) in _screenshots)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using (var file = File.Create(path))
                    texture.SaveAsPng(file, width, height);
                done.TrySetResult();
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        }
        _screenshots.Clear();
    }

    private bool InputChanged()
    {
        var mouse = Mouse.GetState();
        var keyboard = Keyboard.GetState();
        // A held key counts as a change every frame: Myra repeats it while it is down.
        var changed = mouse != _lastMouse || keyboard.GetPressedKeyCount() > 0 || _lastKeyboard.GetPressedKeyCount() > 0
            || keyboard.CapsLock != _lastKeyboard.CapsLock || keyboard.NumLock != _lastKeyboard.NumLock;
        _lastMouse = mouse;
        _lastKeyboard = keyboard;
        return changed;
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

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // Editing keys (backspace, enter, tab) also arrive here; the text box handles those as keys.
        if (_desktop is null || char.IsControl(e.Character)) return;
        _desktop.OnChar(e.Character);
        _typed = true;
    }
}
