namespace Ruva.App.Tests.Harness;

/// <summary>Where tests leave files for people to look at: tests/artifacts/ in the repository (git-ignored).</summary>
public static class Artifacts
{
    private static readonly Lazy<string> Root = new(FindRoot);

    /// <summary>The folder tests/artifacts/<paramref name="name"/>, created if needed.</summary>
    public static string Folder(string name) => Directory.CreateDirectory(Path.Combine(Root.Value, name)).FullName;

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ruva.sln")))
                return Path.Combine(dir.FullName, "tests", "artifacts");
        }
        return Path.Combine(AppContext.BaseDirectory, "artifacts");
    }
}
