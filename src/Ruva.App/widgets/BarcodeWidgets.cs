/*
 * Answers a question with a scanned code and shows that code, or what was decoded from it, on the
 * scan button and the labels below. Setup builds a new widget and Build wires it to the host and
 * replays the stored answer. A button click opens the scanner, whose result enters through
 * OnBarcodeScanned: DisplayResults interprets the code by sub type and may blank scanResult, and
 * what is left decides whether the question counts as answered before the callback stores it. For
 * the identity-number question a valid scanned code also starts an asynchronous person lookup that
 * fills the person questions on screen.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using ZXing;

namespace Ruva.App.Widgets;

public class BarcodeQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    /// <summary>
    /// Null is treated as sub type 1 by Setup.
    /// </summary>
    public int? questionsubtype { get; set; }
    /// <summary>
    /// Receives the widget, the code to store, whether it counts as an answer, and how it was
    /// captured.
    /// </summary>
    public Action<PrefabEmbeddedQuestionBarcode, string, bool, Scantype>? UpdateEmbeddedBarcodeAnswer { get; set; }
    public string reference { get; set; } = "";
    public Question? thisQuestion { get; set; }
}

/// <summary>
/// The widget of barcode questions: a caption button opens the scanner for the sub type's symbologies; the code
/// is the answer, with how it was captured beside it. Vehicle licence discs are decoded, identity numbers are
/// checked, and a question bound to the person's identity number looks the person up (valid numbers only).
/// </summary>
public sealed class PrefabEmbeddedQuestionBarcode : PrefabEmbeddedQuestion
{
    /// <summary>
    /// Has to stay in lower case, because IsPartyQuestion lowers the question's reference before
    /// comparing.
    /// </summary>
    public const string PartyReference = "party.idnumber";
    public const string InvalidIdText = "    Invalid ID";
    public const string FoundText = "    ID Found";
    public const string NotFoundText = "    ID Not Found - Please enter Contact Details";

    /// <summary>
    /// Captions by sub type id. An id without an entry gets an empty prompt, and the button then
    /// stays blank until a code is shown.
    /// </summary>
    public static readonly Dictionary<int, string> SubTypeButtonText = new()
    {
        [(int)QuestionSubType.OneD] = "SCAN BARCODE",
        [(int)QuestionSubType.QR] = "SCAN QR CODE",
        [3] = "SCAN DRIVERS LICENSE",
        [4] = "SCAN VEHICLE LICENSE",
        [10] = "SCAN ID",
        [15] = "SCAN DATA MATRIX",
        [100] = "SELECT FROM LIST",
    };

    public Button btnScanBarcode = null!;
    public Label txtScannedCode = null!, txtFound = null!, QuestionTypeIcon = null!, imgReadOnly = null!, txtReadOnly = null!;
    public Widget DetailsPanel = null!;
    public Label txtVehicleLicenseNumber = null!, txtDateOfExpiry = null!, txtDateOfExpiryWarning = null!;
    public int questionSubTypeId = 1;
    /// <summary>
    /// Carries a verdict between two methods: OnBarcodeScanned puts the code here, DisplayResults
    /// empties it when it rejects an identity number, and OnBarcodeScanned then reads it to decide
    /// whether the question is answered.
    /// </summary>
    public string scanResult = "";
    /// <summary>
    /// Reply of the latest lookup; null while one is running and after one that brought no reply. A
    /// reply with an empty ID is kept here too, though the screen then shows no person.
    /// </summary>
    public Party? party;
    /// <summary>
    /// Becomes true with a scanner result. While it is false, as when Build replays a stored
    /// answer, DisplayResults shows the code without starting a person lookup.
    /// </summary>
    public bool scanned;
    public string reference = "";
    public Action<PrefabEmbeddedQuestionBarcode, string, bool, Scantype>? UpdateBarcodeCallback;

    /// <summary>The checklist screen's person questions, read when they are needed (each subsection build makes new ones).</summary>
    public Func<PartyQuestions?>? partyQuestions;

    private bool _readOnly;

    public PrefabEmbeddedQuestionBarcode Setup(BarcodeQuestionPrefabOptions options)
    {
        var widget = new PrefabEmbeddedQuestionBarcode();
        // The tree comes first because the steps below write to its labels.
        widget.Attach(widget.BuildTree(), options);
        widget.questionSubTypeId = options.questionsubtype ?? 1;
        widget.UpdateBarcodeCallback = options.UpdateEmbeddedBarcodeAnswer;
        widget.QuestionTypeIcon.Text = widget.questionSubTypeId switch { 2 or 15 => "QR", 3 => "DL", 4 => "Car", 10 => "ID", _ => "Code" };
        // Needs questionSubTypeId to be set already, since the prompt is looked up by it.
        widget.SetLabel();
        widget.reference = options.reference;
        widget.SetReadOnly(options.thisQuestion ?? options.question);
        return widget;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var host = build.Host;
        var widget = Setup(new BarcodeQuestionPrefabOptions
        {
            parent = build.Parent, baseQuestionPrefab = build.Frame, question = build.Question, thisQuestion = build.Question,
            questionsubtype = build.Question.QuestionSubTypeId, reference = build.Question.Reference ?? "",
            UpdateEmbeddedBarcodeAnswer = (w, code, answered, how) =>
            {
                // The code and how it was read go in as one edit; a refused one leaves the widget showing the stored answer.
                if (host.StoreEdit(w, new AnswerEdit.Text(build.Question.Id, code, "", how), needsAnswer: !answered)) w.UpdateAnswer(code, answered);
            },
        });
        widget.partyQuestions = () => host.PartyQuestions;
        // Asks the host at each call, so the scanner's manual field starts from the answer as it
        // is now and not as it was at build time.
        widget.storedAnswerText = () => host.GetAnsweredStatus(build.Question.Id)?.AnswerText ?? "";
        var text = build.StoredAnswer?.AnswerText;
        // With no stored text the prompt that Setup put on the button stays.
        if (!string.IsNullOrEmpty(text)) widget.UpdateAnswer(text, true);
        return new WidgetBuilt(widget, !IsAnswered(build.Question, build.StoredAnswer));
    }

    public void SetReadOnly(Question? ques)
    {
        // A null question counts as editable, and nothing here turns the read-only state off
        // again.
        if (ques?.Readonly != true) return;
        _readOnly = true;
        imgReadOnly.Visible = true;
        btnScanBarcode.Enabled = false;
        txtReadOnly.Visible = true;
        txtReadOnly.TextColor = UiHelper.ColorFromHexString("777777");
    }

    public string Prompt => SubTypeButtonText.GetValueOrDefault(questionSubTypeId, "");

    public void SetLabel() => txtScannedCode.Text = Prompt;

    public void ShowDetails(bool on) => DetailsPanel.Visible = on;

    /// <summary>The formats handed to the scanner for a sub type.</summary>
    public static List<BarcodeFormat> Formats(int subType) => subType switch
    {
        1 => BarcodeSymbologies.OneDimensional.ToList(),
        2 => [BarcodeFormat.QR_CODE],
        3 or 4 => [BarcodeFormat.PDF_417],
        10 => [BarcodeFormat.CODE_39],
        15 => [BarcodeFormat.DATA_MATRIX],
        _ => [BarcodeFormat.CODABAR, BarcodeFormat.CODE_39, BarcodeFormat.CODE_93, BarcodeFormat.CODE_128, BarcodeFormat.DATA_MATRIX, BarcodeFormat.EAN_8,
            BarcodeFormat.EAN_13, BarcodeFormat.ITF, BarcodeFormat.PDF_417, BarcodeFormat.QR_CODE, BarcodeFormat.RSS_14, BarcodeFormat.RSS_EXPANDED, BarcodeFormat.UPC_A, BarcodeFormat.UPC_E],
    };

    /// <summary>The stored answer of this question, read when the scanner opens (its manual field starts from it).</summary>
    public Func<string>? storedAnswerText;

    /// <summary>
    /// The text is ignored when answered is false; the button returns to its prompt.
    /// </summary>
    public void UpdateAnswer(string answerText, bool answered)
    {
        if (answered) DisplayResults(answerText);
        else DisplayPrompt();
    }

    public override bool Activate()
    {
        if (_readOnly) return false;
        OnBarcodeQuestionButtonClicked();
        return true;
    }

    public void OnBarcodeQuestionButtonClicked()
    {
        // Checked here as well as in Activate, because the button's click handler calls this
        // method directly.
        if (_readOnly) return;
        // Drops the previous scan's result before a new one starts.
        scanResult = "";
        // Every sub type goes to the full scanner: its decoder takes the sub type's symbologies, and it offers
        // manual entry and clearing the stored answer.
        Services.OpenScanner(new BarcodeScannerOptions
        {
            scanner = ScannerAsset.Dorvik,
            OnBarcodeScanned = OnBarcodeScanned,
            OnNoBarcodeScanned = OnNoBarcodeScanned,
            OnClearPreviousAnswer = OnClearPreviousAnswer,
            barcodeTypes = Formats(questionSubTypeId),
            barcodeTypesString = Question?.question?.BarcodeTypes ?? "",
            Question = Question?.question,
            previouslySelectedBarcode = storedAnswerText?.Invoke() ?? "",
        });
    }

    /// <summary>
    /// The order matters: scanResult is set before DisplayResults, which may blank it, and is read
    /// only afterwards.
    /// </summary>
    public void OnBarcodeScanned(string scannedCode, Scantype captureType)
    {
        scanned = true;
        Services.CloseScanner(ScannerAsset.Dorvik);
        scanResult = scannedCode;
        DisplayResults(scannedCode);
        var answered = scanResult.Length > 0;
        // Matters for a rejected identity number on the person question: scanResult is now empty,
        // so "" is stored as unanswered instead of the rejected code. The same code on another sub
        // type 10 question leaves scanResult filled and is stored as an answer.
        var code = !answered && questionSubTypeId is 10 or 1 ? "" : scannedCode;
        UpdateBarcodeCallback?.Invoke(this, code, answered, captureType);
    }

    public void OnNoBarcodeScanned()
    {
        Services.CloseScanner(ScannerAsset.Dorvik);
        // A plain code on the button survives a cancelled scan. An empty text, the prompt itself
        // or an open details panel leads back to the prompt.
        if (string.IsNullOrEmpty(txtScannedCode.Text) || txtScannedCode.Text == Prompt || DetailsPanel.Visible) DisplayPrompt();
    }

    /// <summary>
    /// Only reports the empty answer. The display changes when the callback wired in Build finds
    /// that the host took the edit and calls UpdateAnswer.
    /// </summary>
    public void OnClearPreviousAnswer() => UpdateBarcodeCallback?.Invoke(this, "", false, Scantype.ManualCapture);

    public void DisplayPrompt()
    {
        ShowDetails(false);
        SetLabel();
    }

    /// <summary>
    /// Spaces and case are ignored, so " Party.IdNumber " matches as well.
    /// </summary>
    private bool IsPartyQuestion => reference.Trim().ToLowerInvariant() == PartyReference;

    public void DisplayResults(string code)
    {
        // Hidden first for each sub type; only a readable vehicle disc shows the panel again.
        ShowDetails(false);
        switch (questionSubTypeId)
        {
            case 1:
                txtScannedCode.Text = code.Length > 0 ? code : Prompt;
                if (IsPartyQuestion && scanned)
                {
                    // Clears the earlier person first, so their details do not stay beside a code
                    // that is invalid or gets no reply.
                    SetScreenParty(new Party());
                    // Only a real identity number goes to the service.
                    if (new RSAIDValidator(code).isValid()) StartLookup(code);
                }
                break;
            case 10:
                // An empty code is treated like an invalid one, without reaching the validator.
                if (code.Length > 0 && new RSAIDValidator(code).isValid())
                {
                    txtScannedCode.Text = code;
                    if (IsPartyQuestion && scanned) StartLookup(code);
                    break;
                }
                txtScannedCode.Text = "SCAN ID";
                if (IsPartyQuestion)
                {
                    ShowFound(InvalidIdText);
                    SetScreenParty(new Party());
                    // Tells OnBarcodeScanned that this code is no answer.
                    scanResult = "";
                }
                else if (code.Length > 0)
                {
                    // Outside the person question a code that fails the check is still shown and
                    // kept.
                    txtScannedCode.Text = code;
                }
                break;
            case 4:
                txtScannedCode.Text = "SCAN VEHICLE LICENSE";
                var fields = code.Split('%');
                // Index 14 is the highest one read, so at least 15 fields are needed, that is 14
                // "%" signs. A shorter code is shown as unrecognized with its raw text.
                if (fields.Length >= 15)
                {
                    ShowDetails(true);
                    txtDateOfExpiry.Text = fields[14];
                    txtVehicleLicenseNumber.Text = fields[6];
                    // Set for each disc, so a warning from an earlier scan goes away when the new
                    // date has not passed.
                    txtDateOfExpiryWarning.Visible = Expired(fields[14], Services.Clock());
                }
                else
                {
                    txtScannedCode.Text = "Unrecognized format: \"" + code + "\"";
                }
                break;
            default:
                txtScannedCode.Text = code.Length > 0 ? code : Prompt;
                break;
        }
    }

    /// <summary>True from the start of the expiry day ("yyyy-mm-dd"); false for a date that does not read.</summary>
    public static bool Expired(string expiry, DateTimeOffset now)
    {
        var parts = expiry.Split('-');
        // Needs three whole numbers between dashes; an empty field splits into one part and gives
        // false.
        if (parts.Length != 3 || !int.TryParse(parts[0], out var y) || !int.TryParse(parts[1], out var m) || !int.TryParse(parts[2], out var d)) return false;
        try
        {
            // Midnight is taken in the clock's own offset. The comparison is strict, so exactly
            // 00:00 is not yet expired and any moment after it is.
            return now > new DateTimeOffset(y, m, d, 0, 0, 0, now.Offset);
        }
        catch (ArgumentOutOfRangeException)
        {
            // Numbers that parse but form no date, such as month 13, make the constructor throw
            // and count as not expired.
            return false;
        }
    }

    private void ShowFound(string text)
    {
        txtFound.Text = text;
        txtFound.Visible = true;
    }

    // Writes the person's details into the person questions on screen (an empty person clears them).
    private void SetScreenParty(Party person)
    {
        // Without person questions on screen there is nothing to fill, so the details are dropped.
        if (partyQuestions?.Invoke() is not { } binder) return;
        binder.party = person;
        binder.SetParty();
    }

    private void StartLookup(string id)
    {
        // On a running main loop the lookup starts there under a name for reports; without a loop
        // it is started directly and not awaited.
        if (MainLoop.HasCurrent) MainLoop.Current.Start(() => DownloadPartyById(id), "looking up a person");
        else _ = DownloadPartyById(id);
    }

    public async Task DownloadPartyById(string id)
    {
        // Cleared before the wait, so the previous person is not taken for the result of this
        // lookup.
        party = null;
        var spinner = Services.Spinner();
        spinner?.SetActive(true);
        try
        {
            var reply = await Services.Parties.ById(id);
            // No reply leaves the found text and the person questions as they were.
            if (reply == null) return;
            party = reply;
            // An empty ID marks a reply for an unknown person: the not-found text appears and the
            // person questions are cleared for manual entry.
            var known = reply.ID != Guid.Empty;
            ShowFound(known ? FoundText : NotFoundText);
            SetScreenParty(known ? reply : new Party());
        }
        finally
        {
            // In the finally block so that the spinner also stops after the early return and after
            // a failed call.
            spinner?.SetActive(false);
        }
    }

    private Widget BuildTree()
    {
        var root = new VerticalStackPanel { Spacing = 4 };
        var row = new HorizontalStackPanel { Spacing = 12 };
        QuestionTypeIcon = Theme.Label("", Theme.FontSmall, true, Theme.TextMuted, "QuestionTypeIcon");
        QuestionTypeIcon.VerticalAlignment = VerticalAlignment.Center;
        row.Widgets.Add(QuestionTypeIcon);
        btnScanBarcode = Theme.PrimaryButton("", "btnScanBarcode").WithClick(OnBarcodeQuestionButtonClicked);
        // Shares the button's label, so the prompt and the scanned code both appear as its
        // caption. The cast throws if the content is not a Label.
        txtScannedCode = (Label)btnScanBarcode.Content;
        btnScanBarcode.MinWidth = 180;
        row.Widgets.Add(btnScanBarcode);
        (imgReadOnly, txtReadOnly) = AttachmentPanels.ReadOnlyMarks();
        row.Widgets.Add(imgReadOnly);
        row.Widgets.Add(txtReadOnly);
        root.Widgets.Add(row);
        txtFound = Theme.Label("", Theme.FontSmall, true, Theme.Ink, "txtFound");
        txtFound.Visible = false;
        root.Widgets.Add(txtFound);
        var details = new VerticalStackPanel { Id = "DetailsPanel", Visible = false, Spacing = 2 };
        txtVehicleLicenseNumber = Theme.Label("", Theme.FontSmall, false, Theme.Ink, "txtVehicleLicenseNumber");
        txtDateOfExpiry = Theme.Label("", Theme.FontSmall, false, Theme.Ink, "txtDateOfExpiry");
        txtDateOfExpiryWarning = Theme.Label("This licence has expired.", Theme.FontSmall, true, Theme.Danger, "txtDateOfExpiryWarning");
        details.Widgets.Add(txtVehicleLicenseNumber);
        details.Widgets.Add(txtDateOfExpiry);
        details.Widgets.Add(txtDateOfExpiryWarning);
        DetailsPanel = details;
        root.Widgets.Add(details);
        return root;
    }
}
