/*
 * Checks the path by which a checklist answer is changed and stored: AnswerWrite.Apply takes the
 * run's records, one AnswerEdit and a save mode, changes the current answers, marks them for
 * upload and may write the job file. NewRun builds the shared starting records, and tests read the
 * file back with AdapterFs to compare it with memory. Signing off ends editing: after that, edits
 * and saves must leave both memory and file as they were. Each test that may write creates its
 * TestFolders before the first edit, since files are looked for under its DataPath.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Checklist;

public class AnswerWriteTests
{
    /// <summary>
    /// Fixed ids let the static case table name the same questions that NewRun puts into each fresh
    /// checklist.
    /// </summary>
    private static readonly Guid OptionQ = Guid.NewGuid(), ChildQ = Guid.NewGuid(), YesNoQ = Guid.NewGuid(), OptionA = Guid.NewGuid();

    /// <summary>A one-section checklist: an option question whose option has a child question, and a yes/no question.</summary>
    private static ChecklistRunRecords NewRun()
    {
        var sub = new Subsection { Id = Guid.NewGuid(), Name = "Yard", Questions = new Questions() };
        // The child question hangs below an option, not in the subsection's own list, so finding
        // it means going through the options of OptionQ.
        var child = new Question { Id = ChildQ, QuestionTypeId = QuestionTypeId.Boolean, ParentOption = OptionA };
        sub.Questions.Add(new Question
        {
            Id = OptionQ, QuestionTypeId = QuestionTypeId.Option,
            QuestionOptions = new QuestionOptions([new QuestionOption { Id = OptionA, Text = "Yes", ChildQuestions = new Questions { child } }]),
        });
        sub.Questions.Add(new Question { Id = YesNoQ, QuestionTypeId = QuestionTypeId.Boolean });
        var section = new Section { Id = Guid.NewGuid(), Name = "Site", SubsectionsRepeat = true, Subsections = new Subsections { sub } };
        var checklist = new Evaluation { Id = Guid.NewGuid(), Name = "Check", Sections = new Sections { section } };
        var job = new JobDetail { Id = Guid.NewGuid(), Reference = "J-1" };
        // The log is tied to the job by JobId but not put into job.Logs; the first save has to add
        // it.
        var log = new Log { Id = Guid.NewGuid(), JobId = job.Id, AnswerEvaluation = new AnswerEvaluation { Id = Guid.NewGuid(), EvaluationId = checklist.Id } };
        var answerSection = log.AnswerEvaluation.AnswerSections.Add(section, new QuestionPrefabs());
        var repeat = answerSection.AnswerSubsections.Add(sub.Id);
        return new ChecklistRunRecords { Job = job, CurrentLog = log, CurrentAssessment = checklist, CurrentSubSection = sub, CurrentAnswerSection = answerSection, CurrentAnswerSubSection = repeat };
    }

    private static void Seed(ChecklistRunRecords run)
    {
        // The parent answer must come first, or the child would be attached nowhere. The option
        // answer holds the option's id as text, not its caption.
        var answers = run.CurrentAnswerSubSection!.Answers;
        answers.Add(OptionQ).AnswerText = OptionA.ToString("D");
        answers.Add(ChildQ, OptionQ).AnswerText = "T";
    }

    /// <summary>
    /// Rows are judged against the seeded state, where the option's answer has one child. A count
    /// of 1 therefore means the child was kept, and 0 that the edit cleared it. Writing to ChildQ
    /// also leaves 1, because the existing child answer is reused. The last two flags are
    /// independent: an edit without saving still sets ChangeMade, and a new repeat is written
    /// without setting it.
    /// </summary>
    public static TheoryData<string, AnswerEdit, AnswerSave, string?, int, bool, bool> Cases() => new()
    {
        // name, edit, save, expected text of the option question's answer, its child answers, ChangeMade, file written
        { "text replaces and drops child answers", new AnswerEdit.Text(OptionQ, "other"), AnswerSave.Job, "other", 0, true, true },
        { "child answer lands under its parent", new AnswerEdit.Text(ChildQ, "F"), AnswerSave.Job, OptionA.ToString("D"), 1, true, true },
        { "comment is saved at once", new AnswerEdit.Comment(OptionQ, "gate broken"), AnswerSave.Job, OptionA.ToString("D"), 1, true, true },
        { "deselect empties text and children", new AnswerEdit.Deselect(OptionQ, true), AnswerSave.Job, "", 0, true, true },
        { "while building nothing is written", new AnswerEdit.Text(YesNoQ, "T"), AnswerSave.None, OptionA.ToString("D"), 1, true, false },
        { "a new repeat is no answer change", new AnswerEdit.AddRepeat(), AnswerSave.Job, OptionA.ToString("D"), 1, false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_edit_is_recorded_marked_and_saved(string name, AnswerEdit edit, AnswerSave save, string? optionText, int childCount, bool changed, bool written)
    {
        using var folders = new TestFolders();
        var run = NewRun();
        Seed(run);

        AnswerWrite.Apply(run, edit, save);

        var option = run.CurrentAnswerSubSection!.Answers.FindByQuestion(OptionQ)!;
        // Assert.True is used so that a failure shows the case name.
        Assert.True(optionText == option.AnswerText, name);
        Assert.Equal(childCount, option.ChildAnswers.Count);
        Assert.Equal(changed, run.ChangeMade);
        // The upload marks are expected in each case, also when nothing is written, so a later
        // save can carry them.
        Assert.Equal(UploadStatusId.MustUpload, run.CurrentLog!.UploadStatusId);
        Assert.Equal(UploadStatusId.MustUpload, run.CurrentAnswerSection!.UploadStatusId);
        // The file name is spelled out here, so a change in the naming of stored jobs makes this
        // test fail.
        var path = Path.Combine(folders.DataPath, "JobDetail-" + run.Job!.Id + ".json");
        Assert.Equal(written, File.Exists(path));
        if (!written) return;
        var stored = AdapterFs.LoadJobDetailById<JobDetail>(run.Job.Id)!;
        // The log was not in the job at the start; exactly one stored log shows that the save
        // added it once.
        var storedLog = Assert.Single(stored.Logs);
        Assert.Equal(run.CurrentLog.Id, storedLog.Id);
        var storedOption = storedLog.AnswerEvaluation!.AnswerSections[0].AnswerSubsections[0].Answers.FindByQuestion(OptionQ)!;
        Assert.Equal(option.AnswerText, storedOption.AnswerText);
        Assert.Equal(option.Comment, storedOption.Comment);
    }

    private static AnswerImage Picture(string comment) =>
        new() { Id = Guid.NewGuid(), Extension = ".jpg", ImageComment = comment, IncludeInReport = true, UploadStatus = (int)UploadStatusId.MustUpload };

    private static AnswerItem Line(string code, float quantity) =>
        new() { ID = Guid.NewGuid(), Code = code, Quantity = quantity, TransactionTypeID = TransactionTypeID.Select, UploadStatus = UploadStatusId.MustUpload };

    /// <summary>
    /// Cases are passed as names and turned into edits by EditOfKind inside the test.
    /// </summary>
    public static TheoryData<string> EditsOfASignedOffJob => new()
    {
        "text", "comment", "deselect", "add repeat", "images", "items", "choice text", "scan type", "preset", "progress",
    };

    /// <summary>
    /// "add repeat" is served by the default arm, so a new name in the list above needs its own arm
    /// here, or it would run as another repeat.
    /// </summary>
    private static AnswerEdit EditOfKind(string kind) => kind switch
    {
        "text" => new AnswerEdit.Text(YesNoQ, "F"),
        "comment" => new AnswerEdit.Comment(YesNoQ, "late"),
        "deselect" => new AnswerEdit.Deselect(YesNoQ, true),
        "images" => new AnswerEdit.Images(YesNoQ, [Picture("after")]),
        "items" => new AnswerEdit.Items(YesNoQ, [Line("PUMP", 2)], "1"),
        "choice text" => new AnswerEdit.ChoiceText(YesNoQ, "Someone else"),
        "scan type" => new AnswerEdit.Text(YesNoQ, "T", "", Scantype.ManualCapture),
        "preset" => new AnswerEdit.Preset(YesNoQ, new PresetAnswer("F"), DateTimeOffset.Now),
        "progress" => new AnswerEdit.SectionProgress(ProgressId.Completed),
        _ => new AnswerEdit.AddRepeat(),
    };

    [Theory]
    [MemberData(nameof(EditsOfASignedOffJob))]
    public void A_signed_off_job_takes_no_edit_and_no_save(string kind)
    {
        using var folders = new TestFolders();
        var run = NewRun();
        // The answer is given text, a scan type, a choice text and a picture first, so that the
        // refused edits have existing values they could change.
        AnswerWrite.Apply(run, new AnswerEdit.Text(YesNoQ, "T", "", Scantype.Scan, "Ann Operator"));
        AnswerWrite.Apply(run, new AnswerEdit.Images(YesNoQ, [Picture("before")]));
        run.Job!.JobStatus = JobStatus.OperatorSignedOff;
        // The signed-off state is stored before the file is read, because the bytes taken below
        // must be those of the closed job.
        AdapterFs.Save(run.Job);
        // The two edits above set this flag; it is cleared so that a true value at the end can
        // come only from the refused edit.
        run.ChangeMade = false;
        var path = AdapterFs.BuildPathFromType<JobDetail>(run.Job.Id);
        var stored = File.ReadAllBytes(path);
        // The full text of the log is the reference for memory, as the bytes are for the file.
        // Together they reveal a change made in memory but not saved.
        var before = RecordJson.ToFullText(run.CurrentLog);

        // A refused edit returns the default result, with neither an answer nor a repeat, and does
        // not throw.
        Assert.Equal(default, AnswerWrite.Apply(run, EditOfKind(kind)));
        // A save asked for afterwards keeps nothing either.
        AnswerWrite.SaveRun(run.Job, run.CurrentLog, run.CurrentAssessment, run.Prefabs, setJobDescription: true);

        Assert.False(run.ChangeMade);
        Assert.Equal(before, RecordJson.ToFullText(run.CurrentLog));
        Assert.Equal(stored, File.ReadAllBytes(path));
    }

    [Fact]
    public void Pictures_and_lines_are_taken_as_copies_with_their_count_text()
    {
        using var folders = new TestFolders();
        var run = NewRun();
        var picture = Picture("gate");
        var line = Line("PUMP", 3);

        AnswerWrite.Apply(run, new AnswerEdit.Images(YesNoQ, [picture]));
        AnswerWrite.Apply(run, new AnswerEdit.Items(YesNoQ, [line], "1"));
        // The caller's objects are changed after the edits. The answer must keep "gate" and 3,
        // which holds only if the edits took copies.
        picture.ImageComment = "changed after the edit";
        line.Quantity = 99;

        var answer = run.CurrentAnswerSubSection!.Answers.FindByQuestion(YesNoQ)!;
        Assert.Equal("gate", Assert.Single(answer.AnswerImages).ImageComment);
        Assert.Equal(3f, Assert.Single(answer.AnswerItems).Quantity);
        // The count text passed with the items becomes the answer text, and the picture added
        // before stays beside the line.
        Assert.Equal("1", answer.AnswerText);
        var storedAnswer = Assert.Single(AdapterFs.LoadJobDetailById<JobDetail>(run.Job!.Id)!.Logs).AnswerEvaluation!
            .AnswerSections[0].AnswerSubsections[0].Answers.FindByQuestion(YesNoQ)!;
        Assert.Equal(picture.Id, Assert.Single(storedAnswer.AnswerImages).Id);
        Assert.Equal("PUMP", Assert.Single(storedAnswer.AnswerItems).Code);
    }

    [Fact]
    public void A_sign_off_closes_once_and_a_second_changes_nothing()
    {
        using var folders = new TestFolders();
        var run = NewRun();
        AnswerWrite.Apply(run, new AnswerEdit.Text(YesNoQ, "T"));
        // The time is passed in, so the stored sign-off date can be compared exactly.
        var now = new DateTimeOffset(2026, 12, 28, 9, 30, 0, TimeSpan.Zero);

        Assert.True(SignOff.Close(run.Job!, run.CurrentAssessment!, SignOffRoute.Plain, now));
        var path = AdapterFs.BuildPathFromType<JobDetail>(run.Job!.Id);
        var stored = File.ReadAllBytes(path);
        Assert.Equal(JobStatus.OperatorSignedOff, AdapterFs.LoadJobDetailById<JobDetail>(run.Job.Id)!.JobStatus);
        Assert.Equal(now, run.Job.SignOffDate);

        // The second call uses another route and a later time. It returns false, and both the
        // first date and the file bytes must stay, so neither value may leak in.
        Assert.False(SignOff.Close(run.Job, run.CurrentAssessment!, SignOffRoute.Workflow, now.AddHours(1)));
        Assert.Equal(now, run.Job.SignOffDate);
        Assert.Equal(stored, File.ReadAllBytes(path));
    }

    [Fact]
    public void Deselecting_a_question_without_an_answer_creates_none()
    {
        using var folders = new TestFolders();
        var run = NewRun();
        // Deselect looks for an answer without adding one, unlike a text edit, so the result holds
        // null and the list stays empty.
        var result = AnswerWrite.Apply(run, new AnswerEdit.Deselect(YesNoQ, true));
        Assert.Null(result.Answer);
        Assert.Empty(run.CurrentAnswerSubSection!.Answers);
    }

    [Theory]
    [InlineData(0, 1)] // the first goes: the one that followed shows
    [InlineData(1, 2)] // the middle goes: the one that followed shows
    [InlineData(2, 1)] // the last goes: the one before shows
    public void Removing_a_repeat_shows_its_neighbour(int removed, int shownOriginalIndex)
    {
        using var folders = new TestFolders();
        var run = NewRun();
        // NewRun already made one repeat, so the two calls below bring the list to three.
        var repeats = run.CurrentAnswerSection!.AnswerSubsections;
        repeats.AddRepeat(run.CurrentSubSection!.Id);
        repeats.AddRepeat(run.CurrentSubSection.Id);
        // The edit shrinks the list itself, so the copy keeps the old positions for comparison.
        // Removing index 1 leaves old 0 and 2, and old 2 now stands at that index; removing index
        // 2 leaves nothing after it, so old 1 is shown.
        var original = repeats.ToList();

        var result = AnswerWrite.Apply(run, new AnswerEdit.RemoveRepeat(original[removed].Id));

        Assert.Equal(2, repeats.Count);
        Assert.DoesNotContain(original[removed], repeats);
        Assert.Same(original[shownOriginalIndex], result.Repeat);
        Assert.True(run.ChangeMade);
    }

    [Fact]
    public void Saving_a_new_log_twice_keeps_one_copy_and_stamps_it_from_the_job()
    {
        using var folders = new TestFolders();
        var run = NewRun();
        AnswerWrite.Apply(run, new AnswerEdit.Text(YesNoQ, "T"));
        // The second save meets a log that is already in job.Logs and must update it, not add it
        // again.
        AnswerWrite.Apply(run, new AnswerEdit.Text(YesNoQ, "F"));

        var job = run.Job!;
        var log = Assert.Single(job.Logs);
        // Saving fills the log from the job, here the reference "J-1", and moves the job to
        // InProgress.
        Assert.Equal("J-1", log.Reference1);
        Assert.Equal(DateTimeOffset.MinValue, log.TimerStop);
        Assert.Equal(JobStatus.InProgress, job.JobStatus);
        var stored = AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!;
        Assert.Equal("F", stored.Logs[0].AnswerEvaluation!.AnswerSections[0].AnswerSubsections[0].Answers.FindByQuestion(YesNoQ)!.AnswerText);
    }

    [Fact]
    public void Without_an_answer_tree_only_the_job_is_written()
    {
        using var folders = new TestFolders();
        var job = new JobDetail { Id = Guid.NewGuid() };
        // This log has no AnswerEvaluation, so it is not added and the job stays NotStarted, yet
        // the job file is still written.
        AnswerWrite.SaveRun(job, new Log { Id = Guid.NewGuid() }, new Evaluation(), new QuestionPrefabs(), false);
        Assert.Empty(job.Logs);
        Assert.Equal(JobStatus.NotStarted, job.JobStatus);
        Assert.True(File.Exists(Path.Combine(folders.DataPath, "JobDetail-" + job.Id + ".json")));
    }
}
