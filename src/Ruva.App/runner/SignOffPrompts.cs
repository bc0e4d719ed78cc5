using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Runner;

/// <summary>Shows one alert: title, text, the affirmative button and its action, and an optional dismissive one.</summary>
public delegate void AskAlert(string title, string text, string affirmative, Action onAffirmative, string? dismissive = null, Action? onDismissive = null);

/// <summary>
/// The prompts before a sign-off that the checklist screen and the sections screen share: the score rule of a
/// checklist with a required score, and the "Job Completed" questions. Each screen passes its own alert and the
/// actions its buttons lead to.
/// </summary>
public static class SignOffPrompts
{
    public const string JobCompletedTitle = "Job Completed";
    public const string SignOffOrReviewText = "Are you ready to sign off this job, or do you want to continue reviewing your answers?";

    /// <summary>
    /// The score rule of a completed run whose checklist requires a score: below it, fail action 3 shows only the
    /// score message and fail action 1 shows it and then goes on with <paramref name="next"/>; a reached score shows
    /// the pass message and then goes on. True when a message was shown (the caller stops there); false when the rule
    /// does not apply (no required score, or another fail action).
    /// </summary>
    public static bool ScoreRule(Evaluation checklist, AnswerEvaluation tree, AskAlert ask, Action next)
    {
        if (checklist.ScoreRequired is not > 0) return false;
        if (checklist.ScoreRequired.Value > tree.CalculateScore(checklist))
        {
            switch (checklist.ScoreFailAction)
            {
                case 3:
                    ask("", checklist.ScoreMessage ?? "", "Ok", static () => { });
                    return true;
                case 1:
                    ask("", checklist.ScoreMessage ?? "", "Ok", next);
                    return true;
                default:
                    return false;
            }
        }
        ask("", checklist.ScoreMessagePass ?? "", "Ok", next);
        return true;
    }

    /// <summary>"Sign off now, or review the answers?"</summary>
    public static void ReviewOrSignOff(AskAlert ask, Action signOff, Action? review) =>
        ask(JobCompletedTitle, SignOffOrReviewText, "Sign Off", signOff, "Continue Reviewing", review);

    /// <summary>The job is complete: the job-completed text (naming its site), "Sign Off" or the dismissive button.</summary>
    public static void JobCompleted(AskAlert ask, JobDetail job, Action signOff, string dismissive, Action? onDismissive) =>
        ask(JobCompletedTitle, JobActionRules.JobCompleteText(job), "Sign Off", signOff, dismissive, onDismissive);
}
