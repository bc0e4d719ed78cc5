namespace Ruva.Core.Checklist;

/// <summary>A question widget's template as the data side keeps it; answers are read by the checklist model's rules, never by a template.</summary>
public interface IQuestionTemplate
{
}

/// <summary>
/// The run's registry of question templates, and the one place that decides per type whether a question
/// is answered. The answered tests are plain rules (<see cref="QuestionAnswered"/>), so counting works
/// headless; the app registers its widget templates here for its screens.
/// </summary>
public class QuestionPrefabs
{
    private readonly Dictionary<QuestionTypeId, IQuestionTemplate> _templates = new();

    /// <summary>Registers the template of a question type (none for Page and ItemAdjustment).</summary>
    public void Register(QuestionTypeId questionType, IQuestionTemplate template) => _templates[questionType] = template;

    /// <summary>The template of the type; none for Page, ItemAdjustment, unknown values and unregistered types.</summary>
    public virtual IQuestionTemplate? GetPrefab(QuestionTypeId questionType)
    {
        if (questionType is QuestionTypeId.Page or QuestionTypeId.ItemAdjustment) return null;
        return _templates.GetValueOrDefault(questionType);
    }

    /// <summary>Whether the question counts as answered, given its answer (null when it has none).</summary>
    public virtual bool IsQuestionAnswered(Question question, Answer? answer) => QuestionAnswered.Test(question, answer);

    /// <summary>For an AdvancedCalculation question: whether its formula works out from the inputs to a
    /// result that is not blank. False for every other type. Nothing is stored.</summary>
    public virtual bool IsQuestionAnswered(Question question, Dictionary<string, CalculationComponent> caclulationComponents) =>
        question.QuestionTypeId == QuestionTypeId.AdvancedCalculation
        && !string.IsNullOrWhiteSpace(AdvancedCalculation.Calculate(question, caclulationComponents));
}

/// <summary>The landscape kiosk's registry of question templates; answer sections made with it are not counted.</summary>
public class LandscapeKioskQuestionPrefabs
{
}
