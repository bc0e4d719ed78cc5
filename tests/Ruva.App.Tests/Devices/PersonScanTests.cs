using Ruva.App.Devices;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using ZXing;

namespace Ruva.App.Tests.Devices;

/// <summary>
/// An identity document scanned through the real scanner screen from the camera's test source: the number is the
/// barcode answer, and the local service's person fills (or, for an unknown person, empties) the person questions.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class PersonScanTests(UiHarness ui) : IDisposable
{
    private static readonly Guid IdNumber = Guid.NewGuid(), FirstName = Guid.NewGuid(), LastName = Guid.NewGuid(), Mobile = Guid.NewGuid(), Gate = Guid.NewGuid();
    private ChecklistDeviceBed? _bed;

    public void Dispose() => _bed?.Dispose();

    private static Question[] Questions() =>
    [
        new() { Id = IdNumber, No = "1", Summary = "Visitor ID", QuestionTypeId = QuestionTypeId.Barcode, QuestionSubTypeId = (int)QuestionSubType.ZaId, Reference = " Party.IdNumber" },
        new() { Id = FirstName, No = "2", Summary = "First name", QuestionTypeId = QuestionTypeId.Text, Reference = "party.firstname" },
        new() { Id = LastName, No = "3", Summary = "Last name", QuestionTypeId = QuestionTypeId.Text, Reference = "PARTY.LASTNAME" },
        new() { Id = Mobile, No = "4", Summary = "Mobile", QuestionTypeId = QuestionTypeId.Text, Reference = "party.mobilenumber" },
        // Bound by its reference, but not a text or number question: left alone.
        new() { Id = Gate, No = "5", Summary = "Gate", QuestionTypeId = QuestionTypeId.Barcode, QuestionSubTypeId = (int)QuestionSubType.QR, Reference = "party.reference" },
    ];

    [Theory]
    // the scanned number (valid), what the person questions hold afterwards, the lookup line
    [InlineData("8001015009087", "Lerato", "Dube", "+27825550301", PrefabEmbeddedQuestionBarcode.FoundText)]
    [InlineData("9202204720083", "", "", "", PrefabEmbeddedQuestionBarcode.NotFoundText)]
    public void A_scanned_identity_number_fills_the_person_questions_from_the_service(string number, string first, string last, string mobile, string line)
    {
        Assert.True(new RSAIDValidator(number).isValid());
        var bed = _bed = new ChecklistDeviceBed(ui, Questions());
        bed.OpenChecklist();
        bed.ShowToCamera(BarcodeFormat.CODE_39, number);

        // A name typed before the scan is replaced by the service's (or emptied for an unknown person).
        var firstName = bed.Widget<PrefabEmbeddedQuestionText>(FirstName);
        bed.Click(() => firstName.txtInputField);
        XDoTool.Type(bed.Window, "Someone");
        ui.PumpUntil(() => ChecklistDeviceBed.Saved(FirstName)?.AnswerText == "Someone");

        var scan = bed.Widget<PrefabEmbeddedQuestionBarcode>(IdNumber);
        bed.Click(() => scan.btnScanBarcode);
        ui.PumpUntil(() => ui.On(() => bed.Scenes.Forms.OfType<DorvikScannerForm>().Any()));
        ui.Pump(3);
        ui.Screenshot("person-scan-" + (first.Length > 0 ? "found" : "unknown") + "-scanner");
        ui.PumpUntil(() => ui.On(() => scan.txtFound.Visible && scan.txtFound.Text == line), maxFrames: 1500);
        ui.PumpUntil(() => ChecklistDeviceBed.Saved(FirstName)?.AnswerText == first);
        ui.Pump(3);

        Assert.False(ui.On(() => bed.Scenes.Forms.OfType<DorvikScannerForm>().Any()));
        var scanned = ChecklistDeviceBed.Saved(IdNumber)!;
        Assert.Equal((number, Scantype.Scan), (scanned.AnswerText, scanned.Scantype));
        Assert.Equal(number, ui.On(() => scan.txtScannedCode.Text));
        Assert.Equal((last, mobile), (ChecklistDeviceBed.Saved(LastName)?.AnswerText ?? "", ChecklistDeviceBed.Saved(Mobile)?.AnswerText ?? ""));
        Assert.Equal((first, last), ui.On(() => (firstName.txtInputField.Text, bed.Widget<PrefabEmbeddedQuestionText>(LastName).txtInputField.Text)));
        Assert.True(string.IsNullOrEmpty(ChecklistDeviceBed.Saved(Gate)?.AnswerText));
        Assert.Equal("Parties/GetPartyByIdNoVisits/" + number, bed.Peer.Control.ReceivedFor("Parties/GetPartyByIdNoVisits").Select(r => r.Route).Distinct().Single());
        ui.ScreenshotsAtTwoWidths("person-scan-" + (first.Length > 0 ? "found" : "unknown"));
    }
}
