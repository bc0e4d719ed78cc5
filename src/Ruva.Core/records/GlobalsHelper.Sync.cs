namespace Ruva.Core.Records;

// The registry entries of the server client and the sync engine.
public static partial class GlobalsHelper
{
    /// <summary>The request layer of the run.</summary>
    public static Sync.AdapterOnlineApi? AdapterOnlineApi;

    /// <summary>The sync engine of the run.</summary>
    public static Sync.Sync? Sync;

    /// <summary>The progress driver of the sync engine.</summary>
    public static Sync.SyncProgress? SyncProgress;

    /// <summary>The on-demand client of the screens.</summary>
    public static Sync.Server? Server;
}
