/*
 * Checks which checklists a job offers, how job data is copied into answers, when sign-off is
 * possible and how a new job gets its reference. The tests run AssessmentManager and SectionsForm
 * against records saved in a temporary folder. AdapterFs.DataPath and AdapterLocal.PreferencePath
 * are static, so each test gets its own folder from the constructor and Dispose puts the old paths
 * back. Sharing one xUnit collection keeps these tests from running in parallel with others in it
 * that use the same static state.
 */
using Ruva.App.Runner;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Runner;

/// <summary>The run state's choices of checklist, the job-data fill and the sign-off test, on stored records.</summary>
[Collection(UiCollection.Name)]
public sealed class RunStateTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// test redirected it.
    /// </summary>
    private readonly string _previous = AdapterFs.DataPath;
    private readonly string? _previousPrefs = AdapterLocal.PreferencePath;
    private readonly string _folder = Directory.CreateTempSubdirectory("ruva-runstate-").FullName;

    public RunStateTests() => AdapterFs.DataPath = _folder;

    /// <summary>
    /// The paths are restored before the folder is deleted, so the static adapters are not left
    /// pointing at a directory that no longer exists.
    /// </summary>
    public void Dispose()
    {
        AdapterFs.DataPath = _previous;
        AdapterLocal.PreferencePath = _previousPrefs;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Saves a checklist with one section and one subsection that has no questions. The same
    /// instance is returned, so questions a test adds later are in memory only and not in the saved
    /// record.
    /// </summary>
    private static Evaluation Store(string name)
    {
        var sub = new Subsection { Id = Guid.NewGuid(), Name = "Sub", Questions = new Questions() };
        var checklist = new Evaluation { Id = Guid.NewGuid(), Name = name, Sections = new Sections { new Section { Id = Guid.NewGuid(), Name = "S", Subsections = new Subsections { sub } } } };
        AdapterFs.Save(checklist);
        return checklist;
    }

    [Fact]
    public void The_checklists_of_a_log_type_come_once_each_in_the_job_order_and_a_started_log_keeps_its_own()
    {
        var a = Store("A");
        var b = Store("B");
        var job = new JobDetail
        {
            Id = Guid.NewGuid(),
            EvaluationLogTypes = new List<EvaluationLogType>
            {
                new() { EvaluationId = b.Id, LogTypeId = LogTypeId.Update },
                new() { EvaluationId = Guid.NewGuid(), LogTypeId = LogTypeId.Update },
                new() { EvaluationId = a.Id, LogTypeId = LogTypeId.Started },
                new() { EvaluationId = b.Id, LogTypeId = LogTypeId.Update },
            },
        };
        var am = new AssessmentManager();
        // Of the four entries, the unknown id has no stored checklist and drops out, A belongs to
        // another log type, and the second B is a duplicate, which leaves one B.
        Assert.Equal(new[] { "B" }, am.GetEvaluations(job, LogTypeId.Update).Select(e => e.Name));

        // A is listed only for Started, yet once a log with A's answers exists, asking for Update
        // returns A. The started log takes precedence over the job's list.
        job.Logs.Add(new Log { Id = Guid.NewGuid(), AnswerEvaluation = new AnswerEvaluation { EvaluationId = a.Id } });
        Assert.Equal(new[] { "A" }, am.GetEvaluations(job, LogTypeId.Update).Select(e => e.Name));
    }

    [Fact]
    public void The_job_data_fill_writes_the_runs_own_answers_and_never_over_a_given_one()
    {
        var checklist = Store("Fill");
        var sub = checklist.Sections[0].Subsections[0];
        var typed = new Question { Id = Guid.NewGuid(), SubsectionId = sub.Id, QuestionTypeId = QuestionTypeId.Text, Reference = "Job.Reference" };
        var empty = new Question { Id = Guid.NewGuid(), SubsectionId = sub.Id, QuestionTypeId = QuestionTypeId.Text, Reference = "Job.OrderNumber" };
        var flag = new Question { Id = Guid.NewGuid(), SubsectionId = sub.Id, QuestionTypeId = QuestionTypeId.Boolean, Reference = "Job.Anonymous" };
        sub.Questions.AddRange([typed, empty, flag]);
        var job = new JobDetail { Id = Guid.NewGuid(), Reference = "J-9", OrderNumber = "PO-9", Anonymous = true };
        // The manager and its current log share this one answer tree, so the fill can be checked
        // through the repeat added below.
        var tree = new AnswerEvaluation();
        var repeat = tree.AnswerSections.Add(checklist.Sections[0], new QuestionPrefabs()).AnswerSubsections.Add(sub.Id);
        // Only this question has an answer beforehand. The other two have no record at all, so the
        // fill must create theirs, while this text must survive although the job's Reference is
        // J-9.
        repeat.Answers.Add(typed.Id).AnswerText = "typed by the operator";
        var am = new AssessmentManager { CurrentAssessment = checklist, CurrentAnswerEvaluation = tree, CurrentLog = new Log { Id = Guid.NewGuid(), AnswerEvaluation = tree } };
        am.UseJob(job);
        new SectionsForm { assessmentManager = am }.SetSystemReferenceAnswers();
        Assert.Equal("typed by the operator", repeat.Answers.FindByQuestion(typed.Id)!.AnswerText);
        Assert.Equal("PO-9", repeat.Answers.FindByQuestion(empty.Id)!.AnswerText);
        // A boolean answer is stored as text, so the job's true becomes "T".
        Assert.Equal("T", repeat.Answers.FindByQuestion(flag.Id)!.AnswerText);
        Assert.True(am.ChangeMade);
    }

    [Fact]
    public void Sign_off_is_offered_on_the_runs_own_log_not_an_earlier_complete_one()
    {
        var checklist = Store("Visits");
        var section = checklist.Sections[0];
        // This log is complete and is the only one in the job's list, so a test that looked there
        // instead of at CurrentLog would offer sign-off too early.
        var earlier = new Log { Id = Guid.NewGuid(), AnswerEvaluation = new AnswerEvaluation { PercComplete = 1 } };
        var current = new Log { Id = Guid.NewGuid(), AnswerEvaluation = new AnswerEvaluation() };
        current.AnswerEvaluation.AnswerSections.Add(section, new QuestionPrefabs()).AnswerSubsections.Add(section.Subsections[0].Id);
        // Half complete must refuse sign-off. Raising the same section to 1 below flips the
        // result, with nothing else changed.
        current.AnswerEvaluation.AnswerSections[0].PercComplete = 0.5f;
        var am = new AssessmentManager { CurrentAssessment = checklist, CurrentLog = current };
        am.UseJob(new JobDetail { Id = Guid.NewGuid(), Logs = new List<Log> { earlier } });
        var form = new SectionsForm { assessmentManager = am };
        Assert.False(form.AllSectionsComplete());
        current.AnswerEvaluation.AnswerSections[0].PercComplete = 1;
        Assert.True(form.AllSectionsComplete());
    }

    [Fact]
    public void A_kiosk_job_is_referenced_by_the_checklist_name_the_time_and_the_operator()
    {
        // The preference path must be set before the user is saved, because the operator's email
        // in the reference is read from that stored user.
        AdapterLocal.PreferencePath = _folder;
        AdapterLocal.Save(new User { Id = Guid.NewGuid(), Email = "kiosk@example.com" });
        var am = new AssessmentManager { CurrentAssessment = new Evaluation { Id = Guid.NewGuid(), Name = "Customer feedback" } };
        var job = am.CreateNewJob();
        // The checklist name is cut to ten characters, so "Customer feedback" becomes "Customer
        // f", followed by the time to the second, the email and a fixed suffix.
        Assert.Matches(@"^Customer f \d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2} kiosk@example.com \(LK\)$", job.Reference);
        Assert.Equal(LogTypeId.Update, Assert.Single(job.Logs).LogTypeId);
        // CreateNewJob also writes the job to the data folder, under a file name built from its
        // id.
        Assert.True(File.Exists(Path.Combine(_folder, "JobDetail-" + job.Id + ".json")));
    }
}
