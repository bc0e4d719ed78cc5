/*
 * Runs the checklist screen in a window and compares what a question shows, what the job file
 * holds and what the local service ends up with. Each test builds its questions, gives them to a
 * ChecklistDeviceBed kept in _bed, where the helpers and Dispose find it, and then opens the
 * checklist. Widgets are read and changed through ui.On. Typed keys, clicks and saves take effect
 * some frames later, so the tests pump frames, or wait for a state, before they compare. Sync runs
 * before opening where records must come down, and after answering where they must go up.
 */
using System.Text.Json.Nodes;
using Myra.Graphics2D.UI;
using Ruva.App.Inventory;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Tests.Devices;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Peer;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Runner;

/// <summary>
/// What a question starts from and what it stores, on the real checklist screen with real clicks and keys against
/// the local service: default answers of each type, a job value and the operator's correction of it, products that
/// once wrapped around, question numbers in number order, and a checklist of one item question from its start to
/// the step after it.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class ChecklistAnswerStartTests(UiHarness ui) : IDisposable
{
    private static readonly Guid ChecklistId = Guid.Parse("ab2d04f4-771e-55ba-bf76-068c8791096e");
    /// <summary>
    /// The item with the code PMP-0003: one test gives that code as a default and expects this id
    /// in the stored line.
    /// </summary>
    private static readonly Guid BoosterPump = Guid.Parse("a6620ae7-2902-55b8-ac81-4ea22f1fe196");

    /// <summary>
    /// Null until a test creates it. The helpers below use it without a check, so they may be
    /// called only after that.
    /// </summary>
    private ChecklistDeviceBed? _bed;

    public void Dispose() => _bed?.Dispose();

    /// <summary>
    /// Every question gets a new id, so an answer found under it cannot come from another test. The
    /// extra step runs last and can override what was set before it.
    /// </summary>
    private static Question Q(string no, QuestionTypeId type, string summary, Action<Question>? more = null)
    {
        var q = new Question { Id = Guid.NewGuid(), No = no, Summary = summary, QuestionTypeId = type };
        more?.Invoke(q);
        return q;
    }

    /// <summary>
    /// Null both when the question has no saved answer and when the saved answer has no text.
    /// </summary>
    private static string? Saved(Guid questionId) => ChecklistDeviceBed.Saved(questionId)?.AnswerText;

    // Every answer text anywhere in a record the service holds.
    private static IEnumerable<string> AnswerTexts(JsonNode? node) => node switch
    {
        JsonObject o => o.SelectMany(p => p.Key == "AnswerText" && p.Value is JsonValue v && v.TryGetValue(out string? t) ? [t] : AnswerTexts(p.Value)),
        JsonArray a => a.SelectMany(AnswerTexts),
        _ => [],
    };

    /// <summary>
    /// Looks the widget up at each call; a reference kept from before Reopen would point at a
    /// widget of the closed screen.
    /// </summary>
    private T W<T>(Question q) where T : PrefabEmbeddedQuestion => _bed!.Widget<T>(q.Id);

    // Clicks an empty input and types into it; waits until it holds the text, since keys and clicks reach the window apart.
    private void ClickAndType(Func<TextBox> input, string text)
    {
        // The input comes as a function so that it is looked up inside the window's own loop at
        // every use, not once on the test's thread.
        _bed!.Click(input);
        XDoTool.Type(_bed.Window, text);
        ui.PumpUntil(() => ui.On(() => input().Text) == text);
        ui.Pump(3);
    }

    /// <summary>
    /// Closes the checklist screens and opens them again, so that what shows next is built from the
    /// saved answers and not left over from the old widgets.
    /// </summary>
    private void Reopen()
    {
        ui.On(() =>
        {
            // Goes through the open scenes from the last to the first, so a screen on top is
            // closed before the one beneath it. The names are copied to a list first, because
            // unloading changes the set of open scenes.
            foreach (var name in _bed!.Scenes.GetOpenScenes().AsEnumerable().Reverse().Where(n => n is SceneName.Assessment or SceneName.SectionsForm).ToList())
                _bed.Scenes.UnloadScene(name);
        }, frames: 2);
        _bed!.OpenChecklist();
    }

    [Fact]
    public void Each_type_shows_and_stores_its_default_and_a_corrected_job_value_stays_corrected()
    {
        // Made ahead of the questions because it is needed twice: as the id of the option and as
        // the default answer that names it.
        var gateOpen = Guid.NewGuid();
        var questions = new[]
        {
            Q("1", QuestionTypeId.Number, "Pressure", q => q.DefaultAnswer = "5"),
            Q("2", QuestionTypeId.Option, "Gate", q =>
            {
                q.QuestionOptions = new QuestionOptions
                {
                    new QuestionOption { Id = Guid.NewGuid(), No = 1, Text = "Closed" },
                    new QuestionOption { Id = gateOpen, No = 2, Text = "Open" },
                };
                q.DefaultAnswer = gateOpen.ToString("D");
            }),
            Q("3", QuestionTypeId.CalculatedNumber, "Floor area", q =>
            {
                q.Text = "Floor area|Area (m²)|Length (m)|Width (m)";
                q.Function = "[1]*[2]";
                // One default fills both inputs, so the result is 3 * 3 = 9. The screen lists the
                // inputs first and the result last (3, 3, 9), whereas the stored text begins with
                // the result (9|3|3).
                q.DefaultAnswer = "3";
            }),
            Q("4", QuestionTypeId.MultirowNumbers, "Readings", q =>
            {
                q.Text = "Meter readings|Morning|Noon";
                // Holds one value per row, in row order: 7 for Morning and 8 for Noon.
                q.DefaultAnswer = "7|8";
            }),
            Q("5", QuestionTypeId.OTP, "Customer code", q => q.DefaultAnswer = "0|0|0821234567|"),
            Q("6", QuestionTypeId.ItemSelector, "Unit", q =>
            {
                q.QuestionSubTypeId = (int)QuestionSubType.SingleSelection;
                q.BarcodeTypes = "100";
                // The default names the item by its code; what gets stored is an answer line
                // carrying the item's id.
                q.DefaultAnswer = "PMP-0003";
            }),
            Q("7", QuestionTypeId.SystemLookup, "Visitor gender", q =>
            {
                q.QuestionSubTypeId = (int)QuestionSubType.Gender;
                q.DefaultAnswer = "2";
            }),
            Q("8", QuestionTypeId.Text, "Job reference", q => q.Reference = "Job.Reference"),
        };
        // The names follow the order of the array above, and Take(7) further down leaves out the
        // last entry. A question added or moved must be matched in both places and in the list of
        // expected texts.
        var (number, option, calculated, rows, otp, item, lookup, reference) =
            (questions[0], questions[1], questions[2], questions[3], questions[4], questions[5], questions[6], questions[7]);
        _bed = new ChecklistDeviceBed(ui, questions);
        _bed.Sync();
        _bed.OpenChecklist();
        ui.Screenshot("runner-defaults");

        // Shown ...
        Assert.Equal("5", ui.On(() => W<PrefabEmbeddedQuestionNumber>(number).inpDecimal.Text));
        Assert.Equal(gateOpen.ToString("D"), ui.On(() => W<PrefabEmbeddedQuestionOption>(option).CurrentSelectedOptionId));
        Assert.Equal(["3", "3", "9"], ui.On(() => W<PrefabEmbeddedQuestionCalculatedNumber>(calculated).InputItems.Select(r => r!.txtInputField.Text).ToArray()));
        Assert.Equal(["7", "8"], ui.On(() => W<PrefabEmbeddedQuestionMultirowNumber>(rows).InputItems.Select(r => r.txtInputField.Text).ToArray()));
        // Only the third field of the default, the mobile number, goes into this box.
        Assert.Equal("0821234567", ui.On(() => W<PrefabEmbeddedQuestionOTP>(otp).txtMobileNumber.Text));
        Assert.Contains("PMP-0003", ui.On(() => W<PrefabEmbeddedQuestionItemSelect>(item).txtAddItems.Text));
        Assert.Equal("2", ui.On(() => W<PrefabEmbeddedQuestionSystemLookup>(lookup).CurrentSelectedOptionId));
        // This question has no default answer: its reference, Job.Reference, brings in the value
        // from the job itself.
        Assert.Equal("J-2401", ui.On(() => W<PrefabEmbeddedQuestionText>(reference).txtInputField.Text));

        // ... and stored in the job file as the build ends.
        Assert.Equal(
            new string?[] { "5", gateOpen.ToString("D"), "9|3|3", "7|8", "0|0|0821234567|", "1", "2", "J-2401" },
            questions.Select(q => Saved(q.Id)).ToArray());
        // The stored text "1" does not tell which item was chosen; only the answer line does.
        Assert.Equal(BoosterPump, ChecklistDeviceBed.Saved(item.Id)!.AnswerItems!.Single().ItemID);
        // All but the one-time code, which a number alone does not answer.
        Assert.All(questions.Take(7).Where(q => q != otp), q => Assert.False(ui.On(() => _bed.Form().qm.GetQuestionObject(q.Id)!.NeedsAnswer), q.Summary));

        // The operator corrects the job's value; building the subsection again keeps the correction.
        ui.On(() => _bed.Form().OnScrollIconClicked(), frames: 3);
        _bed.Click(() => W<PrefabEmbeddedQuestionText>(reference).txtInputField);
        // The click may put the caret anywhere in the text. End moves it behind J-2401, so that
        // typing -B gives J-2401-B.
        XDoTool.Key(_bed.Window, "End");
        XDoTool.Type(_bed.Window, "-B");
        ui.Pump(20);
        Assert.Equal(("J-2401-B", "J-2401-B"), (ui.On(() => W<PrefabEmbeddedQuestionText>(reference).txtInputField.Text), Saved(reference.Id)));
        Reopen();
        // If the job's value were applied at each build, J-2401 would be back here and the
        // correction lost.
        Assert.Equal("J-2401-B", ui.On(() => W<PrefabEmbeddedQuestionText>(reference).txtInputField.Text));
        Assert.Equal("J-2401-B", Saved(reference.Id));
        // A default is a start, not a rule: nothing else was stored over again.
        Assert.Equal("5", Saved(number.Id));
        Assert.Empty(ui.LoopErrors);
    }

    [Fact]
    public void Large_products_are_stored_and_uploaded_without_wrapping_around()
    {
        var area = Q("1", QuestionTypeId.CalculatedNumber, "Floor area", q =>
        {
            q.Text = "Floor area|Area (m²)|Length (m)|Width (m)";
            // 50000 * 50000 is 2500000000, above the int limit of 2147483647; in 32 bits it would
            // wrap around to -1794967296.
            q.Function = "[1]*[2]";
        });
        var width = Q("2", QuestionTypeId.Number, "Width", q => q.Reference = "W");
        var height = Q("3", QuestionTypeId.Number, "Height", q => q.Reference = "H");
        var product = Q("4", QuestionTypeId.AdvancedCalculation, "Width times height", q =>
        {
            q.Reference = "WH";
            // The brackets name other questions by their Reference, W and H; in the floor area
            // question they give the numbers of its own input rows.
            q.Function = "[W]*[H]";
        });
        _bed = new ChecklistDeviceBed(ui, area, width, height, product);
        _bed.OpenChecklist();

        // Rows 0 and 1 are the inputs, length and width; row 2 shows the result and is only read.
        var rows = ui.On(() => W<PrefabEmbeddedQuestionCalculatedNumber>(area).InputItems);
        ClickAndType(() => rows[0]!.txtInputField, "50000");
        ClickAndType(() => rows[1]!.txtInputField, "50000");
        ClickAndType(() => W<PrefabEmbeddedQuestionNumber>(width).inpDecimal, "100000000");
        ClickAndType(() => W<PrefabEmbeddedQuestionNumber>(height).inpDecimal, "100000000");
        ui.Pump(30);
        Assert.Equal("2500000000|50000|50000", Saved(area.Id));
        Assert.Equal(("100000000", "100000000"), (Saved(width.Id), Saved(height.Id)));
        // 100000000 squared is 1E+16, in the exponent form that .NET gives a double of this size
        // by default. File, screen and service must all hold this same text.
        Assert.Equal("1E+16", Saved(product.Id));
        Assert.Equal("2500000000", ui.On(() => rows[2]!.txtInputField.Text));
        Assert.Equal("1E+16", ui.On(() => W<PrefabEmbeddedQuestionAdvancedCalculation>(product).textResult.Text));
        ui.Screenshot("runner-large-products");

        _bed.Sync();
        // Searches the whole job record for answer texts, so the check does not depend on where in
        // the tree the service keeps them.
        var held = AnswerTexts(_bed.Peer.Store.Find(Ruva.Peer.Routes.JobsRoutes.Jobs, ChecklistDeviceBed.JobId)).ToList();
        Assert.Contains("2500000000|50000|50000", held);
        Assert.Contains("1E+16", held);
        Assert.Empty(ui.LoopErrors);
    }

    [Fact]
    public void Questions_numbered_1_to_45_show_in_number_order()
    {
        // The service sends them in text order (1, 10, 11 ... 2, 20 ...); the download puts them in number order.
        var questions = Enumerable.Range(1, 45).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Order(StringComparer.Ordinal).Select(no => Q(no, QuestionTypeId.Boolean, "Check " + no)).ToArray();
        _bed = new ChecklistDeviceBed(ui, questions);
        // The raised version makes the sync download the checklist again. The ordering happens in
        // that download, so without this step the questions could stay in the text order they were
        // given in.
        _bed.Peer.Control.BumpChecklistVersion(ChecklistId);
        _bed.Sync();
        _bed.OpenChecklist();
        // Rows in list order; each frame brought into view as the list would show it.
        var shown = ui.On(() => _bed.Form().qm.Rows.Select(q => _bed.Form().qm.GetQuestionObject(q.Id)!.txtQuestionNumber.Text).ToArray());
        // The expected numbers count up from 1, so text order would fail at the second row, with
        // 10 in place of 2.
        Assert.Equal(Enumerable.Range(1, 45).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), shown);
        ui.Screenshot("runner-numbered");
    }

    [Fact]
    public void A_single_item_checklist_opens_its_item_list_and_moves_on_when_the_list_closes()
    {
        var used = Q("1", QuestionTypeId.ItemUsed, "Parts used", q => q.BarcodeTypes = "100");
        _bed = new ChecklistDeviceBed(ui, used);
        ui.On(() =>
        {
            // The item screens must be registered before the job is opened, because opening it
            // leads straight to the item list.
            _bed.Scenes.Register(SceneName.ItemList, () => new ItemListForm());
            _bed.Scenes.Register(SceneName.ItemCapture, () => new ItemCaptureForm());
        });
        _bed.Sync();
        // Uses RunnerEntry.OpenJob and not the bed's OpenChecklist, since the way from opening the
        // job to the list is itself being tested.
        ui.Run(() => RunnerEntry.OpenJob(ChecklistDeviceBed.JobId));

        // The list opens by itself over the covered question.
        ui.PumpUntil(() => ui.On(() => _bed.Scenes.TopForm is ItemListForm), maxFrames: 1500);
        ui.Pump(3);
        // The checklist is open beneath the list, with its only question hidden by the overlay.
        Assert.True(ui.On(() => _bed.Form().pnlHideQuestionsOverlay.Visible));
        ui.ScreenshotsAtTwoWidths("runner-single-item-list");

        // A part is added (as the capture screen hands it back), and Back closes the list.
        var list = ui.On(() => (ItemListForm)_bed.Scenes.TopForm!);
        ui.On(() => list.AddItem(new AnswerItem
        {
            ID = Guid.NewGuid(), ItemID = BoosterPump, Code = "PMP-0003", Name = "Booster pump set", Quantity = 2,
            TransactionTypeID = TransactionTypeID.Used, UploadStatus = UploadStatusId.MustUpload, Date = DateTimeOffset.Now,
        }), frames: 2);
        _bed.Click(() => list.btnBack);

        // The line is saved, and the checklist moves on as Next would: complete, it signs off and leaves.
        ui.PumpUntil(() => ChecklistDeviceBed.Saved(used.Id)?.AnswerItems is { Count: 1 }, maxFrames: 1500);
        Assert.Equal(BoosterPump, ChecklistDeviceBed.Saved(used.Id)!.AnswerItems!.Single().ItemID);
        // Waits until no checklist form is left, and only then reads the job file, so the sign-off
        // on the way out has already run.
        ui.PumpUntil(() => ui.On(() => !_bed.Scenes.Forms.OfType<AssessmentForm>().Any()), maxFrames: 3000);
        Assert.Equal(JobStatus.OperatorSignedOff, AdapterFs.LoadJobDetailById<JobDetail>(ChecklistDeviceBed.JobId)!.JobStatus);
        Assert.Empty(ui.LoopErrors);
    }

    [Fact]
    public void A_single_item_list_closed_without_a_part_moves_on_to_the_unanswered_prompt()
    {
        var used = Q("1", QuestionTypeId.ItemUsed, "Parts used", q => q.BarcodeTypes = "100");
        _bed = new ChecklistDeviceBed(ui, used);
        // The capture screen is not registered here, as no part is added and the test never goes
        // there.
        ui.On(() => _bed.Scenes.Register(SceneName.ItemList, () => new ItemListForm()));
        ui.Run(() => RunnerEntry.OpenJob(ChecklistDeviceBed.JobId));
        ui.PumpUntil(() => ui.On(() => _bed.Scenes.TopForm is ItemListForm), maxFrames: 1500);
        var list = ui.On(() => (ItemListForm)_bed.Scenes.TopForm!);
        _bed.Click(() => list.btnBack);

        // Not left behind the cover: the checklist goes on as Next would, and asks about the unanswered question.
        ui.PumpUntil(() => ui.On(() => ui.Desktop.Widgets.OfType<Alert>().Any(a => UiHelper.TextAsString(a, "txtAlertTitle") == AssessmentForm.UnansweredTitle)), maxFrames: 1500);
        // The question stays covered while the prompt is up, so the prompt is what the operator
        // has to act on.
        Assert.True(ui.On(() => _bed.Form().pnlHideQuestionsOverlay.Visible));
        ui.ScreenshotsAtTwoWidths("runner-single-item-unanswered");
        // Passes for a missing answer, a missing list and an empty list alike: each means that no
        // part was saved.
        Assert.Null(ChecklistDeviceBed.Saved(used.Id)?.AnswerItems?.FirstOrDefault());
        Assert.Empty(ui.LoopErrors);
    }
}
