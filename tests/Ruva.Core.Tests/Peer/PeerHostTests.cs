/*
 * Checks the Ruva.Peer host itself: the certificates it presents, the sample data it puts into a
 * fresh folder, what survives a restart, and its answer to a route it does not serve. Each test
 * starts a PeerSession and examines it through HTTPS calls, peer.Host.Store or the files in its
 * folder. The certificate tests build separate clients because they need their own certificate
 * callback. RoleIds and Questions dig through the seeded JSON, and FixedClock sets the day on
 * which the store is made.
 */
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using Ruva.Peer;

namespace Ruva.Core.Tests.Peer;

public sealed class PeerHostTests
{
    [Fact]
    public async Task Certificate_validates_against_the_service_root_for_both_host_names()
    {
        await using var peer = await PeerSession.StartAsync();
        // Receives the policy errors of each certificate check through the callback handed to
        // TrustingClient.
        var seen = new List<SslPolicyErrors>();
        using var client = PeerSession.TrustingClient(peer.Host.RootCertificatePath, seen.Add);

        foreach (var host in new[] { "127.0.0.1", "localhost" })
        {
            using var reply = await client.PostAsync($"https://{host}:{peer.Host.Port}/api/Security/Login",
                new StringContent("{}"));
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        }
        // The client pools connections per host name, so the two names need a handshake each. Two
        // entries of None mean the certificate covers both names and chains to the root.
        Assert.Equal([SslPolicyErrors.None, SslPolicyErrors.None], seen);
    }

    [Fact]
    public async Task A_client_that_does_not_trust_the_root_is_refused()
    {
        await using var peer = await PeerSession.StartAsync();
        // This client is not given the service's root, so the platform check reports an error, the
        // callback returns false and the call ends in an exception instead of a status.
        using var client = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, _, _, errors) => errors == SslPolicyErrors.None },
        });

        await Assert.ThrowsAsync<HttpRequestException>(() => client.PostAsync(peer.Host.MainBase + "api/Security/Login",
            new StringContent("{}")));
    }

    [Fact]
    public async Task Server_key_text_is_the_presented_certificate_key_in_the_pinned_form()
    {
        await using var peer = await PeerSession.StartAsync(ownCertificates: true);
        string? presented = null;
        using var client = new HttpClient(new SocketsHttpHandler
        {
            SslOptions =
            {
                RemoteCertificateValidationCallback = (_, cert, _, _) =>
                {
                    // The callback is here to read the key, and returning true lets the request go
                    // on whatever the check found. The certificate parameter may be null, hence
                    // the null-conditional call.
                    presented = cert?.GetPublicKeyString();
                    return true;
                },
            },
        });
        using var _ = await client.PostAsync(peer.Host.MainBase + "api/Security/Login", new StringContent("{}"));

        // 540 hex digits are 270 bytes at two digits each. A different key size or kind would
        // change this length, and the text must equal what GetPublicKeyString gives a client.
        Assert.Equal(540, peer.Host.ServerPublicKeyText.Length);
        Assert.Matches("^[0-9A-F]+$", peer.Host.ServerPublicKeyText);
        Assert.Equal(peer.Host.ServerPublicKeyText, presented);

        var root = X509CertificateLoader.LoadCertificateFromFile(peer.Host.RootCertificatePath);
        Assert.False(root.HasPrivateKey, "the root file handed to clients must hold no private key");
    }

    [Fact]
    public async Task Seed_loads_into_a_fresh_folder_with_the_sample_company()
    {
        await using var peer = await PeerSession.StartAsync();
        var store = peer.Host.Store;

        var company = store.GetObject("Company")!;
        Assert.False(string.IsNullOrEmpty((string?)company["IntroText"]));
        Assert.Equal(10, (int)company["Activated"]!);

        var users = store.All("Users");
        var operatorRoles = RoleIds(users, PeerSession.OperatorEmail);
        var supervisorRoles = RoleIds(users, PeerSession.SupervisorEmail);
        // These ids must match the seeded roles. The operator has the first but not the second,
        // and the supervisor has the second and the third, so the two accounts can stand for
        // different rights.
        const string createJob = "f549d5bf-7600-4342-915a-60c6fc9020b9";
        const string jobHistory = "52ff3f46-ac9a-45cf-a2db-0507612aef53";
        const string pullJobs = "3e97b313-84d3-4f3e-a30a-85a1f5f7b70a";
        Assert.Contains(createJob, operatorRoles);
        Assert.DoesNotContain(jobHistory, operatorRoles);
        Assert.Contains(jobHistory, supervisorRoles);
        Assert.Contains(pullJobs, supervisorRoles);

        var checklists = store.All("Evaluations");
        // Questions also descends into the child questions of options, so a type that occurs only
        // there still counts.
        var types = checklists.SelectMany(e => Questions(e)).Select(q => (int)q["QuestionTypeId"]!).ToHashSet();
        // Except leaves the numbers from 1 to 46 that no question uses, so a failure names the
        // missing types.
        Assert.Empty(Enumerable.Range(1, 46).Except(types));
        Assert.Contains(checklists, e => e["Sections"]!.AsArray().Any(s => (bool?)s!["SubsectionsRepeat"] == true));
        Assert.Contains(checklists.SelectMany(e => Questions(e)), q => q["ParentOption"] is not null);
        Assert.Contains(checklists.SelectMany(e => Questions(e)), q => !string.IsNullOrEmpty((string?)q["Score"]));

        var jobs = store.All("Jobs");
        Assert.True(jobs.Count >= 10);
        // Each listed status must occur in at least one job; a job with some other status would
        // not fail this.
        Assert.Empty(new[] { 1, 2, 3, 4, 9 }.Except(jobs.Select(j => (int)j["JobStatus"]!)));
        // The loop below looks up the first checklist link of each job here, so a job pointing at
        // a checklist outside the seed is caught.
        var checklistIds = checklists.Select(e => (string)e["Id"]!).ToHashSet();
        foreach (var job in jobs)
            Assert.Contains((string)job["EvaluationLogTypes"]![0]!["EvaluationId"]!, checklistIds);
        var userIds = users.Select(u => (string)u["Id"]!).ToHashSet();
        // Jobs without a user are left out; the others must name a seeded user.
        Assert.All(jobs.Where(j => j["UserId"] is not null), j => Assert.Contains((string)j["UserId"]!, userIds));

        foreach (var name in new[] { "SiteList", "SiteClassifications", "SiteRoleLinksForSites", "CategoryList", "Items",
                     "Projects", "Lookups", "Countries", "Settings" })
            Assert.NotEmpty(store.GetArray(name));
        Assert.NotEmpty(store.All("SitePanels"));
        Assert.Contains(store.GetArray("Items"), i => !string.IsNullOrEmpty((string?)i!["Number"]));
    }

    [Fact]
    public async Task Sample_jobs_are_moved_to_the_day_the_store_is_made()
    {
        // Noon at +02:00 is 10:00 UTC. The offset differs from zero so that the test can tell
        // local time from UTC.
        var clock = new FixedClock(new DateTimeOffset(2031, 3, 10, 12, 0, 0, TimeSpan.FromHours(2)));
        await using var peer = await PeerSession.StartAsync(options: new PeerOptions { ForTests = true, Clock = clock });

        var firstJob = peer.Host.Store.All("Jobs").Single(j => (string?)j["Reference"] == "J-1001");
        var start = DateTimeOffset.Parse((string)firstJob["ExpectedStartDate"]!);
        // Date is read in the offset stored with the value, so the day and the offset together
        // show that the start was written in the clock's own zone.
        Assert.Equal(new DateTime(2031, 3, 10), start.Date);
        Assert.Equal(TimeSpan.FromHours(2), start.Offset);
    }

    [Fact]
    public async Task Passwords_are_never_stored_as_text()
    {
        await using var peer = await PeerSession.StartAsync();
        // Logging in first means that whatever the log-in writes to the folder is searched as
        // well.
        await peer.LoginAsync();

        foreach (var file in Directory.EnumerateFiles(peer.Folder, "*", SearchOption.AllDirectories))
        {
            var text = await File.ReadAllTextAsync(file);
            Assert.DoesNotContain(PeerSession.OperatorPassword, text);
            Assert.DoesNotContain(PeerSession.SupervisorPassword, text);
        }
        // The stored text starts with the name of its hash scheme, which shows that a hash was
        // written and not merely that the password is absent.
        Assert.StartsWith("pbkdf2-sha256$", (string)peer.Host.Store.GetArray("Accounts")[0]!["PasswordHash"]!);
    }

    [Fact]
    public async Task A_second_start_keeps_the_data_the_tokens_and_the_certificates()
    {
        // The test makes the folder itself because both sessions have to share it. The second
        // session is declared inside the try, so it is disposed before the finally block deletes
        // the folder.
        var folder = PeerSession.NewFolder();
        try
        {
            string header, key, root;
            Guid jobId;
            // The block ends the first session before the second one opens the same folder.
            await using (var first = await PeerSession.StartAsync(folder, ownCertificates: true))
            {
                header = await first.LoginHeaderAsync();
                // Accepting the terms and deleting a job leave two traces a fresh seed would not
                // have, so the second start can be told from a new seeding.
                await first.PostAsync("Users/UserHasAgreedToLatestTermsOfService", tokenHeader: header);
                jobId = Guid.Parse((string)first.Host.Store.All("Jobs")[0]["Id"]!);
                first.Host.Store.Delete("Jobs", jobId);
                key = first.Host.ServerPublicKeyText;
                root = await File.ReadAllTextAsync(first.Host.RootCertificatePath);
            }

            await using var second = await PeerSession.StartAsync(folder, ownCertificates: true);
            Assert.StartsWith(folder, second.Host.RootCertificatePath);
            Assert.Equal(key, second.Host.ServerPublicKeyText);
            Assert.Equal(root, await File.ReadAllTextAsync(second.Host.RootCertificatePath));
            Assert.Null(second.Host.Store.Find("Jobs", jobId)); // not seeded again
            // Uses the header from the first run, so a 200 means that the token outlived the
            // restart. The accepted date read below shows the same for the user's data.
            var (status, userText) = await second.PostAsync("Users/GetUserForApp", tokenHeader: header);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.NotNull(JsonNode.Parse(userText)!["OrvaneAcceptedDate"]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Unserved_routes_fail_loudly_and_are_listed()
    {
        await using var peer = await PeerSession.StartAsync();
        var header = await peer.LoginHeaderAsync();

        // The header is valid, so the 404 is owed to the route. The name must appear in the body
        // and, without its "api/" prefix, in the Unserved list.
        var (status, body) = await peer.PostAsync("Nothing/Here", tokenHeader: header);

        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Contains("Nothing/Here", body);
        Assert.Equal(["Nothing/Here"], peer.Control.Unserved);
    }

    /// <summary>
    /// Single throws when the email is missing or occurs twice, so a wrong seed fails here and not
    /// in a later role check.
    /// </summary>
    private static List<string> RoleIds(List<JsonObject> users, string email) =>
        users.Single(u => (string?)u["Email"] == email)["Roles"]!.AsArray().Select(r => (string)r!["ID"]!).ToList();

    /// <summary>
    /// Yields each question before the child questions under its options, at any depth: a question
    /// with two options of one child each gives three nodes. Missing Questions, QuestionOptions or
    /// ChildQuestions count as empty, but a checklist without Sections, or a section without
    /// Subsections, throws.
    /// </summary>
    private static IEnumerable<JsonNode> Questions(JsonNode checklist)
    {
        static IEnumerable<JsonNode> Walk(JsonArray? questions)
        {
            foreach (var q in questions ?? [])
            {
                yield return q!;
                foreach (var o in q!["QuestionOptions"]?.AsArray() ?? [])
                    foreach (var c in Walk(o!["ChildQuestions"]?.AsArray()))
                        yield return c;
            }
        }
        return checklist["Sections"]!.AsArray()
            .SelectMany(s => s!["Subsections"]!.AsArray())
            .SelectMany(b => Walk(b!["Questions"]?.AsArray()));
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// GetUtcNow has to return a value with offset zero, so the fixed moment is converted.
        /// GetLocalNow turns it back with the zone below, which is why both members are overridden
        /// from the same value.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.CreateCustomTimeZone("fixed", now.Offset, "fixed", "fixed");
    }
}
