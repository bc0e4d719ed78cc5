/*
 * Checks how the warranty widget turns the service's verdict on a picked line into a stored
 * answer, an alert and its panels. SignedInBed owns the service and the signed-in home, so
 * disposing it is the whole clean-up. The test builds the widget by hand under a RecordingHost,
 * hands it one line as the item screen would, pumps frames until the request has arrived and
 * syncing has ended, then compares the answer and the host's records with the row's expectations.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Jobs;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Peer;

namespace Ruva.App.Tests.Widgets;

/// <summary>The warranty check widget asking the local service about a picked line.</summary>
[Collection(UiCollection.Name)]
public sealed class WarrantyCheckServiceTests : IDisposable
{
    private static readonly Guid AirHandler = Guid.Parse("3e24ee9d-75de-52d0-9696-c6f67d6332cc");
    private readonly UiHarness _ui;
    private readonly SignedInBed _signedIn;
    private readonly PeerHost _peer;
    private readonly HomeBed _bed;

    public WarrantyCheckServiceTests(UiHarness ui)
    {
        _ui = ui;
        _signedIn = new SignedInBed(ui);
        _peer = _signedIn.Peer;
        _bed = _signedIn.Bed;
    }

    public void Dispose()
    {
        _signedIn.Dispose();
    }

    /// <summary>
    /// The rows cover a known item with a serial number, the same item without one, and an item the
    /// service does not know. Only the last must leave the question open and raise an alert.
    /// </summary>
    [Theory]
    [InlineData("known", "S-1", "Approved|30|730", false, false)]
    [InlineData("known", "", "No Sale Found", false, false)]
    [InlineData("unknown", "S-1", "", true, true)]
    public void The_service_verdict_is_stored_and_a_refusal_leaves_the_question_open(string item, string serial, string text, bool needsAnswer, bool alert)
    {
        var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.ItemWarrantyCheck, Summary = "Warranty" };
        var host = new RecordingHost();
        var widget = _ui.On(() =>
        {
            var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = new VerticalStackPanel(), question = question });
            frame.QuestionId = question.Id;
            return (PrefabEmbeddedQuestionItemWarrantyCheck)WidgetTypes.Template(QuestionTypeId.ItemWarrantyCheck)
                .Build(new QuestionBuild(question, frame, frame.pnlQuestionTypeContent, null, host)).Widget;
        });
        // Taken before the pick and read again after it, so the verdict has to be written into
        // this same answer object.
        var answer = host.GetQuestionAnswer(question.Id, question);
        AnswerItem[] picked =
        [
            new AnswerItem
            {
                // A fresh Guid stands for the unknown item, as no stored item can be expected to
                // carry it.
                ID = Guid.NewGuid(), ItemID = item == "known" ? AirHandler : Guid.NewGuid(), Code = "AHU-0001", SerialNumber = serial,
                Date = DateTimeOffset.Now, WarrantyDays = 730, TransactionTypeID = TransactionTypeID.WarrantyCheck,
            },
        ];
        var stores = host.Stored.Count;

        _ui.On(() => widget.OnItemAdded(picked));
        // Both parts matter: the request having arrived does not mean its reply has been handled.
        // A null Sync does not match the pattern, so it counts as not finished.
        _ui.PumpUntil(() => _peer.Control.ReceivedFor("Items/CheckWarrantyForAnswerItem").Count > 0 && GlobalsHelper.Sync is { syncing: false }, maxFrames: 3000);
        _ui.Pump(3);

        Assert.Equal(text, answer.AnswerText);
        Assert.Equal(needsAnswer, host.Stored[^1].NeedsAnswer);
        Assert.True(host.Stored.Count > stores);
        Assert.Equal(alert, _ui.On(() => _ui.Desktop.Widgets.OfType<Alert>().Any(a => a.Visible)));
        if (text.StartsWith("Approved", StringComparison.Ordinal))
        {
            Assert.True(answer.AnswerItems[0].Actioned);
            Assert.True(_ui.On(() => widget.pnlCheckWarranty.Visible));
            Assert.Equal("Approved", _ui.On(() => widget.txtCheckHeading.Text));
            _ui.On(() =>
            {
                var page = new Panel { Id = "warrantyPage", Background = Theme.Brush(Theme.Background) };
                // The frame is taken out of its old parent before it joins the page, since a
                // widget belongs to one parent at a time.
                var holder = widget.Question!.Root;
                (holder.Parent as Container)?.Widgets.Remove(holder);
                page.Widgets.Add(holder);
                _ui.Desktop.Widgets.Add(page);
            }, frames: 2);
            _ui.Screenshot("warranty-approved");
            // The desktop belongs to the harness and outlives this test, so the page is taken off
            // again.
            _ui.On(() => _ui.Desktop.Widgets.Remove(_ui.Desktop.Widgets.First(w => w.Id == "warrantyPage")));
        }
        if (text == "No Sale Found") Assert.True(_ui.On(() => widget.pnlServerError.Visible));
    }
}
