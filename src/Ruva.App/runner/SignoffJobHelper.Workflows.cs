/*
 * Runs the workflow-rule stage of a sign-off, in which the operator chooses a user for each rule
 * that fires. SignOff sets currentWF to 0 and WFs to the last rule index, then awaits
 * WorflowUsersSelect, which tests each rule against the answers, awaits SelectUser for those that
 * fire and stores each choice in the job through Record. SelectUser asks either userPicker or the
 * selection chain, and both report through one callback that completes the awaited task. The
 * remaining methods build the header texts of the selector. The steps share the current rule, its
 * destination checklist and the job through fields, so two walks cannot overlap on one helper.
 */
using System.Globalization;
using Ruva.App.Selectors;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Runner;

/// <summary>
/// Lets the operator pick the user of one workflow rule. <c>onPicked</c> gets the user's id, or null when
/// the operator backed out (the sign-off then stops and the job stays as it was).
/// </summary>
public interface IWorkflowUserPicker
{
    /// <summary>
    /// The sign-off awaits this callback, so an implementation has to call onPicked on every way
    /// out of its screen; otherwise the walk stays suspended with the outcome WaitingForUser.
    /// </summary>
    void Pick(UserSelectorStartupData data, UserSelectorOptions headers, Action<Guid?> onPicked);
}

public sealed partial class SignoffJobHelper
{
    /// <summary>Picks the users when <see cref="userPicker"/> is not set: the User step of the selection chain.</summary>
    public SelectorManager? selectorManager;

    /// <summary>Walks the rules from <see cref="currentWF"/> until one needs a user or the rules run out.</summary>
    public async Task WorflowUsersSelect()
    {
        // Needs CurrentEval with at least one rule; SignOff calls this only after checking that
        // the rule count is above zero.
        var rules = CurrentEval!.EvaluationWorkflows!;
        while (true)
        {
            // Kept in a field because StartupData and Record read the current rule from there.
            currentWorkflow = rules[currentWF];
            // A job without logs gives null answers: no rule fires, and the walk runs straight
            // through to the sign-off.
            var answers = _job.Logs is { Count: > 0 } logs ? logs[^1].AnswerEvaluation : null;
            var repeats = answers?.SelectUserForWorkflowRepeat(currentWorkflow) ?? new List<EvaluationWorkflowAnswer>();
            repeatingSubSectionWorkFlowAnswersCount = repeats.Count;
            var fires = answers?.SelectUserForWorkflow(currentWorkflow) ?? false;
            // Repeats take precedence: a rule that matches in repeating subsections is asked once
            // per match, and its plain result is then ignored.
            if (repeats.Count >= 1)
            {
                // From here the count field serves as the loop index, so it restarts at zero.
                repeatingSubSectionWorkFlowAnswersCount = 0;
                repeatingSubSectionWorkFlowAnswers = repeats;
                // Two matching repeats give two prompts and two stored choices with the same rule
                // ID but different answer subsection ids.
                for (; repeatingSubSectionWorkFlowAnswersCount < repeats.Count; repeatingSubSectionWorkFlowAnswersCount++)
                {
                    var picked = await SelectUser(StartupData(answers), isMultipleSelect: true);
                    // SelectUser has already set LastOutcome to StoppedOffline or Abandoned;
                    // SignOff sees that it is not SignedOff and puts the earlier user list back.
                    if (picked is not { } user) return;
                    Record(user, repeats[repeatingSubSectionWorkFlowAnswersCount].AnswerSubSectionID);
                }
            }
            else if (fires)
            {
                var picked = await SelectUser(StartupData(answers), isMultipleSelect: false);
                if (picked is not { } user) return;
                Record(user, null);
            }
            // WFs is the last index, not the count: with three rules it is 2, so the walk handles
            // 0, 1 and 2 and then falls through to the sign-off.
            if (currentWF < WFs)
            {
                currentWF++;
                continue;
            }
            // Also reached when no rule fired; the job is then closed by the workflow route with
            // an empty user list.
            SignOffWorkflowJob();
            return;
        }
    }

    private UserSelectorStartupData StartupData(AnswerEvaluation? answers)
    {
        // Loaded again for each prompt, since every rule can point to a different destination
        // checklist.
        currentWorkflowEvaluation = AdapterFs.Load<Evaluation>(currentWorkflow!.DestinationEvaluationID);
        return new UserSelectorStartupData
        {
            Workflow = currentWorkflow,
            DestinationEvaluation = currentWorkflowEvaluation,
            CurrentEvaluation = CurrentEval,
            AnswerEvaluation = answers,
        };
    }

    // Each choice is kept in the job file at once, so an abandoned walk keeps what was chosen.
    private void Record(Guid userId, Guid? answerSubSectionId)
    {
        (_job.UserWorkflows ??= new List<UserWorkflow>()).Add(new UserWorkflow
        {
            EvaluationWorkflowID = currentWorkflow!.ID,
            DestinationEvaluationID = currentWorkflow.DestinationEvaluationID,
            UserID = userId,
            AnswerSubSectionId = answerSubSectionId,
        });
        AdapterFs.Save(_job);
    }

    /// <summary>The operator's pick for the current rule; null when offline (after the alert) or backed out.</summary>
    public Task<Guid?> SelectUser(UserSelectorStartupData startupData, bool isMultipleSelect)
    {
        adapterOnlineApi = GlobalsHelper.AdapterOnlineApi ?? adapterOnlineApi;
        // Tested for every prompt, so losing the connection halfway stops the walk at the next
        // rule that fires, while rules that do not fire need no connection.
        if (adapterOnlineApi is null || !adapterOnlineApi.IsInternetConnection())
        {
            ModalAlert.Show(OfflineTitle, OfflineText, AlertIcon.None, "OK");
            LastOutcome = SignOffOutcome.StoppedOffline;
            return Task.FromResult<Guid?>(null);
        }
        LastOutcome = SignOffOutcome.WaitingForUser;
        // The walk goes on in a later turn of the loop, once the selector screen has closed.
        var picked = new TaskCompletionSource<Guid?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The outcome is set before the task completes, so the resumed walk already finds it.
        // TrySetResult lets a second call pass without an exception, and the first answer stands.
        void Picked(Guid? id)
        {
            LastOutcome = id is null ? SignOffOutcome.Abandoned : SignOffOutcome.Running;
            picked.TrySetResult(id);
        }
        if (userPicker is { } picker)
        {
            // No selection chain runs on this path, so a new id is made here instead of coming
            // from StartSelection.
            selectionInstanceId = Guid.NewGuid();
            picker.Pick(startupData, OnSelectUserStartup(startupData), Picked);
            return picked.Task;
        }
        var manager = selectorManager ??= SelectorManager.Current;
        var step = new SelectOptions
        {
            SelectorType = SelectorType.User,
            StartupData = startupData,
            OnStartup = data => OnSelectUserStartup((UserSelectorStartupData)data!),
        };
        // ChosenUser finds the result by this id, which is assigned only when StartSelection
        // returns; completion therefore has to come after that call.
        selectionInstanceId = manager.StartSelection(new SelectionOptions
        {
            BaseSelection = step,
            OnComplete = _ => Picked(ChosenUser()),
            // Backing out of the list ends the walk here; without this the sign-off would wait for ever.
            OnCancel = () => Picked(null),
        });
        return picked.Task;
    }

    /// <summary>The user the running selection chose; null when it holds none.</summary>
    private Guid? ChosenUser()
    {
        var result = selectorManager?.GetSelectionOptionsBase(selectionInstanceId)?.BaseSelection.GetSelectionByType(SelectorType.User)?.Result;
        // A missing value, one that is not a Guid and the empty Guid all count as no choice, which
        // ends the walk as Abandoned.
        return result?.value is Guid id && id != Guid.Empty ? id : null;
    }

    public UserSelectorOptions OnSelectUserStartup(UserSelectorStartupData data)
    {
        var workflow = data.Workflow;
        var sub = GetQuestionOptionSubHeaderText(data.CurrentEvaluation, workflow);
        // The comparison text is only a fallback for rules that yield no question-and-option text.
        if (sub.Length == 0 && data.AnswerEvaluation is not null)
            sub = GetQuestionNumberSubHeaderText(data.CurrentEvaluation, workflow, data.AnswerEvaluation);
        var three = ThreeConditionWorkflow(data.CurrentEvaluation, workflow, _job);
        // When both item questions are answered, their text replaces the three-condition text; the
        // two share one header line.
        if (TwoItemText(data) is { } items) three = items;
        return new UserSelectorOptions
        {
            QuestionOptionHeaderText = workflow is null ? "" : data.CurrentEvaluation?.GetQuestionOptionHeaderText(workflow) ?? "",
            QuestionOptionSubHeaderText = sub,
            DestinationEvaluationHeaderText = string.IsNullOrWhiteSpace(data.DestinationEvaluation?.Name) ? "" : GetDestinationJobText(),
            DestinationEvaluationSubHeaderText = data.DestinationEvaluation?.Name ?? "",
            ThreeConditionWorkflowHeaderText = "",
            ThreeConditionWorkflowSubHeaderText = three,
            SelectFormHeaderText = "Workflow",
        };
    }

    public string GetDestinationJobText() => "Select " + company?.OperatorName + " to do the Job";

    public static string GetQuestionOptionSubHeaderText(Evaluation? eval, EvaluationWorkflow? workflow)
    {
        if (eval is null || workflow?.QuestionID is not { } qid || workflow.QuestionOptionID is not { } oid) return "";
        var question = eval.FindQuestion(qid);
        if (question is null) return "";
        var option = question.QuestionOptions?.FirstOrDefault(o => o != null && o.Id == oid);
        // An option that is no longer in the question leaves just the question's summary.
        return option is null ? question.Summary ?? "" : question.Summary + " = " + option.Text;
    }

    public static string GetQuestionNumberSubHeaderText(Evaluation? eval, EvaluationWorkflow? workflow, AnswerEvaluation answers)
    {
        // A null operator fails this test as well as 1, so plain equality gives no text here.
        if (eval is null || workflow?.QuestionID is not { } qid || workflow.ComparisonOperator is not >= 2) return "";
        var question = eval.FindQuestion(qid);
        if (question is null) return "";
        var text = question.Summary + " = ";
        // An answer of 7 with operator 3 and value 5 to a question summarised as Pressure reads
        // "Pressure = 7 > 5"; without an answer the text ends after the equals sign.
        if (EvaluationHelper.FindAnswerInAnswers(answers, qid) is { } answer)
            text += answer.AnswerText + " " + GetComparisonOperatorAsStringCustom(workflow.ComparisonOperator.Value) + " "
                + (workflow.ComparisonValue?.ToString(CultureInfo.CurrentCulture) ?? "");
        return text;
    }

    public static string GetComparisonOperatorAsStringCustom(int comparisonOperator) => comparisonOperator switch
    {
        1 => "=",
        2 => "Not Equal To",
        3 => ">",
        4 => ">=",
        5 => "<",
        6 => "<=",
        _ => "",
    };

    public static string ThreeConditionWorkflow(Evaluation? eval, EvaluationWorkflow? workflow, JobDetail? job)
    {
        // All three ids are required; a rule with only one or two of them gives an empty text.
        if (workflow?.EmployeeSubgroupItemID is not { } subgroup || workflow.LoPayGradeLevelItemID is not { } grade
            || workflow.PersonnelAreaSubcategoryID is not { } area)
            return "";
        var categories = AdapterFs.Load<CategoryList>() ?? new CategoryList();
        // Takes the first category that knows the subcategory; a name that cannot be found stays
        // blank after its label.
        var areaName = categories.Select(c => c?.FindSubcategoryById(area)).FirstOrDefault(s => s is not null)?.Name ?? "";
        var items = AdapterFs.LoadItems<Items>(false);
        string ItemName(Guid id) => items?.FirstOrDefault(i => i != null && i.ID == id)?.Name ?? "";
        return "Personnel Area = " + areaName + "\nEmployee Subgroup = " + ItemName(subgroup) + "\nPay Grade Level = " + ItemName(grade);
    }

    /// <summary>
    /// Null tells the caller to keep the text it has; it is returned unless the rule has two items
    /// and two questions and both answers hold an item.
    /// </summary>
    private static string? TwoItemText(UserSelectorStartupData data)
    {
        var w = data.Workflow;
        if (data.CurrentEvaluation is not { } eval || data.AnswerEvaluation is not { } answers || w is null) return null;
        if (w.ItemID is null || w.Item2_ID is null || w.QuestionID is not { } q1 || w.Question2_ID is not { } q2) return null;
        var a1 = EvaluationHelper.FindAnswerInAnswers(answers, q1);
        var a2 = EvaluationHelper.FindAnswerInAnswers(answers, q2);
        if (a1?.AnswerItems is not { Count: > 0 } i1 || a2?.AnswerItems is not { Count: > 0 } i2) return null;
        // Only the first item of each answer is shown, for example "Question: 4 = A1, Question: 7
        // = B2".
        return "Question: " + eval.FindQuestion(q1)?.No + " = " + i1[0].Code + ", Question: " + eval.FindQuestion(q2)?.No + " = " + i2[0].Code;
    }
}
