using Ruva.Core.Records;

namespace Ruva.Core.Sync;

/// <summary>Which large reference data set a cached version number belongs to.</summary>
public enum CachedVersion
{
    Items = 0,
    Sites = 1,
    Projects = 2,
    SiteRoleLink = 3,
}

/// <summary>The version of one data set held on the device.</summary>
public class VersionInfo
{
    public CachedVersion CachedVersion;
    public int Number;

    public VersionInfo() { }

    public VersionInfo(CachedVersion cachedVersion, int number)
    {
        CachedVersion = cachedVersion;
        Number = number;
    }
}

/// <summary>
/// The version numbers of the reference data held on the device, stored as Versions.json.
/// A download phase runs when the company's number differs from the one here, and records the
/// company's number after it succeeded.
/// </summary>
public class Versions
{
    public List<VersionInfo>? VersionList;

    /// <summary>The number of the first entry of that kind; -1 when there is none.</summary>
    public int GetVersionNumber(CachedVersion cachedVersion)
    {
        if (VersionList is null) return -1;
        foreach (var entry in VersionList)
            if (entry.CachedVersion == cachedVersion)
                return entry.Number;
        return -1;
    }

    /// <summary>
    /// Sets the stored number of that kind in Versions.json (every entry of the kind, or a new
    /// entry at the end). Works on the stored file: this record is left as it is.
    /// </summary>
    public void UpdateVersion(CachedVersion cachedVersion, int newVersion)
    {
        var stored = AdapterFs.Load<Versions>(true) ?? new Versions();
        var list = new List<VersionInfo>();
        var found = false;
        foreach (var entry in stored.VersionList ?? new List<VersionInfo>())
        {
            if (entry.CachedVersion == cachedVersion)
            {
                list.Add(new VersionInfo(entry.CachedVersion, newVersion));
                found = true;
            }
            else
            {
                list.Add(entry);
            }
        }
        if (!found) list.Add(new VersionInfo(cachedVersion, newVersion));
        stored.VersionList = list;
        AdapterFs.Save(stored, true);
    }

    /// <summary>The stored record, or null when Versions.json does not exist (no copy of any set).</summary>
    public static Versions? LoadStored() => AdapterFs.Load<Versions>();
}
