/*
 * Builds a linked checklist, job and log in memory for the sign-off tests. The constructor creates
 * one section with one subsection and a job whose operator and checklist ids point at them. Tests
 * then add questions, add logs that answer those questions, adjust the public objects freely, and
 * call Store last, because nothing reaches storage before that.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Runner;

/// <summary>A one-section checklist and a job whose log answers it, built up per test.</summary>
public sealed class SignOffFixture
{
    /// <summary>
    /// Initialised before the constructor body runs, which needs its Id for the section and for the
    /// job's checklist entry.
    /// </summary>
    public Evaluation Checklist { get; } = new() { Id = Guid.NewGuid(), Name = "Handover", RequiresSignoff = true };
    public Section Section { get; }
    public Subsection Subsection { get; }
    public JobDetail Job { get; }

    public SignOffFixture(JobTypeID type = JobTypeID.SiteChecklist)
    {
        Section = new Section { Id = Guid.NewGuid(), Name = "Main", EvaluationId = Checklist.Id };
        Subsection = new Subsection { Id = Guid.NewGuid(), SectionId = Section.Id, Name = "Main" };
        Section.Subsections.Add(Subsection);
        Checklist.Sections.Add(Section);
        Job = new JobDetail
        {
            Id = Guid.NewGuid(),
            Reference = "J-77",
            JobTypeID = type,
            JobStatus = JobStatus.InProgress,
            UploadStatus = UploadStatusId.Uploaded,
            Operators = [new User { Id = Guid.NewGuid(), Email = "ann@example.com" }],
            EvaluationLogTypes = [new EvaluationLogType { EvaluationId = Checklist.Id }],
        };
    }

    /// <summary>
    /// The summary is "Q" plus the number, so number "4" gives "Q4"; tests rely on that text in
    /// alert titles. The question is returned so that it can be passed to AddLog or AnswerOf.
    /// </summary>
    public Question Add(QuestionTypeId type, string no, string? reference = null, string? function = null, bool readOnly = false)
    {
        var question = new Question
        {
            Id = Guid.NewGuid(), SubsectionId = Subsection.Id, No = no, Summary = "Q" + no, QuestionTypeId = type,
            Reference = reference, Function = function, Readonly = readOnly, Active = true,
        };
        Subsection.Questions.Add(question);
        return question;
    }

    /// <summary>Adds a log of the job started <paramref name="minutes"/> after 08:00, answering the given questions.</summary>
    public Log AddLog(LogTypeId type, int minutes, params (Question Question, string Text)[] answers)
    {
        // The minutes go straight into the time, so they must lie between 0 and 59; 60 would throw
        // instead of rolling over to 09:00.
        var stamp = new DateTimeOffset(2026, 3, 4, 8, minutes, 0, TimeSpan.Zero);
        var sub = new AnswerSubsection(Subsection.Id);
        foreach (var (question, text) in answers) sub.Answers.Add(new Answer { Id = Guid.NewGuid(), QuestionId = question.Id, AnswerText = text });
        // Answers are nested as section, subsection and answer, using the ids of the checklist's
        // own first section, so each can be matched to its question.
        var section = new AnswerSection(Section.Id) { UploadStatusId = UploadStatusId.Uploaded };
        section.AnswerSubsections.Add(sub);
        // The count is the number of answers passed in, and the log is marked complete whether or
        // not they cover all questions of the checklist.
        var tree = new AnswerEvaluation { Id = Guid.NewGuid(), EvaluationId = Checklist.Id, PercComplete = 1, AnswerCount = answers.Length };
        tree.AnswerSections.Add(section);
        var log = new Log
        {
            Id = Guid.NewGuid(), JobId = Job.Id, LogTypeId = type, TimeStamp = stamp, DateStarted = stamp, LastUpdated = stamp,
            UploadStatusId = UploadStatusId.Uploaded, AnswerEvaluation = tree,
        };
        Job.Logs.Add(log);
        return log;
    }

    /// <summary>
    /// Expects the log to hold an answer to the question. The tests write to the returned answer to
    /// change what the operator typed.
    /// </summary>
    public static Answer AnswerOf(Log log, Question question) => log.AnswerEvaluation!.FindAnswerByQuestionId(question.Id)!;

    /// <summary>
    /// Saves both objects as they stand now; a change made afterwards needs another call.
    /// </summary>
    public void Store()
    {
        AdapterFs.Save(Checklist);
        AdapterFs.Save(Job);
    }
}
