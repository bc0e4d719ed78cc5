using System.Globalization;

using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>
/// Walks over a checklist definition: finders by id, reference and type, visits of every question,
/// whole-checklist tests and the pictures of a checklist. All are read-only over the definition except
/// <c>Section.FindQuestionsByReferences(text, true)</c>, which fills the found child questions'
/// <c>SubsectionId</c> (never saved). Absent lists count as empty everywhere.
/// </summary>
/// <remarks>
/// Two depths of search occur: depth first (a question, then the questions under its options, to any
/// depth) and one level (each top-level question, then the child questions directly under its options).
/// </remarks>
public static class QuestionFinders
{
    internal static IEnumerable<Section> SectionsOf(Evaluation? evaluation) =>
        evaluation?.Sections?.Where(s => s != null) ?? Enumerable.Empty<Section>();

    internal static IEnumerable<Subsection> SubsectionsOf(Section? section) =>
        section?.Subsections?.Where(s => s != null) ?? Enumerable.Empty<Subsection>();

    internal static IEnumerable<Question> QuestionsOf(Subsection? subsection) => ListOf(subsection?.Questions);

    internal static IEnumerable<Question> ListOf(Questions? questions) =>
        questions?.Where(q => q != null) ?? Enumerable.Empty<Question>();

    internal static IEnumerable<QuestionOption> OptionsOf(Question? question) =>
        question?.QuestionOptions?.Where(o => o != null) ?? Enumerable.Empty<QuestionOption>();

    /// <summary>The question and, depth first, every question under its options.</summary>
    internal static IEnumerable<Question> DepthFirst(Questions? questions)
    {
        foreach (var question in ListOf(questions))
        {
            yield return question;
            foreach (var option in OptionsOf(question))
                foreach (var child in DepthFirst(option.ChildQuestions))
                    yield return child;
        }
    }

    /// <summary>Each top-level question, then the child questions directly under its options.</summary>
    internal static IEnumerable<(Question Question, bool IsChild)> OneLevel(Subsection? subsection)
    {
        foreach (var question in QuestionsOf(subsection))
        {
            yield return (question, false);
            foreach (var option in OptionsOf(question))
                foreach (var child in ListOf(option.ChildQuestions))
                    yield return (child, true);
        }
    }

    private static bool EqualReference(Question question, string? reference) =>
        StringExtensions.Eq(question.Reference, reference);

    private static bool ContainsReference(string? questionReference, string? text) =>
        questionReference != null && questionReference.Length > 0 && text != null
        && questionReference.ToLower(CultureInfo.CurrentCulture).Contains(text.ToLower(CultureInfo.CurrentCulture), StringComparison.Ordinal);

    extension(Evaluation evaluation)
    {
        public void ForEachQuestion(Action<Question, object?> OnQuestionCallback, object? obj)
        {
            foreach (var section in SectionsOf(evaluation))
                foreach (var subsection in SubsectionsOf(section))
                    evaluation.ForEachQuestionInList(subsection.Questions, OnQuestionCallback, obj);
        }

        public void ForEachQuestionInList(Questions? questionList, Action<Question, object?> OnQuestionCallback, object? obj)
        {
            foreach (var question in DepthFirst(questionList)) OnQuestionCallback(question, obj);
        }

        public Question? FindQuestion(Guid questionId)
        {
            foreach (var section in SectionsOf(evaluation))
                foreach (var subsection in SubsectionsOf(section))
                    if (evaluation.FindQuestionInList(subsection.Questions, questionId) is { } found) return found;
            return null;
        }

        public Question? FindQuestionInList(Questions? questionList, Guid questionId) =>
            DepthFirst(questionList).FirstOrDefault(q => q.Id == questionId);

        public Question? FindQuestionByReference(string? reference)
        {
            foreach (var section in SectionsOf(evaluation))
                if (section.FindQuestionByReference(reference) is { } found) return found;
            return null;
        }

        public List<Question> FindQuestionsByReferences(List<string>? references) =>
            SectionsOf(evaluation).SelectMany(s => s.FindQuestionsByReferences(references)).ToList();

        public List<Question> FindQuestionsByReferences(string? reference, bool onlyChildQuestions) =>
            SectionsOf(evaluation).SelectMany(s => s.FindQuestionsByReferences(reference, onlyChildQuestions)).ToList();

        public List<Question> FindQuestionsByTypeId(QuestionTypeId id) =>
            SectionsOf(evaluation).SelectMany(s => s.FindQuestionsByTypeId(id)).ToList();

        /// <summary>The sections with at least one subsection whose top-level questions all need no answer.</summary>
        public List<Section> FindSectionsAndSubSectionsWithOnlyReadOnlyAndOptional() =>
            SectionsOf(evaluation).Where(s => s.FindSectionsAndSubSectionsWithOnlyReadOnlyAndOptional().Count > 0).ToList();

        /// <summary>A new list of every question's reference pictures, depth first.</summary>
        public QuestionImages GetQuestionImages()
        {
            var images = new QuestionImages();
            foreach (var section in SectionsOf(evaluation))
                foreach (var subsection in SubsectionsOf(section))
                    foreach (var question in DepthFirst(subsection.Questions))
                        if (question.QuestionImages != null) images.AddRange(question.QuestionImages);
            return images;
        }

        /// <summary>The name of the section that holds the rule's question; the empty text when none does.</summary>
        public string GetQuestionOptionHeaderText(EvaluationWorkflow? workflow)
        {
            if (workflow?.QuestionID is not { } questionId) return "";
            foreach (var section in SectionsOf(evaluation))
                foreach (var subsection in SubsectionsOf(section))
                    if (DepthFirst(subsection.Questions).Any(q => q.Id == questionId)) return section.Name ?? "";
            return "";
        }

        public bool HasOnlyOneQuestionOfType(QuestionFunctionality questionFunctionality)
        {
            var topLevel = SectionsOf(evaluation).SelectMany(SubsectionsOf).SelectMany(QuestionsOf).Take(2).ToList();
            return topLevel.Count == 1 && evaluation.GetQuestionFunctionality(topLevel[0].QuestionTypeId) == questionFunctionality;
        }

        /// <summary>Whether no top-level question, nor a child directly under any of its options, names a site panel.</summary>
        public bool NoSiteDestinationQuestions()
        {
            if (evaluation.Sections == null) return true;
            foreach (var subsection in SectionsOf(evaluation).SelectMany(SubsectionsOf))
                foreach (var (question, _) in OneLevel(subsection))
                    if (question.SitePanelID is { } panel && panel != Guid.Empty) return false;
            return true;
        }

        /// <summary>The formula inputs of a calculated question, keyed by the reference as written in the formula.</summary>
        public Dictionary<string, CalculationComponent> GetQuestionCalculationComponents(Question question, AnswerEvaluation? answers, QuestionPrefabs? questionPrefabs)
        {
            var inputs = new Dictionary<string, CalculationComponent>();
            foreach (var reference in question.GetReferencesInFunction())
            {
                var input = evaluation.FindQuestionByReference(reference);
                if (input == null) continue;
                var component = evaluation.GetQuestionAnswerForCalculation(input, answers, questionPrefabs);
                if (component.InputType != InputType.Unanswered) inputs[reference] = component;
            }
            return inputs;
        }

        /// <summary>
        /// One formula input: the question's first answer anywhere in the tree (in a repeating section,
        /// the first repeat that has one), read by its type's calculation input.
        /// </summary>
        public CalculationComponent GetQuestionAnswerForCalculation(Question question, AnswerEvaluation? answers, QuestionPrefabs? questionPrefabs)
        {
            var answer = answers == null ? null : EvaluationHelper.FindAnswerInAnswers(answers, question.Id);
            if (answer == null || !CalculationInputs.IsInputType(question.QuestionTypeId)) return new CalculationComponent();
            return CalculationInputs.For(question, answer);
        }
    }

    extension(Section section)
    {
        public Question? FindQuestionByReference(string? reference)
        {
            foreach (var subsection in SubsectionsOf(section))
                if (subsection.FindQuestionByReference(reference) is { } found) return found;
            return null;
        }

        public List<Question> FindQuestionsByReferences(List<string>? references) =>
            SubsectionsOf(section).SelectMany(s => s.FindQuestionsByReferences(references) ?? new List<Question>()).ToList();

        /// <summary>The contained-reference search; with <paramref name="onlyChildQuestions"/> it also fills each found question's <c>SubsectionId</c>.</summary>
        public List<Question> FindQuestionsByReferences(string? reference, bool onlyChildQuestions)
        {
            var found = new List<Question>();
            foreach (var subsection in SubsectionsOf(section))
            {
                var matches = subsection.FindQuestionsByReferences(reference, onlyChildQuestions);
                if (matches == null) continue;
                if (onlyChildQuestions)
                    foreach (var question in matches) question.SubsectionId = subsection.Id;
                found.AddRange(matches);
            }
            return found;
        }

        public List<Question> FindQuestionsByTypeId(QuestionTypeId id) =>
            SubsectionsOf(section).SelectMany(s => s.FindQuestionsByTypeId(id) ?? new List<Question>()).ToList();

        /// <summary>The subsections whose top-level questions are all read-only or optional, in list order.</summary>
        public List<Subsection> FindSectionsAndSubSectionsWithOnlyReadOnlyAndOptional() =>
            SubsectionsOf(section).Where(s => s.FindSectionsAndSubSectionsWithOnlyReadOnlyAndOptional()).ToList();
    }

    extension(Subsection subsection)
    {
        public Question? FindQuestionByReference(string? reference) =>
            OneLevel(subsection).Select(p => p.Question).FirstOrDefault(q => EqualReference(q, reference));

        /// <summary>A question is listed once for every text of the list that it matches; null when nothing matches.</summary>
        public List<Question>? FindQuestionsByReferences(List<string>? references)
        {
            if (references == null) return null;
            var found = new List<Question>();
            foreach (var (question, _) in OneLevel(subsection))
                foreach (var reference in references)
                    if (EqualReference(question, reference)) found.Add(question);
            return found.Count > 0 ? found : null;
        }

        public List<Question>? FindQuestionsByReferences(string? reference, bool onlyChildQuestions)
        {
            var found = OneLevel(subsection)
                .Where(p => (p.IsChild || !onlyChildQuestions) && ContainsReference(p.Question.Reference, reference))
                .Select(p => p.Question).ToList();
            return found.Count > 0 ? found : null;
        }

        public List<Question>? FindQuestionsByTypeId(QuestionTypeId id)
        {
            var found = OneLevel(subsection).Select(p => p.Question).Where(q => q.QuestionTypeId == id).ToList();
            return found.Count > 0 ? found : null;
        }

        public Questions? FindQuestionsByIncompleteReferences(string? reference)
        {
            var found = new Questions();
            found.AddRange(OneLevel(subsection).Select(p => p.Question)
                .Where(q => q.Reference != null && reference != null
                    && q.Reference.ToLower(CultureInfo.CurrentCulture).Contains(reference.ToLower(CultureInfo.CurrentCulture), StringComparison.Ordinal)));
            return found.Count > 0 ? found : null;
        }

        /// <summary>True when every top-level question is read-only or optional (also for an empty subsection).</summary>
        public bool FindSectionsAndSubSectionsWithOnlyReadOnlyAndOptional() =>
            QuestionsOf(subsection).All(q => q.Readonly || q.Optional);
    }

    extension(Question question)
    {
        /// <summary>Whether the panel's sites include the site.</summary>
        public bool isQuestionInSitePanels(SitePanel? sitepanel, Guid SiteId) =>
            sitepanel?.SitesIDs != null && sitepanel.SitesIDs.Contains(SiteId);
    }
}
