/*
 * Checks how a ChildScrollRect shares a drag with the view around it and how a sideways swipe
 * opens or closes it. The tests call the drag handlers directly in the order begin, drag, end, so
 * they need no window or harness. Each PointerDrag carries the start, the current position and the
 * step since the last one.
 */
using Ruva.App.Shell;
using Microsoft.Xna.Framework;
using Ruva.App.Jobs;

namespace Ruva.App.Tests.Shell;

public sealed class NestedScrollTests
{
    private sealed class Recorder(List<string> events, string name) : IDragHandler
    {
        public void OnBeginDrag(PointerDrag drag) => events.Add(name + " begin");
        public void OnDrag(PointerDrag drag) => events.Add(name + " drag " + drag.Delta.Y);
        public void OnEndDrag(PointerDrag drag) => events.Add(name + " end");
    }

    /// <summary>
    /// Each override notes its event before calling the base, which passes the drag on to the
    /// parent given to Init. The shared list therefore shows who heard it first.
    /// </summary>
    private sealed class RecordingStrip(List<string> events) : ChildScrollRect
    {
        public override void OnBeginDrag(PointerDrag drag) { events.Add("inner begin"); base.OnBeginDrag(drag); }
        public override void OnDrag(PointerDrag drag) { events.Add("inner drag " + drag.Delta.Y); base.OnDrag(drag); }
        public override void OnEndDrag(PointerDrag drag) { events.Add("inner end"); base.OnEndDrag(drag); }
    }

    [Fact]
    public void Every_drag_reaches_the_inner_view_first_then_the_outer_one_unchanged()
    {
        var events = new List<string>();
        var strip = new RecordingStrip(events);
        strip.Init(new Recorder(events, "outer"));
        var start = new Point(100, 100);
        strip.OnBeginDrag(new PointerDrag(start, start, Point.Zero));
        strip.OnDrag(new PointerDrag(start, new Point(101, 130), new Point(1, 30)));
        strip.OnEndDrag(new PointerDrag(start, new Point(101, 130), Point.Zero));
        Assert.Equal(["inner begin", "outer begin", "inner drag 30", "outer drag 30", "inner end", "outer end"], events);
        // A vertical gesture leaves the strip closed.
        Assert.Equal(0, strip.Offset);
    }

    [Fact]
    public void Without_a_parent_a_swipe_past_half_opens_and_a_short_one_closes()
    {
        // With 100 to reveal, half is 50: a swipe of 60 to the left passes it and opens the strip.
        var strip = new ChildScrollRect { RevealWidth = 100 };
        var start = new Point(300, 50);
        strip.OnBeginDrag(new PointerDrag(start, start, Point.Zero));
        strip.OnDrag(new PointerDrag(start, new Point(240, 50), new Point(-60, 0)));
        strip.OnEndDrag(new PointerDrag(start, new Point(240, 50), Point.Zero));
        Assert.True(strip.IsOpen);

        strip.OnBeginDrag(new PointerDrag(start, start, Point.Zero));
        // From open, 60 back to the right leaves 40 of 100 showing, which is under half, so
        // release closes it.
        strip.OnDrag(new PointerDrag(start, new Point(360, 50), new Point(60, 0)));
        strip.OnEndDrag(new PointerDrag(start, new Point(360, 50), Point.Zero));
        Assert.Equal(0, strip.Offset);
    }
}
