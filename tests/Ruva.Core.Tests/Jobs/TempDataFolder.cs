using Ruva.Core.Records;

namespace Ruva.Core.Tests.Jobs;

/// <summary>Points the record store at a fresh folder for one test and removes it afterwards.</summary>
internal sealed class TempDataFolder : IDisposable
{
    private readonly string _previous = AdapterFs.DataPath;

    public string Path { get; } = Directory.CreateTempSubdirectory("ruva-jobs-").FullName;

    public TempDataFolder() => AdapterFs.DataPath = Path;

    public void Dispose()
    {
        AdapterFs.DataPath = _previous;
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
