using Microsoft.Xna.Framework;
using Ruva.App.Widgets;
using Ruva.App.Devices;
using Ruva.App.Runner;
using Ruva.App.Tests.Devices;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Widgets;

/// <summary>
/// A comment typed into a question's comment pop-up (opened from its menu) in the app run as its own process,
/// which is then killed outright: the job file holds the comment.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class CommentSurvivesKillTests(UiHarness ui)
{
    private static readonly Guid NotesId = Guid.NewGuid(), GateId = Guid.NewGuid();

    private static Question[] Questions() =>
    [
        new() { Id = GateId, No = "1", Summary = "Gate closed", QuestionTypeId = QuestionTypeId.Boolean },
        new() { Id = NotesId, No = "2", Summary = "Notes", Text = "Anything else seen", QuestionTypeId = QuestionTypeId.Text },
    ];

    [Fact]
    public void A_comment_accepted_just_before_a_kill_is_in_the_job_file()
    {
        var root = Directory.CreateTempSubdirectory("ruva-comment-kill-").FullName;
        var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        Point menu, comments, accept;
        // The same checklist laid out in the test window at the same size gives the places a person would click.
        using (var bed = new ChecklistDeviceBed(ui, Questions()))
        {
            foreach (var file in Directory.GetFiles(bed.Folder, "*.json")) File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
            bed.OpenChecklist();
            Assert.Equal((RuvaGame.DefaultWidth, RuvaGame.DefaultHeight), ui.On(() => (ui.Game.GraphicsDevice.PresentationParameters.BackBufferWidth, ui.Game.GraphicsDevice.PresentationParameters.BackBufferHeight)));
            var frame = ui.On(() => bed.Form().qm.GetQuestionObject(NotesId)!);
            menu = bed.Centre(() => frame.btnNotes);
            ui.On(() => frame.btnNotes.DoClick(), frames: 3);
            var contextMenu = ui.On(() => (ContextMenuPopupForm)bed.Form().popupManager.Form(PopupType.QuestionContextMenu));
            comments = bed.Centre(() => contextMenu.btnComments);
            ui.On(() => contextMenu.btnComments.DoClick(), frames: 3);
            accept = bed.Centre(() => ((CommentsPopupForm)bed.Form().popupManager.Form(PopupType.Comments)).Root.FindChildById("btnCommentsAccept")!);
        }

        using var app = new AppProcess(data, Path.Combine(root, "config"), "--open-job", ChecklistDeviceBed.JobId.ToString("D"));
        try
        {
            app.WaitUntilSettled();
            // Each step once the app has taken the one before and gone quiet: on a loaded machine a fixed pause can
            // end before a pop-up is up. The kill comes as soon as the accepted comment is taken, with no later save.
            app.OnWindow(window => XDoTool.Click(window, menu));
            app.WaitUntilSettled();
            app.OnWindow(window => XDoTool.Click(window, comments));
            app.WaitUntilSettled();
            app.OnWindow(window => XDoTool.Type(window, "Latch is loose"));
            app.WaitUntilSettled();
            app.OnWindow(window => XDoTool.Click(window, accept));
            app.WaitUntilSettled();
            app.Kill();

            var job = app.StoredJob(ChecklistDeviceBed.JobId)!;
            var answer = EvaluationHelper.FindAnswerInAnswers(Assert.Single(job.Logs).AnswerEvaluation!, NotesId);
            Assert.Equal("Latch is loose", answer?.Comment);
            Assert.True(string.IsNullOrEmpty(answer!.AnswerText));
            Assert.Equal(UploadStatusId.MustUpload, job.Logs[0].UploadStatusId);
        }
        finally
        {
            app.Kill();
            Directory.Delete(root, recursive: true);
        }
    }
}
