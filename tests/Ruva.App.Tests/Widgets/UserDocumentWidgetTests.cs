/*
 * Checks the user selector and the view-document widget against a fake workflow service, without a
 * network. Each test copies the run's WidgetServices, swaps in the fake and, where needed, a fixed
 * clock and a viewer, and passes the copy to WidgetBed.Build. What the widget asked for is then
 * read from the fake, and what it answered from the host that Build returns.
 */
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Tests.Widgets;

/// <summary>
/// Answers at once with completed tasks and remembers the calls, so a test can check that the
/// service was asked, or left alone.
/// </summary>
public sealed class FakeWorkflow : IWorkflowService
{
    public bool Online { get; set; } = true;
    public int UserLoads;
    /// <summary>
    /// Succeeds by default; a test that needs a refusal replaces it.
    /// </summary>
    public DocumentDownload? Doc = new() { Success = true, DocumentName = "contract.pdf", Data = [1, 2, 3] };
    public List<QuestionSubType> Asked { get; } = new();

    public Task<User?> UserById(Guid id)
    {
        UserLoads++;
        return Task.FromResult<User?>(new User { Id = id, FirstName = "Nomsa", LastName = "Dlamini" });
    }

    public Task<DocumentDownload?> Document(QuestionSubType subType, Guid workflowEvaluationId, Guid jobId, Guid contextUserId)
    {
        // The subtype is noted before the answer is returned, so a refused document is recorded as
        // asked for too.
        Asked.Add(subType);
        return Task.FromResult(Doc);
    }
}

[Collection(UiCollection.Name)]
public sealed class UserDocumentWidgetTests(UiHarness ui) : IDisposable
{
    /// <summary>
    /// Taken when the test object is created, before a test can install recording alerts, so that
    /// Dispose can put the same service back.
    /// </summary>
    private readonly IModalAlert? _alerts = ModalAlert.Service;

    // What the widgets built by this test reach: the run's, with the fakes a test puts in.
    private WidgetServices _services = AppGlobalsHelper.WidgetServices;

    // A viewer that reports a document that loaded as seen at once.
    private static Task<bool> SeeAtOnce(ViewDocumentOptions o)
    {
        // A refused document never reports itself as seen, which is what keeps such a question
        // unanswered. The viewer returns true either way.
        if (o.DocumentDownload!.Success) o.onSeen!();
        return Task.FromResult(true);
    }

    /// <summary>
    /// The alert service and the keyboard focus outlive the test object, so both are reset for the
    /// tests that follow.
    /// </summary>
    public void Dispose()
    {
        ModalAlert.Service = _alerts;
        ui.On(() => ui.Desktop.FocusedKeyboardWidget = null);
    }

    /// <summary>
    /// A null and an empty reference both leave out the prefix and its dash.
    /// </summary>
    [Theory]
    [InlineData(null, "Thabo Nkosi")]
    [InlineData("", "Thabo Nkosi")]
    [InlineData("EMP-7", "EMP-7 - Thabo Nkosi")]
    public void A_user_is_shown_by_reference_and_name(string? reference, string shown) =>
        Assert.Equal(shown, PrefabEmbeddedQuestionUserSelector.DisplayText(reference, "Thabo", "Nkosi"));

    /// <summary>
    /// Neither row may load the user: online the stored name is enough, and offline a fixed text
    /// stands in for the missing name.
    /// </summary>
    [Theory]
    [InlineData(true, "Stored Name", "Stored Name", 0)]
    [InlineData(false, null, PrefabEmbeddedQuestionUserSelector.SelectedOfflineText, 0)]
    public void A_stored_user_shows_without_asking_the_service_when_it_can(bool online, string? custom, string shown, int loads)
    {
        var fake = new FakeWorkflow { Online = online };
        // "with" makes a changed copy, so the services shared by the whole run keep their own
        // workflow.
        _services = _services with { Workflow = fake };
        ui.On(() =>
        {
            var (widget, _) = WidgetBed.Build<PrefabEmbeddedQuestionUserSelector>(QuestionTypeId.UserSelector, new Answer { Id = Guid.NewGuid(), AnswerText = Guid.NewGuid().ToString(), Custom = custom }, services: _services);
            Assert.Equal(shown, widget.txtAddItems.Text);
        });
        Assert.Equal(loads, fake.UserLoads);
    }

    [Fact]
    public void Offline_the_selector_says_so_and_a_read_only_one_does_nothing()
    {
        _services = _services with { Workflow = new FakeWorkflow { Online = false } };
        var alerts = RecordingAlerts.Install();
        ui.On(() =>
        {
            var (widget, _) = WidgetBed.Build<PrefabEmbeddedQuestionUserSelector>(QuestionTypeId.UserSelector, services: _services);
            widget.OnAddUser();
            Assert.Equal(PrefabEmbeddedQuestionUserSelector.OfflineTitle, alerts.Shown.Single().Title);
            var (locked, _) = WidgetBed.Build<PrefabEmbeddedQuestionUserSelector>(QuestionTypeId.UserSelector, services: _services, tune: q => q.Readonly = true);
            locked.OnAddUser();
            // Still the one alert from the first widget: the read-only selector returned without
            // even saying it was offline.
            Assert.Single(alerts.Shown);
        });
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_seen_document_answers_with_the_time_unless_read_only(bool readOnly, bool stored)
    {
        var fake = new FakeWorkflow();
        _services = _services with { Workflow = fake };
        // A fixed time with its own offset makes the expected texts independent of the machine's
        // clock and time zone.
        _services = _services with { Clock = () => new DateTimeOffset(2025, 6, 15, 9, 41, 27, TimeSpan.FromHours(2)) };
        _services = _services with { OpenViewer = SeeAtOnce };
        var (widget, host) = ui.On(() => WidgetBed.Build<PrefabEmbeddedQuestionViewDocument>(QuestionTypeId.ViewDocument, services: _services, tune: q =>
        {
            q.QuestionSubTypeId = (int)QuestionSubType.ViewDocumentFromWorkflow;
            q.Readonly = readOnly;
        }));
        // A read-only question's button is greyed, and still opens the document.
        var fill = ui.On(() => ((Myra.Graphics2D.Brushes.SolidBrush)widget.btnAddItems.Background).Color);
        Assert.Equal(readOnly, fill == PrefabEmbeddedQuestionViewDocument.ReadOnlyColour);
        ui.On(() => widget.btnAddItems.DoClick());
        // The click starts asynchronous work, and these frames let it finish before the results
        // are read.
        ui.Pump(3);
        // Expected in both rows: read-only stops the answer, not the fetching of the document.
        Assert.Equal([QuestionSubType.ViewDocumentFromWorkflow], fake.Asked);
        Assert.Equal(stored, ui.On(() => host.Stored.Count) == 1);
        if (stored)
        {
            Assert.Equal("06/15/2025 09:41:27 +02:00", ui.On(() => host.Stored[0].Text));
            // The stored text keeps its sent form; the screen shows it day first.
            Assert.Equal("Document Viewed: 15/06/2025 09:41", ui.On(() => widget.txtAddItems.Text));
        }
    }

    [Fact]
    public void A_refused_document_or_a_question_without_a_workflow_answers_nothing()
    {
        var fake = new FakeWorkflow { Doc = new DocumentDownload { Success = false, Message = "No document yet." } };
        _services = _services with { Workflow = fake };
        _services = _services with { OpenViewer = SeeAtOnce };
        // This widget has a workflow subtype and the next one has none. Both are clicked, yet the
        // service must be asked just once, for this one.
        var (widget, host) = ui.On(() => WidgetBed.Build<PrefabEmbeddedQuestionViewDocument>(QuestionTypeId.ViewDocument, services: _services, tune: q => q.QuestionSubTypeId = (int)QuestionSubType.ViewDocumentFromEmployeeWorkflow));
        var (plain, _) = ui.On(() => WidgetBed.Build<PrefabEmbeddedQuestionViewDocument>(QuestionTypeId.ViewDocument, services: _services));
        ui.On(() => widget.btnAddItems.DoClick());
        ui.On(() => plain.btnAddItems.DoClick());
        ui.Pump(3);
        Assert.Equal([QuestionSubType.ViewDocumentFromEmployeeWorkflow], fake.Asked);
        Assert.Empty(ui.On(() => host.Stored));
    }
}
