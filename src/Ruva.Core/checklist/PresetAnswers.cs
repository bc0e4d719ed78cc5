using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>What a preset gives a question: an answer text, or an item chosen from the catalogue (text "1").</summary>
public readonly record struct PresetAnswer(string Text, ItemLite? Item = null)
{
    /// <summary>Writes the preset into <paramref name="answer"/>; an item goes into its first line (made when it has none).</summary>
    public void WriteInto(Answer answer, DateTimeOffset now)
    {
        answer.AnswerText = Text;
        if (Item is not { } item) return;
        answer.AnswerItems ??= new AnswerItems();
        var line = answer.AnswerItems.FirstOrDefault();
        if (line == null)
        {
            line = new AnswerItem { ID = Guid.NewGuid(), AnswerID = answer.Id };
            answer.AnswerItems.Add(line);
        }
        line.Code = item.Code;
        line.Name = item.Name;
        line.ItemID = item.ID;
        line.Date = now;
        line.DateLastUpdated = now;
        line.Quantity = 1;
        line.QuantityFromJobDuration = false;
        line.UploadStatus = UploadStatusId.MustUpload;
        line.TransactionTypeID = TransactionTypeID.Select;
        line.Comment = "";
    }
}

/// <summary>
/// The answers a question starts from before the operator gives one: its default answer and the job value its
/// reference names. Pure rules over the checklist, the job value, the catalogue and the look-ups; the caller
/// decides when (a question without an answer) and stores the result. A preset that names nothing the question
/// can hold (an option or look-up that does not exist, an item not in the catalogue) gives none, so no answer is
/// stored that only looks given.
/// </summary>
public static class PresetAnswers
{
    /// <summary>The default of a question of one of the types that take one; none when it has none or it names nothing.</summary>
    public static PresetAnswer? ForDefault(Question question, Func<ItemLites?> catalogue)
    {
        var value = question.DefaultAnswer;
        if (string.IsNullOrEmpty(value)) return null;
        switch (question.QuestionTypeId)
        {
            case QuestionTypeId.Text or QuestionTypeId.Number or QuestionTypeId.Unit or QuestionTypeId.Date
                or QuestionTypeId.MultirowNumbers or QuestionTypeId.OTP:
                return new PresetAnswer(value);
            case QuestionTypeId.CalculatedNumber:
                var repeated = CalculateDefaultAns(question);
                if (repeated.Length == 0) return null;
                // Every input starts from the default; the result is the formula's over them, not the default itself.
                var pieces = repeated.Split('|');
                if (!string.IsNullOrWhiteSpace(question.Function)) pieces[0] = Formula.CalculatedNumberResult(question.Function, pieces[1..]);
                return new PresetAnswer(string.Join("|", pieces));
            case QuestionTypeId.Option:
                return question.QuestionOptions?.F(value) != null ? new PresetAnswer(value) : null;
            case QuestionTypeId.SystemLookup:
                return LookupHolds(question, value) ? new PresetAnswer(value) : null;
            case QuestionTypeId.ItemSelector:
                var items = catalogue() ?? new ItemLites();
                var item = items.Find(i => i != null && (string.Equals(i.Name, value, StringComparison.Ordinal) || string.Equals(i.Code, value, StringComparison.Ordinal)))
                    ?? (ReadGuid(value) is { } id && id != Guid.Empty ? items.Find(i => i != null && i.ID == id) : null);
                return item == null ? null : new PresetAnswer("1", item);
            default:
                return null;
        }
    }

    /// <summary>
    /// The answer a job value gives a question whose reference names it: Text, Number and Date take the value,
    /// Boolean the letter of a true or false word, SystemLookup an existing entry's id, ItemSelector the item the
    /// value names (by id, or by name unless the reference names an item id). None for an empty value and other types.
    /// </summary>
    public static PresetAnswer? ForJobValue(Question question, string? value, Func<ItemLites?> catalogue)
    {
        if (string.IsNullOrEmpty(value)) return null;
        switch (question.QuestionTypeId)
        {
            case QuestionTypeId.Text or QuestionTypeId.Number or QuestionTypeId.Date:
                return new PresetAnswer(value);
            case QuestionTypeId.Boolean:
                return bool.TryParse(value, out var yes) ? new PresetAnswer(yes ? "T" : "F") : null;
            case QuestionTypeId.SystemLookup:
                return LookupHolds(question, value) ? new PresetAnswer(value) : null;
            case QuestionTypeId.ItemSelector:
                var id = ReadGuid(value) ?? Guid.Empty;
                var items = catalogue() ?? new ItemLites();
                var byId = id != Guid.Empty || (question.Reference ?? "").EndsWith("_iditem", StringComparison.OrdinalIgnoreCase);
                var item = byId ? items.Find(i => i != null && i.ID == id) : items.Find(i => i != null && string.Equals(i.Name, value, StringComparison.Ordinal));
                return item == null ? null : new PresetAnswer("1", item);
            default:
                return null;
        }
    }

    /// <summary>
    /// A calculated number's default: the default repeated once per input (the pieces of the question text after its
    /// own text and the result label), joined by "|"; "" for a text of fewer than three pieces.
    /// </summary>
    public static string CalculateDefaultAns(Question question)
    {
        var pieces = (question.Text ?? "").Split('|');
        if (pieces.Length < 3) return "";
        return string.Join("|", Enumerable.Repeat(question.DefaultAnswer ?? "", pieces.Length - 1));
    }

    /// <summary>Whether the look-ups of the question's sub type hold an entry with that id.</summary>
    public static bool LookupHolds(Question question, string id) =>
        question.QuestionSubTypeId is { } sub && Globals.GetLookupByType(sub)?.FindById((QuestionSubType)sub, id) != null;

    private static Guid? ReadGuid(string value)
    {
        if (Guid.TryParse(value, out var id)) return id;
        ChecklistLog.Info("Not an item id: " + value);
        return null;
    }
}

/// <summary>
/// Fills, before the run's screens show them, the questions of a checklist whose reference names a value of the
/// job ("Job. ..."), in the run's own answer tree: only questions without an answer, and only where the value
/// gives the question's type an answer (no empty answer is added for a question the value cannot answer).
/// </summary>
public static class JobReferenceFill
{
    /// <summary>
    /// Fills top-level questions first, then child questions; each filled answer goes into the first answer
    /// subsection of its subsection (none: the question is left), and the calculations that depend on it are worked
    /// out again. The sections whose answers changed are recounted and returned, so that the caller marks them for
    /// upload. Nothing is saved here.
    /// </summary>
    public static List<AnswerSection> Fill(Evaluation checklist, AnswerEvaluation tree, JobDetail job, QuestionPrefabs? prefabs, Func<ItemLites?> catalogue, DateTimeOffset now)
    {
        var touched = new List<AnswerSection>();
        var recount = new List<Section>();
        ItemLites? items = null;
        ItemLites? Items() => items ??= catalogue();
        foreach (var onlyChildren in new[] { false, true })
        {
            foreach (var question in checklist.FindQuestionsByReferences("Job.", onlyChildren))
            {
                if (EvaluationHelper.FindAnswerInAnswers(tree, question.Id) is { } given && (!string.IsNullOrEmpty(given.AnswerText) || given.AnswerItems is { Count: > 0 }))
                    continue;
                var subsectionId = question.SubsectionId != Guid.Empty ? question.SubsectionId : SubsectionOf(checklist, question.Id);
                if (subsectionId is not { } subId) continue;
                var place = (tree.AnswerSections ?? new AnswerSections())
                    .SelectMany(s => (s?.AnswerSubsections ?? new AnswerSubsections()).Where(a => a != null).Select(a => (Section: s!, Sub: a)))
                    .FirstOrDefault(p => p.Sub.SubsectionId == subId);
                if (place.Sub == null) continue;
                if (PresetAnswers.ForJobValue(question, job.GetDeepPropertyValueAsString(question.Reference), Items) is not { } preset) continue;
                var parent = checklist.Sections?.SelectMany(s => s.Subsections ?? new Subsections()).FirstOrDefault(s => s.Id == subId)?.Questions?.FindParentQuestionByChildQuestionId(question.Id);
                place.Sub.Answers ??= new Answers();
                preset.WriteInto(place.Sub.Answers.Add(question.Id, parent?.Id, question), now);
                Touch(place.Section);
                // A filled value can be the input of a calculation anywhere in the checklist.
                foreach (var calculation in CalculationRecompute.AfterChange(checklist, tree, prefabs, question.Id)) Touch(calculation.Section);
            }
        }
        void Touch(AnswerSection answerSection)
        {
            if (!touched.Contains(answerSection)) touched.Add(answerSection);
            if (checklist.Sections?.F(answerSection.SectionId) is { } section && !recount.Contains(section)) recount.Add(section);
        }

        if (prefabs != null)
            foreach (var section in recount)
                tree.AnswerSections?.CalculateSectionScore(tree, checklist, section, prefabs);
        return touched;
    }

    private static Guid? SubsectionOf(Evaluation checklist, Guid questionId) =>
        checklist.Sections?.SelectMany(s => s.Subsections ?? new Subsections())
            .FirstOrDefault(s => s.Questions?.FindQuestion(questionId) != null)?.Id;
}
