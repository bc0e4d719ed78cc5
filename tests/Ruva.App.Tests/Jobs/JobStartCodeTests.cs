/*
 * Starts jobs by QR code through the running UI: a generated code is put in front of the camera, a
 * button on the home screen is clicked, and the stored jobs are read back. The constructor signs a
 * user in and stores the company, one checklist and one site, so a code can point at records that
 * exist or at a fresh Guid that matches none. ShowCode comes before Press, so the camera already
 * holds the code when the scanner opens. The camera source and the window width are shared with
 * other tests and are put back afterwards.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Jobs;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Tests.Devices;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Xunit;
using ZXing;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// A job started from a QR code with the real mouse: the home screen's quick-add button opens the scanner, the
/// camera shows a generated code, and the job made from it opens and starts its checklist. Codes that cannot
/// start a job are refused with a message and leave nothing behind.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class JobStartCodeTests : IDisposable
{
    private readonly UiHarness _ui;
    private readonly JobActionBed _bed;
    /// <summary>
    /// Read by the field initialiser, before any test replaces the static camera source, so Dispose
    /// can restore it.
    /// </summary>
    private readonly IFrameSource _camera = CameraSources.Current;
    private readonly string _codes = Directory.CreateTempSubdirectory("ruva-jobcode-").FullName;
    private readonly Evaluation _checklist;
    private readonly Site _gate = new() { ID = Guid.NewGuid(), Name = "North gate", Reference = "NG-1", Address = new Address { Line1 = "1 Gate Road" } };
    private readonly User _user;

    public JobStartCodeTests(UiHarness ui)
    {
        _ui = ui;
        _bed = new JobActionBed(ui, more: new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.DorvikScannerScene] = () => new DorvikScannerForm(),
            [SceneName.SectionsForm] = () => new SectionsForm(),
            [SceneName.Assessment] = () => new AssessmentForm(),
        });
        _user = _bed.SignIn();
        // Saved under the signed-in user's CompanyID, which is why SignIn has to run first.
        AdapterFs.Save(new Company { ID = _user.CompanyID, Name = "Acme", AdHocEnabled = true });
        // The records are tied together twice, by nesting and by parent id: question to
        // subsection, subsection to section, section to checklist.
        _checklist = new Evaluation { Id = Guid.NewGuid(), Name = "Visitor log book", Active = true };
        var section = new Section { Id = Guid.NewGuid(), Name = "Visit", EvaluationId = _checklist.Id, Active = true };
        var sub = new Subsection { Id = Guid.NewGuid(), SectionId = section.Id, Name = "Arrival" };
        sub.Questions.Add(new Question { Id = Guid.NewGuid(), SubsectionId = sub.Id, No = "1", Summary = "Signed in at the gate", QuestionTypeId = QuestionTypeId.Boolean, Active = true });
        section.Subsections.Add(sub);
        _checklist.Sections.Add(section);
        AdapterFs.Save(_checklist);
        AdapterFs.Save(new SiteList([_gate]));
    }

    public void Dispose()
    {
        _bed.Dispose();
        CameraSources.Current = _camera;
        // A folder that still has a file in use is left behind rather than failing a finished
        // test.
        try { Directory.Delete(_codes, recursive: true); }
        catch (IOException) { }
    }

    private static string Short(Guid id) => JobStartRuleTests.Short(id);

    private string Window => XDoTool.WindowOf(RuvaGame.Title);

    /// <summary>
    /// Each call gets its own Guid-named folder, so the image of one code never mixes with that of
    /// another.
    /// </summary>
    private void ShowCode(string text) =>
        CameraSources.Current = Fixtures.CodeCamera(Directory.CreateDirectory(Path.Combine(_codes, Guid.NewGuid().ToString("N"))).FullName, BarcodeFormat.QR_CODE, text);

    private void Press(string id)
    {
        XDoTool.Click(Window, _bed.WhereToClick(() => _bed.Home.Root.FindChildById(id)!));
        _ui.Pump(3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_code_of_a_checklist_and_a_stored_site_starts_an_ad_hoc_job_there(int widths)
    {
        var width = widths * RuvaGame.DefaultWidth;
        _bed.ResizeTo(width);
        try
        {
            _bed.OpenHome();
            Assert.True(_ui.IsShown("btnQuickAdd") && _ui.IsShown("NoJobsButton"));
            _ui.Screenshot($"job-code-home-{width}");

            // Three characters of prefix, 22 of checklist id, 22 of site id, and the rest, "Bay
            // 2", is free text.
            ShowCode("CS:" + Short(_checklist.Id) + Short(_gate.ID) + "Bay 2");
            Press("btnQuickAdd");
            _ui.PumpUntil(() => _bed.Top == SceneName.DorvikScannerScene, maxFrames: 600);
            _ui.Pump(5);
            _ui.Screenshot($"job-code-scanner-{width}");
            // The started job may be showing its section list or already its questions, so either
            // scene ends the wait.
            _ui.PumpUntil(() => _bed.Top is SceneName.SectionsForm or SceneName.Assessment, maxFrames: 3000);
            _ui.Pump(5);
            _ui.Screenshot($"job-code-started-{width}");
        }
        finally
        {
            // Runs after a failure too, because the harness and its window outlive this test.
            _bed.ResizeTo(RuvaGame.DefaultWidth);
        }

        var job = Assert.Single(AdapterFs.LoadAllJobDetail())!;
        Assert.True(job.AdHoc);
        // The site is the stored one, but its reference is the code's "Bay 2" and not the stored
        // "NG-1".
        Assert.Equal((_gate.ID, _gate.ID, "Bay 2"), (job.SiteID, job.Site!.ID, job.Site.Reference));
        Assert.Equal(_checklist.Id, job.GetEvaluationId());
        // "Visitor log book" is cut to its first ten characters, "Visitor lo", before the space
        // and the time.
        Assert.StartsWith("Visitor lo ", job.Reference);
        Assert.EndsWith(" " + _user.Email, job.Reference!);
        Assert.Equal(UploadStatusId.MustUpload, job.UploadStatus);
        Assert.False(AppGlobalsHelper.isCameraActive);
    }


    /// <summary>
    /// Member data is static and is built without a test instance, so the checklist id made in the
    /// constructor is written as a placeholder that the test fills in.
    /// </summary>
    public static IEnumerable<object[]> Refused()
    {
        // The site is not among the operator's sites on this device.
        yield return ["unknown-site", "CS:{checklist}" + Short(Guid.NewGuid()), AdHocJobController.SiteMissingText];
        yield return ["unknown-checklist", "C:" + Short(Guid.NewGuid()) + "Bay 2", AdHocJobController.ChecklistMissingText];
        yield return ["unrecognised", "https://example.com/not-a-job-code", AdHocJobController.UnrecognisedText];
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_code_that_cannot_start_a_job_is_refused_and_leaves_nothing(string name, string code, string message)
    {
        _bed.OpenHome();
        ShowCode(code.Replace("{checklist}", Short(_checklist.Id)));
        Press("NoJobsButton");
        _ui.PumpUntil(() => _ui.IsShown("dlgAlert"), maxFrames: 3000);
        Assert.Equal((AdHocJobController.AlertTitle, message), (_bed.AlertTitle(), _bed.AlertMessage()));
        _ui.Screenshot("job-code-refused-" + name);
        // The scanner has closed again: the alert stands over the home screen.
        Assert.Equal(SceneName.HomeScene, _bed.Top);
        Assert.Empty(AdapterFs.LoadAllJobDetail());
        Assert.False(AppGlobalsHelper.isCameraActive);
    }
}
