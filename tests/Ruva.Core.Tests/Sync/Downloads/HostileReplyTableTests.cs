using System.Security.Cryptography;
using System.Text;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Xunit.Abstractions;

namespace Ruva.Core.Tests.Sync.Downloads;

/// <summary>
/// Every download route of the sync against replies that a broken service, a portal in between or an attacker
/// could send: after each, no stored record changed or went (except that an empty list means "none" on a list
/// route, and an empty reply "no picture" on a job or logo picture route), the sync failed, and the next clean sync runs through.
/// </summary>
public sealed class HostileReplyTableTests(ITestOutputHelper output) : IAsyncLifetime
{
    // Small enough that a case over it stays quick; far above every sample reply.
    private const long Limit = 2 * 1024 * 1024;

    private DownloadBed _bed = null!;

    public async Task InitializeAsync() =>
        _bed = await DownloadBed.StartAsync(api: s => (s.MaxReplyBytes, s.MaxLongReplyBytes) = (Limit, Limit));

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    /// <summary>A route, whether its reply is a list, how the device is made to ask for it, and which replies mean "none".</summary>
    private sealed record Route(string Name, bool IsList, Action Prepare, params string[] None);

    private static readonly string[] EmptyList = ["[]"];

    // A picture route's empty reply means the service has no picture: it is skipped and asked for again.
    private static readonly string[] NoPicture = ["null", "empty body"];

    private sealed record Case(string Name, string ContentType, Func<bool, byte[]> Body);

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static readonly Case[] Cases =
    [
        new("HTML 200", "text/html; charset=utf-8", _ => Utf8("<html><body><form>Sign in to the network</form></body></html>")),
        new("truncated JSON", "application/json", list => Utf8(list ? "[{\"Id\":\"6f1c" : "{\"Id\":\"6f1c")),
        new("wrong shape", "application/json", _ => Utf8("\"Service unavailable\"")),
        new("{}", "application/json", _ => Utf8("{}")),
        new("[]", "application/json", _ => Utf8("[]")),
        new("null", "application/json", _ => Utf8("null")),
        new("[null, ...]", "application/json", _ => Utf8("[null,null,null]")),
        new("element without id", "application/json", _ => Utf8("[{\"Name\":\"no id\"}]")),
        new("empty body", "application/json", _ => []),
        // What would be "none" or a blank record if it were read: only the limit stops it.
        new("over the limit", "application/json", list => Padded(list ? "[" : "{", list ? "]" : "}", (int)Limit + 1024)),
        new("deeply nested", "application/json", _ => Utf8(new string('[', 5000) + new string(']', 5000))),
    ];

    private static byte[] Padded(string open, string close, int size)
    {
        var bytes = new byte[size];
        Array.Fill(bytes, (byte)' ');
        bytes[0] = (byte)open[0];
        bytes[^1] = (byte)close[0];
        return bytes;
    }

    private Route[] Routes(string sitesAction, (Guid Photo, Guid LinePhoto) pictures) =>
    [
        new("Users/GetUserForApp", false, () => { }),
        new("Companies/GetCompanyDetailsForApp", false, () => { }),
        new("Companies/GetCompanyAppHomeLogo", false, () =>
        {
            var company = AdapterFs.Load<Company>()!;
            company.AppHomeLogoVerison--;
            AdapterFs.Save(company, true);
        }, NoPicture),
        new("Users/GetSettings", true, () => { }),
        new("Users/GetSystemLookups", true, () => StaleSetting("SystemLookupVersion")),
        new("Users/GetCountryAndSubdivisions", true, () => StaleSetting("CountryVersion")),
        new("Sites/GetSiteRolesForApp", true, () => new Versions().UpdateVersion(CachedVersion.SiteRoleLink, -1)),
        new("Sites/GetSiteClassificationsForApp", true, () => new Versions().UpdateVersion(CachedVersion.Sites, -1)),
        new(sitesAction, true, () => new Versions().UpdateVersion(CachedVersion.Sites, -1)),
        new("SitePanels/AppGetSitePanelsLite", true, () => { }),
        new("SitePanels/AppGetSitePanelByID", false, () =>
        {
            var panel = AdapterFs.LoadAll<SitePanel>().First()!;
            panel.Version = -1;
            AdapterFs.Save(panel);
        }),
        new("Categories/GetOperatorCategories", true, () => { }),
        new("Items/GetOperatorItems", true, () => new Versions().UpdateVersion(CachedVersion.Items, -1)),
        new("Projects/GetProjectsForApp", true, () => new Versions().UpdateVersion(CachedVersion.Projects, -1)),
        new("Jobs/GetJobLights", true, () => { }),
        new("Jobs/GetJobDetailsWithLogsForUser", false, () =>
        {
            var job = _bed.StoredJob(DownloadBed.PlainJob)!;
            job.LastUpdated = job.LastUpdated.AddDays(-1);
            AdapterFs.Save(job);
        }),
        new("Logs/GetImage", false, () => File.Delete(Picture(pictures.Photo, "png")), NoPicture),
        new("AnswerItems/DownloadAnswerItemImage", false, () => File.Delete(Picture(pictures.LinePhoto, "jpg")), NoPicture),
        new("Evaluations/GetEvaluationHeadersLite", true, () => { }),
        new("Evaluations/GetEvaluation", false, StaleChecklist),
        // A checklist's picture that did not arrive keeps the stored checklist, so it is fetched again.
        new("Evaluations/GetQuestionImage", false, StaleChecklist),
    ];

    private string Picture(Guid id, string extension) => Path.Combine(_bed.Folders.DataPath, "img", id.ToString("D") + "." + extension);

    private static void StaleChecklist()
    {
        var checklist = AdapterFs.Load<Evaluation>(DownloadBed.SiteInspection)!;
        checklist.Version = "stale";
        AdapterFs.Save(checklist);
    }

    private static void StaleSetting(string key)
    {
        var settings = AdapterFs.Load<Settings>()!;
        settings.Find(s => s?.IdSetting == key)!.Value = "stale";
        AdapterFs.Save(settings);
    }

    private sealed record Row(string Route, string Case, bool SyncFailed, int Changed, int Deleted, bool Allowed, bool WentOn, string Note);

    [Fact]
    public void No_hostile_reply_on_any_download_route_changes_or_deletes_a_stored_record()
    {
        var pictures = _bed.AddJobPictures(DownloadBed.JobWithLog);
        _bed.AddQuestionPicture(DownloadBed.SiteInspection);
        _bed.Control.SetLogo([0xFF, 0xD8, 0xFF, 0xD9]);
        Assert.True(_bed.Sync(), "first sync: " + _bed.Engine.phaseResults.content);
        var sitesAction = _bed.Routes().First(r => r.StartsWith("Sites/ReturnOperatorSites", StringComparison.Ordinal));
        _bed.Control.Reset();

        var rows = new List<Row>();
        foreach (var route in Routes(sitesAction, pictures))
            foreach (var hostile in Cases)
                rows.Add(RunCase(route, hostile));

        foreach (var row in rows)
            output.WriteLine($"{row.Route,-42} {row.Case,-20} failed={row.SyncFailed,-5} changed={row.Changed} deleted={row.Deleted}" +
                             $"{(row.Allowed ? " (means none)" : "")} wentOn={row.WentOn} {row.Note}");
        var totals = $"cases {rows.Count}, records changed {rows.Where(r => !r.Allowed).Sum(r => r.Changed)}, " +
                     $"records deleted {rows.Where(r => !r.Allowed).Sum(r => r.Deleted)} " +
                     $"(and by a reply that means none, as meant: changed {rows.Where(r => r.Allowed).Sum(r => r.Changed)}, " +
                     $"deleted {rows.Where(r => r.Allowed).Sum(r => r.Deleted)})";
        output.WriteLine(totals);

        var bad = rows.Where(r => !r.WentOn || (!r.Allowed && (!r.SyncFailed || r.Changed > 0 || r.Deleted > 0))).ToList();
        Assert.True(bad.Count == 0, totals + "\n" + string.Join("\n", bad));
    }

    private Row RunCase(Route route, Case hostile)
    {
        route.Prepare();
        var before = Snapshot();
        _bed.Control.Reset();
        _bed.Control.ReplyNext(route.Name, 1, hostile.ContentType, hostile.Body(route.IsList));

        var ok = _bed.Sync();
        var note = _bed.Engine.phaseResults.content ?? "";
        var asked = _bed.Control.ReceivedFor(route.Name).Any();
        var after = Snapshot();
        var changed = before.Count(f => after.TryGetValue(f.Key, out var now) && now != f.Value);
        var deleted = before.Keys.Count(k => !after.ContainsKey(k));
        var allowed = (route.None.Length > 0 ? route.None : route.IsList ? EmptyList : []).Contains(hostile.Name);

        // The app goes on: the next sync, with the service itself answering, runs through.
        _bed.Control.Reset();
        var wentOn = _bed.Sync();
        if (!wentOn) note += " | next sync: " + _bed.Engine.phaseResults.content;
        _bed.Alerts.Shown.Clear();
        Assert.True(asked, route.Name + " was not asked for in the case " + hostile.Name);
        return new Row(route.Name, hostile.Name, !ok, changed, deleted, allowed, wentOn, note.Length > 160 ? note[..160] : note);
    }

    // Every stored record and file by content, and the preferences but the last communication failure.
    private Dictionary<string, string> Snapshot()
    {
        var files = new Dictionary<string, string>();
        foreach (var path in Directory.EnumerateFiles(_bed.Folders.DataPath, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(_bed.Folders.DataPath, path);
            if (name is "AppLogs.json" || name.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            files[name] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
        }
        foreach (var key in AdapterLocal.File.Keys)
            if (key != nameof(Result)) files["preference " + key] = AdapterLocal.GetText(key);
        return files;
    }
}
