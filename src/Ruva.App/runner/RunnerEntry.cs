using Ruva.App.Shell;
using Ruva.Core.Records;

namespace Ruva.App.Runner;

/// <summary>
/// Ways into a checklist run for the screens that start one (and for a direct open from the command line):
/// the sections screen for a job and log.
/// </summary>
public static class RunnerEntry
{
    /// <summary>
    /// Opens the sections screen for the stored job: its last log when that one has answers, else a new log of the
    /// job's first log type. A job that is not stored is logged and nothing opens.
    /// </summary>
    public static Task OpenJob(Guid jobId)
    {
        var job = AdapterFs.LoadJobDetailById<JobDetail>(jobId);
        if (job == null || job.Id == Guid.Empty)
        {
            AppLogger.LogError("The job " + jobId + " is not stored on this device; its checklist cannot be opened.");
            return Task.CompletedTask;
        }
        var log = job.Logs is { Count: > 0 } logs && logs[^1] is { AnswerEvaluation: not null } last
            ? last
            : AssessmentManager.CreateLog(job, job.EvaluationLogTypes is { Count: > 0 } types ? types[0].LogTypeId : LogTypeId.Update);
        return OpenSections(job, log);
    }

    /// <summary>Starts a fresh run of <paramref name="log"/> on <paramref name="job"/> and opens the sections screen.</summary>
    public static Task OpenSections(JobDetail job, Log log)
    {
        var am = AssessmentManager.Reset();
        am.UseJob(job);
        if (AppGlobalsHelper.HomeForm is Jobs.HomeForm home) home.JobToLoad = job;
        return am.LoadAssessment(log, null, log.AnswerEvaluation);
    }
}
