using System.Diagnostics;
using Ruva.App.Widgets;

namespace Ruva.Bench;

/// <summary>
/// The signing pad's two hot paths. "Redraw": a stored signature of 5,000 points read back into pad strokes, as
/// the pad does when it opens on a stored answer (aim: well under one 60 Hz frame, 16.7 ms), beside the bare JSON
/// read of the same text. "Capture": 5,000 pointer positions taken as points of one stroke (every position kept),
/// beside a plain list append of the same positions.
/// `dotnet run -c Release --project bench/Ruva.Bench -- signature`
/// </summary>
public sealed class SignatureBench : IBenchmark
{
    public string Name => "signature";

    private const int Points = 5000;
    private const int Rounds = 31;

    public Task RunAsync(BenchReport report)
    {
        var pad = Enumerable.Range(0, Points).Select(i => ((float)(20 + i % 600), (float)(40 + (i * 7) % 300))).ToList();
        var strokes = new List<IReadOnlyList<(float X, float Y)>>();
        for (var s = 0; s < 25; s++)
            strokes.Add(pad.Skip(s * 200).Take(200).Select(p => SignatureStrokes.PadToPointSpace(p.Item1, p.Item2)).ToList());
        var text = SignatureStrokes.ToAnswerText(strokes);
        report.Note($"stored text: {text.Length} characters, {strokes.Sum(s => s.Count)} points in {strokes.Count} strokes");

        var redraw = Median(() =>
        {
            var back = SignatureStrokes.Read(text).Select(s => s.Select(SignatureStrokes.StoredToPointSpace).Select(p => SignatureStrokes.PointSpaceToPad(p.X, p.Y)).ToList()).ToList();
            if (back.Sum(s => s.Count) != Points) throw new InvalidOperationException("points lost on redraw");
        });
        var parse = Median(() => System.Text.Json.JsonDocument.Parse(text).Dispose());
        report.Figure("redraw of 5,000 stored points (median)", redraw, "ms");
        report.Figure("baseline: JSON read of the same text (median)", parse, "ms");

        var kept = 0;
        var capture = Median(() =>
        {
            var stroke = new List<(float X, float Y)>(Points);
            var size = 0;
            foreach (var (u, v) in pad)
            {
                var p = SignatureStrokes.PadToPointSpace(u, v);
                size += 3 + SignatureStrokes.StoredLength(p.X, p.Y);
                stroke.Add(p);
            }
            kept = stroke.Count;
        });
        var append = Median(() =>
        {
            var stroke = new List<(float X, float Y)>(Points);
            foreach (var p in pad) stroke.Add(p);
        });
        report.Figure("capture of 5,000 pointer positions (median)", capture, "ms");
        report.Figure("capture per position", capture * 1000 / Points, "µs");
        report.Figure("baseline: plain append of the same positions (median)", append, "ms");
        report.Figure("positions kept", kept, "of " + Points);
        return Task.CompletedTask;
    }

    private static double Median(Action work)
    {
        work();
        var times = new double[Rounds];
        for (var i = 0; i < Rounds; i++)
        {
            var watch = Stopwatch.StartNew();
            work();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[Rounds / 2];
    }
}
