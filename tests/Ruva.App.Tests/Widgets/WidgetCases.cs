/*
 * Supplies the rows that the widget contract tests run through, with small helpers to make
 * questions, answers and edits. Each row holds functions, so every test makes its own question,
 * derives the stored answer from it, and runs the edit on a ContractBed. Tests look a row up by
 * its name, which is the type plus the optional look, and expect exactly one match. The same edit
 * also runs on read-only questions and under a host that refuses writes, so it must cope with a
 * click that opens nothing.
 */
using Ruva.App.Runner;
using Ruva.App.Selectors;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Widgets;

/// <summary>Questions and answers of the widget tests.</summary>
internal static class Q
{
    /// <summary>
    /// Each call gives a new id, so an answer has to be made from the very question instance under
    /// test. The summary comes from the type: Text gives "Text question".
    /// </summary>
    public static Question Of(QuestionTypeId type, int? subType = null, string? text = null) =>
        new() { Id = Guid.NewGuid(), QuestionTypeId = type, QuestionSubTypeId = subType, Summary = type + " question", Text = text };

    /// <summary>
    /// QuestionId ties the answer to its question; the bed hands both to the stage, and the tests
    /// look the answer up by that id.
    /// </summary>
    public static Answer A(Question q, string text) => new() { Id = Guid.NewGuid(), QuestionId = q.Id, AnswerText = text };
}

/// <summary>The widget contract's table: one row per question type, and one more for a look that edits differently.</summary>
internal static class WidgetCases
{
    /// <summary>
    /// Month comes first here: 03/07/2024 is 7 March, which the date widgets are expected to show
    /// as 07/03/2024 12:00.
    /// </summary>
    private const string Stamp = "03/07/2024 12:00:01 +02:00";
    /// <summary>
    /// The same moment as Stamp, as local clock time without the offset; the seconds stay although
    /// the shown text drops them. Keep it above All: static fields are set in textual order, and
    /// All reads this value while it is being built, so below it the rows would get a default date.
    /// </summary>
    private static readonly DateTime StampTime = new(2024, 3, 7, 12, 0, 1);

    private static Question Of(QuestionTypeId type, int? subType = null, string? text = null) => Q.Of(type, subType, text);

    private static Answer Text(Question q, string text) => Q.A(q, text);

    /// <summary>
    /// The value travels as an object, so its runtime type is part of the expectation: 12.5d is a
    /// double, 12m a decimal.
    /// </summary>
    private static CalculationComponent In(InputType type, object value) => new(type, value);

    /// <summary>The lines the list screen hands back after a line was added: the answer's own (copies) and the new one.</summary>
    private static void AddLine(ContractBed bed, PrefabEmbeddedQuestion widget, Action<IReadOnlyList<AnswerItem>> added)
    {
        // Needs a widget that was already built, because the question is reached through its
        // frame.
        var question = widget.Question!.question!;
        bed.OnLoop(() =>
        {
            // Working on copies keeps the stored answer untouched until the widget reports the
            // change. The test with a refusing host compares the whole answer before and after,
            // and would fail if the line were added to the answer's own list.
            var lines = Ruva.Core.Inventory.AnswerItemLines.LiveCopies(bed.Stage.Host.GetAnsweredStatus(question.Id));
            lines.Add(new AnswerItem { ID = Guid.NewGuid(), ItemID = Guid.NewGuid(), Code = "C1", Quantity = 1 });
            // The handler receives the full list, not just the addition: with one live line
            // stored, it gets two.
            added(lines);
        });
    }

    /// <summary>
    /// Fits only types whose widget is a PrefabEmbeddedQuestionItemList, as the cast throws for
    /// others when the edit runs. ItemSelector and ItemWarrantyCheck use AddLine too, but have rows
    /// of their own for their different widget classes.
    /// </summary>
    private static WidgetCase ItemList(QuestionTypeId type) => new(
        type, () => Of(type), q => ItemAnswers.WithLines(q, 1), "1",
        (bed, w) => AddLine(bed, w, ((PrefabEmbeddedQuestionItemList)w).OnItemAdded));

    /// <summary>Nothing to edit: a click on the widget is all the operator can do.</summary>
    private static void ClickOnly(ContractBed bed, PrefabEmbeddedQuestion widget) => bed.Click(() => widget.Root!);

    /// <summary>
    /// A type listed twice needs a Look on one of its rows, as Number has, or the lookup by name
    /// finds two and throws. Every type in WidgetTypes needs at least one row. A plain string as
    /// the expected view means a text among the shown ones, while Shown.By checks the widget
    /// itself. Stores counts what the whole edit stores, however many clicks it takes, and leaves
    /// out anything reported while the widget was built.
    /// </summary>
    public static readonly IReadOnlyList<WidgetCase> All =
    [
        new(QuestionTypeId.Boolean, () => Of(QuestionTypeId.Boolean), q => Text(q, "N"), Shown.By<PrefabEmbeddedQuestionButtonCycle>(w => w.StateLetter == "N"),
            (bed, w) => bed.Click(() => ((PrefabEmbeddedQuestionButtonCycle)w).btnRAG)),
        new(QuestionTypeId.Text, () => Of(QuestionTypeId.Text), q => Text(q, "Rust on the hinge"), "Rust on the hinge",
            (bed, w) => bed.TypeInto(() => ((PrefabEmbeddedQuestionText)w).txtInputField, "B")),
        new(QuestionTypeId.Number, () => Of(QuestionTypeId.Number, (int)QuestionSubType.NumberStandardDecimal), q => Text(q, "12.5"), "12.5",
            (bed, w) => bed.TypeInto(() => ((PrefabEmbeddedQuestionNumber)w).inpDecimal, "7"), In(InputType.Decimal, 12.5d)),
        new(QuestionTypeId.Number, () => Of(QuestionTypeId.Number, (int)QuestionSubType.NumberPlusMinusNA), q => Text(q, "N/A"), "N/A",
            (bed, w) => bed.Click(() => ((PrefabEmbeddedQuestionNumber)w).btnPlus), In(InputType.Decimal, 0d), Look: "PlusMinusNA"),
        new(QuestionTypeId.RAG, () => Of(QuestionTypeId.RAG), q => Text(q, "A"), "Amber",
            (bed, w) => bed.Click(() => ((PrefabEmbeddedQuestionButtonCycle)w).btnRAG)),
        new(QuestionTypeId.Option, () => OptionFixtures.Question((int)QuestionSubType.OptionStandard, OptionFixtures.Options(3)),
            q => Text(q, q.QuestionOptions![1].Id.ToString("D")), "Choice 2",
            (bed, w) => bed.Click(() => ((PrefabEmbeddedQuestionOption)w).StandardOptionsPrefab.optionList[0].Root)),
        new(QuestionTypeId.Photo, () => Of(QuestionTypeId.Photo),
            q => new Answer { Id = Guid.NewGuid(), QuestionId = q.Id, AnswerImages = [new AnswerImage { Id = Guid.NewGuid(), Extension = "jpg" }] },
            Shown.By<PrefabEmbeddedQuestionPhoto>(w => w.pnlPhotoCounter.Widgets.Count == 1),
            (bed, w) =>
            {
                bed.Click(() => ((PrefabEmbeddedQuestionPhoto)w).btnTakePhoto);
                // Hands a picture back only if the click opened the fake camera screen. A
                // read-only question runs this edit too, and must end with nothing stored.
                if (bed.Images.Openings.Count > 0) bed.OnLoop(() => bed.Images.CloseWith(new AnswerImage { Id = Guid.NewGuid(), Extension = "jpg" }));
            }),
        new(QuestionTypeId.Barcode, () => Of(QuestionTypeId.Barcode), q => Text(q, "4006381333931"), "4006381333931",
            (bed, w) =>
            {
                bed.Click(() => ((PrefabEmbeddedQuestionBarcode)w).btnScanBarcode);
                // The bed's scanner only records the options it was opened with, so the scan is
                // played by calling the callback of the latest opening.
                if (bed.Scans.Count > 0) bed.OnLoop(() => bed.Scans[^1].OnBarcodeScanned!("4006381333931", Scantype.Scan));
            }),
        new(QuestionTypeId.Rating, () => Of(QuestionTypeId.Rating, (int)QuestionSubType.RatingFiveStar), q => Text(q, "4"), Shown.By<PrefabEmbeddedQuestionRating>(w => w.FiveStar!.Chosen[3].Visible),
            (bed, w) => bed.Click(() => ((PrefabEmbeddedQuestionRating)w).FiveStar!.Buttons[2])),
        new(QuestionTypeId.Unit, () =>
            {
                var q = Of(QuestionTypeId.Unit);
                // Two measurements and a factor of 1 agree with the stored "10|2.5|4|": 2.5 * 4 *
                // 1 = 10. The text looked for is the first measurement, not the result.
                q.UnitDetails = new QuestionUnit { NumMeasurements = 2, Factor = 1, CaptionOne = "Length", CaptionTwo = "Width", MeasurementUnit = "m", CalculatedUnit = "m²" };
                return q;
            },
            q => Text(q, "10|2.5|4|"), "2.5",
            (bed, w) => bed.TypeInto(() => ((PrefabEmbeddedQuestionUnit)w).txtDimension[0], "3")),
        new(QuestionTypeId.Date, () => Of(QuestionTypeId.Date, (int)QuestionSubType.DateTimeCurrentDateAndTime), q => Text(q, Stamp), "07/03/2024 12:00",
            (bed, w) => bed.Click(() => ((PrefabEmbeddedQuestionDate)w).btnUserSelect), In(InputType.Date, StampTime)),
        new(QuestionTypeId.Signature, () => Of(QuestionTypeId.Signature),
            q => new Answer { Id = Guid.NewGuid(), QuestionId = q.Id, AnswerText = "{\"l\":[\"80,15 81,16\"]}", AnswerExtra = "mobile" },
            Shown.By<PrefabEmbeddedQuestionSignature>(w => w.lineContainer.Strokes.Count == 1),
            (bed, w) =>
            {
                var signature = (PrefabEmbeddedQuestionSignature)w;
                bed.Click(() => signature.btnSign);
                // The pad is a shared overlay outside the widget, so it is reached through Shared
                // and not through the widget's own tree.
                var pad = SignatureOverlay.Shared;
                // Without an open pad there is nothing to draw on, and the real mouse drag below
                // would land on whatever else is in the window.
                if (!bed.IsShown(pad.overlayPanel)) return;
                // Points count from the overlay's top left, so this is one stroke 200 to the right
                // and 60 down. It has to come before the confirm click, which ends the signing.
                bed.Drag(() => pad.signOverlay, (60, 80), (260, 140));
                bed.Click(() => pad.btnConfirm);
            }),
        new(QuestionTypeId.CalculatedNumber, () =>
            {
                var q = Of(QuestionTypeId.CalculatedNumber, text: "Area|Total|Length|Width");
                // The stored "12|3|4" holds the result first and then the two inputs: [1]*[2] is 3
                // * 4 = 12, which is both the shown text and the formula input.
                q.Function = "[1]*[2]";
                return q;
            },
            q => Text(q, "12|3|4"), "12",
            (bed, w) => bed.TypeInto(() => ((PrefabEmbeddedQuestionCalculatedNumber)w).InputItems[0]!.txtInputField, "3"), In(InputType.Decimal, 12m)),
        new(QuestionTypeId.Duration, () => Of(QuestionTypeId.Duration, (int)QuestionSubType.HoursAndMinutes), q => Text(q, "01:30"), "01:30",
            (bed, w) =>
            {
                bed.Click(() => ((PrefabEmbeddedQuestionDuration)w).btnChooseOptions);
                // A click that opened no pop-up, as on a read-only question, ends the edit here.
                if (!bed.PopupOpen) return;
                var picker = ((DurationPopupForm)bed.Stage.Host.Popups.Form(PopupType.Duration)).hoursAndMins;
                bed.Click(() => picker.Root.FindChildById("hh-02"));
                bed.Click(() => picker.Root.FindChildById("mm-15"));
                // The hour, the minute and this click together may store just one answer, so the
                // choices before it must not be stored by themselves.
                bed.Click(() => picker.btnSelect);
            },
            In(InputType.TimeSpan, new TimeSpan(1, 30, 0))),
        new(QuestionTypeId.PhotoOrReason, () => Of(QuestionTypeId.PhotoOrReason), q => Text(q, "No access"), "No access",
            (bed, w) =>
            {
                var widget = (PrefabEmbeddedQuestionPhotoOrReason)w;
                bed.Click(() => widget.btnReason);
                // The button click and the typed key count as one edit: the row allows a single
                // stored answer for both.
                bed.TypeInto(() => widget.inpReason, "L");
            }),
        new(QuestionTypeId.Agreement, () => Of(QuestionTypeId.Agreement, (int)QuestionSubType.AgreementFace), q => Text(q, "6"), Shown.By<PrefabEmbeddedQuestionAgreement>(w => w.subTypeLoaded!.Chosen[5].Visible),
            (bed, w) => bed.Click(() => ((PrefabEmbeddedQuestionAgreement)w).subTypeLoaded!.Buttons[0])),
        new(QuestionTypeId.AttachFile, () => Of(QuestionTypeId.AttachFile, (int)QuestionSubType.AttachFile),
            q => new Answer { Id = Guid.NewGuid(), QuestionId = q.Id, AnswerImages = [new AnswerImage { Id = Guid.NewGuid(), Extension = "pdf" }] }, "docpic",
            (bed, w) =>
            {
                bed.Click(() => ((PrefabEmbeddedQuestionAttachFile)w).btnAttachFile);
                // Uses the same fake images screen as the photo row, but returns a pdf, and again
                // only if the click opened it.
                if (bed.Images.Openings.Count > 0) bed.OnLoop(() => bed.Images.CloseWith(new AnswerImage { Id = Guid.NewGuid(), Extension = "pdf" }));
            }),
        new(QuestionTypeId.Information, () => Of(QuestionTypeId.Information, text: "Switch the mains off first"), q => Text(q, ""), "Switch the mains off first",
            ClickOnly, Stores: 0),
        ItemList(QuestionTypeId.ItemUsed),
        new(QuestionTypeId.RiskMatrix, () => Of(QuestionTypeId.RiskMatrix, text: "Risk of a fall|Injury|Chance"), q => Text(q, "12|4|3"), "Critical",
            (bed, w) =>
            {
                bed.Click(() => ((PrefabEmbeddedQuestionRiskMatrix)w).btnReadonly);
                if (!bed.PopupOpen) return;
                // Index 3 is the fourth row of the pop-up. Clicking it is the last step, with no
                // confirm click as in the duration picker.
                bed.Click(() => ((RiskMatrixPopupForm)bed.Stage.Host.Popups.Form(PopupType.RiskMatrix)).Rows[3].Root);
            }),
        new(QuestionTypeId.MultirowNumbers, () => Of(QuestionTypeId.MultirowNumbers, text: "Readings|Morning|Evening"), q => Text(q, "3|5"), "5",
            (bed, w) => bed.TypeInto(() => ((PrefabEmbeddedQuestionMultirowNumber)w).InputItems[1].txtInputField, "5")),
        ItemList(QuestionTypeId.ItemMovement),
        ItemList(QuestionTypeId.ItemCount),
        ItemList(QuestionTypeId.ItemRequest),
        ItemList(QuestionTypeId.ItemIntake),
        new(QuestionTypeId.LocationDateTime, () => Of(QuestionTypeId.LocationDateTime), q => Text(q, "1,2|x|" + Stamp), "1.000000, 2.000000\n07/03/2024 12:00",
            (bed, w) => bed.Click(() => ((PrefabEmbeddedQuestionLocationDateTime)w).btnButton), In(InputType.Date, StampTime)),
        ItemList(QuestionTypeId.ItemOrdered),
        ItemList(QuestionTypeId.ItemHire),
        ItemList(QuestionTypeId.ItemVerification),
        ItemList(QuestionTypeId.ItemRepair),
        new(QuestionTypeId.AdvancedCalculation, () =>
            {
                var q = Of(QuestionTypeId.AdvancedCalculation);
                // The formula takes no inputs, so 42 can be worked out with no answer present. The
                // widget reports that result on its own; the edit test counts from after the
                // build, which is why a mere click is expected to store nothing.
                q.Function = "6*7";
                return q;
            },
            q => Text(q, "42"), "42", ClickOnly, In(InputType.Decimal, 42d), Stores: 0),
        ItemList(QuestionTypeId.ItemTimer),
        ItemList(QuestionTypeId.ItemTravel),
        new(QuestionTypeId.OTP, () => Of(QuestionTypeId.OTP), q => Text(q, "1|1|0825551234|123456|" + Stamp), "0825551234",
            (bed, w) =>
            {
                var otp = (PrefabEmbeddedQuestionOTP)w;
                bed.TypeInto(() => otp.txtMobileNumber, "0825551234");
                // The button is clicked only when it is visible with all its parents, so the edit
                // can go on where sending is not offered.
                if (bed.IsShown(otp.btnSendOTP)) bed.Click(() => otp.btnSendOTP);
                // Gives the send started by the click a few frames to finish before the code is
                // read from the fake and typed in. The whole exchange may store only one answer.
                bed.Settle();
                bed.TypeInto(() => otp.txtOTP, bed.Otp.Code);
            }),
        new(QuestionTypeId.ItemSelector, () => Of(QuestionTypeId.ItemSelector, (int)QuestionSubType.MultipleSelection), q => ItemAnswers.WithLines(q, 1), "1",
            (bed, w) => AddLine(bed, w, ((PrefabEmbeddedQuestionItemSelect)w).OnItemAdded)),
        ItemList(QuestionTypeId.ItemTracking),
        ItemList(QuestionTypeId.ItemStock),
        new(QuestionTypeId.SystemLookup, () => Of(QuestionTypeId.SystemLookup, (int)QuestionSubType.Gender), q => Text(q, "F"), "Female",
            (bed, w) => bed.Click(() => ((PrefabEmbeddedQuestionSystemLookup)w).StandardOptionsPrefab.optionList[1].Root)),
        new(QuestionTypeId.UserSelector, () => Of(QuestionTypeId.UserSelector),
            q => new Answer { Id = Guid.NewGuid(), QuestionId = q.Id, AnswerText = Guid.NewGuid().ToString("D"), Custom = "Thabo Nkosi" }, "Thabo Nkosi",
            (bed, w) =>
            {
                var users = (PrefabEmbeddedQuestionUserSelector)w;
                // Starts a selection in the bed's manager, which has no screens to show, so the
                // steps below play the user's choice.
                bed.Click(() => users.btnAddItems);
                // The full-user screen of the chain picks a user.
                bed.OnLoop(() =>
                {
                    // No selection exists under this id if the click started none, and then
                    // nothing is handed back.
                    if (bed.Selections.GetSelectionOptionsBase(users.selectionInstanceId) is not { } selection) return;
                    // The result must be set before OnComplete, which receives this same selection
                    // and would otherwise pass on one without the chosen user.
                    selection.BaseSelection.Result = SelectResult.Of(new User { Id = Guid.NewGuid(), FirstName = "Nomsa", LastName = "Dlamini" });
                    selection.OnComplete(selection.BaseSelection);
                });
            }),
        new(QuestionTypeId.ViewDocument, () => Of(QuestionTypeId.ViewDocument, (int)QuestionSubType.ViewDocumentFromWorkflow),
            q => Text(q, "06/15/2025 09:41:27 +02:00"), "Document Viewed: 15/06/2025 09:41",
            (bed, w) => bed.Click(() => ((PrefabEmbeddedQuestionViewDocument)w).btnAddItems)),
        ItemList(QuestionTypeId.ItemRecount),
        new(QuestionTypeId.DisplayJson, () => Of(QuestionTypeId.DisplayJson),
            q => new Answer { Id = Guid.NewGuid(), QuestionId = q.Id, AnswerText = "1", AnswerExtra = "[{\"meter\":\"M-17\",\"reading\":4521}]" }, "M-17",
            ClickOnly, Stores: 0),
        ItemList(QuestionTypeId.ItemWarehouseRelease),
        ItemList(QuestionTypeId.ItemExternalSale),
        new(QuestionTypeId.ItemWarrantyCheck, () => Of(QuestionTypeId.ItemWarrantyCheck),
            q =>
            {
                // An approved check marks its line as actioned, so the stored line carries the
                // flag along with the verdict text.
                var answer = ItemAnswers.WithLines(q, 1, more: l => l.Actioned = true);
                // Set after WithLines has made the answer, so this verdict is the text the widget
                // reads; its first part, "Approved", is what must be shown.
                answer.AnswerText = "Approved|30|730";
                return answer;
            },
            "Approved",
            (bed, w) => AddLine(bed, w, ((PrefabEmbeddedQuestionItemWarrantyCheck)w).OnItemAdded)),
    ];
}
