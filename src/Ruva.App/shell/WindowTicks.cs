using Ruva.Core.Platform;

namespace Ruva.App.Shell;

/// <summary>
/// Polling once a tick that leaves an idle window idle. A frame handler on the loop counts as work each
/// time it runs, so the window would draw every frame for as long as a screen keeps one; a poll runs on
/// the window's tick instead and asks for a redraw only when it says it changed something. A poll that
/// throws is reported, and keeps polling. Without the window it falls back to a frame handler.
/// </summary>
public static class WindowTicks
{
    /// <param name="poll">Reads the state it follows and acts on a change; true when it changed what is on screen.</param>
    /// <param name="what">Names the poll in failure reports.</param>
    public static IDisposable Poll(Func<bool> poll, string what)
    {
        var loop = MainLoop.Current;
        if (Myra.MyraEnvironment.Game is not RuvaGame game || !ReferenceEquals(game.Loop, loop))
            return loop.OnFrame(() => poll());

        void OnTick(double seconds)
        {
            var previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(loop.Context);
            try
            {
                if (poll()) game.RequestRedraw();
            }
            catch (Exception e)
            {
                MainLoop.ReportFailure(what, e);
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(previous);
            }
        }

        game.Ticked += OnTick;
        return new Unsubscribe(() => game.Ticked -= OnTick);
    }

    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        private Action? _undo = undo;

        public void Dispose()
        {
            _undo?.Invoke();
            _undo = null;
        }
    }
}
