/*
 * Makes the first sync after a log-in fail and checks what is left on the device, then logs in
 * again and checks that the kept work reaches the service. The test saves one job with an unsent
 * answer picture and one with nothing to send, lets the peer fail a single request, and looks at
 * the files, the token and the alert. The peer's ledger tells what the service received.
 */
using Ruva.App.Jobs;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;

namespace Ruva.App.Tests.Shell.Account;

/// <summary>A first sync after log-in that fails wipes the device, but never the work a session left unsent.</summary>
[Collection(UiCollection.Name)]
public sealed class UnsentWorkKeptTests(UiHarness ui)
{
    /// <summary>
    /// Both log-ins pass through these panels, and the first sync follows the last click.
    /// </summary>
    private static void AcceptTermsAndIntro(LoginBed bed)
    {
        bed.Ui.Click("tglTermsOfService");
        bed.Ui.Click("btnAgreeAndContinue");
        bed.Ui.PumpUntil(() => bed.Ui.IsShown("pnlCompanyIntro"), maxFrames: 3000);
        bed.Ui.Click("btnAcceptIntro");
    }

    [Fact]
    public void A_failed_first_sync_keeps_the_unsent_job_and_its_picture_which_reach_the_service_after_the_next_log_in()
    {
        using var bed = LoginBed.Start(ui, realHome: true);
        ui.On(() => Globals.StartUp = false);
        // A session that ended left a job with work the service has not taken, and a picture of it.
        var template = bed.Peer.Store.All(Ruva.Peer.Routes.JobDownloadRoutes.Jobs).First(j => j["Reference"]?.GetValue<string>() == "J-1004");
        // Parsed from the JSON text, so changes to the job do not touch the peer's own record.
        var job = RecordJson.Parse<JobDetail>(template.ToJsonString())!;
        var imageId = Guid.NewGuid();
        var imagePath = ui.On(() =>
        {
            job.UploadStatus = UploadStatusId.MustUpload;
            var answer = AnswerWalks.AllAnswers(job.Logs![0].AnswerEvaluation).First();
            var image = new AnswerImage { Id = imageId, AnswerId = answer.Id, Extension = "jpg", UploadStatus = (int)UploadStatusId.MustUpload };
            (answer.AnswerImages ??= new AnswerImages()).Add(image);
            ImageFiles.Write(image.GetPath(), [0xFF, 0xD8, 0xFF, 0xD9]);
            AdapterFs.Save(job);
            // Something the wipe does take: a stored job that holds nothing unsent.
            AdapterFs.Save(new JobDetail { Id = Guid.NewGuid(), Reference = "SENT-1" });
            return image.GetPath();
        });
        // Worked out before the wipe, to have a path to look for afterwards.
        var jobFile = ui.On(() => AdapterFs.BuildPathFromType<JobDetail>(job.Id));

        bed.LogIn(LoginBed.OperatorEmail, LoginBed.OperatorPassword);
        // Fails one request, so the first sync breaks off while the one after the second log-in
        // goes through. It is set before the terms are accepted, because the sync follows them.
        bed.Control.FailNext("Users/GetUserForApp", 1, PeerFault.ServerError);
        AcceptTermsAndIntro(bed);
        ui.PumpUntil(() => bed.Root.SceneHelper.GetLastLoadedScene() == SceneHelper.SceneName.ExistingRegistrationScene
            && bed.Alert?.Title == HomeAccount.UnsentWorkKeptTitle, maxFrames: 20000);
        ui.Screenshot("unsent-work-kept");

        Assert.StartsWith("The first sync after logging in did not finish", bed.Alert!.Value.Message);
        Assert.Contains("except 1 job not yet sent (with 1 picture). It is sent", bed.Alert.Value.Message);
        Assert.True(File.Exists(jobFile), "the unsent job was wiped");
        Assert.True(File.Exists(imagePath), "the unsent job's picture was wiped");
        // The id of SENT-1 is missing from the list, which proves that the wipe did run.
        Assert.Equal([job.Id], ui.On(() => AdapterFs.LoadIds<JobDetail>()));
        Assert.Null(ui.On(() => AdapterLocal.Load<AuthToken>()));
        // No job update got through in the failed round, so the second log-in has to deliver it.
        Assert.Empty(bed.Control.LedgerFor("Jobs/UpdateJobDetails"));

        bed.CloseAlerts();
        bed.LogIn(LoginBed.OperatorEmail, LoginBed.OperatorPassword);
        AcceptTermsAndIntro(bed);
        ui.PumpUntil(() => bed.Root.SceneHelper.GetLastLoadedScene() == SceneHelper.SceneName.HomeScene, maxFrames: 20000);
        Assert.False(ui.On(() => Sync.RegSyncPending()));
        Assert.Contains(bed.Control.Ledger, e => e.RecordId == job.Id);
        Assert.True(bed.Control.Ledger.Any(e => e.RecordId == imageId), string.Join("\n", bed.Control.Ledger.Select(e => e.Route + " " + e.RecordId)));
    }
}
