using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>
/// The records of one checklist run that an answer edit works on: the job and the log being answered, the
/// checklist, and the section and subsection (or repeat) on screen. The runner's run state implements it.
/// </summary>
public interface IChecklistRun
{
    JobDetail? Job { get; }
    Log? CurrentLog { get; }
    Evaluation? CurrentAssessment { get; }
    Subsection? CurrentSubSection { get; }
    AnswerSection? CurrentAnswerSection { get; }
    AnswerSubsection? CurrentAnswerSubSection { get; }
    QuestionPrefabs? Prefabs { get; }

    /// <summary>An answer or repeat changed since the job was last reloaded or handed to a sync.</summary>
    bool ChangeMade { get; set; }
}

/// <summary>The records of a run held as plain values (a run without screens: the kiosk, tools, tests).</summary>
public sealed class ChecklistRunRecords : IChecklistRun
{
    public JobDetail? Job { get; set; }
    public Log? CurrentLog { get; set; }
    public Evaluation? CurrentAssessment { get; set; }
    public Subsection? CurrentSubSection { get; set; }
    public AnswerSection? CurrentAnswerSection { get; set; }
    public AnswerSubsection? CurrentAnswerSubSection { get; set; }
    public QuestionPrefabs? Prefabs { get; set; } = new();
    public bool ChangeMade { get; set; }
}

/// <summary>One change to the answers of a run.</summary>
public abstract record AnswerEdit
{
    /// <summary>
    /// A new answer text (and extra, when not empty), with how it was scanned and the chosen entry's display text
    /// when given. A changed answer drops its child answers.
    /// </summary>
    public sealed record Text(Guid QuestionId, string? AnswerText, string? Extra = "", Scantype? Scantype = null, string? Custom = null) : AnswerEdit;

    /// <summary>
    /// The display text of the chosen entry (a person fetched by id), the answer text left as it is. Fetched, not
    /// typed: the run is not marked changed, the next save keeps it.
    /// </summary>
    public sealed record ChoiceText(Guid QuestionId, string? DisplayText) : AnswerEdit;

    /// <summary>
    /// The pictures and attachments of the answer as they are now (added, removed, a file replaced, a comment or
    /// flag changed): the answer takes copies, so the caller's records never alias the stored ones. A text, when
    /// given, goes in with them (a photo-or-reason answer's reason); null leaves the text as it is.
    /// </summary>
    public sealed record Images(Guid QuestionId, IReadOnlyList<AnswerImage> List, string? AnswerText = null) : AnswerEdit;

    /// <summary>The item lines of the answer as they are now (copies are taken), with the answer text that counts them.</summary>
    public sealed record Items(Guid QuestionId, IReadOnlyList<AnswerItem> Lines, string? AnswerText) : AnswerEdit;

    /// <summary>A preset (default answer or job value) written into a question's answer.</summary>
    public sealed record Preset(Guid QuestionId, PresetAnswer Value, DateTimeOffset Now) : AnswerEdit;

    /// <summary>
    /// The column names a table answer's rows bring, in the order first seen, added to those the answer keeps. Found
    /// while the table is shown, not typed: the run is not marked changed, the next save keeps them.
    /// </summary>
    public sealed record TableColumns(Guid QuestionId, IReadOnlyList<string> Names) : AnswerEdit;

    /// <summary>The progress of the answer section on screen.</summary>
    public sealed record SectionProgress(ProgressId Progress) : AnswerEdit;

    /// <summary>A comment on the question's answer.</summary>
    public sealed record Comment(Guid QuestionId, string? CommentText) : AnswerEdit;

    /// <summary>The chosen option or lookup entry is taken back: the text empties, with the child answers when asked.</summary>
    public sealed record Deselect(Guid QuestionId, bool ClearChildAnswers) : AnswerEdit;

    /// <summary>One more repeat of the subsection on screen, at the end.</summary>
    public sealed record AddRepeat : AnswerEdit;

    /// <summary>The repeat with that id goes, with its answers.</summary>
    public sealed record RemoveRepeat(Guid AnswerSubsectionId) : AnswerEdit;
}

/// <summary>How far an edit goes after it is recorded.</summary>
public enum AnswerSave
{
    /// <summary>Recorded and marked only (a subsection is being built: the build's end saves).</summary>
    None = 0,
    /// <summary>Recorded, marked, counted and the job file written.</summary>
    Job = 1,
    /// <summary>As <see cref="Job"/>, and the job's description is rebuilt from the answers first.</summary>
    JobWithDescription = 2,
}

/// <summary>What an edit touched: the answer (for answer edits) or the repeat (added, or shown after a removal).</summary>
public readonly record struct AnswerWriteResult(Answer? Answer, AnswerSubsection? Repeat);

/// <summary>
/// The one way answers are written. An edit is recorded in the answer tree of the run, the run is marked
/// changed, the log and the answer section wait for upload, and (unless the run is still building) the log is
/// stamped, completion recounted, the log put into the job and the whole job written crash-safe. Main loop only.
/// </summary>
public static class AnswerWrite
{
    /// <summary>
    /// Records <paramref name="edit"/> and saves as <paramref name="save"/> says. A job that is signed off is
    /// closed to edits: nothing is recorded, marked or saved, and the result is empty.
    /// </summary>
    public static AnswerWriteResult Apply(IChecklistRun run, AnswerEdit edit, AnswerSave save = AnswerSave.Job)
    {
        if (IsSignedOff(run.Job))
        {
            AppLogger.Log("An answer change to a signed-off job was refused.");
            return default;
        }
        var result = Record(run, edit);
        if (IsKeptForNextSave(edit)) { }
        else if (edit is not AnswerEdit.AddRepeat) MarkChanged(run);
        else MarkForUpload(run.CurrentLog, run.CurrentAnswerSection);
        if (save != AnswerSave.None && run.Job is { } job)
        {
            if (save == AnswerSave.JobWithDescription) SetJobDescription(job, run.CurrentLog, run.CurrentAssessment);
            SaveRun(job, run.CurrentLog, run.CurrentAssessment, run.Prefabs, setJobDescription: false);
        }
        return result;
    }

    /// <summary>
    /// Edits that are found while answers are shown rather than made by the operator (a fetched display text, a table's
    /// column names, the section's progress): recorded without marking the run changed, kept by the next save.
    /// </summary>
    public static bool IsKeptForNextSave(AnswerEdit edit) => edit is AnswerEdit.SectionProgress or AnswerEdit.TableColumns or AnswerEdit.ChoiceText;

    /// <summary>The question an edit is about; none for the edits of a section or repeat.</summary>
    public static Guid? QuestionOf(AnswerEdit edit) => edit switch
    {
        AnswerEdit.Text e => e.QuestionId,
        AnswerEdit.ChoiceText e => e.QuestionId,
        AnswerEdit.Images e => e.QuestionId,
        AnswerEdit.Items e => e.QuestionId,
        AnswerEdit.Preset e => e.QuestionId,
        AnswerEdit.Comment e => e.QuestionId,
        AnswerEdit.Deselect e => e.QuestionId,
        AnswerEdit.TableColumns e => e.QuestionId,
        _ => null,
    };

    /// <summary>Records an edit of a lone answer that belongs to no run (a tool, a reply read outside a checklist); nothing is saved.</summary>
    public static void ApplyDetached(Answer answer, AnswerEdit edit)
    {
        var repeat = new AnswerSubsection { Answers = new Answers { answer } };
        Record(new ChecklistRunRecords { CurrentAnswerSubSection = repeat }, edit);
    }

    /// <summary>Whether the job is signed off on this device, so that nothing in it may change any more.</summary>
    public static bool IsSignedOff(JobDetail? job) => job?.JobStatus == JobStatus.OperatorSignedOff;

    /// <summary>The run changed: it is marked, and the log and the answer section (the current one by default) wait for upload.</summary>
    public static void MarkChanged(IChecklistRun run, AnswerSection? answerSection = null)
    {
        run.ChangeMade = true;
        MarkForUpload(run.CurrentLog, answerSection ?? run.CurrentAnswerSection);
    }

    /// <summary>
    /// Stamps the log from the job and the stored operator, recounts completion, puts the log into the job
    /// (replacing the copy with its id) and writes the job file. Without a log, an answer tree or a checklist
    /// only the job status is recounted and the job written. Returns the job.
    /// </summary>
    public static JobDetail SaveRun(JobDetail job, Log? log, Evaluation? checklist, QuestionPrefabs? prefabs, bool setJobDescription)
    {
        if (IsSignedOff(job))
        {
            // The sign-off wrote the job as it stays; whatever an edit left in memory since then is not kept.
            AppLogger.Log("A save of a signed-off job was refused.");
            return job;
        }
        if (log?.AnswerEvaluation is { } answers && checklist != null)
        {
            var user = AdapterLocal.LoadUser<User>();
            var now = DateTimeOffset.Now;
            answers.UpdateDates();
            job.LastUpdated = now;
            log.LastUpdated = now;
            log.Reference1 = job.Reference ?? "";
            log.OrderNumber = job.OrderNumber ?? "";
            if (user != null)
            {
                log.CompanyId = user.CompanyID;
                log.UserEmail = user.Email;
                log.UserId = user.Id;
            }
            log.App = AppNameVersion.Text;
            log.UploadStatusId = UploadStatusId.MustUpload;
            log.TimerStart = job.ClockedIn;
            log.TimerStop = job.ClockedOut != DateTimeOffset.MinValue ? job.ClockedOut
                : job.Logs is { Count: > 0 } logs && logs[0] is { } first ? first.TimerStop
                : DateTimeOffset.MinValue;
            checklist.Evaluate(answers, prefabs, job);
            if (setJobDescription) job.Description = answers.SetJobDescription(checklist);
            job.Logs ??= new List<Log>();
            var index = job.Logs.FindIndex(l => l != null && l.Id == log.Id);
            if (index >= 0) job.Logs[index] = log;
            else job.Logs.Add(log);
        }
        job.JobStatus = job.GetJobStatus();
        AdapterFs.Save(job);
        return job;
    }

    /// <summary>The job is deleted on the device: marked so, waiting for upload (the sync sends the deletion), and written.</summary>
    public static void MarkJobDeleted(JobDetail job)
    {
        job.Deleted = true;
        job.UploadStatus = UploadStatusId.MustUpload;
        AdapterFs.Save(job);
    }

    private static void MarkForUpload(Log? log, AnswerSection? answerSection)
    {
        if (log != null) log.UploadStatusId = UploadStatusId.MustUpload;
        if (answerSection != null) answerSection.UploadStatusId = UploadStatusId.MustUpload;
    }

    private static void SetJobDescription(JobDetail job, Log? log, Evaluation? checklist)
    {
        if (log?.AnswerEvaluation is { } answers && checklist != null) job.Description = answers.SetJobDescription(checklist);
    }

    private static AnswerWriteResult Record(IChecklistRun run, AnswerEdit edit)
    {
        switch (edit)
        {
            case AnswerEdit.Text text:
            {
                var answer = FindOrAdd(run, text.QuestionId);
                if (answer == null) return default;
                answer.AnswerText = text.AnswerText ?? "";
                if (!string.IsNullOrEmpty(text.Extra)) answer.AnswerExtra = text.Extra;
                if (text.Scantype is { } scan) answer.Scantype = scan;
                if (text.Custom != null) answer.Custom = text.Custom;
                if (answer.ChildAnswers is { Count: > 0 }) answer.ChildAnswers = new Answers();
                return new AnswerWriteResult(answer, run.CurrentAnswerSubSection);
            }
            case AnswerEdit.Comment comment:
            {
                var answer = FindOrAdd(run, comment.QuestionId);
                if (answer == null) return default;
                answer.Comment = comment.CommentText;
                return new AnswerWriteResult(answer, run.CurrentAnswerSubSection);
            }
            case AnswerEdit.ChoiceText custom:
            {
                var answer = FindOrAdd(run, custom.QuestionId);
                if (answer == null) return default;
                answer.Custom = custom.DisplayText;
                return new AnswerWriteResult(answer, run.CurrentAnswerSubSection);
            }
            case AnswerEdit.Images images:
            {
                var answer = FindOrAdd(run, images.QuestionId);
                if (answer == null) return default;
                var list = new AnswerImages();
                foreach (var image in images.List) if (image != null) list.Add(image.Copy());
                answer.AnswerImages = list;
                if (images.AnswerText != null) answer.AnswerText = images.AnswerText;
                return new AnswerWriteResult(answer, run.CurrentAnswerSubSection);
            }
            case AnswerEdit.Items items:
            {
                var answer = FindOrAdd(run, items.QuestionId);
                if (answer == null) return default;
                var lines = new AnswerItems();
                foreach (var line in items.Lines) if (line != null) lines.Add(line.Copy());
                answer.AnswerItems = lines;
                answer.AnswerText = items.AnswerText ?? "";
                return new AnswerWriteResult(answer, run.CurrentAnswerSubSection);
            }
            case AnswerEdit.Preset preset:
            {
                var answer = FindOrAdd(run, preset.QuestionId);
                if (answer == null) return default;
                preset.Value.WriteInto(answer, preset.Now);
                return new AnswerWriteResult(answer, run.CurrentAnswerSubSection);
            }
            case AnswerEdit.TableColumns columns:
            {
                var answer = FindOrAdd(run, columns.QuestionId);
                if (answer == null) return default;
                answer.TableColumnlist ??= new List<string>();
                foreach (var name in columns.Names)
                    if (!answer.TableColumnlist.Contains(name)) answer.TableColumnlist.Add(name);
                return new AnswerWriteResult(answer, run.CurrentAnswerSubSection);
            }
            case AnswerEdit.SectionProgress progress:
            {
                if (run.CurrentAnswerSection is { } section) section.ProgressId = progress.Progress;
                return new AnswerWriteResult(null, run.CurrentAnswerSubSection);
            }
            case AnswerEdit.Deselect deselect:
            {
                // Taking a choice back never creates an answer.
                var answer = run.CurrentAnswerSubSection?.Answers?.FindByQuestion(deselect.QuestionId);
                if (answer == null) return new AnswerWriteResult(null, run.CurrentAnswerSubSection);
                if (deselect.ClearChildAnswers) answer.ChildAnswers = new Answers();
                answer.AnswerText = "";
                return new AnswerWriteResult(answer, run.CurrentAnswerSubSection);
            }
            case AnswerEdit.AddRepeat:
            {
                if (run.CurrentAnswerSection is not { } section || run.CurrentSubSection is not { } sub) return default;
                section.AnswerSubsections ??= new AnswerSubsections();
                return new AnswerWriteResult(null, section.AnswerSubsections.AddRepeat(sub.Id));
            }
            case AnswerEdit.RemoveRepeat remove:
            {
                if (run.CurrentAnswerSection?.AnswerSubsections is not { } repeats) return default;
                var index = repeats.FindIndex(r => r.Id == remove.AnswerSubsectionId);
                if (index < 0) return new AnswerWriteResult(null, run.CurrentAnswerSubSection);
                repeats.RemoveAt(index);
                // The repeat that followed moves up into its place; after the last, the one before it shows.
                var shown = repeats.Count == 0 ? null : repeats[Math.Min(index, repeats.Count - 1)];
                return new AnswerWriteResult(null, shown);
            }
            default:
                throw new ArgumentException("Unknown answer edit " + edit.GetType().Name, nameof(edit));
        }
    }

    /// <summary>The answer of the question in the subsection on screen, added (under its parent question's answer) when missing.</summary>
    private static Answer? FindOrAdd(IChecklistRun run, Guid questionId)
    {
        if (run.CurrentAnswerSubSection is not { } repeat) return null;
        repeat.Answers ??= new Answers();
        var parent = run.CurrentSubSection?.Questions?.FindParentQuestionByChildQuestionId(questionId);
        return repeat.Answers.Add(questionId, parent?.Id);
    }
}
