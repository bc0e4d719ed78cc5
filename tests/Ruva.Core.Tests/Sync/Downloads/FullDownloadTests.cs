/*
 * Runs whole syncs of the engine against a test peer and checks which routes were asked for, what
 * was written to the data folder and in which phase a failing sync stopped. A test typically seeds
 * the peer, runs FirstSync to fill the device, changes one thing on the service or in a stored
 * file, syncs again and compares. The peer's side is steered through the bed's Store and Control,
 * while the device's side is read back through the static AdapterFs and AdapterLocal. Changes and
 * scripted replies must be in place before the sync they are meant for.
 */
using System.Text.Json.Nodes;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Core.Sync.SyncPhases;
using Ruva.Peer;
using Ruva.Peer.Routes;

namespace Ruva.Core.Tests.Sync.Downloads;

public sealed class FullDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has run. xUnit builds a new instance of the class for each
    /// test case and awaits InitializeAsync before the test body, so a case starts with its own bed
    /// and DisposeAsync ends it.
    /// </summary>
    private DownloadBed _bed = null!;

    // The downloads every sync makes; everything else is fetched only when it changed or is missing.
    private static readonly string[] EverySync =
    [
        "Users/GetUserForApp", "Companies/GetCompanyDetailsForApp", "Users/GetSettings", "SitePanels/AppGetSitePanelsLite",
        "Categories/GetOperatorCategories", "Jobs/GetJobLights", "Evaluations/GetEvaluationHeadersLite",
    ];

    /// <summary>
    /// ChangeFetches sees only the routes named here. A new download that depends on a change has
    /// to be added, or the tests that expect no fetch would pass although it was requested.
    /// </summary>
    private static readonly string[] OnChange =
    [
        "Companies/GetCompanyAppHomeLogo", "Users/GetSystemLookups", "Users/GetCountryAndSubdivisions", "Sites/GetSiteRolesForApp",
        "Sites/GetSiteClassificationsForApp", "Sites/ReturnOperatorSitesForCompany", "Sites/ReturnOperatorSitesForJobs",
        "SitePanels/AppGetSitePanelByID", "Items/GetOperatorItems", "Projects/GetProjectsForApp", "Jobs/GetJobDetailsWithLogsForUser",
        "Logs/GetImage", "AnswerItems/DownloadAnswerItemImage", "Evaluations/GetEvaluation", "Evaluations/GetQuestionImage",
    ];

    public async Task InitializeAsync() => _bed = await DownloadBed.StartAsync();

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    /// <summary>
    /// Keeps the order and the repeats of the requests, so callers can compare it as a sequence.
    /// Routes() gives names without the id at the end, whereas the entries of Control.Received
    /// carry it, as in "Evaluations/GetEvaluation/" plus the id.
    /// </summary>
    private List<string> ChangeFetches() => _bed.Routes().Where(OnChange.Contains).ToList();

    /// <summary>
    /// Sorted by id so that it can be compared with the sorted ids of the stored job files,
    /// whatever order either side lists them in.
    /// </summary>
    private static List<Guid> OperatorJobs(PeerStore store) =>
        store.All(JobDownloadRoutes.Jobs)
            .Where(j => PeerJson.Guid(j, "UserId") == DownloadBed.OperatorId)
            .Select(PeerJson.IdOf).Order().ToList();

    [Fact]
    public void A_first_sync_into_an_empty_data_folder_fills_every_store()
    {
        // Pictures and logo go onto the service before the sync, as one run has to bring them
        // together with the records that refer to them.
        var (photo, linePhoto) = _bed.AddJobPictures(DownloadBed.JobWithLog);
        var picture = _bed.AddQuestionPicture(DownloadBed.SiteInspection);
        _bed.Control.SetLogo([0xFF, 0xD8, 0xFF, 0xD9]);

        Assert.True(_bed.Sync(), _bed.Engine.phaseResults.content);

        Assert.Empty(_bed.Control.Unserved);
        Assert.Equal(DownloadBed.OperatorId, AdapterLocal.Load<User>()!.Id);
        foreach (var file in new[] { "Company.json", "Settings.json", "Lookups.json", "Countries.json", "SiteRoleLinksForSites.json",
                     "SiteClassifications.json", "SiteList.json", "CategoryList.json", "Items.json", "Projects.json", "Versions.json" })
            Assert.True(File.Exists(_bed.DataFile(file)), file + " missing");
        Assert.NotEmpty(AdapterFs.Load<SiteList>()!);
        Assert.NotEmpty(AdapterFs.Load<Items>()!);
        Assert.Single(AdapterFs.LoadIds<SitePanel>());

        // Equality in both directions: a job of another user on the device fails this just as a
        // missing one does.
        Assert.Equal(OperatorJobs(_bed.Store), AdapterFs.LoadIds<JobDetail>().Order().ToList());
        // The checklists the stored jobs use and the operator-creatable ones; the feedback form is neither.
        var checklists = AdapterFs.LoadIds<Evaluation>();
        Assert.Contains(DownloadBed.SiteInspection, checklists);
        Assert.Contains(DownloadBed.StockAndParts, checklists);
        Assert.DoesNotContain(DownloadBed.CustomerFeedback, checklists);

        // The stored version numbers must match the company's, because a difference is what makes
        // a later sync fetch that list again.
        var versions = AdapterFs.Load<Versions>()!;
        var company = AdapterFs.Load<Company>()!;
        Assert.Equal(company.ItemVersion, versions.GetVersionNumber(CachedVersion.Items));
        Assert.Equal(company.SiteVersion, versions.GetVersionNumber(CachedVersion.Sites));
        Assert.Equal(company.ProjectVersion, versions.GetVersionNumber(CachedVersion.Projects));
        Assert.Equal(company.SiteRoleLinkVersion, versions.GetVersionNumber(CachedVersion.SiteRoleLink));

        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 }, File.ReadAllBytes(company.AppHomeLogoPath!));
        Assert.Equal(DownloadCompany.LogoPath(company.ID), company.AppHomeLogoPath);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(ImageFiles.PathFor(photo, "png")));
        Assert.Equal(new byte[] { 4, 5, 6, 7 }, File.ReadAllBytes(ImageFiles.PathFor(linePhoto, "jpg")));
        Assert.Equal(new byte[] { 9, 9, 9 }, File.ReadAllBytes(ImageFiles.PathFor(picture, "jpg")));
        // Line photos live in their files, never inside the job file.
        Assert.DoesNotContain("ImageByteData", File.ReadAllText(AdapterFs.BuildPathFromType<JobDetail>(DownloadBed.JobWithLog)));
        Assert.DoesNotContain("ImageByteData", File.ReadAllText(AdapterFs.BuildPathFromType<Evaluation>(DownloadBed.SiteInspection)));

        // Checklists are fetched one after the other, the next one only after the pictures of the one before.
        var checklistRoutes = _bed.Control.Received.Select(r => r.Route).Where(r => r.StartsWith("Evaluations/Get", StringComparison.Ordinal)
            && !r.EndsWith("HeadersLite", StringComparison.Ordinal)).ToList();
        // IndexOf gives -1 when the checklist was never requested. The next assertion catches
        // that, as otherwise the lookup at withPicture + 1 would silently inspect the first entry.
        var withPicture = checklistRoutes.IndexOf("Evaluations/GetEvaluation/" + DownloadBed.SiteInspection.ToString("D"));
        Assert.True(withPicture >= 0, string.Join(", ", checklistRoutes));
        Assert.Equal("Evaluations/GetQuestionImage/" + picture.ToString("D"), checklistRoutes[withPicture + 1]);
        // Exactly one of the requests is not for a checklist, namely the one picture: with 3
        // requests, 2 must be checklists.
        Assert.Equal(checklistRoutes.Count - 1, checklistRoutes.Count(r => r.StartsWith("Evaluations/GetEvaluation/", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A checklist with a picture is stored only after the picture has arrived, so the order is
    /// checked for that way and for the one without a picture.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Checklists_are_stored_in_display_order_with_or_without_pictures(bool withPicture)
    {
        if (withPicture) _bed.AddQuestionPicture(DownloadBed.SiteInspection);
        // The service lists the subsections (one more added) and their questions last number first.
        _bed.Store.Modify(ChecklistDownloadRoutes.Evaluations, DownloadBed.SiteInspection, e =>
        {
            var subsections = (JsonArray)e["Sections"]![0]!["Subsections"]!;
            // A JsonNode can have only one parent, so a node has to be cloned before it is added
            // to an array while it still belongs to another.
            var extra = (JsonObject)subsections[0]!.DeepClone();
            // The copy and its questions get ids of their own, so that no two entries of the
            // checklist share one.
            extra["Id"] = Guid.NewGuid().ToString("D");
            // One above the highest number, so the copy belongs last: with subsections 1 and 2 it
            // becomes 3, and after the reversal the service lists 3, 2, 1.
            extra["No"] = subsections.Max(n => (int)n!["No"]!) + 1;
            foreach (var question in (JsonArray)extra["Questions"]!) question!["Id"] = Guid.NewGuid().ToString("D");
            subsections.Add(extra);
            // ToList has to run before Clear. Reverse and Select are lazy and would otherwise walk
            // an array that is already empty.
            var reversed = subsections.Reverse().Select(n => n!.DeepClone()).ToList();
            subsections.Clear();
            foreach (var subsection in reversed)
            {
                var questions = (JsonArray)subsection["Questions"]!;
                var backwards = questions.Reverse().Select(n => n!.DeepClone()).ToList();
                questions.Clear();
                foreach (var question in backwards) questions.Add(question);
                subsections.Add(subsection);
            }
        });

        Assert.True(_bed.Sync(), _bed.Engine.phaseResults.content);

        var stored = AdapterFs.Load<Evaluation>(DownloadBed.SiteInspection)!;
        var numbers = stored.Sections![0]!.Subsections!.Select(s => s!.No).ToList();
        // With a single subsection any order would pass the next check.
        Assert.True(numbers.Count > 1, "the sample checklist has several subsections");
        Assert.Equal(numbers.Order().ToList(), numbers);
        foreach (var subsection in stored.Sections[0]!.Subsections!)
        {
            var questions = subsection!.Questions!.ToList();
            // Compares ids in sequence, using the comparer's order instead of a plain text sort.
            // OrderBy is stable, so questions the comparer holds equal may stand in either order.
            Assert.Equal(questions.OrderBy(q => q, QuestionNoComparer.Instance).Select(q => q.Id), questions.Select(q => q.Id));
        }
    }

    /// <summary>
    /// Both bodies come as a normal reply and not as a failed request, so the phase has to notice
    /// from the content that there is no picture. The first argument only labels the case.
    /// </summary>
    [Theory]
    [InlineData("empty body", "")]
    [InlineData("null", "null")]
    public void A_question_picture_that_did_not_arrive_keeps_the_stored_checklist_and_both_come_at_the_next_sync(string what, string body)
    {
        var picture = _bed.AddQuestionPicture(DownloadBed.SiteInspection);
        _bed.FirstSync();
        // The file names are spelled out here instead of being taken from the adapters, which also
        // pins the names used on disk.
        var file = _bed.DataFile("Evaluation-" + DownloadBed.SiteInspection.ToString("D") + ".json");
        var pictureFile = _bed.DataFile(Path.Combine("img", picture.ToString("D") + ".jpg"));
        // Not needed to trigger the fetch, since a changed checklist asks for its picture even
        // when the file exists. It lets the check below show that the bad reply wrote no file.
        File.Delete(pictureFile);
        // Without a new version the checklist would not be requested, and the scripted picture
        // reply would never be used.
        var version = _bed.Control.BumpChecklistVersion(DownloadBed.SiteInspection);
        var before = File.ReadAllBytes(file);
        _bed.Control.ReplyNext("Evaluations/GetQuestionImage", 1, "application/json", System.Text.Encoding.UTF8.GetBytes(body));

        Assert.False(_bed.Sync(), what);

        Assert.Equal(SyncPhase.DownloadChecklists, _bed.Engine.phaseResults.phase);
        Assert.Equal(DownloadChecklists.QuestionPictureNotDownloadedText + ": " + picture.ToString("D"), _bed.Engine.phaseResults.content);
        // The new checklist itself had arrived by then. Its unchanged file shows that storing
        // waits for the picture.
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.False(File.Exists(pictureFile));

        // The scripted reply was for one request, so the peer's real picture comes now. The
        // checklist is requested again because the stored file still has the old version.
        Assert.True(_bed.Sync(), _bed.Engine.phaseResults.content);
        Assert.Equal(version, AdapterFs.Load<Evaluation>(DownloadBed.SiteInspection)!.Version);
        Assert.Equal(new byte[] { 9, 9, 9 }, File.ReadAllBytes(pictureFile));
    }

    /// <summary>
    /// No first sync runs here, so the device has no earlier copy and the id must be missing
    /// altogether.
    /// </summary>
    [Fact]
    public void A_checklist_without_sections_fails_the_phase_and_is_not_stored()
    {
        _bed.Store.Modify(ChecklistDownloadRoutes.Evaluations, DownloadBed.SiteInspection, e => e["Sections"] = null);

        Assert.False(_bed.Sync());

        Assert.Equal(SyncPhase.DownloadChecklists, _bed.Engine.phaseResults.phase);
        Assert.Equal(DownloadChecklists.NotDownloadedText, _bed.Engine.phaseResults.content);
        Assert.DoesNotContain(DownloadBed.SiteInspection, AdapterFs.LoadIds<Evaluation>());
    }

    /// <summary>
    /// Pictures and a logo exist on the service, so the lack of requests for them means that the
    /// stored ones were recognised, not that there was nothing to fetch.
    /// </summary>
    [Fact]
    public void A_second_sync_with_no_change_fetches_no_list()
    {
        _bed.AddJobPictures(DownloadBed.JobWithLog);
        _bed.AddQuestionPicture(DownloadBed.SiteInspection);
        _bed.Control.SetLogo([1]);
        _bed.FirstSync();

        Assert.True(_bed.Sync());

        Assert.Empty(ChangeFetches());
        var routes = _bed.Routes();
        // Exactly once: both a skipped and a repeated download fail.
        Assert.All(EverySync, route => Assert.Equal(1, routes.Count(r => r == route)));
    }

    [Fact]
    public void A_sync_reads_each_stored_job_file_about_once()
    {
        _bed.AddJobPictures(DownloadBed.JobWithLog);
        // JobFileReads is a running total, so only the difference across a sync says anything.
        var before = AdapterFs.JobFileReads;
        _bed.FirstSync();
        var jobs = AdapterFs.LoadIds<JobDetail>().Count;
        Assert.True(jobs > 1);
        // On the first sync the ceiling is one read per job. Only the upper bound matters, so
        // fewer reads pass.
        Assert.InRange(AdapterFs.JobFileReads - before, 0, jobs);

        // Nothing changed: the phases pick their jobs by the index; only the signed-off, ad hoc and operator
        // jobs and the ones with pictures are read, each by the one or two phases that handle it.
        before = AdapterFs.JobFileReads;
        Assert.True(_bed.Sync(), _bed.Engine.phaseResults.content);
        // The division rounds down: with 5 jobs up to 5 + 2 = 7 reads are allowed.
        Assert.InRange(AdapterFs.JobFileReads - before, 0, jobs + jobs / 2);
    }

    /// <summary>
    /// Each key must match a case of the switch in the test below, and each array lists the routes
    /// in the order they are requested. A key without a case would change nothing and fail, as no
    /// fetch would follow.
    /// </summary>
    public static TheoryData<string, string[]> Changes => new()
    {
        { "items", ["Items/GetOperatorItems"] },
        { "sites", ["Sites/GetSiteClassificationsForApp", "Sites/ReturnOperatorSitesForCompany"] },
        { "projects", ["Projects/GetProjectsForApp"] },
        { "site roles", ["Sites/GetSiteRolesForApp"] },
        { "look-ups", ["Users/GetSystemLookups"] },
        { "countries", ["Users/GetCountryAndSubdivisions"] },
        { "logo", ["Companies/GetCompanyAppHomeLogo"] },
        { "checklist", ["Evaluations/GetEvaluation", "Evaluations/GetQuestionImage"] },
        { "job", ["Jobs/GetJobDetailsWithLogsForUser"] },
        { "panel", ["SitePanels/AppGetSitePanelByID"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_on_the_service_fetches_exactly_that_list(string change, string[] fetched)
    {
        // Without a picture the checklist case could not show the request for
        // Evaluations/GetQuestionImage.
        _bed.AddQuestionPicture(DownloadBed.SiteInspection);
        _bed.Control.SetLogo([1]);
        _bed.FirstSync();

        switch (change)
        {
            case "items": _bed.Control.BumpVersion(PeerVersion.Items); break;
            case "sites": _bed.Control.BumpVersion(PeerVersion.Sites); break;
            case "projects": _bed.Control.BumpVersion(PeerVersion.Projects); break;
            case "site roles": _bed.Control.BumpVersion(PeerVersion.SiteRoleLinks); break;
            case "look-ups": _bed.Control.BumpVersion(PeerVersion.SystemLookups); break;
            case "countries": _bed.Control.BumpVersion(PeerVersion.Countries); break;
            case "logo": _bed.Control.SetLogo([2]); break;
            case "checklist": _bed.Control.BumpChecklistVersion(DownloadBed.SiteInspection); break;
            case "job": _bed.Control.TouchJob(DownloadBed.PlainJob); break;
            case "panel":
                // The light panel list is fetched on each sync. Only a version there that differs
                // from the stored panel's leads to the request by id.
                var panel = _bed.Store.All(ReferenceDownloadRoutes.SitePanels)[0];
                panel["Version"] = PeerJson.Int(panel, "Version") + 1;
                _bed.Store.Save(ReferenceDownloadRoutes.SitePanels, PeerJson.IdOf(panel), panel);
                break;
        }

        Assert.True(_bed.Sync(), _bed.Engine.phaseResults.content);

        // Compared as a sequence: one route too many, a repeat or a different order fails.
        Assert.Equal(fetched, ChangeFetches());
    }

    /// <summary>
    /// Both jobs vanish from the service. They differ in that one has an answer section still
    /// marked for upload, and that alone must keep it.
    /// </summary>
    [Fact]
    public void A_job_the_service_no_longer_lists_is_deleted_unless_it_holds_unsent_work()
    {
        var (photo, linePhoto) = _bed.AddJobPictures(DownloadBed.JobWithLog);
        _bed.FirstSync();
        var photoFile = ImageFiles.Folder;
        // Reads the folder anew at each call, so the same function serves before and after the
        // sync. Matching on the id at the start of the name finds a picture whatever its
        // extension.
        string[] OfTheJob() => Directory.GetFiles(photoFile)
            .Where(f => Path.GetFileName(f).StartsWith(photo.ToString("D"), StringComparison.OrdinalIgnoreCase)
                        || Path.GetFileName(f).StartsWith(linePhoto.ToString("D"), StringComparison.OrdinalIgnoreCase)).ToArray();
        Assert.NotEmpty(OfTheJob());
        // The sample's other jobs have pictures of their own, which stay.
        var others = Directory.GetFiles(photoFile).Except(OfTheJob()).ToList();
        // Answers of a log that is not yet ready are never uploaded: they wait on the device.
        var kept = OperatorJobs(_bed.Store).First(id => id != DownloadBed.JobWithLog && _bed.StoredJob(id)!.Logs.Count > 0);
        var waiting = _bed.StoredJob(kept)!;
        waiting.Logs[0].UploadStatusId = UploadStatusId.NotReady;
        waiting.Logs[0].AnswerEvaluation!.AnswerSections[0].UploadStatusId = UploadStatusId.MustUpload;
        AdapterFs.Save(waiting);

        _bed.Store.Delete(JobDownloadRoutes.Jobs, DownloadBed.JobWithLog);
        _bed.Store.Delete(JobDownloadRoutes.Jobs, kept);
        Assert.True(_bed.Sync(), _bed.Engine.phaseResults.content);

        Assert.Null(_bed.StoredJob(DownloadBed.JobWithLog));
        Assert.Empty(OfTheJob());
        Assert.All(others, f => Assert.True(File.Exists(f), f));
        Assert.NotNull(_bed.StoredJob(kept));
    }

    /// <summary>
    /// Three rounds: the first sync fills the device, the second touches the jobs to learn their
    /// fetch order, and the third breaks the reply for the second job in that order.
    /// </summary>
    [Fact]
    public void A_job_reply_that_cannot_be_read_fails_the_download_and_nothing_of_it_or_after_it_is_stored()
    {
        const string route = "Jobs/GetJobDetailsWithLogsForUser";
        _bed.FirstSync();
        var jobs = OperatorJobs(_bed.Store);
        foreach (var id in jobs) _bed.Control.TouchJob(id);
        Assert.True(_bed.Sync(), _bed.Engine.phaseResults.content);
        // The order the jobs are fetched in.
        var order = _bed.Control.ReceivedFor(route).Select(r => Guid.Parse(r.Route.Split('/')[^1])).ToList();
        // Four are needed to tell the outcomes apart: order[0] is stored, order[1] is unreadable,
        // order[2] may already be under way and order[3] must not be requested.
        Assert.True(order.Count >= 4, "the sample has " + order.Count + " jobs to fetch");
        // Touched again so that the jobs are due once more and their served times differ from the
        // stored ones.
        foreach (var id in jobs) _bed.Control.TouchJob(id);
        // Clears the requests of the previous round, which the counts below would otherwise
        // include.
        _bed.Control.Reset();
        _bed.Control.ReplyNext(route + "/" + AdapterFs.IdText(order[1]), 1, "application/json", "{\"Id\":\"6f1c"u8.ToArray());

        Assert.False(_bed.Sync());

        Assert.Equal(SyncPhase.DownloadLogs, _bed.Engine.phaseResults.phase);
        string Served(Guid id) => PeerJson.String(_bed.Store.Find(JobDownloadRoutes.Jobs, id), "LastUpdated")!;
        // Formatted to match the peer's text exactly. The F digits drop trailing zeros, so a
        // fraction of .5000000 is written as .5.
        string Stored(Guid id) => AdapterFs.Load<JobDetail>(id, "LastUpdated", null)!.LastUpdated.ToString("yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz");
        Assert.Equal(Served(order[0]), Stored(order[0]));
        // The unreadable one and the one already on its way when it was read stay as they were; none after is asked for.
        Assert.All(order.Skip(1), id => Assert.NotEqual(Served(id), Stored(id)));
        Assert.InRange(_bed.Control.ReceivedFor(route + "/" + AdapterFs.IdText(order[2])).Count, 0, 1);
        Assert.All(order.Skip(3), id => Assert.Empty(_bed.Control.ReceivedFor(route + "/" + AdapterFs.IdText(id))));
    }

    /// <summary>
    /// The touched job is newer on the service, which would normally replace the stored file. The
    /// answer text "F" marks the device's copy, so an overwrite would show.
    /// </summary>
    [Fact]
    public void A_changed_job_does_not_replace_a_stored_one_that_holds_unsent_work()
    {
        _bed.FirstSync();
        var waiting = _bed.StoredJob(DownloadBed.JobWithLog)!;
        waiting.Logs[0].UploadStatusId = UploadStatusId.NotReady;
        var section = waiting.Logs[0].AnswerEvaluation!.AnswerSections[0];
        section.UploadStatusId = UploadStatusId.MustUpload;
        section.AnswerSubsections[0].Answers[0].AnswerText = "F";
        AdapterFs.Save(waiting);
        _bed.Control.TouchJob(DownloadBed.JobWithLog);
        _bed.Control.TouchJob(DownloadBed.PlainJob);

        Assert.True(_bed.Sync(), _bed.Engine.phaseResults.content);

        // Both jobs are requested, so the protection acts when a job is stored and not when it is
        // chosen for download.
        Assert.Equal(2, _bed.Control.ReceivedFor("Jobs/GetJobDetailsWithLogsForUser").Count);
        Assert.Equal("F", _bed.StoredJob(DownloadBed.JobWithLog)!.Logs[0].AnswerEvaluation!.AnswerSections[0].AnswerSubsections[0].Answers[0].AnswerText);
        // The plain job has no unsent work and takes the new time, which shows that the download
        // phase did store what it may.
        Assert.Equal(PeerJson.String(_bed.Store.Find(JobDownloadRoutes.Jobs, DownloadBed.PlainJob), "LastUpdated"),
            AdapterFs.Load<JobDetail>(DownloadBed.PlainJob, "LastUpdated", null)!.LastUpdated.ToString("yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz"));
    }

    /// <summary>
    /// The reply is malformed JSON. It must not pass for a list without jobs, because stored jobs
    /// missing from the list are deleted.
    /// </summary>
    [Fact]
    public void An_empty_job_list_fails_the_sync_and_deletes_nothing()
    {
        _bed.FirstSync();
        var before = AdapterFs.LoadIds<JobDetail>().Count;
        _bed.Control.FailNext("Jobs/GetJobLights", 1, PeerFault.MalformedJson);

        Assert.False(_bed.Sync());

        Assert.Equal(before, AdapterFs.LoadIds<JobDetail>().Count);
        Assert.Equal(SyncPhase.DownloadJobs, _bed.Engine.phaseResults.phase);
    }

    /// <summary>
    /// A null body makes the request itself fail with a server error, while the text "null" is a
    /// successful reply holding JSON null. Only the reply without an id adds a reason to the
    /// phase's text.
    /// </summary>
    [Theory]
    [InlineData("a failed request", null, "User not downloaded")]
    [InlineData("an empty reply", "null", "User not downloaded")]
    [InlineData("a user without an id", "{\"FirstName\":\"Nobody\",\"UserActive\":true}", "User not downloaded: malformed reply (the reply's User has no id)")]
    public void A_user_that_did_not_arrive_says_why_and_keeps_the_stored_user(string what, string? body, string content)
    {
        _bed.FirstSync();
        // The raw stored text is compared, so a partial overwrite of the user would show too.
        var stored = AdapterLocal.GetText(nameof(User));
        if (body is null) _bed.Control.FailNext("Users/GetUserForApp", 1, PeerFault.ServerError);
        else _bed.Control.ReplyNext("Users/GetUserForApp", 1, "application/json", System.Text.Encoding.UTF8.GetBytes(body));

        Assert.False(_bed.Sync(), what);

        Assert.Equal((SyncPhase.DownloadUser, content), (_bed.Engine.phaseResults.phase, _bed.Engine.phaseResults.content));
        Assert.Equal(stored, AdapterLocal.GetText(nameof(User)));
    }

    [Fact]
    public void A_deactivated_operator_stops_the_sync_before_any_upload_and_keeps_the_stored_user()
    {
        _bed.FirstSync();
        _bed.Control.DeactivateUser(DownloadBed.OperatorId);

        Assert.False(_bed.Sync());

        var text = "You have been deactivated. Please contact your administrator to resolve this.";
        Assert.Equal(("User Deactivated", text, AlertIcon.Error), (_bed.Alerts.Shown[^1].Title, _bed.Alerts.Shown[^1].Message, _bed.Alerts.Shown[^1].Icon));
        // The reply said inactive. The stored user still being active shows that this reply was
        // not saved.
        Assert.True(AdapterLocal.Load<User>()!.UserActive);
        // The complete request list: a status report, the user, and the closing status report. Any
        // upload or further download would lengthen it.
        Assert.Equal(new[] { "Users/SetSyncStatus", "Users/GetUserForApp", "Users/SetSyncStatus" }, _bed.Routes());
        Assert.Equal(text, (string?)_bed.Control.SyncStatuses[^1]["ErrorMessage"]);
        Assert.Equal(900, (int)_bed.Control.SyncStatuses[^1]["SyncStatusId"]!);
    }

    [Fact]
    public void An_expired_subscription_stops_the_sync_and_keeps_the_stored_company()
    {
        _bed.FirstSync();
        _bed.Control.ExpireSubscription();
        // The new name travels in the same company reply as the expiry, so finding the old name on
        // the device proves that the reply was not stored.
        _bed.Control.ChangeCompany(c => c["Name"] = "Renamed");

        Assert.False(_bed.Sync());

        var text = "Your subscription has expired. Please contact your administrator to resolve this.";
        Assert.Equal(("Subscription Expired", text, AlertIcon.Error), (_bed.Alerts.Shown[^1].Title, _bed.Alerts.Shown[^1].Message, _bed.Alerts.Shown[^1].Icon));
        Assert.Equal("Harbour Lane Facilities", AdapterFs.Load<Company>()!.Name);
        Assert.Equal(text, (string?)_bed.Control.SyncStatuses[^1]["ErrorMessage"]);
        // The settings are requested after the company, so their absence shows where the sync
        // ended.
        Assert.DoesNotContain("Users/GetSettings", _bed.Routes());
    }

    [Fact]
    public void An_outdated_app_is_offered_the_store_page_once_per_run_and_the_sync_goes_on()
    {
        // Put replaces the whole document, so the look-up and country versions are supplied along
        // with the two app version entries.
        _bed.Store.Put("Settings", new JsonArray(
            new JsonObject { ["IdSetting"] = "SystemLookupVersion", ["Value"] = "1" },
            new JsonObject { ["IdSetting"] = "CountryVersion", ["Value"] = "1" },
            new JsonObject { ["IdSetting"] = "AppMinVersion", ["Value"] = "2.4" },
            new JsonObject { ["IdSetting"] = "AppMinVersionMessage", ["Value"] = "Please update Ruva." }));
        // Below the minimum although it has more parts: 2.3.9 against 2.4 is decided at the second
        // number, 3 against 4.
        _bed.Engine.Phase<DownloadSettings>().AppVersion = () => "2.3.9";

        Assert.True(_bed.Sync());
        Assert.True(_bed.Sync());

        // Two syncs ran on the same engine, yet one prompt was shown, and neither sync failed
        // because of the old version.
        var prompt = Assert.Single(_bed.Alerts.Shown);
        Assert.Equal(("New Version of Ruvaworks available!", "Please update Ruva.", AlertIcon.Information, "Update now / Remind me later"), prompt);
        Assert.True(_bed.Engine.StartNewVersionCheck);
    }

    /// <summary>
    /// The names in the second column are those of the peer's documents and need not match the
    /// stored file, as with Lookups and the phase that reads it. The last column is compared in
    /// full, so a changed wording in a phase has to be changed here too.
    /// </summary>
    public static TheoryData<PeerVersion, string, string, string> EmptyLists => new()
    {
        // version moved, document emptied, stored file, the phase's text
        { PeerVersion.Countries, "Countries", "Countries.json",
            "Method: DownloadCountryAndCountrySubDivisions | Route: Users | RouteMethod: GetCountryAndSubdivisions | Content: Countries not downloaded | Result: Countries null" },
        { PeerVersion.Projects, "Projects", "Projects.json", "Projects not downloaded" },
        { PeerVersion.Sites, "SiteList", "SiteList.json", "Sites not downloaded" },
        { PeerVersion.SystemLookups, "Lookups", "Lookups.json", "Lookups not downloaded" },
    };

    [Theory]
    [MemberData(nameof(EmptyLists))]
    public void An_empty_list_reply_keeps_the_stored_list_and_is_fetched_again_next_sync(PeerVersion version, string document, string file, string text)
    {
        _bed.FirstSync();
        var stored = File.ReadAllText(_bed.DataFile(file));
        var list = _bed.Store.Get(document);
        // The version has to move as well, or the sync would not ask for the list and the emptied
        // document would go unnoticed.
        _bed.Control.BumpVersion(version);
        _bed.Store.Put(document, null);

        Assert.False(_bed.Sync());

        Assert.Equal(text, _bed.Engine.phaseResults.content);
        Assert.Equal(stored, File.ReadAllText(_bed.DataFile(file)));

        _bed.Store.Put(document, list);
        _bed.Control.Reset();
        Assert.True(_bed.Sync(), _bed.Engine.phaseResults.content);
        // The version was not moved a second time. The fetch happens because the failed sync did
        // not record the new version as stored.
        Assert.NotEmpty(ChangeFetches());
    }

    /// <summary>
    /// Here the picture request itself fails, where the test with empty bodies gets a reply without
    /// content. The result must be the same: the old version stays until checklist and picture have
    /// both arrived.
    /// </summary>
    [Fact]
    public void A_checklist_whose_picture_failed_keeps_its_old_file_and_is_fetched_again()
    {
        var picture = _bed.AddQuestionPicture(DownloadBed.SiteInspection);
        _bed.FirstSync();
        var version = _bed.Control.BumpChecklistVersion(DownloadBed.SiteInspection);
        File.Delete(ImageFiles.PathFor(picture, "jpg"));
        _bed.Control.FailNext("Evaluations/GetQuestionImage", 1, PeerFault.ServerError);

        Assert.False(_bed.Sync());
        Assert.NotEqual(version, AdapterFs.Load<Evaluation>(DownloadBed.SiteInspection)!.Version);

        Assert.True(_bed.Sync(), _bed.Engine.phaseResults.content);
        Assert.Equal(version, AdapterFs.Load<Evaluation>(DownloadBed.SiteInspection)!.Version);
        Assert.True(File.Exists(ImageFiles.PathFor(picture, "jpg")));
    }

    [Fact]
    public void A_checklist_the_service_no_longer_needs_is_deleted()
    {
        // The feedback form is used by no job of the operator: it is kept only while operators may create it.
        _bed.Store.Modify(ChecklistDownloadRoutes.Evaluations, DownloadBed.CustomerFeedback, e => e["OperatorCreateable"] = true);
        _bed.FirstSync();
        Assert.NotNull(AdapterFs.Load<Evaluation>(DownloadBed.CustomerFeedback));
        // Withdraws the only reason to keep the checklist, so the next header list should lead to
        // its deletion.
        _bed.Store.Modify(ChecklistDownloadRoutes.Evaluations, DownloadBed.CustomerFeedback, e => e["OperatorCreateable"] = false);

        Assert.True(_bed.Sync(), _bed.Engine.phaseResults.content);

        Assert.Null(AdapterFs.Load<Evaluation>(DownloadBed.CustomerFeedback));
        // Removing it takes no more than the header list, which is fetched on each sync anyway.
        Assert.Empty(ChangeFetches());
    }

    [Fact]
    public void Granting_the_limited_sites_role_downloads_the_sites_in_the_same_sync()
    {
        _bed.FirstSync();
        // Only the user's roles change and no version moves, so the role is the sole trigger for
        // the site downloads.
        _bed.Store.Modify(PeerAuth.Users, DownloadBed.OperatorId, u =>
            ((JsonArray)u["Roles"]!).Add(new JsonObject { ["ID"] = RoleId.LimitedSites.ToString("D"), ["Name"] = "Limited Sites" }));

        Assert.True(_bed.Sync(), _bed.Engine.phaseResults.content);

        Assert.Equal(new[] { "Sites/GetSiteClassificationsForApp", "Sites/ReturnOperatorSitesForCompany" }, ChangeFetches());
        Assert.Equal(AdapterFs.Load<Company>()!.SiteVersion, AdapterFs.Load<Versions>()!.GetVersionNumber(CachedVersion.Sites));
    }

    [Fact]
    public void The_new_job_check_finds_new_work_without_storing_anything()
    {
        _bed.FirstSync();
        // The return value tells that the check ran through, while isNewJobs holds its finding.
        // Here the first is true and the second false.
        Assert.True(_bed.Run(() => _bed.Engine.NewJobCheck()));
        Assert.False(_bed.Engine.isNewJobs);

        _bed.Control.TouchJob(DownloadBed.PlainJob);
        var before = File.ReadAllText(AdapterFs.BuildPathFromType<JobDetail>(DownloadBed.PlainJob));
        Assert.True(_bed.Run(() => _bed.Engine.NewJobCheck()));

        Assert.True(_bed.Engine.isNewJobs);
        Assert.Equal(before, File.ReadAllText(AdapterFs.BuildPathFromType<JobDetail>(DownloadBed.PlainJob)));
        // New work is recognised without requesting the job's details, so the stored file keeps
        // its old time and a later sync still fetches it.
        Assert.Empty(ChangeFetches());
    }

    [Fact]
    public void A_background_sync_downloads_without_progress_lines()
    {
        _bed.AddJobPictures(DownloadBed.JobWithLog);

        Assert.True(_bed.Sync(isBackground: true), _bed.Engine.phaseResults.content);

        // Shows that jobs did arrive. Without it, a sync that did nothing would also leave the
        // overlay without calls.
        Assert.NotEmpty(AdapterFs.LoadIds<JobDetail>());
        Assert.Empty(_bed.Overlay.Calls);
    }
}
