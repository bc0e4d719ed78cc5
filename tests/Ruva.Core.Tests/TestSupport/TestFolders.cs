using Ruva.Core.Records;

namespace Ruva.Core.Tests.TestSupport;

/// <summary>
/// A fresh temporary data folder and preference folder for one test: points the file store,
/// the preference store and the log at them, and puts everything back on dispose.
/// <code>using var folders = new TestFolders();</code>
/// </summary>
public sealed class TestFolders : IDisposable
{
    private readonly string? _previousData;
    private readonly string? _previousPrefs;
    private readonly bool _previousShowLogs;

    public TestFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "ruva-test-" + Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(Root, "data");
        PreferencePath = Path.Combine(Root, "config");
        Directory.CreateDirectory(DataPath);

        _previousData = AdapterFs.DataPathIfSet;
        _previousPrefs = AdapterLocal.PreferencePath;
        _previousShowLogs = GlobalsHelper.ShowLogs;
        AdapterFs.DataPath = DataPath;
        AdapterLocal.PreferencePath = PreferencePath;
        AppLogger.ResetCache();
    }

    /// <summary>The folder holding both.</summary>
    public string Root { get; }

    /// <summary>The data folder (exists).</summary>
    public string DataPath { get; }

    /// <summary>The preference folder (made by the preference store at its first write).</summary>
    public string PreferencePath { get; }

    /// <summary>Path of a file in the data folder.</summary>
    public string Data(string name) => Path.Combine(DataPath, name);

    /// <summary>Text of a file in the data folder.</summary>
    public string ReadData(string name) => File.ReadAllText(Data(name));

    /// <summary>Writes a file in the data folder as it stands (UTF-8, no byte-order mark).</summary>
    public string WriteData(string name, string text)
    {
        File.WriteAllText(Data(name), text);
        return Data(name);
    }

    public void Dispose()
    {
        AppLogger.ResetCache();
        GlobalsHelper.ShowLogs = _previousShowLogs;
        if (_previousData is not null) AdapterFs.DataPath = _previousData;
        AdapterLocal.PreferencePath = _previousPrefs;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Exact-text fixtures under fixtures/ (one final line feed of the file is not part of the text).</summary>
public static class Fixture
{
    public static string Path(string name) => System.IO.Path.Combine(AppContext.BaseDirectory, "fixtures", name);

    public static string Text(string name)
    {
        var text = File.ReadAllText(Path(name));
        return text.EndsWith('\n') ? text[..^1] : text;
    }
}
