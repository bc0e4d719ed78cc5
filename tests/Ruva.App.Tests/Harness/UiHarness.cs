using System.Diagnostics;
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Platform;

namespace Ruva.App.Tests.Harness;

/// <summary>
/// One real app window for every test of <see cref="UiCollection"/>, running on its own thread as the
/// app does (<see cref="RuvaGame"/> pumping its <see cref="MainLoop"/>). Tests drive it from the test
/// thread; every call below runs its work on the loop and waits for it, within a frame budget.
/// <code>
/// [Collection(UiCollection.Name)]
/// public sealed class LoginScreenTests(UiHarness ui)
/// {
///     [Fact]
///     public void Signs_in()
///     {
///         ui.Show(() => LoginForm.Build());          // replaces whatever the last test showed
///         ui.Type("UserName", "op1");                // focuses the text box and types, as a user would
///         ui.Click("LoginButton");                   // DoClick on a button found by its Id
///         ui.PumpUntil(() => ui.Find&lt;Label&gt;("Status").Text == "Welcome");
///         ui.Screenshot("login-done");               // tests/artifacts/screenshots/login-done.png
///     }
/// }
/// </code>
/// <see cref="Run"/> starts an async step on the loop and waits for it; <see cref="On{T}"/> reads widget
/// state on the loop. <see cref="WindowPoint"/> gives a widget's centre for real input (<see cref="XDoTool"/>).
/// Failures of work with no awaiting caller (posted work, timer ticks, async void handlers) are kept in
/// <see cref="LoopErrors"/>, cleared by <see cref="Show(Func{Widget})"/>.
/// </summary>
public sealed class UiHarness : IDisposable
{
    public const int DefaultMaxFrames = 600;

    // The test window ticks this often at least, whatever rate the screens ask for (idle ticks draw nothing).
    private static readonly TimeSpan TestFrameStep = TimeSpan.FromMilliseconds(2);

    // The app's own frame rate: a budget of frames is also one of time at this rate, since the test window's
    // frames come faster (a reply or a timer takes as long as it takes, however many frames pass meanwhile).
    private const double AppFramesPerSecond = 60;

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly Thread _thread;
    private readonly List<(string What, Exception Error)> _loopErrors = new();
    private RuvaGame? _game;
    private Exception? _failure;

    public UiHarness()
    {
        if (Program.NoDisplayReason() is { } reason)
            throw new InvalidOperationException($"The UI tests need a display ({reason}): run them through scripts/test.");

        DataFolder = Directory.CreateTempSubdirectory("ruva-ui-").FullName;
        var started = new ManualResetEventSlim();
        _thread = new Thread(() => RunWindow(started)) { Name = "window", IsBackground = true };
        _thread.Start();
        if (!started.Wait(StartTimeout) || _game is null || !_game.IsStarted)
            throw new InvalidOperationException("The window did not start.", _failure);
        XDoTool.InputTaken = WaitForInputTaken;
    }

    /// <summary>The window; touch its widgets only on the loop (inside <see cref="On{T}"/>, <see cref="Run"/> ...).</summary>
    public RuvaGame Game => _game!;

    public MainLoop Loop => Game.Loop;

    public Desktop Desktop => Game.Desktop;

    /// <summary>A fresh temporary folder given to the window as its data folder.</summary>
    public string DataFolder { get; }

    /// <summary>Failures reported by the loop since the last <see cref="Show(Func{Widget})"/>.</summary>
    public IReadOnlyList<(string What, Exception Error)> LoopErrors
    {
        get { lock (_loopErrors) return _loopErrors.ToArray(); }
    }

    /// <summary>Builds a widget tree on the loop, makes it the whole screen and lets it lay out.</summary>
    public Widget Show(Func<Widget> build) =>
        On(() =>
        {
            lock (_loopErrors) _loopErrors.Clear();
            var root = build();
            Desktop.Widgets.Clear();
            Desktop.Root = root;
            Desktop.FocusedKeyboardWidget = null;
            return root;
        }, frames: 2);

    /// <summary>Shows a tree built elsewhere; prefer <see cref="Show(Func{Widget})"/>, which builds it on the loop.</summary>
    public Widget Show(Widget root) => Show(() => root);

    /// <summary>Lets <paramref name="frames"/> frames run.</summary>
    public void Pump(int frames = 1) =>
        Wait<bool>(async stop =>
        {
            for (var i = 0; i < frames && !stop.IsCancellationRequested; i++) await MainLoop.NextFrame();
            return true;
        }, frames + 2, $"{frames} frames");

    /// <summary>
    /// Lets frames run for <paramref name="seconds"/> of real time, for what the app times by the clock rather
    /// than by frames: a button that takes no second press within half a second, a timer's tick.
    /// </summary>
    public void PumpFor(double seconds) =>
        Wait<bool>(async stop =>
        {
            var clock = Stopwatch.StartNew();
            while (!stop.IsCancellationRequested && clock.Elapsed.TotalSeconds < seconds) await MainLoop.NextFrame();
            return true;
        }, (int)(seconds * AppFramesPerSecond) + 10, $"{seconds} s of frames");

    /// <summary>Pumps frames until <paramref name="condition"/> (checked on the loop) holds; fails naming it.</summary>
    public void PumpUntil(Func<bool> condition, int maxFrames = DefaultMaxFrames,
        [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Wait<bool>(async stop =>
        {
            // Stops looking once the harness has given up, so a failed wait leaves nothing running.
            while (!stop.IsCancellationRequested && !condition()) await MainLoop.NextFrame();
            return true;
        }, maxFrames, what);

    /// <summary>
    /// Starts <paramref name="step"/> on the loop and waits until it ends, rethrowing its exception.
    /// Fails naming the step when it takes more than <paramref name="maxFrames"/> frames and more than the time
    /// they take at the app's 60 a second (the step itself is not stopped then: the next
    /// <see cref="Show(Func{Widget})"/> replaces its screen). <see cref="PumpUntil"/> gives up the same way.
    /// </summary>
    public void Run(Func<Task> step, int maxFrames = DefaultMaxFrames,
        [CallerArgumentExpression(nameof(step))] string what = "") =>
        Run<bool>(async () =>
        {
            await step();
            return true;
        }, maxFrames, what);

    /// <summary>As <see cref="Run(Func{Task}, int, string)"/>, returning the step's result.</summary>
    public T Run<T>(Func<Task<T>> step, int maxFrames = DefaultMaxFrames,
        [CallerArgumentExpression(nameof(step))] string what = "") =>
        Wait(_ => step(), maxFrames, what);

    private T Wait<T>(Func<CancellationToken, Task<T>> step, int maxFrames, string what)
    {
        if (Loop.IsOnLoopThread)
            throw new InvalidOperationException($"'{what}' waits for frames, so it must be called from the test, not from the loop.");
        var outcome = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var giveUp = new CancellationTokenSource();
        Loop.Post(() =>
        {
            var startFrame = Loop.FrameCount;
            var clock = Stopwatch.StartNew();
            Task<T> task;
            try
            {
                task = step(giveUp.Token);
            }
            catch (Exception e)
            {
                task = Task.FromException<T>(e);
            }
            IDisposable? watch = null;
            void Check()
            {
                if (task.IsCompleted)
                {
                    watch?.Dispose();
                    if (task.IsCompletedSuccessfully) outcome.TrySetResult(task.GetAwaiter().GetResult());
                    else if (task.IsCanceled) outcome.TrySetCanceled();
                    else outcome.TrySetException(task.Exception!.InnerExceptions);
                }
                else if (Loop.FrameCount - startFrame > maxFrames && clock.Elapsed.TotalSeconds > maxFrames / AppFramesPerSecond)
                {
                    watch?.Dispose();
                    giveUp.Cancel();
                    outcome.TrySetException(new TimeoutException($"'{what}' did not finish within {maxFrames} frames."));
                }
            }
            Check();
            if (!outcome.Task.IsCompleted) watch = Loop.OnFrame(Check);
        });
        return Await(outcome.Task, maxFrames, what);
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the loop and returns its result, then lets <paramref name="frames"/> frames
    /// run. Harness calls that do not wait for frames (<see cref="Find{T}"/>, <see cref="IsShown"/> ...) may be made inside it.
    /// </summary>
    public T On<T>(Func<T> work, int frames = 0)
    {
        // Already on the loop (a harness call inside On): run in place instead of waiting for ourselves.
        if (Loop.IsOnLoopThread && frames == 0) return work();
        var result = Run(() => Task.FromResult(work()), maxFrames: 10, "work on the loop");
        if (frames > 0) Pump(frames);
        return result;
    }

    /// <summary>Runs <paramref name="work"/> on the loop, then lets <paramref name="frames"/> frames run.</summary>
    public void On(Action work, int frames = 0) => On(() =>
    {
        work();
        return true;
    }, frames);

    /// <summary>The widget with this Id in the root or any window over it (topmost first).</summary>
    public T Find<T>(string id) where T : Widget => On(() => FindOnLoop<T>(id));

    public Widget Find(string id) => Find<Widget>(id);

    /// <summary>Whether a widget with this Id is on screen and visible.</summary>
    public bool IsShown(string id) => On(() => FindOrNull(id) is { } w && IsVisibleOnLoop(w));

    /// <summary>Clicks a button found by Id, as a tap would; fails if it is hidden or disabled.</summary>
    public void Click(string id) => On(() =>
    {
        var button = FindOnLoop<ButtonBase2>(id);
        EnsureUsable(button, id);
        button.DoClick();
    }, frames: 1);

    /// <summary>Focuses a text box found by Id and types <paramref name="text"/> into it, character by character.</summary>
    public void Type(string id, string text) => On(() =>
    {
        var box = FindOnLoop<TextBox>(id);
        EnsureUsable(box, id);
        box.SetKeyboardFocus();
        foreach (var c in text) Desktop.OnChar(c);
    }, frames: 1);

    /// <summary>Presses a key on whatever has the keyboard focus (Escape is the back key).</summary>
    public void Press(Keys key) => On(() => Desktop.OnKeyDown(key), frames: 1);

    /// <summary>The centre of a widget in window coordinates, for real mouse input.</summary>
    public Point WindowPoint(string id) => On(() => CentreOf(FindOnLoop<Widget>(id)));

    /// <summary>
    /// The centre of what <paramref name="widget"/> draws, in window coordinates (call on the loop). The widget's
    /// origin is the corner of its margin; its actual bounds are inside margin, border and padding.
    /// </summary>
    public static Point CentreOf(Widget widget)
    {
        return widget.ToGlobal(widget.ActualBounds.Center);
    }

    /// <summary>Saves what the window shows as tests/artifacts/screenshots/<paramref name="name"/>.png and returns the path.</summary>
    public string Screenshot(string name)
    {
        var path = Path.Combine(Artifacts.Folder("screenshots"), name + ".png");
        Run(() => Game.SaveScreenshot(path), what: $"screenshot {name}");
        return path;
    }

    /// <summary>
    /// Screenshots the window as <paramref name="name"/> at its size and as <paramref name="name"/>-wide at twice its
    /// width (resized as a person dragging its edge would), then gives it its size back.
    /// </summary>
    public void ScreenshotsAtTwoWidths(string name)
    {
        Screenshot(name);
        var window = XDoTool.WindowOf(RuvaGame.Title);
        var (width, height) = On(() => (Game.GraphicsDevice.PresentationParameters.BackBufferWidth, Game.GraphicsDevice.PresentationParameters.BackBufferHeight));
        try
        {
            ResizeWindow(window, width * 2, height);
            Screenshot(name + "-wide");
        }
        finally
        {
            ResizeWindow(window, width, height);
        }
    }

    /// <summary>Resizes the window with xdotool and waits until the window has taken the new width.</summary>
    public void ResizeWindow(string window, int width, int height)
    {
        XDoTool.Resize(window, width, height);
        PumpUntil(() => Game.GraphicsDevice.PresentationParameters.BackBufferWidth == width);
        Pump(4);
    }

    public void Dispose()
    {
        if (XDoTool.InputTaken == WaitForInputTaken) XDoTool.InputTaken = null;
        if (_game is { } game && _thread.IsAlive)
        {
            game.Loop.Post(game.Exit);
            _thread.Join(TimeSpan.FromSeconds(20));
        }
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // The display server has taken xdotool's events once it exits; the window reads them on its next frame
    // and hands them to the widgets one step a drawn frame.
    private void WaitForInputTaken()
    {
        var clock = Stopwatch.StartNew();
        var start = Loop.FrameCount;
        while ((Loop.FrameCount < start + 2 || clock.ElapsedMilliseconds < 10) && _thread.IsAlive && clock.Elapsed < StartTimeout)
            Thread.Sleep(1);
        PumpUntil(() => WindowInput.Current is not { HasPending: true }, what: "the window taking the input");
    }

    private void RunWindow(ManualResetEventSlim started)
    {
        try
        {
            MainLoop.ErrorSink = (what, error) =>
            {
                lock (_loopErrors) _loopErrors.Add((what, error));
                Console.Error.WriteLine($"[window loop] {what} failed: {error}");
            };
            var loop = new MainLoop(new RealClock()).MakeCurrent();
            _game = new RuvaGame(new AppOptions { DataFolder = DataFolder }, loop)
            {
                // Without a window manager the window may never count as active; do not slow down for it.
                InactiveSleepTime = TimeSpan.Zero,
                // Frames as fast as the window can do them: a test waiting for frames waits only for the work.
                LongestFrameStep = TestFrameStep,
            };
            _game.Started += started.Set;
            _game.Run();
        }
        catch (Exception e)
        {
            _failure = e;
        }
        finally
        {
            started.Set();
        }
    }

    private T Await<T>(Task<T> task, int maxFrames, string what)
    {
        // Frames are counted on the loop; this real-time bound only catches a window that stopped running.
        var limit = TimeSpan.FromSeconds(30 + maxFrames * 0.05);
        if (!((IAsyncResult)task).AsyncWaitHandle.WaitOne(limit))
        {
            var state = _thread.IsAlive ? "the window stopped answering" : "the window has closed";
            throw new TimeoutException($"'{what}' did not finish: {state}.", _failure);
        }
        return task.GetAwaiter().GetResult();
    }

    private T FindOnLoop<T>(string id) where T : Widget
    {
        var widget = FindOrNull(id) ?? throw new InvalidOperationException(
            $"No widget with Id '{id}' on screen. Ids on screen: {string.Join(", ", IdsOnScreen())}.");
        return widget as T ?? throw new InvalidOperationException(
            $"Widget '{id}' is a {widget.GetType().Name}, not a {typeof(T).Name}.");
    }

    private Widget? FindOrNull(string id)
    {
        for (var i = Desktop.Widgets.Count - 1; i >= 0; i--)
        {
            var top = Desktop.Widgets[i];
            if (top.Id == id) return top;
            if (top.FindChildById(id) is { } found) return found;
        }
        return null;
    }

    private IEnumerable<string> IdsOnScreen() =>
        Desktop.Widgets
            .SelectMany(top => new[] { top }.Concat(top.GetChildren(true, _ => true)))
            .Select(w => w.Id)
            .Where(id => !string.IsNullOrEmpty(id))
            .Distinct();

    private static bool IsVisibleOnLoop(Widget widget)
    {
        for (var w = widget; w is not null; w = w.Parent)
            if (!w.Visible) return false;
        return true;
    }

    private static void EnsureUsable(Widget widget, string id)
    {
        if (!IsVisibleOnLoop(widget)) throw new InvalidOperationException($"Widget '{id}' is hidden.");
        for (var w = widget; w is not null; w = w.Parent)
            if (!w.Enabled) throw new InvalidOperationException($"Widget '{id}' is disabled.");
    }
}

/// <summary>The tests that share the one window. Mark a test class with <c>[Collection(UiCollection.Name)]</c>.</summary>
[CollectionDefinition(Name)]
public sealed class UiCollection : ICollectionFixture<UiHarness>
{
    public const string Name = "Window";
}
