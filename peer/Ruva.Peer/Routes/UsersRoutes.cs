/*
 * Handles what an operator does with user records: reading them, accepting terms, resetting a
 * password, searching colleagues, reporting sync status and uploading support files. Routes that
 * change the operator's record go through ChangeUser, which edits the caller's entry in the store.
 * Uploads go through KeepSupportFile into a folder per user, which DeleteUserFiles removes. Full
 * records leave through PeerAuth.Public, search rows through Lite.
 */
using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>The operator's own record, terms and consent, password reset, and the sync status reports.</summary>
public sealed class UsersRoutes : IPeerRoutes
{
    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        MapSearchAndSupport(api, peer);

        // Deactivated users are served as they are: the client decides what deactivation means.
        api.MapPost("Users/GetUserForApp", (HttpContext http) =>
        {
            var caller = peer.Caller(http);
            // The record is read from the store again and the caller's own copy is used only if
            // the store no longer finds it.
            return PeerJson.Reply(PeerAuth.Public(peer.Store.Find(PeerAuth.Users, caller.UserId) ?? caller.User));
        });

        api.MapPost("Users/GetUserById/{id}", (HttpContext http, string id) =>
        {
            var caller = peer.Caller(http);
            if (!Guid.TryParse(id, out var userId)) return PeerJson.Empty();
            var user = peer.Store.Find(PeerAuth.Users, userId);
            // A user of another company gets the same empty reply as an unknown id, so the two
            // cannot be told apart.
            if (user is null || PeerJson.Guid(user, "CompanyID") != caller.CompanyId) return PeerJson.Empty();
            return PeerJson.Reply(PeerAuth.Public(user));
        });

        // Always true for a well-formed address, so the reply does not tell whether an account exists.
        api.MapPost("Users/SendNewPasswordLinkApp/{email}", (HttpContext http) =>
        {
            // Segments count from zero after the base: "Users" is 0, the action 1 and the address
            // 2. Blanks around the address are trimmed before the check and the look-up.
            var email = PeerJson.UnescapeSegment(PeerContext.RawSegment(http, 2)).Trim();
            if (email.Length == 0 || !email.Contains('@')) return PeerJson.Reply(false);
            if (peer.Auth.FindUserByEmail(email) is not null)
            {
                peer.Control.Send(new JsonObject
                {
                    ["Kind"] = "password-reset",
                    ["To"] = email,
                    ["Time"] = PeerJson.Date(peer.Now),
                });
                peer.Log($"Password reset link sent to {email}");
            }
            return PeerJson.Reply(true);
        }).Anonymous();

        api.MapPost("Users/UserHasAgreedToLatestTermsOfService", (HttpContext http) =>
        {
            ChangeUser(peer, http, u => u["OrvaneAcceptedDate"] = PeerJson.Date(peer.Now));
            return PeerJson.Reply(true);
        });

        api.MapPost("Users/UpdateUserPreferenceForOrvaneMarketingContent/{consent}", (HttpContext http, string consent) =>
        {
            // TryParse ignores case, so "true" and "True" both work; "1" or "yes" is refused
            // before the record is touched.
            if (!bool.TryParse(consent, out var value)) return Results.BadRequest("True or False expected");
            ChangeUser(peer, http, u => u["OrvaneMarketingContentConsent"] = value);
            return PeerJson.Reply(true);
        });

        // Acceptance of the company's intro text, kept per user and handed out as the company's IntroAcceptedDate.
        api.MapPost("Users/UpdateAcceptedDate/{date}", (HttpContext http) =>
        {
            // A date that cannot be read is replaced by the current time, so the acceptance is
            // recorded either way.
            var date = PeerJson.UnescapeDateSegment(PeerContext.RawSegment(http, 2)) ?? peer.Now;
            ChangeUser(peer, http, u => u["AcceptedDate"] = PeerJson.Date(date));
            return PeerJson.Reply(true);
        });

        api.MapPost("Users/SetSyncStatus", async (HttpContext http) =>
        {
            var caller = peer.Caller(http);
            var body = await PeerJson.ReadOrNull(http);
            if (body is not JsonObject status) return Results.BadRequest("A SyncStatus body is expected");
            // The entry is built field by field, so other members of the body are not stored.
            // UserId comes from the caller and Received from the service's clock, whatever the
            // body says.
            var entry = new JsonObject
            {
                ["SyncStatusId"] = PeerJson.Int(status, "SyncStatusId"),
                ["AppNameVersion"] = PeerJson.String(status, "AppNameVersion"),
                ["DeviceId"] = PeerJson.String(status, "DeviceId"),
                ["ErrorMessage"] = PeerJson.String(status, "ErrorMessage"),
                ["UserId"] = PeerJson.Id(caller.UserId),
                ["Base"] = PeerContext.BaseOf(http),
                ["Received"] = PeerJson.Date(peer.Now),
            };
            // Each report is appended as a new entry; earlier ones are not replaced.
            peer.Store.Append("SyncStatuses", entry);
            return PeerJson.Reply(true);
        });
    }

    public const string SupportFolder = "support";
    public const int SearchPageSize = 100;

    private static void MapSearchAndSupport(IEndpointRouteBuilder api, PeerContext peer)
    {
        // The user search of the pickers: the caller's company, by full name or reference, by last and first name.
        api.MapPost("Users/GetUsersLite", async (HttpContext http) =>
        {
            var caller = peer.Caller(http);
            var request = await PeerJson.ReadOrNull(http);
            var search = PeerJson.String(request, "Search");
            var appUsersOnly = PeerJson.Bool(request, "AppUsersOnly");
            // Only a JSON integer filters by status. A missing value or one sent as text gives
            // null, which turns the filter off.
            var employeeStatus = PeerJson.Member(request, "EmployeeStatusId") is JsonValue v && v.TryGetValue<int>(out var s) ? s : (int?)null;
            // First name and then id break ties after the last name, so that people with equal
            // names keep the same order from one page request to the next.
            var rows = peer.Store.All(PeerAuth.Users)
                .Where(u => PeerJson.Guid(u, "CompanyID") == caller.CompanyId)
                .Where(u => !appUsersOnly || PeerAuth.IsActive(u))
                .Where(u => employeeStatus is null || PeerJson.Int(u, "EmployeeStatusId", 1) == employeeStatus)
                .Where(u => PeerPaging.Matches(PeerJson.String(u, "FirstName") + " " + PeerJson.String(u, "LastName") + " " + PeerJson.String(u, "Reference"), search))
                .OrderBy(u => PeerJson.String(u, "LastName"), StringComparer.OrdinalIgnoreCase)
                .ThenBy(u => PeerJson.String(u, "FirstName"), StringComparer.OrdinalIgnoreCase)
                .ThenBy(u => PeerJson.IdOf(u))
                .Select(u => (JsonNode)Lite(u))
                .ToList();
            return PeerJson.Reply(PeerPaging.Page(rows, request, SearchPageSize));
        });

        api.MapPost("Users/DeleteUserFiles", (HttpContext http) =>
        {
            var folder = SupportFolderOf(peer, peer.Caller(http));
            // The folder goes with everything in it. Having no folder is also a success, and the
            // next upload creates it again.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            return PeerJson.Reply(true);
        });

        api.MapPost("Users/UploadUserFile/{name}", async (HttpContext http) =>
        {
            var body = await PeerJson.ReadOrNull(http);
            // The body must be a JSON string, quotes included, not the raw file. An empty string
            // is accepted and stores an empty file, unlike an empty image.
            if (body is not JsonValue v || !v.TryGetValue<string>(out var text)) return Results.BadRequest("The file text is expected as a JSON text");
            return await KeepSupportFile(peer, http, System.Text.Encoding.UTF8.GetBytes(text));
        });

        api.MapPost("Users/UploadUserImage/{name}", async (HttpContext http) =>
        {
            var body = await PeerJson.ReadOrNull(http);
            byte[] bytes;
            try
            {
                // A body that is not a JSON string gives an empty array, as does an empty text,
                // and the length check below refuses both. Text that is not Base64 throws and is
                // refused in the catch.
                bytes = body is JsonValue v && v.TryGetValue<string>(out var text) ? Convert.FromBase64String(text) : [];
            }
            catch (FormatException)
            {
                return Results.BadRequest("The image is expected as Base64 text");
            }
            return bytes.Length == 0 ? Results.BadRequest("The image is expected as Base64 text") : await KeepSupportFile(peer, http, bytes);
        });
    }

    /// <summary>
    /// Copies a fixed list of keys, so a member added to user records stays out of search results
    /// until it is listed here. A key the user lacks is still present, as null. Values are cloned
    /// because a JSON node can have only one parent.
    /// </summary>
    private static JsonObject Lite(JsonObject user)
    {
        var row = new JsonObject();
        foreach (var key in new[] { "Id", "CompanyID", "FirstName", "LastName", "Email", "MobileNumber", "Address", "EmergencyAddress", "Positions", "Reference" })
            row[key] = PeerJson.Member(user, key)?.DeepClone();
        return row;
    }

    /// <summary>
    /// The folder is named by user id, so uploads of different users never share one. Uploading and
    /// deleting both take the path from here and must keep agreeing on it.
    /// </summary>
    internal static string SupportFolderOf(PeerContext peer, PeerCaller caller) =>
        Path.Combine(peer.FilesFolder, SupportFolder, PeerJson.Id(caller.UserId));

    private static async Task<IResult> KeepSupportFile(PeerContext peer, HttpContext http, byte[] bytes)
    {
        var name = PeerJson.UnescapeSegment(PeerContext.RawSegment(http, 2));
        // A name with a directory part differs from its GetFileName: "a/b.txt" gives "b.txt" and
        // is refused. "." and ".." come back unchanged from GetFileName, so they are tested by
        // name.
        if (name.Length == 0 || name != Path.GetFileName(name) || name is "." or "..") return Results.BadRequest("A plain file name is expected");
        var folder = SupportFolderOf(peer, peer.Caller(http));
        Directory.CreateDirectory(folder);
        // A file of the same name is overwritten, so repeating an upload leaves one file with the
        // latest content.
        await File.WriteAllBytesAsync(Path.Combine(folder, name), bytes);
        return PeerJson.Reply(true);
    }

    /// <summary>
    /// The id is the caller's, not one from the route or body, so these routes can change only the
    /// operator's own record.
    /// </summary>
    private static void ChangeUser(PeerContext peer, HttpContext http, Action<JsonObject> change) =>
        peer.Store.Modify(PeerAuth.Users, peer.Caller(http).UserId, change);
}
