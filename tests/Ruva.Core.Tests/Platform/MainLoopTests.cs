/*
 * Checks the frame loop that resumes asynchronous code on one thread: posts, awaited frames,
 * delays, timers, frame handlers, pacing and error reports. A test installs a loop on a
 * ManualClock, starts work, drives it with Frames, RunFrame, RunBetweenFrames or
 * MainLoop.RunUntil, and checks in which frame or at what time things happened. Delays and timers
 * follow the manual clock, while the frame budget, the waits between frames and the pacer run on
 * real time and are checked against ranges. MainLoop.ErrorSink is static, so the constructor
 * replaces it with one that fills _reported, and Dispose puts the former one back.
 */
using Ruva.Core.Platform;

namespace Ruva.Core.Tests.Platform;

public sealed class MainLoopTests : IDisposable
{
    private const double Step = 1.0 / 60;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink that was in place
    /// before the test's own.
    /// </summary>
    private readonly Action<string, Exception> _previousSink = MainLoop.ErrorSink;
    private readonly List<(string What, Exception Error)> _reported = new();
    private readonly ManualClock _clock = new();

    public MainLoopTests() => MainLoop.ErrorSink = (what, error) => _reported.Add((what, error));

    public void Dispose() => MainLoop.ErrorSink = _previousSink;

    // Installed in the test body so that the loop's context is on the thread the test runs on.
    private MainLoop NewLoop() => MainLoop.Install(_clock);

    /// <summary>Runs frames, moving the manual clock one step before each.</summary>
    private void Frames(MainLoop loop, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // The clock moves before the frame runs, so a timer with a period of one step already
            // ticks in the first frame.
            _clock.Advance(Step);
            loop.RunFrame();
        }
    }

    [Fact]
    public void Continuations_resume_on_the_loop_after_earlier_posts_in_the_order_they_waited()
    {
        var loop = NewLoop();
        var log = new List<string>();
        async Task Walker(string name)
        {
            for (var step = 1; step <= 3; step++)
            {
                await MainLoop.NextFrame();
                log.Add($"{name}{step}@{loop.FrameCount}");
                Assert.Same(loop.Context, SynchronizationContext.Current);
            }
        }

        // Both calls run at once up to their first await, so a and b are already waiting, in that
        // order, before the post below is queued.
        var a = Walker("a");
        var b = Walker("b");
        loop.Post(() => log.Add($"posted@{loop.FrameCount}"));
        Assert.Empty(log);

        MainLoop.RunUntil(Task.WhenAll(a, b));

        // Frame 1 runs the queued post before the waiters, although they were there first. After
        // that the step number equals the frame number, because a frame asked for within a frame
        // is the following one.
        Assert.Equal(new[] { "posted@1", "a1@1", "b1@1", "a2@2", "b2@2", "a3@3", "b3@3" }, log);
    }

    [Fact]
    public void A_chain_of_ready_continuations_runs_on_within_a_frame_but_not_past_its_budget()
    {
        var loop = NewLoop();
        loop.FrameBudget = TimeSpan.FromMilliseconds(10);
        const int steps = 200;
        var done = 0;
        async Task Chain()
        {
            for (var i = 0; i < steps; i++)
            {
                // Each step costs 2 ms of real work, so at most budget / 2 ms + 1 steps fit in one frame.
                var watch = System.Diagnostics.Stopwatch.StartNew();
                while (watch.Elapsed < TimeSpan.FromMilliseconds(2)) { }
                done++;
                await Task.Yield();
            }
        }
        var chain = Chain();
        var framesSeen = 0;
        using var counter = loop.OnFrame(() => framesSeen++);
        // The chain ran its first step inside the call, before any frame, so that step is kept out
        // of the first frame's count.
        var afterStart = done;

        Frames(loop, 1);
        var inFirstFrame = done - afterStart;
        Frames(loop, 2);

        // With steps of at least 2 ms and a budget of 10 ms, steps can start at 0, 2, 4, 6, 8 and
        // at the latest 10 ms, which makes six. At least two shows that a continuation queued
        // during a frame can still run in it.
        Assert.InRange(inFirstFrame, 2, 6);
        Assert.Equal(3, framesSeen);
        Assert.True(done > afterStart + inFirstFrame, "the chain goes on in later frames");
        // Three frames hold some 18 steps at the most, far from the 200 that the chain needs.
        Assert.False(chain.IsCompleted);
    }

    [Fact]
    public void A_reply_continuation_runs_between_frames_before_the_next_frame()
    {
        var loop = NewLoop();
        // Three requests in a row, each answered from another thread as the network would.
        async Task<int> ThreeRequests()
        {
            var answered = 0;
            for (var i = 0; i < 3; i++)
            {
                var reply = new TaskCompletionSource<int>();
                _ = Task.Run(async () =>
                {
                    await Task.Delay(5);
                    reply.SetResult(1);
                });
                // The reply is set on a pool thread, yet the code after the await goes back to the
                // loop through the captured context, as the next line checks.
                answered += await reply.Task;
                Assert.Same(loop.Context, SynchronizationContext.Current);
            }
            return answered;
        }
        var answered = 0;
        var requests = loop.Start(async () => answered = await ThreeRequests());
        var frames = loop.FrameCount;

        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The ten seconds are only a way out: if the replies were never handled, the test would
        // fail at the assertion below and not hang.
        while (!requests.IsCompleted && watch.Elapsed < TimeSpan.FromSeconds(10))
            loop.RunBetweenFrames(TimeSpan.FromMilliseconds(50));

        Assert.True(requests.IsCompletedSuccessfully);
        Assert.Equal(3, answered);
        // No frame was counted, so all three continuations ran inside RunBetweenFrames alone.
        Assert.Equal(frames, loop.FrameCount);
        loop.RunFrame();
        Assert.True(loop.LastFrameDidWork, "work done between frames makes the next frame a drawn one");
    }

    [Fact]
    public void A_task_waiting_for_a_frame_ends_the_wait_between_frames_at_the_soonest_time_and_not_before()
    {
        var loop = NewLoop();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The first time is the longest wait, the second the soonest return once a task wants a
        // frame. False means that no task asked for one.
        Assert.False(loop.RunBetweenFrames(TimeSpan.FromMilliseconds(40), TimeSpan.FromMilliseconds(10)));
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(40), "nobody waits for a frame: the whole wait");

        // The waiter appears in work that runs between frames (a reply's continuation asks for a frame).
        var waited = loop.Start(async () =>
        {
            // The short sleep puts the request for a frame into the middle of the wait below and
            // not before it.
            await Task.Run(() => Thread.Sleep(5));
            await MainLoop.NextFrame();
        });
        watch.Restart();
        Assert.True(loop.RunBetweenFrames(TimeSpan.FromSeconds(5), TimeSpan.FromMilliseconds(30)));
        // The request comes after some 5 ms, but the call may not return before 30 ms. The upper
        // limit lies below the full 5 s, so passing it shows that the wait was cut short.
        Assert.InRange(watch.Elapsed, TimeSpan.FromMilliseconds(30), TimeSpan.FromSeconds(4));
        Assert.False(waited.IsCompleted, "the frame itself resumes the waiter");
        loop.RunFrame();
        MainLoop.RunUntil(waited, maxFrames: 5);
    }

    [Fact]
    public void The_pacer_brings_frames_that_a_task_waits_for_forward_but_no_more_than_doubles_the_rate()
    {
        var loop = NewLoop();
        var pacer = new FramePacer();
        var step = TimeSpan.FromMilliseconds(100);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        TimeSpan Frame()
        {
            // The watch is shared and restarts with each frame, so the time of a run of frames has
            // to be added up from the return values.
            watch.Restart();
            pacer.WaitForNextFrame(loop, step);
            loop.RunFrame();
            return watch.Elapsed;
        }

        // The first frame only gives the pacer a starting point and is not measured. The next one
        // has no waiter and must take the full 100 ms step, less 5 ms of tolerance.
        Frame();
        Assert.InRange(Frame(), TimeSpan.FromMilliseconds(95), TimeSpan.FromSeconds(5));

        // A few waits in a row come at once.
        var few = loop.Start(async () =>
        {
            for (var i = 0; i < 3; i++) await MainLoop.NextFrame();
        });
        // Each of the three awaited frames must come well before its 100 ms step is over. Once the
        // task has ended, the frame after them takes the full step again.
        for (var i = 0; i < 3; i++) Assert.InRange(Frame(), TimeSpan.Zero, TimeSpan.FromMilliseconds(60));
        Assert.True(few.IsCompleted);
        Assert.InRange(Frame(), TimeSpan.FromMilliseconds(95), TimeSpan.FromSeconds(5));

        // A task that waits for frame after frame: the store runs out, then two frames a step.
        var frames = 0;
        var polling = true;
        var poller = loop.Start(async () =>
        {
            while (polling) await MainLoop.NextFrame();
        });
        watch.Restart();
        var total = TimeSpan.Zero;
        for (; frames < 16; frames++) total += Frame();
        polling = false;
        // The poller is still waiting for a frame when the flag is cleared; one more frame resumes
        // it, and it sees the flag and ends.
        Frame();
        Assert.True(poller.IsCompleted);
        // At most the store's frames at once, then two a step: (16 - 4) / 2 steps at the least; frames not brought
        // forward would take 16 steps (1.6 s), which a loaded machine only lengthens.
        Assert.InRange(total, TimeSpan.FromMilliseconds(500), TimeSpan.FromMilliseconds(1550));
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_loop_thread()
    {
        var loop = NewLoop();
        var ran = new TaskCompletionSource<int>();
        var worker = new Thread(() => loop.Post(() => ran.SetResult(Environment.CurrentManagedThreadId)));
        worker.Start();
        // After the join the action is certainly queued but has not run, because no frame has been
        // run yet. It can then only run inside RunUntil, on the test's own thread.
        worker.Join();

        var threadId = MainLoop.RunUntil(ran.Task, maxFrames: 10);

        Assert.Equal(Environment.CurrentManagedThreadId, threadId);
    }

    /// <summary>
    /// The expected frame is the time divided by the step, rounded up: 1.01 s is 60.6 steps and so
    /// ends on frame 61. Zero, negative and very short times still wait for frame 1 and do not end
    /// at once.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(-2.0, 1)]
    [InlineData(0.001, 1)]
    [InlineData(0.5, 30)]
    [InlineData(1.0, 60)]
    [InlineData(1.01, 61)]
    public void Delay_ends_on_the_first_frame_that_reaches_its_time(double seconds, long expectedFrame)
    {
        var loop = NewLoop();
        long endedOn = -1;
        async Task Wait()
        {
            await MainLoop.Delay(seconds);
            endedOn = loop.FrameCount;
        }

        // RunUntil is given the step and moves the clock itself here, so Frames is not needed.
        MainLoop.RunUntil(Wait(), maxFrames: 200, secondsPerFrame: Step);

        Assert.Equal(expectedFrame, endedOn);
    }

    [Fact]
    public void Delay_follows_the_clock_not_the_frame_count()
    {
        var loop = NewLoop();
        var delay = MainLoop.Delay(2);

        // The clock stands still during these 500 frames, so a delay that counted frames would
        // have ended long before.
        for (var i = 0; i < 500; i++) loop.RunFrame();
        Assert.False(delay.IsCompleted);

        _clock.Advance(2);
        loop.RunFrame();
        MainLoop.RunUntil(delay, maxFrames: 1);
    }

    [Fact]
    public void Cancelled_delay_ends_as_cancelled_at_once_and_never_fires()
    {
        var loop = NewLoop();
        using var cancel = new CancellationTokenSource();
        var delay = MainLoop.Delay(1, cancel.Token);
        Frames(loop, 10);

        cancel.Cancel();

        // Checked before another frame runs, so the cancellation itself must end the delay.
        Assert.True(delay.IsCanceled);
        // With the 10 frames before, 130 steps or about 2.17 s go by, which takes the clock past
        // the due time of the cancelled delay.
        Frames(loop, 120);
        // A token that is already cancelled gives a cancelled task straight away, with no frame in
        // between.
        Assert.True(MainLoop.Delay(1, cancel.Token).IsCanceled);
    }

    [Fact]
    public void Timer_ticks_every_period_from_its_first_due_time_until_disposed()
    {
        var loop = NewLoop();
        var ticks = new List<long>();
        var timer = loop.Every(0.25, () => ticks.Add(loop.FrameCount));

        Frames(loop, 60);
        // A period of 0.25 s is 15 steps. The first tick comes one whole period after the timer is
        // made and not at once.
        Assert.Equal(new long[] { 15, 30, 45, 60 }, ticks);

        timer.Dispose();
        Frames(loop, 60);
        Assert.Equal(4, ticks.Count);
    }

    [Fact]
    public void Timer_behind_by_several_periods_ticks_once_and_restarts_from_now()
    {
        var loop = NewLoop();
        var ticks = new List<double>();
        using var timer = loop.Every(1, () => ticks.Add(_clock.Now));

        // The due times 1, 2 and 3 are all missed, but 3.5 gives a single tick and sets the next
        // to 4.5. At 4.4 nothing happens, which shows that the old rhythm with a tick at 4 is
        // dropped; at 4.5 the second tick comes.
        _clock.Advance(3.5);
        loop.RunFrame();
        _clock.Advance(0.9);
        loop.RunFrame();
        _clock.Advance(0.1);
        loop.RunFrame();

        Assert.Equal(new[] { 3.5, 4.5 }, ticks.Select(t => Math.Round(t, 6)));
    }

    [Fact]
    public void Timer_disposed_inside_its_own_tick_stops()
    {
        var loop = NewLoop();
        var ticks = 0;
        IDisposable? timer = null;
        // The lambda uses the variable that this very call assigns. That works because the first
        // tick comes in a later frame, when the assignment is done.
        timer = loop.Every(0.1, () =>
        {
            if (++ticks == 2) timer!.Dispose();
        });

        Frames(loop, 120);

        Assert.Equal(2, ticks);
    }

    [Fact]
    public void A_polling_tick_that_changed_nothing_leaves_the_frame_undrawn()
    {
        var loop = NewLoop();
        var changed = false;
        var ticks = 0;
        // This callback returns whether it changed anything, and the loop takes that answer for
        // LastFrameDidWork, where otherwise the tick itself would count as work.
        using var timer = loop.Every(Step, () =>
        {
            ticks++;
            return changed;
        });

        // The clock has not moved yet, so the timer is not due in this frame; the one tick counted
        // below belongs to the next.
        loop.RunFrame();
        _clock.Advance(Step);
        loop.RunFrame();
        Assert.Equal(1, ticks);
        Assert.False(loop.LastFrameDidWork);

        changed = true;
        _clock.Advance(Step);
        loop.RunFrame();
        Assert.Equal(2, ticks);
        Assert.True(loop.LastFrameDidWork);
    }

    [Fact]
    public void Frame_handlers_run_each_frame_until_disposed()
    {
        var loop = NewLoop();
        var calls = 0;
        var handler = loop.OnFrame(() => calls++);
        Frames(loop, 3);
        handler.Dispose();
        Frames(loop, 3);

        Assert.Equal(3, calls);
        // With its only handler gone the loop has nothing left to run, so the frame counts as one
        // without work.
        Assert.False(loop.LastFrameDidWork);
    }

    [Theory]
    [InlineData("queued work")]
    [InlineData("timer tick")]
    [InlineData("frame handler")]
    [InlineData("async void")]
    public void A_failure_with_no_awaiting_caller_is_reported_and_the_loop_goes_on(string source)
    {
        var loop = NewLoop();
        var boom = new InvalidOperationException("boom");
        // Each arm sets up one place where an exception has no caller to go to; the last arm is
        // the "async void" row. Disposal takes the timer or handler off the loop, while for posted
        // work it does nothing.
        using var subscription = source switch
        {
            "queued work" => Posted(loop, () => throw boom),
            "timer tick" => loop.Every(Step, () => throw boom),
            "frame handler" => loop.OnFrame(() => throw boom),
            _ => Posted(loop, () => FireAndForget(boom)),
        };
        var later = 0;
        // Registered after the failing handler, so in that row the count also shows that one
        // handler's exception does not keep the next from running in the same frame.
        using var counter = loop.OnFrame(() => later++);

        Frames(loop, 3);

        Assert.Equal(3, later);
        Assert.NotEmpty(_reported);
        Assert.All(_reported, r => Assert.Same(boom, r.Error));
        // The timer and the handler fail anew in each of the three frames and stay registered,
        // which gives three reports. The other two sources throw only once.
        if (source is "timer tick" or "frame handler")
            Assert.Equal(3, _reported.Count);
    }

    [Fact]
    public void A_failing_step_is_reported_and_reaches_the_caller()
    {
        var loop = NewLoop();
        async Task SaveAsync()
        {
            await MainLoop.NextFrame();
            throw new IOException("disk full");
        }
        async Task<string> CallerAsync()
        {
            try
            {
                // The exception takes two ways: Start reports it under the name given here, and
                // the awaited task still throws it. Single below makes sure that this gives one
                // report and not two.
                await loop.Start(SaveAsync, "saving the job");
                return "no error";
            }
            catch (IOException e)
            {
                return e.Message;
            }
        }

        var seenByCaller = MainLoop.RunUntil(CallerAsync(), maxFrames: 10);

        Assert.Equal("disk full", seenByCaller);
        var (what, error) = Assert.Single(_reported);
        Assert.Equal("saving the job", what);
        Assert.IsType<IOException>(error);
    }

    [Fact]
    public void A_cancelled_step_is_not_reported_as_a_failure()
    {
        var loop = NewLoop();
        var task = loop.Start(async () =>
        {
            await MainLoop.NextFrame();
            throw new OperationCanceledException();
        });

        // The cancellation still reaches the caller; only the report is left out. Assert.Throws
        // wants the exact type, so a TaskCanceledException would fail here.
        Assert.Throws<OperationCanceledException>(() => MainLoop.RunUntil(task, maxFrames: 10));
        Assert.Empty(_reported);
    }

    [Fact]
    public void Run_until_rethrows_the_task_exception()
    {
        // The returned loop is not needed, but installing it is: the static MainLoop.Delay and
        // RunUntil work on the installed loop.
        NewLoop();
        async Task Failing()
        {
            await MainLoop.Delay(0.1);
            throw new FormatException("bad reply");
        }

        // The task's own exception must come out; one wrapped in an AggregateException would not
        // match the type.
        var error = Assert.Throws<FormatException>(() => MainLoop.RunUntil(Failing(), maxFrames: 100));
        Assert.Equal("bad reply", error.Message);
    }

    [Fact]
    public void Run_until_names_the_task_when_the_frame_budget_is_spent()
    {
        NewLoop();
        var never = new TaskCompletionSource();
        // The name of this variable is part of the test, as the message must contain it. Renaming
        // it means changing the assertion too.
        var waitForReply = never.Task;

        var error = Assert.Throws<TimeoutException>(() => MainLoop.RunUntil(waitForReply, maxFrames: 5));

        Assert.Contains("waitForReply", error.Message);
        Assert.Contains("5 frames", error.Message);
    }

    /// <summary>
    /// Gives posted work the same return type as a timer or handler subscription, so that the
    /// switch can treat them alike. Disposing the result does not take the action back from the
    /// queue.
    /// </summary>
    private static IDisposable Posted(MainLoop loop, Action action)
    {
        loop.Post(action);
        return new Nothing();
    }

    /// <summary>
    /// Being async void, it has no task to hold the exception, which goes to the synchronization
    /// context that was current at the call. It must therefore be called on the loop, as Posted
    /// does. The await moves the throw out of the posted action into a later continuation.
    /// </summary>
    private static async void FireAndForget(Exception error)
    {
        await MainLoop.NextFrame();
        throw error;
    }

    private sealed class Nothing : IDisposable
    {
        public void Dispose() { }
    }
}
