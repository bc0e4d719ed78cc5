using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Ruva.Core.Platform;

/// <summary>
/// The single thread of control that all application logic runs on. Step-wise work is written as
/// <c>async</c> methods: while a frame runs, <see cref="SynchronizationContext.Current"/> is this loop's
/// context, so every <c>await</c> started on the loop resumes on the loop.
/// </summary>
/// <remarks>
/// <para>Each <see cref="RunFrame"/> does, in this order: queues the continuations of the tasks that
/// awaited <see cref="NextFrame"/> before the frame began (in the order they awaited), fires the delays
/// and timers that are due by <see cref="Clock"/> (earliest first, ties in the order they were made;
/// a delay's continuation is queued, a timer's tick runs there and then), runs the queue as it stands
/// (first in, first out, so work posted between frames runs before the frame's continuations), then calls
/// the per-frame handlers (in the order they were added). Work queued while the queue runs (the next step
/// of a chain of ready continuations) runs in the same frame while <see cref="FrameBudget"/> lasts; what
/// is left waits for the next frame, so a task that keeps yielding cannot hold the loop.</para>
/// <para>Between frames the window calls <see cref="RunBetweenFrames(TimeSpan, TimeSpan)"/> instead of sleeping: a
/// continuation that a reply made ready runs as soon as it is posted, under the same budget, so a chain of requests
/// goes at the network's pace rather than one step per frame. A task that waits for the next frame may have it
/// early (see <see cref="FramePacer"/>).</para>
/// <para>An exception thrown by posted work, a timer tick, a frame handler or an <c>async void</c> method
/// is given to <see cref="ErrorSink"/> and the loop goes on. An exception inside an awaited task stays in
/// that task and reaches whoever awaits it; <see cref="Start"/> also reports it to the sink.</para>
/// <para><see cref="Post"/> may be called from any thread. Everything else is meant for the loop's own thread.</para>
/// </remarks>
public sealed class MainLoop
{
    // Clock readings within this margin of a due time count as having reached it, so that
    // sixty steps of 1/60 s reach a 1 s timer on the sixtieth frame despite rounding.
    private const double DueTolerance = 1e-9;

    private static MainLoop? _current;

    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly AutoResetEvent _workArrived = new(false);
    private readonly object _gate = new();
    private readonly LoopContext _context;
    private List<TaskCompletionSource> _frameWaiters = new();
    private readonly PriorityQueue<LoopTimer, (double Due, long Order)> _timers = new();
    private readonly List<FrameHandler> _handlers = new();
    private FrameHandler[]? _handlerSnapshot;
    private long _timerOrder;
    private long _waitingForFrameSince;
    private long _frameWaitTicks;
    private Thread? _thread;
    private bool _workedBetweenFrames;

    public MainLoop(IClock? clock = null)
    {
        Clock = clock ?? new RealClock();
        _context = new LoopContext(this);
    }

    /// <summary>
    /// The loop of this run: the one whose frame is running on this thread, else the one last set by
    /// <see cref="Install"/> or <see cref="MakeCurrent"/>.
    /// </summary>
    public static MainLoop Current =>
        (SynchronizationContext.Current as LoopContext)?.Loop
        ?? _current
        ?? throw new InvalidOperationException("No main loop is running: call MainLoop.Install first.");

    /// <summary>True once a loop has been made current.</summary>
    public static bool HasCurrent => _current is not null;

    /// <summary>
    /// Where failures that have no awaiting caller go: (what failed, the exception). Standard error
    /// until the app points it at the diagnostic log. A sink that throws is itself reported to standard error.
    /// </summary>
    public static Action<string, Exception> ErrorSink { get; set; } = WriteToStandardError;

    /// <summary>The time source for delays and timers.</summary>
    public IClock Clock { get; }

    /// <summary>The synchronization context whose queue this loop drains.</summary>
    public SynchronizationContext Context => _context;

    /// <summary>
    /// How long, in all, some task has been waiting for the next frame (<see cref="NextFrame"/>): what the
    /// one-frame waits of a chain of work cost it.
    /// </summary>
    public TimeSpan FrameWaitTime
    {
        get
        {
            lock (_gate) return TimeSpan.FromSeconds((double)_frameWaitTicks / Stopwatch.Frequency);
        }
    }

    /// <summary>How many frames have run.</summary>
    public long FrameCount { get; private set; }

    /// <summary>
    /// Whether the last frame resumed a task, ran queued work, fired a timer or called a frame
    /// handler: the window uses it to decide whether the frame needs drawing.
    /// </summary>
    public bool LastFrameDidWork { get; private set; }

    /// <summary>
    /// How long one drain may run queued work before the rest is left for later: the share of a frame that
    /// loop work may take so that drawing stays smooth. At least one item runs per drain.
    /// </summary>
    public TimeSpan FrameBudget { get; set; } = TimeSpan.FromMilliseconds(8);

    /// <summary>True when called on the thread that runs this loop's frames.</summary>
    public bool IsOnLoopThread => _thread == Thread.CurrentThread;

    /// <summary>Makes a new loop current and installs its context on the calling thread, which becomes the loop's thread.</summary>
    public static MainLoop Install(IClock? clock = null) => new MainLoop(clock).MakeCurrent();

    /// <summary>Makes this loop <see cref="Current"/> and installs its context on the calling thread.</summary>
    public MainLoop MakeCurrent()
    {
        _current = this;
        _thread = Thread.CurrentThread;
        SynchronizationContext.SetSynchronizationContext(_context);
        return this;
    }

    /// <summary>A task that completes at the start of the next frame of the current loop (never at once).</summary>
    public static Task NextFrame() => Current.WaitFrame();

    /// <summary>
    /// A task that completes on the first frame whose clock reading is at least <paramref name="seconds"/>
    /// after now. Zero or less waits for the next frame.
    /// </summary>
    public static Task Delay(double seconds) => Current.WaitSeconds(seconds);

    /// <summary>As <see cref="Delay(double)"/>; cancelling <paramref name="cancellation"/> ends the task as cancelled.</summary>
    public static Task Delay(double seconds, CancellationToken cancellation) => Current.WaitSeconds(seconds, cancellation);

    /// <summary>See <see cref="NextFrame"/>.</summary>
    public Task WaitFrame()
    {
        var waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            if (_frameWaiters.Count == 0) _waitingForFrameSince = Stopwatch.GetTimestamp();
            _frameWaiters.Add(waiter);
        }
        return waiter.Task;
    }

    /// <summary>See <see cref="Delay(double, CancellationToken)"/>.</summary>
    public Task WaitSeconds(double seconds, CancellationToken cancellation = default)
    {
        if (double.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), "A delay must be a number of seconds.");
        if (cancellation.IsCancellationRequested) return Task.FromCanceled(cancellation);
        var timer = new LoopTimer(this, Math.Max(0, seconds), period: 0, tick: null);
        var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        timer.Completion = completion;
        Schedule(timer, Clock.Now + timer.Interval);
        if (cancellation.CanBeCanceled)
        {
            var registration = cancellation.Register(() =>
            {
                timer.Dispose();
                completion.TrySetCanceled(cancellation);
            });
            completion.Task.ContinueWith(_ => registration.Dispose(), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        return completion.Task;
    }

    /// <summary>
    /// Calls <paramref name="tick"/> every <paramref name="seconds"/>, the first time <paramref name="seconds"/>
    /// from now. Ticks keep to the cadence of the first due time; a loop that fell more than a period behind
    /// ticks once and starts again from the current time. Disposing the result stops the ticks, also from
    /// inside a tick. A tick that throws is reported to <see cref="ErrorSink"/> and the timer goes on.
    /// </summary>
    public IDisposable Every(double seconds, Action tick)
    {
        ArgumentNullException.ThrowIfNull(tick);
        return Every(seconds, () =>
        {
            tick();
            return true;
        });
    }

    /// <summary>
    /// As <see cref="Every(double, Action)"/> for a check that mostly finds nothing to do: <paramref name="tick"/>
    /// answers whether it changed anything, and a tick that changed nothing does not count as the frame's work
    /// (<see cref="LastFrameDidWork"/>), so a still window polled this way is not redrawn for it.
    /// </summary>
    public IDisposable Every(double seconds, Func<bool> tick)
    {
        ArgumentNullException.ThrowIfNull(tick);
        if (!(seconds > 0) || double.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A repeating timer needs a positive period.");
        var timer = new LoopTimer(this, seconds, seconds, tick);
        Schedule(timer, Clock.Now + seconds);
        return timer;
    }

    /// <summary>Calls <paramref name="handler"/> once every frame, after the frame's queued work, until disposed.</summary>
    public IDisposable OnFrame(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var entry = new FrameHandler(this, handler);
        lock (_gate)
        {
            _handlers.Add(entry);
            _handlerSnapshot = null;
        }
        return entry;
    }

    /// <summary>Queues <paramref name="action"/> to run on the loop in the next drain. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(static state => ((Action)state!)(), action);
    }

    /// <summary>
    /// Runs <paramref name="step"/> on the loop (at once when called on the loop's thread, else in the next
    /// drain). The returned task ends as the step does; a failure is also reported to <see cref="ErrorSink"/>
    /// under <paramref name="name"/>, so that it is seen even if nobody awaits the task. Cancellation is not a failure.
    /// </summary>
    public Task Start(Func<Task> step, [CallerArgumentExpression(nameof(step))] string name = "")
    {
        ArgumentNullException.ThrowIfNull(step);
        if (IsOnLoopThread)
            return InContext(() => Guard(step, name));
        var started = new TaskCompletionSource<Task>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() => started.SetResult(Guard(step, name)));
        return started.Task.Unwrap();
    }

    /// <summary>Runs one frame; see the class remarks for the order. Call it on the loop's thread.</summary>
    public void RunFrame()
    {
        _thread = Thread.CurrentThread;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        try
        {
            FrameCount++;
            var didWork = _workedBetweenFrames;
            _workedBetweenFrames = false;
            didWork |= ResumeFrameWaiters();
            didWork |= FireDueTimers();
            didWork |= Drain();
            didWork |= CallFrameHandlers();
            LastFrameDidWork = didWork;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Waits up to <paramref name="wait"/> for work posted to the loop (a reply's continuation, work from
    /// another thread) and runs it as it arrives, each batch under <see cref="FrameBudget"/>. Returns when
    /// the time is over; delays, timers and frame waiters stay for the next frame. Work done here counts
    /// for the next frame's <see cref="LastFrameDidWork"/>. Call it on the loop's thread.
    /// </summary>
    public void RunBetweenFrames(TimeSpan wait) => RunBetweenFrames(wait, wait);

    /// <summary>
    /// As <see cref="RunBetweenFrames(TimeSpan)"/>, except that once some task waits for the next frame
    /// (<see cref="NextFrame"/>) it returns already after <paramref name="soonestFrame"/> (never before), so that
    /// the caller can run that frame early. Returns true when it ended early for such a task.
    /// </summary>
    public bool RunBetweenFrames(TimeSpan wait, TimeSpan soonestFrame)
    {
        var start = Stopwatch.GetTimestamp();
        var end = start + Ticks(wait);
        var soonest = Math.Min(end, start + Ticks(soonestFrame));
        while (true)
        {
            var until = HasFrameWaiters ? soonest : end;
            if (_queue.IsEmpty)
            {
                var left = until - Stopwatch.GetTimestamp();
                if (left <= 0) return until < end;
                // In whole milliseconds, rounded up: a wait of less than one would end at once, and the loop would
                // spin on the clock until the time is over (every frame, in a still window).
                _workArrived.WaitOne((int)Math.Min(int.MaxValue, (left * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency));
                continue;
            }
            var previous = SynchronizationContext.Current;
            _thread = Thread.CurrentThread;
            SynchronizationContext.SetSynchronizationContext(_context);
            try
            {
                _workedBetweenFrames |= Drain();
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(previous);
            }
            until = HasFrameWaiters ? soonest : end;
            if (Stopwatch.GetTimestamp() >= until) return until < end;
        }
    }

    private static long Ticks(TimeSpan span) => (long)(span.TotalSeconds * Stopwatch.Frequency);

    private bool HasFrameWaiters
    {
        get
        {
            lock (_gate) return _frameWaiters.Count > 0;
        }
    }

    /// <summary>
    /// For tests: runs frames of the current loop until <paramref name="task"/> ends, moving a
    /// <see cref="ManualClock"/> on by <paramref name="secondsPerFrame"/> before each frame, and rethrows the
    /// task's exception. Idle frames wait up to a millisecond for work posted from other threads (replies
    /// from the network). Throws <see cref="TimeoutException"/> naming the task when
    /// <paramref name="maxFrames"/> frames were not enough.
    /// </summary>
    public static void RunUntil(Task task, int maxFrames = 10000, double secondsPerFrame = 1.0 / 60,
        [CallerArgumentExpression(nameof(task))] string taskName = "")
    {
        ArgumentNullException.ThrowIfNull(task);
        Current.Pump(task, maxFrames, secondsPerFrame, taskName);
        task.GetAwaiter().GetResult();
    }

    /// <summary>As <see cref="RunUntil(Task, int, double, string)"/>, returning the task's result.</summary>
    public static T RunUntil<T>(Task<T> task, int maxFrames = 10000, double secondsPerFrame = 1.0 / 60,
        [CallerArgumentExpression(nameof(task))] string taskName = "")
    {
        ArgumentNullException.ThrowIfNull(task);
        Current.Pump(task, maxFrames, secondsPerFrame, taskName);
        return task.GetAwaiter().GetResult();
    }

    private void Pump(Task task, int maxFrames, double secondsPerFrame, string taskName)
    {
        if (maxFrames < 0) throw new ArgumentOutOfRangeException(nameof(maxFrames));
        var manual = Clock as ManualClock;
        for (var frame = 0; frame < maxFrames && !task.IsCompleted; frame++)
        {
            if (manual is not null) manual.Advance(secondsPerFrame);
            else if (secondsPerFrame > 0) _workArrived.WaitOne(TimeSpan.FromSeconds(secondsPerFrame));
            RunFrame();
            if (!LastFrameDidWork && !task.IsCompleted && _queue.IsEmpty && manual is not null)
                _workArrived.WaitOne(1);
        }
        if (!task.IsCompleted)
            throw new TimeoutException(
                $"'{(taskName.Length > 0 ? taskName : "the task")}' did not finish within {maxFrames} frames (still {task.Status}).");
    }

    internal void Enqueue(SendOrPostCallback callback, object? state)
    {
        _queue.Enqueue((callback, state));
        _workArrived.Set();
    }

    /// <summary>
    /// Gives a failure that has no awaiting caller to <see cref="ErrorSink"/>: for code that catches at the edge
    /// of the loop (the window's widget events, for one). Never throws.
    /// </summary>
    public static void ReportFailure(string what, Exception error)
    {
        try
        {
            ErrorSink(what, error);
        }
        catch (Exception sinkError)
        {
            WriteToStandardError(what, error);
            WriteToStandardError("the error sink", sinkError);
        }
    }

    private static bool Report(string what, Exception error)
    {
        ReportFailure(what, error);
        return false;
    }

    private static void WriteToStandardError(string what, Exception error) =>
        Console.Error.WriteLine($"[main loop] {what} failed: {error}");

    private static async Task Guard(Func<Task> step, string name)
    {
        try
        {
            await step();
        }
        // The filter reports without catching, so the caller sees the original exception and stack.
        catch (Exception e) when (e is not OperationCanceledException && Report(name, e))
        {
        }
    }

    private T InContext<T>(Func<T> run)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        try
        {
            return run();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private bool ResumeFrameWaiters()
    {
        List<TaskCompletionSource> waiters;
        lock (_gate)
        {
            if (_frameWaiters.Count == 0) return false;
            waiters = _frameWaiters;
            _frameWaiters = new List<TaskCompletionSource>();
            _frameWaitTicks += Stopwatch.GetTimestamp() - _waitingForFrameSince;
        }
        foreach (var waiter in waiters) waiter.TrySetResult();
        return true;
    }

    private bool FireDueTimers()
    {
        var now = Clock.Now;
        List<LoopTimer>? due = null;
        lock (_gate)
        {
            while (_timers.TryPeek(out var timer, out var key) && key.Due <= now + DueTolerance)
            {
                _timers.Dequeue();
                if (timer.Cancelled) continue;
                (due ??= new List<LoopTimer>()).Add(timer);
            }
        }
        if (due is null) return false;

        var worked = false;
        foreach (var timer in due)
        {
            if (timer.Cancelled) continue;
            if (timer.Tick is null)
            {
                timer.Completion!.TrySetResult();
                worked = true;
                continue;
            }
            try
            {
                worked |= timer.Tick();
            }
            catch (Exception e)
            {
                // One failing callback must not stop the loop: it is reported and the rest runs.
                Report("timer tick", e);
                worked = true;
            }
            if (timer.Cancelled) continue;
            var next = timer.Due + timer.Period;
            if (next <= now + DueTolerance) next = now + timer.Period;
            Schedule(timer, next);
        }
        return worked;
    }

    // Runs queued work, including what it queues in turn, until the queue is empty or the budget is spent.
    private bool Drain()
    {
        var deadline = Stopwatch.GetTimestamp()
                       + (long)(FrameBudget.TotalSeconds * Stopwatch.Frequency);
        var ran = false;
        while (_queue.TryDequeue(out var item))
        {
            ran = true;
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                // One failing callback must not stop the loop: it is reported and the rest runs.
                Report("queued work", e);
            }
            if (Stopwatch.GetTimestamp() >= deadline) break;
        }
        return ran;
    }

    private bool CallFrameHandlers()
    {
        FrameHandler[] handlers;
        lock (_gate)
        {
            if (_handlers.Count == 0) return false;
            handlers = _handlerSnapshot ??= _handlers.ToArray();
        }
        foreach (var handler in handlers)
        {
            if (handler.Removed) continue;
            try
            {
                handler.Action();
            }
            catch (Exception e)
            {
                // One failing callback must not stop the loop: it is reported and the rest runs.
                Report("frame handler", e);
            }
        }
        return true;
    }

    private void Schedule(LoopTimer timer, double due)
    {
        lock (_gate)
        {
            timer.Due = due;
            _timers.Enqueue(timer, (due, _timerOrder++));
        }
    }

    private void Remove(FrameHandler handler)
    {
        lock (_gate)
        {
            if (_handlers.Remove(handler)) _handlerSnapshot = null;
        }
    }

    private sealed class LoopTimer(MainLoop loop, double interval, double period, Func<bool>? tick) : IDisposable
    {
        public double Interval { get; } = interval;
        public double Period { get; } = period;
        public Func<bool>? Tick { get; } = tick;
        public TaskCompletionSource? Completion { get; set; }
        public double Due { get; set; }
        public bool Cancelled { get; private set; }

        // Cancelled timers stay in the queue and are skipped when they come due.
        public void Dispose()
        {
            lock (loop._gate) Cancelled = true;
        }
    }

    private sealed class FrameHandler(MainLoop loop, Action action) : IDisposable
    {
        public Action Action { get; } = action;
        public bool Removed { get; private set; }

        public void Dispose()
        {
            Removed = true;
            loop.Remove(this);
        }
    }

    private sealed class LoopContext(MainLoop loop) : SynchronizationContext
    {
        public MainLoop Loop => loop;

        public override void Post(SendOrPostCallback d, object? state) => loop.Enqueue(d, state);

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (loop.IsOnLoopThread)
            {
                d(state);
                return;
            }
            using var done = new ManualResetEventSlim();
            Exception? failure = null;
            loop.Enqueue(_ =>
            {
                try { d(state); }
                // Handed back to the waiting thread, which rethrows it there.
                catch (Exception e) { failure = e; }
                finally { done.Set(); }
            }, null);
            done.Wait();
            if (failure is not null) throw new AggregateException(failure);
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
