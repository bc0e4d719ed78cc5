using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Runner;

/// <summary>The app run as its own process, killed outright right after an answer is given: the job file holds it.</summary>
/// <remarks>In the window collection: it points the shared record store at the app's folder to read it, and its window
/// must not open while other tests type into theirs.</remarks>
[Collection(UiCollection.Name)]
public sealed class AnswerSurvivesKillTests
{
    private static readonly string Seed = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "peer", "Ruva.Peer", "seed");
    private const string JobId = "618ac382-5bf2-5026-a26a-9c5c328368ff";
    private const string ChecklistId = "0b703fae-eecd-5ad9-bb49-8b19c946ef74";

    [Fact]
    public void An_answer_given_just_before_a_kill_is_in_the_job_file()
    {
        var root = Directory.CreateTempSubdirectory("ruva-kill-").FullName;
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.Copy(Path.Combine(Seed, "Evaluations", "warehouse-audit-large.json"), Path.Combine(data, "Evaluation-" + ChecklistId + ".json"));
        File.Copy(Path.Combine(Seed, "Jobs", "j-2202.json"), Path.Combine(data, "JobDetail-" + JobId + ".json"));
        using var app = new AppProcess(data, Path.Combine(root, "config"), "--open-job", JobId);
        try
        {
            // The one-section checklist opens straight on its first subsection; its first question is a yes/no,
            // answered from the keyboard: Tab to it, Space to answer.
            app.WaitUntilSettled();
            app.OnWindow(window => XDoTool.Key(window, "Tab"));
            app.OnWindow(window => XDoTool.Key(window, "space"));
            // Killed as soon as the app has taken the key and gone quiet again: a save put off to a later timer,
            // or one waiting for the next input, is lost. A fixed short wait failed on a loaded machine, where the
            // key itself can take longer than that to arrive.
            app.WaitUntilSettled();
            app.Kill();

            var job = app.StoredJob(Guid.Parse(JobId))!;
            var tree = Assert.Single(job.Logs).AnswerEvaluation!;
            var first = tree.AnswerSections.SelectMany(s => s.AnswerSubsections).SelectMany(s => s.Answers).Single(a => !string.IsNullOrEmpty(a.AnswerText));
            Assert.Equal("T", first.AnswerText);
            Assert.Equal(UploadStatusId.MustUpload, job.Logs[0].UploadStatusId);
        }
        finally
        {
            app.Kill();
            Directory.Delete(root, recursive: true);
        }
    }
}
