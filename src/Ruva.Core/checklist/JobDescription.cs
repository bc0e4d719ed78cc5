/*
 * Builds one line of text from a checklist's definition and its answer tree. SetJobDescription
 * walks the sections and, for each marked question, appends the piece that Question formats.
 * Repeating sections go through QuestionSummaryAndAnswerList, which gathers one question's answers
 * over all repeats; other sections look up a single answer for QuestionSummaryAndAnswer. Both
 * return either an empty text or a piece ending in ", ", so pieces can be appended without checks
 * and only the end needs trimming.
 */
using System.Text;
using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>
/// The job description written from the answers of the questions marked for it: a run of "summary: answer" pieces
/// separated by ", ", sections in name order, cut to 1000 characters.
/// </summary>
public partial class AnswerEvaluation
{
    public const int JobDescriptionLimit = 1000;

    /// <summary>
    /// The text is only returned; no field is assigned here, so the caller must store it.
    /// </summary>
    public string SetJobDescription(Evaluation eval)
    {
        var text = new StringBuilder();
        foreach (var section in eval.SectionsSortedByName())
        {
            var answerSection = FindAnswerSectionBySection(section);
            if (answerSection is null) continue;

            if (section.SubsectionsRepeat)
            {
                // The first subsection serves as the template for every repeat, so only its
                // questions are read.
                var first = section.Subsections?.FirstOrDefault();
                if (first?.Questions is null) continue;
                foreach (var q in first.Questions.OrderBy(q => q, QuestionNoComparer.Instance))
                {
                    if (q.MustIncludeInJobDescription()) text.Append(q.QuestionSummaryAndAnswerList(answerSection));
                    // Children of every option are tried, because each repeat may have chosen a
                    // different one.
                    foreach (var child in q.ChildQuestionsSortedByNo())
                    {
                        if (child.MustIncludeInJobDescription()) text.Append(child.QuestionSummaryAndAnswerList(answerSection));
                    }
                }
                continue;
            }

            foreach (var sub in section.SubsectionsSortedByNo())
            {
                var answerSub = answerSection.FindAnswerSubSectionBySubSection(sub);
                if (answerSub is null || sub.Questions is null) continue;
                foreach (var q in sub.Questions.OrderBy(q => q, QuestionNoComparer.Instance))
                {
                    Answer? answer = null;
                    if (q.MustIncludeInJobDescription())
                    {
                        answer = answerSub.FindAnswerByQuestion(q);
                        text.Append(q.QuestionSummaryAndAnswer(answer));
                    }
                    if (!q.HasChildQuestions()) continue;
                    // The parent's answer is needed even when the parent itself is not marked,
                    // since it selects the option whose children are read and holds their answers.
                    answer ??= answerSub.FindAnswerByQuestion(q);
                    if (answer is null) continue;
                    foreach (var child in q.ChildQuestionsSortedByNo(answer))
                    {
                        if (child.MustIncludeInJobDescription())
                            text.Append(child.QuestionSummaryAndAnswer(answer.FindChildAnswerByQuestion(child)));
                    }
                }
            }
        }
        // Trimming comes before the cut, so a closing ", " does not use up the limit. It also
        // removes commas and spaces that end the last answer itself.
        return StringHelper.Truncate(text.ToString().TrimEnd(',', ' '), JobDescriptionLimit);
    }
}

public partial class Question
{
    /// <summary>"summary: answer, " for one answer; empty when there is no answer or it shows as nothing.</summary>
    public string QuestionSummaryAndAnswer(Answer? ans)
    {
        if (ans is null) return "";
        var line = ans.FormatOneLine(this);
        return line.Length == 0 ? "" : Summary + ": " + line + ", ";
    }

    /// <summary>"summary: " and the answers of every repeat in creation order, each followed by ", ".</summary>
    public string QuestionSummaryAndAnswerList(AnswerSection asec)
    {
        var texts = new StringBuilder();
        foreach (var sub in asec.AnswerSubsectionsSortedByCreatedDate())
        {
            var ans = FindInRepeat(sub);
            if (ans is null) continue;
            var line = ans.FormatOneLine(this);
            if (line.Length > 0) texts.Append(line).Append(", ");
        }
        // Answers "A", "" and "B" under the summary "Panel" give "Panel: A, B, ".
        return texts.Length == 0 ? "" : Summary + ": " + texts;
    }

    /// <summary>
    /// Finds this question's answer whether it is top-level or a direct child of another answer;
    /// the first match in stored order wins.
    /// </summary>
    private Answer? FindInRepeat(AnswerSubsection sub)
    {
        if (sub.Answers is null) return null;
        foreach (var answer in sub.Answers)
        {
            if (answer.QuestionId == Id) return answer;
            var child = answer.ChildAnswers?.Find(c => c.QuestionId == Id);
            if (child is not null) return child;
        }
        return null;
    }
}
