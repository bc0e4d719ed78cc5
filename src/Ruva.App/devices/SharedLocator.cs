using Ruva.App.Shell;
using Ruva.Core.Records;

namespace Ruva.App.Devices;

/// <summary>
/// The capture screens' way to the one location service the root object publishes, looked up when a
/// position is wanted (so a screen made before start-up, or a test's own service, is used as it stands).
/// </summary>
public static class SharedLocator
{
    /// <summary>A plain or forced attempt of the published service; without one, location is not enabled.</summary>
    public static Task<LocateOutcome> Locate(bool forced)
    {
        if (AppGlobalsHelper.GeoLocate is not { } geo)
            return Task.FromResult(new LocateOutcome(null, GeoLocateResults.NotEnabledText));
        var done = new TaskCompletionSource<LocateOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Found(Loc fix) => done.TrySetResult(new LocateOutcome(fix, null));
        void Failed(Result result) => done.TrySetResult(new LocateOutcome(null, result.Description));
        if (forced) geo.StartForcedLocate(Found, Failed, true);
        else geo.StartLocate(Found, Failed, true);
        return done.Task;
    }

    /// <summary>The callback form the item screens use.</summary>
    public static void Locate(Action<Loc> found, Action<Result> failed, bool showSpinner)
    {
        if (AppGlobalsHelper.GeoLocate is not { } geo)
        {
            failed(new Result { Code = 1, Description = GeoLocateResults.NotEnabledText });
            return;
        }
        geo.StartLocate(found, failed, showSpinner);
    }
}
