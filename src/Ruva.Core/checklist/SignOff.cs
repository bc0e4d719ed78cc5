using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>How a job reaches its sign-off: with its checklist finished, as the end of a multi-visit job's visit, or after its workflow rules.</summary>
public enum SignOffRoute
{
    Plain = 0,
    MultiVisit = 1,
    Workflow = 2,
}

/// <summary>
/// The writes of a sign-off, beside <see cref="AnswerWrite"/>: the answers the sign-off corrects (a trimmed e-mail
/// address, recomputed advanced calculations) and the marks that close the job (status, date, timer, upload marks),
/// then the one save. A job already signed off takes none of them. Main loop only.
/// </summary>
public static class SignOff
{
    /// <summary>The log being signed off: the latest time stamp, the earlier in list order on a tie.</summary>
    public static Log? SignedLog(JobDetail job)
    {
        Log? latest = null;
        foreach (var log in job.Logs ?? new List<Log>())
            if (log is not null && (latest is null || log.TimeStamp > latest.TimeStamp))
                latest = log;
        return latest;
    }

    /// <summary>
    /// The answer text of the question in the log being signed off with the white space around it taken away
    /// (an e-mail address checked at the sign-off). Returns the text as it now stands; empty without an answer.
    /// </summary>
    public static string TrimAnswer(JobDetail job, Guid questionId)
    {
        if (AnswerWrite.IsSignedOff(job) || SignedLog(job)?.AnswerEvaluation?.FindAnswerByQuestionId(questionId) is not { } answer) return "";
        var text = answer.AnswerText ?? "";
        if (text.Any(char.IsWhiteSpace))
        {
            text = text.Trim();
            answer.AnswerText = text;
        }
        return text;
    }

    /// <summary>
    /// Works the advanced calculations of the log being signed off out again; a result that changed is stored,
    /// and its answer section and the log wait for upload.
    /// </summary>
    public static void RecomputeCalculations(JobDetail job, Evaluation checklist, QuestionPrefabs? prefabs)
    {
        if (AnswerWrite.IsSignedOff(job) || SignedLog(job) is not { AnswerEvaluation: { } answers } signed) return;
        foreach (var question in checklist.FindQuestionsByTypeId(QuestionTypeId.AdvancedCalculation))
        {
            var result = AdvancedCalculation.Calculate(question, checklist.GetQuestionCalculationComponents(question, answers, prefabs));
            var answer = answers.FindAnswerByQuestionId(question.Id);
            if (answer is null || string.Equals(answer.AnswerText ?? "", result, StringComparison.Ordinal)) continue;
            answer.AnswerText = result;
            if (SectionHolding(answers, answer) is { } section) section.UploadStatusId = UploadStatusId.MustUpload;
            signed.UploadStatusId = UploadStatusId.MustUpload;
        }
    }

    /// <summary>
    /// Closes the job by <paramref name="route"/> and saves it: signed off at <paramref name="now"/>, the signed log
    /// stamped and waiting for upload, the timer ended as the route does, and for a multi-visit job the visit's
    /// <paramref name="completedLog"/> added. False (nothing changed) when the job is signed off already.
    /// </summary>
    public static bool Close(JobDetail job, Evaluation checklist, SignOffRoute route, DateTimeOffset now, Log? completedLog = null)
    {
        if (AnswerWrite.IsSignedOff(job))
        {
            AppLogger.Log("A sign-off of a job that is signed off already was refused.");
            return false;
        }
        switch (route)
        {
            case SignOffRoute.Plain:
                if (checklist.TimerType != 0 && job.Logs is { Count: > 0 } logs)
                {
                    var first = logs[0];
                    first.UploadStatusId = UploadStatusId.MustUpload;
                    if (first.TimerStop == DateTimeOffset.MinValue)
                    {
                        first.TimerStop = job.ClockedOut;
                        if (job.ClockedOut == DateTimeOffset.MinValue)
                        {
                            first.TimerStop = now;
                            job.ClockedOut = now;
                        }
                    }
                }
                job.UploadStatus = UploadStatusId.MustUpload;
                break;
            case SignOffRoute.MultiVisit:
                if (completedLog != null)
                {
                    completedLog.UploadStatusId = UploadStatusId.MustUpload;
                    (job.Logs ??= new List<Log>()).Add(completedLog);
                }
                break;
            case SignOffRoute.Workflow:
                if (checklist.TimerType != 0)
                {
                    if (job.ClockedOut == DateTimeOffset.MinValue)
                        job.ClockedOut = job.Logs is { Count: > 0 } l && l[0].TimerStop is { } stop ? stop : now;
                    if (job.Logs is { Count: > 0 } timed)
                    {
                        if (job.ClockedOut == DateTimeOffset.MinValue) job.ClockedOut = now;
                        timed[0].TimerStop = job.ClockedOut;
                        timed[0].UploadStatusId = UploadStatusId.MustUpload;
                    }
                }
                break;
        }
        job.JobStatus = JobStatus.OperatorSignedOff;
        job.SignOffDate = now;
        if (SignedLog(job) is { } signed)
        {
            signed.LastUpdated = now;
            signed.UploadStatusId = UploadStatusId.MustUpload;
        }
        AdapterFs.Save(job);
        return true;
    }

    private static AnswerSection? SectionHolding(AnswerEvaluation answers, Answer answer)
    {
        foreach (var section in answers.AnswerSections ?? new AnswerSections())
            foreach (var sub in section.AnswerSubsections ?? new AnswerSubsections())
                if (sub.Answers is { } list && (list.Contains(answer) || list.Any(a => a.ChildAnswers?.Contains(answer) == true)))
                    return section;
        return null;
    }
}
