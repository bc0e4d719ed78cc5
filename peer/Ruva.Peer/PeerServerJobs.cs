using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Ruva.Peer;

/// <summary>
/// The sample company's longer job lists, made from the seed's "ServerJobs" document so that the
/// Pull, History and Documents tabs have several pages. Each entry names a reference prefix, how
/// many jobs to make, whose they are (none for unassigned work) and the statuses to cycle through;
/// "Done" jobs are marked closed so that they stay at the service and never reach a device's list.
/// The jobs copy a template job of the seed and take the sites, checklists and projects of the
/// sample in turn. Ids are made from the references, so every store gets the same jobs.
/// </summary>
public static class PeerServerJobs
{
    public const string Document = "ServerJobs";

    public static int Generate(PeerStore store, DateTime today)
    {
        if (store.GetObject(Document) is not { } plan) return 0;
        var template = store.All("Jobs").FirstOrDefault(j => PeerJson.String(j, "Reference") == PeerJson.String(plan, "Template"));
        if (template is null) throw new InvalidDataException("The server jobs' template job is not in the seed");
        var sites = store.GetArray("SiteList").OfType<JsonObject>().ToList();
        var checklists = store.All("Evaluations").Where(e => !PeerJson.Bool(e, "Deleted")).ToList();
        var projects = store.GetArray("Projects").OfType<JsonObject>().ToList();
        var users = store.All(PeerAuth.Users);
        var made = 0;
        foreach (var batch in (PeerJson.Member(plan, "Batches") as JsonArray ?? []).OfType<JsonObject>())
        {
            var prefix = PeerJson.String(batch, "Prefix") ?? "S-";
            var owner = PeerJson.Guid(batch, "UserId");
            var user = owner == Guid.Empty ? null : users.FirstOrDefault(u => PeerJson.IdOf(u) == owner);
            var statuses = (PeerJson.Member(batch, "Statuses") as JsonArray ?? []).Select(s => (int)s!).DefaultIfEmpty(1).ToArray();
            var done = PeerJson.Bool(batch, "Done");
            var count = PeerJson.Int(batch, "Count");
            for (var i = 0; i < count; i++)
            {
                var reference = prefix + (i + 1).ToString("000", CultureInfo.InvariantCulture);
                var id = IdFor(reference);
                var job = (JsonObject)template.DeepClone();
                var site = sites[i % sites.Count];
                var checklist = checklists[i % checklists.Count];
                var project = projects.Count == 0 ? null : projects[i % projects.Count];
                // Spread over the last week, newest first: the lists' default range shows them all.
                var created = new DateTimeOffset(today.AddDays(-(i % 7)).AddHours(9).AddMinutes(-i), TimeZoneInfo.Local.GetUtcOffset(today));
                job["Id"] = PeerJson.Id(id);
                job["Reference"] = reference;
                job["OrderNumber"] = "PO-" + (5000 + made + i).ToString(CultureInfo.InvariantCulture);
                job["Description"] = "";
                job["JobStatus"] = statuses[i % statuses.Length];
                // Unassigned work has no owner at all (as the sample's own unassigned job): absent, not null.
                job.Remove("UserId");
                job.Remove("User");
                if (user is not null)
                {
                    job["UserId"] = PeerJson.Id(owner);
                    job["User"] = Light(user);
                }
                job["Operators"] = user is null ? new JsonArray() : new JsonArray(Light(user));
                job["SiteID"] = PeerJson.String(site, "ID");
                job["SiteName"] = PeerJson.String(site, "Name");
                job["Site"] = site.DeepClone();
                job["EvaluationLogTypes"] = new JsonArray(new JsonObject { ["EvaluationId"] = PeerJson.Id(PeerJson.IdOf(checklist)), ["LogTypeId"] = 15 });
                job["ChecklistList"] = new JsonArray(PeerJson.String(checklist, "Name"));
                job.Remove("ProjectID");
                job.Remove("ProjectName");
                job.Remove("ItemID");
                if (project is not null)
                {
                    job["ProjectID"] = PeerJson.String(project, "ID");
                    job["ProjectName"] = PeerJson.String(project, "Name");
                }
                job["Logs"] = new JsonArray();
                job["CreateDate"] = PeerJson.Date(created);
                job["ExpectedStartDate"] = PeerJson.Date(created.AddDays(1).AddHours(-1));
                job["ExpectedCompletionDate"] = PeerJson.Date(created.AddDays(2));
                job["LastUpdated"] = PeerJson.Date(created);
                job["HeaderUpdatedDate"] = PeerJson.Date(created);
                store.Save("Jobs", id, job);
                if (done)
                    store.Save(Routes.JobsUploadRoutes.Closed, id, new JsonObject { ["Id"] = PeerJson.Id(id), ["Closed"] = PeerJson.Date(created) });
            }
            made += count;
        }
        return made;
    }

    private static JsonObject Light(JsonObject user) => new()
    {
        ["Id"] = PeerJson.String(user, "Id"),
        ["CompanyID"] = PeerJson.String(user, "CompanyID"),
        ["FirstName"] = PeerJson.String(user, "FirstName"),
        ["LastName"] = PeerJson.String(user, "LastName"),
        ["Email"] = PeerJson.String(user, "Email"),
        ["UserActive"] = true,
    };

    /// <summary>A fixed id for a reference (an MD5-based name Guid), the same in every store.</summary>
    public static Guid IdFor(string reference)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes("ruva-server-job:" + reference));
        hash[6] = (byte)((hash[6] & 0x0F) | 0x30);
        hash[8] = (byte)((hash[8] & 0x3F) | 0x80);
        return new Guid(hash);
    }
}
