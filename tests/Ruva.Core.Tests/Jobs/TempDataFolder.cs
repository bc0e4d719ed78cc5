using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Jobs;

/// <summary>Fresh data and preference folders for one test (the shared test folders), removed afterwards.</summary>
internal sealed class TempDataFolder : IDisposable
{
    private readonly TestFolders _folders = new();

    public string Path => _folders.DataPath;

    public void Dispose() => _folders.Dispose();
}
