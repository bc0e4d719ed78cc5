/*
 * Drives one job through answering, sign-off and a series of attempted edits in the running UI.
 * Open builds the bed with three questions and the screens they lead to; the test then answers
 * them, closes the job with SignOff.Close and takes two snapshots, the bytes of the job file and
 * the answers held by the open form. After the attempts both snapshots must still match. Screen
 * objects are reached through ui.On, and since clicks and keys are handled over later frames, each
 * step waits for its visible result before the next begins.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Inventory;
using Ruva.App.Runner;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.App.Tests.Devices;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Widgets;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using ZXing;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Runner;

/// <summary>
/// A job signed off with a photo, a chosen person and an item line, opened again on the real checklist screen:
/// every way the screens offer to change those answers is tried with real input, and the job file stays byte for
/// byte as the sign-off wrote it.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class SignedOffJobEditTests(UiHarness ui) : IDisposable
{
    /// <summary>
    /// Static, so that the questions built in Open and the lookups of widgets and saved answers use
    /// the same ids.
    /// </summary>
    private static readonly Guid PhotoId = Guid.NewGuid(), PersonId = Guid.NewGuid(), PickId = Guid.NewGuid();
    /// <summary>
    /// Read when the test object is created, before Open replaces the static scanner, so that
    /// Dispose can put it back for other tests.
    /// </summary>
    private readonly IItemScanner _scanner = ItemDevices.Scanner;
    /// <summary>
    /// Assigned in Open as soon as the bed exists, so Dispose also cleans up when a later step of
    /// Open fails; it is null if the bed was not built.
    /// </summary>
    private ChecklistDeviceBed? _bed;

    public void Dispose()
    {
        _bed?.Dispose();
        ItemDevices.Scanner = _scanner;
    }

    private static string JobFile => AdapterFs.BuildPathFromType<JobDetail>(ChecklistDeviceBed.JobId);

    private ChecklistDeviceBed Open()
    {
        var bed = _bed = new ChecklistDeviceBed(ui,
            new Question { Id = PhotoId, No = "1", Summary = "Meter photo", QuestionTypeId = QuestionTypeId.Photo },
            new Question { Id = PersonId, No = "2", Summary = "Handed over to", QuestionTypeId = QuestionTypeId.UserSelector, Optional = true },
            new Question
            {
                Id = PickId, No = "3", Summary = "Which unit", QuestionTypeId = QuestionTypeId.ItemSelector,
                QuestionSubTypeId = (int)QuestionSubType.SingleSelection, Optional = true, BarcodeTypes = "1",
            });
        // The item screens, the selector manager, the scanner and the camera setting must be in
        // place before the checklist opens, because its widgets rely on them once they are
        // clicked.
        ui.On(() =>
        {
            bed.Scenes.Register(SceneName.ItemSelectorItem, () => new ItemSelectorForm());
            bed.Scenes.Register(SceneName.ItemCapture, () => new ItemCaptureForm());
            SelectorManager.Current = new SelectorManager(bed.Scenes);
            ItemDevices.Scanner = new BridgeScanner();
            AdapterLocal.Save(new UserSettings { OverrideDeviceCamera = true });
        });
        bed.Sync();
        bed.OpenChecklist();
        return bed;
    }

    /// <summary>
    /// Waits until the checklist is the top screen again. Without this, the next click could land
    /// on a screen that is still closing.
    /// </summary>
    private void BackOnChecklist() => ui.PumpUntil(() => ui.On(() => _bed!.Scenes.TopForm is AssessmentForm), maxFrames: 1500);

    [Fact]
    public void No_route_of_the_screens_changes_a_signed_off_job()
    {
        var bed = Open();
        // Answered as the operator does: a photo from the camera, a unit scanned, a person from the user list.
        var camera = bed.Scratch("camera");
        Fixtures.WriteJpeg(camera, "meter.jpg", Fixtures.Quarters(1280, 720));
        bed.ShowToCamera(camera);
        var photo = bed.Widget<PrefabEmbeddedQuestionPhoto>(PhotoId);
        bed.Click(() => photo.btnTakePhoto);
        // The shutter is of use only once the camera panel is shown and has a picture to take, so
        // both are awaited before the click.
        ui.PumpUntil(() => ui.On(() => bed.Scenes.Forms.OfType<ImagesForm>().FirstOrDefault() is { pnlInAppCamera: { IsShown: true, webCamTexture.Current: not null } }));
        var images = ui.On(() => bed.Scenes.Forms.OfType<ImagesForm>().Single());
        bed.Click(() => images.pnlInAppCamera.Shutter);
        ui.PumpUntil(() => ui.On(() => images.bImages is { Count: 1 } && !images.pnlInAppCamera.IsShown), maxFrames: 900);
        bed.Click(() => images.Root.FindChildById("btnContinue")!);
        BackOnChecklist();

        // The barcode is put before the camera first, so the scan that the button starts finds it.
        bed.ShowToCamera(BarcodeFormat.CODE_128, "AHU-0001");
        var pick = bed.Widget<PrefabEmbeddedQuestionItemSelect>(PickId);
        bed.Click(() => pick.btnSingle);
        ui.PumpUntil(() => ui.On(() => pick.txtAddItems.Text) == "AHU-0001 - Air handling unit, rooftop", maxFrames: 1500);
        BackOnChecklist();

        var person = bed.Widget<PrefabEmbeddedQuestionUserSelector>(PersonId);
        // The user list hands its pick back to the widget as the selection chain does.
        ui.On(() => person.OnUserSelected(new User { Id = Guid.NewGuid(), Reference = "OP-7", FirstName = "Nomsa", LastName = "Dlamini" }));
        // These three checks make the later comparisons meaningful: an answer that had not been
        // saved would also count as unchanged.
        Assert.Equal("OP-7 - Nomsa Dlamini", ChecklistDeviceBed.Saved(PersonId)!.Custom);
        Assert.Single(ChecklistDeviceBed.Saved(PhotoId)!.AnswerImages);
        Assert.Single(ChecklistDeviceBed.Saved(PickId)!.AnswerItems);

        // The sign-off's one write.
        ui.On(() =>
        {
            // Signs off the very job and assessment the open checklist works on, so its widgets
            // face a closed job without being reopened.
            var run = bed.Form().am;
            Assert.True(SignOff.Close(run.Job!, run.CurrentAssessment!, SignOffRoute.Plain, DateTimeOffset.Now));
        });
        var signed = File.ReadAllBytes(JobFile);
        // Covers the answers in memory, where a change could show on screen without having reached
        // the job file.
        string Whole(Guid id) => ui.On(() => ContractBed.Whole(bed.Form().qm.GetAnsweredStatus(id)));
        var before = (Whole(PhotoId), Whole(PersonId), Whole(PickId));
        var picture = ChecklistDeviceBed.Saved(PhotoId)!.AnswerImages[0];

        // The photo: its screen opens to show the picture only; its keys and buttons change nothing.
        bed.Click(() => photo.pnlPreview);
        ui.PumpUntil(() => ui.On(() => bed.Scenes.TopForm is ImagesForm), maxFrames: 900);
        images = ui.On(() => bed.Scenes.Forms.OfType<ImagesForm>().Single());
        // Taking and deleting are ruled out by hiding their buttons; the comment box and the
        // Delete key are tried with real input below.
        Assert.False(ui.On(() => images.btnTakePhoto.Visible || images.btnCameraDelete.Visible));
        bed.Click(() => images.Comments);
        XDoTool.Type(bed.Window, "late note");
        XDoTool.Key(bed.Window, "Delete");
        ui.Pump(4);
        ui.ScreenshotsAtTwoWidths("signed-off-photo-screen");
        bed.Click(() => images.Root.FindChildById("btnContinue")!);
        BackOnChecklist();
        // The picture is a file of its own, so comparing the job file's bytes would not reveal
        // that it had been deleted.
        Assert.True(File.Exists(picture.GetPath()));

        // The person: cleared with the eraser, and another one picked.
        bed.Click(() => person.SingleSelectionEraser);
        // Hands over a user directly, so the widget itself has to refuse the change even when a
        // pick reaches it.
        ui.On(() => person.OnUserSelected(new User { Id = Guid.NewGuid(), FirstName = "Late", LastName = "Change" }));
        Assert.Equal("OP-7 - Nomsa Dlamini", ui.On(() => person.txtAddItems.Text));

        // The unit: cleared with the eraser, and another one scanned.
        bed.Click(() => pick.SingleSelectionEraser);
        bed.ShowToCamera(BarcodeFormat.CODE_128, "FLT-1001");
        bed.Click(() => pick.btnSingle);
        // A fixed number of frames, because a refused scan leaves no change to wait for; it gives
        // a wrongly accepted one time to show.
        ui.Pump(60);
        ui.On(() =>
        {
            // Closes whichever item screens the attempt left open, and does nothing if there are
            // none. The names are copied to a list first, as unloading changes the set of open
            // scenes.
            foreach (var name in bed.Scenes.GetOpenScenes().Where(n => n is SceneName.ItemSelectorItem or SceneName.ItemCapture).Reverse().ToList())
                bed.Scenes.UnloadScene(name);
        });
        BackOnChecklist();
        ui.Pump(3);
        ui.ScreenshotsAtTwoWidths("signed-off-checklist-after-tries");

        // Compares content, not write times: a save that produced the same bytes would pass, while
        // any differing byte fails.
        Assert.Equal(signed, File.ReadAllBytes(JobFile));
        Assert.Equal(before, (Whole(PhotoId), Whole(PersonId), Whole(PickId)));
        Assert.Equal("AHU-0001 - Air handling unit, rooftop", ui.On(() => pick.txtAddItems.Text));
        Assert.Empty(ui.LoopErrors);
    }
}
