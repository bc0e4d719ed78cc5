/*
 * Checks how version numbers per kind of cached data are kept in Versions.json, by calling
 * UpdateVersion and reading the outcome back through LoadStored or as raw text. xUnit builds a new
 * instance of the class for each test and disposes it afterwards, so each test starts with its own
 * empty data folder.
 */
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Sync;

public sealed class VersionsTests : IDisposable
{
    private readonly TestFolders _folders = new();

    [Fact]
    public void Updates_create_the_file_keep_first_update_order_and_leave_defaults_out()
    {
        var held = new Versions();
        held.UpdateVersion(CachedVersion.Sites, 7);
        // This entry holds only default values, so it is written as {}, yet it reads back as 0 and
        // not as the -1 of a kind without an entry.
        held.UpdateVersion(CachedVersion.Items, 0);
        held.UpdateVersion(CachedVersion.Sites, 9);

        Assert.Equal("""{"VersionList":[{"CachedVersion":1,"Number":9},{}]}""", _folders.ReadData("Versions.json"));
        var stored = Versions.LoadStored()!;
        Assert.Equal(9, stored.GetVersionNumber(CachedVersion.Sites));
        Assert.Equal(0, stored.GetVersionNumber(CachedVersion.Items));
        Assert.Equal(-1, stored.GetVersionNumber(CachedVersion.Projects));
        // The record the update was called on is not the stored one.
        Assert.Null(held.VersionList);
    }

    [Fact]
    public void Without_a_stored_record_no_version_is_held()
    {
        Assert.Null(Versions.LoadStored());
        Assert.Equal(-1, new Versions().GetVersionNumber(CachedVersion.Items));
    }

    [Fact]
    public void Every_entry_of_the_kind_is_updated()
    {
        _folders.WriteData("Versions.json", """{"VersionList":[{"CachedVersion":2,"Number":1},{"CachedVersion":3,"Number":4},{"CachedVersion":2,"Number":5}]}""");

        // Both Projects entries, 1 and 5, become 6 in their places, while the SiteRoleLink entry
        // between them keeps 4.
        new Versions().UpdateVersion(CachedVersion.Projects, 6);

        var list = Versions.LoadStored()!.VersionList!;
        Assert.Equal(new[] { (CachedVersion.Projects, 6), (CachedVersion.SiteRoleLink, 4), (CachedVersion.Projects, 6) },
            list.Select(v => (v.CachedVersion, v.Number)));
    }

    public void Dispose() => _folders.Dispose();
}
