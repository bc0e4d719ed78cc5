/*
 * Covers sending the device's files to support and sending an error report. An upload goes ahead
 * after the operator has confirmed it: the user's earlier files are deleted at the service, then
 * record files go out with secrets blanked, then the jpg photos. UploadUserFiles starts this in
 * the background and leaves its task in SupportUpload, which the tests wait for. Whatever the
 * outcome, overlay and spinner must end up hidden.
 */
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Peer;

namespace Ruva.Core.Tests.Sync.OnDemand;

public sealed class SupportTests : OnDemandTests
{
    /// <summary>
    /// UploadUserFiles returns no task itself, so the one it leaves in SupportUpload is handed to
    /// the bed to wait for.
    /// </summary>
    private void Upload() => Bed.Run(() => { Server.UploadUserFiles(); return Server.SupportUpload!; });

    [Fact]
    public void Without_the_operators_confirmation_nothing_is_sent()
    {
        // The first upload runs with no confirmation set by the test, the second with one that
        // answers no; both must send nothing.
        Upload();
        Server.ConfirmSupportUpload = () => Task.FromResult(false);
        Upload();
        Assert.Empty(Bed.Control.Received);
    }

    [Fact]
    public void An_upload_that_cannot_send_ends_as_a_failure_with_the_overlay_down()
    {
        var held = GlobalsHelper.AdapterOnlineApi;
        GlobalsHelper.AdapterOnlineApi = null;
        try
        {
            // The confirmation says yes, so the upload gets past the question and fails where it
            // first needs the missing request layer.
            var bare = new Ruva.Core.Sync.Server(Bed.Spinner) { ConfirmSupportUpload = () => Task.FromResult(true) };
            Assert.False(Bed.Run(bare.UploadUserFilesTask));
            Assert.False(Bed.Overlay.Showing);
        }
        finally
        {
            GlobalsHelper.AdapterOnlineApi = held;
        }
    }

    [Fact]
    public void Confirmed_upload_sends_record_files_and_jpg_photos_with_secrets_blanked()
    {
        var data = AdapterFs.DataPath;
        File.WriteAllText(Path.Combine(data, "Company.json"), """{"Name":"Harbour","PublicKey":"secret-key"}""");
        // This text file, the png and the link below are the files that must stay behind.
        File.WriteAllText(Path.Combine(data, "notes.txt"), "not a record");
        Directory.CreateDirectory(Path.Combine(data, "img"));
        File.WriteAllBytes(Path.Combine(data, "img", "a.jpg"), new byte[] { 1, 2, 3 });
        File.WriteAllBytes(Path.Combine(data, "img", "b.png"), new byte[] { 4 });
        // Lies outside the data folder but is linked into it under a json name, so a filter that
        // looks at the extension alone would send it.
        var outside = Path.Combine(Path.GetTempPath(), "ruva-outside-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(outside, "{}");
        File.CreateSymbolicLink(Path.Combine(data, "Linked.json"), outside);
        Server.ConfirmSupportUpload = () => Task.FromResult(true);

        try
        {
            Upload();
        }
        finally
        {
            File.Delete(outside);
        }

        var routes = Bed.Control.Received.Select(r => r.Route).ToList();
        // The order matters: deleting after an upload would remove what was just sent. Dots in
        // file names become two underscores, as in Company__json.
        Assert.Equal(new[] { "Users/DeleteUserFiles", "Users/UploadUserFile/Company__json", "Users/UploadUserImage/a__jpg" }, routes);
        var company = (string)Received("Users/UploadUserFile").Single().Json!;
        Assert.DoesNotContain("secret-key", company);
        // Only the value of the key is blanked; the rest of the record has to arrive, or support
        // could not use it.
        Assert.Contains("Harbour", company);
        Assert.Equal(Convert.ToBase64String(new byte[] { 1, 2, 3 }), (string)Received("Users/UploadUserImage").Single().Json!);
        // The count covers the one record file that qualifies, not the five entries made above.
        Assert.Contains(Bed.Overlay.Calls, c => c == "Show Loading files 1 of 1.");
        Assert.False(Bed.Overlay.Showing);
    }

    [Fact]
    public void A_failed_step_ends_the_upload_with_overlay_and_spinner_hidden()
    {
        File.WriteAllText(Path.Combine(AdapterFs.DataPath, "A.json"), "{}");
        // A second file is needed to show that the upload stops: had it gone on after the fault,
        // two requests would be received below.
        File.WriteAllText(Path.Combine(AdapterFs.DataPath, "B.json"), "{}");
        Bed.Control.FailNext("Users/UploadUserFile", 1, PeerFault.ServerError);
        Server.ConfirmSupportUpload = () => Task.FromResult(true);

        Upload();

        Assert.Single(Received("Users/UploadUserFile"));
        Assert.False(Bed.Overlay.Showing);
        Assert.False(Bed.Spinner.Changes.Last());
    }

    [Fact]
    public void An_error_report_travels_as_one_escaped_segment()
    {
        // The text holds a line break, a colon and a slash. Left unescaped, the slash would split
        // the route, so the text is compared as the service stored it.
        Assert.True(Run(() => Server.SendErrorReport("Job 12 is faulty.\nUser: Ann / item 7")));
        var stored = Bed.Peer.Store.GetArray("ErrorReports").Single()!;
        Assert.Equal("Job 12 is faulty.\nUser: Ann / item 7", (string?)stored["Notes"]);
    }
}
