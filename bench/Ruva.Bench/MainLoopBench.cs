/*
 * Measures the cost of one MainLoop frame in several states, all on one loop driven by a
 * hand-moved clock, so no real time has to pass. Each case hands PerFrame a delegate that runs a
 * frame, and the average in microseconds goes to the report. The cases share the loop, so each has
 * to clear what it left waiting before the next starts.
 */
using System.Diagnostics;
using Ruva.Core.Platform;

namespace Ruva.Bench;

/// <summary>What a frame of the main loop costs: idle, with queued work, and with many waiting tasks.</summary>
public sealed class MainLoopBench : IBenchmark
{
    public string Name => "main-loop";

    public Task RunAsync(BenchReport report)
    {
        var clock = new ManualClock();
        var loop = MainLoop.Install(clock);

        report.Figure("idle frame", PerFrame(100_000, () => { clock.Advance(1.0 / 60); loop.RunFrame(); }), "µs");

        report.Figure("frame with 1000 posts", PerFrame(1_000, () =>
        {
            for (var i = 0; i < 1000; i++) loop.Post(static () => { });
            loop.RunFrame();
        }), "µs");

        var stop = false;
        async Task Walker()
        {
            while (!stop) await MainLoop.NextFrame();
        }
        var walkers = Enumerable.Range(0, 1000).Select(_ => Walker()).ToArray();
        report.Figure("frame resuming 1000 tasks", PerFrame(1_000, loop.RunFrame), "µs");
        stop = true;
        // Every walker is suspended in NextFrame and reads stop only once a further frame resumes
        // it. Without this step the tasks would still be resumed in the timer figure below.
        MainLoop.RunUntil(Task.WhenAll(walkers), maxFrames: 3);

        using (Enumerable.Range(0, 1000).Select(_ => loop.Every(0.5, static () => { })).Aggregate(
                   new CompositeDisposable(), (all, timer) => all.Add(timer)))
        {
            report.Figure("frame with 1000 timers, none due", PerFrame(10_000, () => { clock.Advance(0.001); loop.RunFrame(); }), "µs");
        }
        return Task.CompletedTask;
    }

    private static double PerFrame(int frames, Action frame)
    {
        // Up to 100 untimed calls come first: with frames = 1,000 the delegate runs 1,100 times,
        // and only the last 1,000 are timed and divided.
        for (var i = 0; i < Math.Min(frames, 100); i++) frame();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) frame();
        return watch.Elapsed.TotalMicroseconds / frames;
    }

    private sealed class CompositeDisposable : IDisposable
    {
        private readonly List<IDisposable> _items = new();

        public CompositeDisposable Add(IDisposable item)
        {
            _items.Add(item);
            return this;
        }

        public void Dispose() => _items.ForEach(i => i.Dispose());
    }
}
