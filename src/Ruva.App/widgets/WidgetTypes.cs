using Ruva.Core.Checklist;

namespace Ruva.App.Widgets;

/// <summary>
/// The one factory table of question widgets: each question type and the template of its widget. A family
/// of widgets is added with a row of its own template. Page and ItemAdjustment have no widget; a type the
/// table does not know is a fault of the build, reported at once.
/// </summary>
public static class WidgetTypes
{
    /// <summary>The types that never get a widget: the frame alone is shown.</summary>
    public static readonly IReadOnlySet<QuestionTypeId> WithoutWidget = new HashSet<QuestionTypeId> { QuestionTypeId.Page, QuestionTypeId.ItemAdjustment };

    /// <summary>Type → template. Templates are never set up themselves; they make the widgets.</summary>
    private static readonly Dictionary<QuestionTypeId, Func<PrefabEmbeddedQuestion>> Table = new()
    {
        [QuestionTypeId.Boolean] = () => new PrefabEmbeddedQuestionBool(),
        [QuestionTypeId.Text] = () => new PrefabEmbeddedQuestionText(),
        [QuestionTypeId.Number] = () => new PrefabEmbeddedQuestionNumber(),
        [QuestionTypeId.RAG] = () => new PrefabEmbeddedQuestionRAG(),
        [QuestionTypeId.Option] = () => new PrefabEmbeddedQuestionOption(),
        [QuestionTypeId.Photo] = () => new PrefabEmbeddedQuestionPhoto(),
        [QuestionTypeId.Barcode] = () => new PrefabEmbeddedQuestionBarcode(),
        [QuestionTypeId.Rating] = () => new PrefabEmbeddedQuestionRating(),
        [QuestionTypeId.Unit] = () => new PrefabEmbeddedQuestionUnit(),
        [QuestionTypeId.Date] = () => new PrefabEmbeddedQuestionDate(),
        [QuestionTypeId.Signature] = () => new PrefabEmbeddedQuestionSignature(),
        [QuestionTypeId.CalculatedNumber] = () => new PrefabEmbeddedQuestionCalculatedNumber(),
        [QuestionTypeId.Duration] = () => new PrefabEmbeddedQuestionDuration(),
        [QuestionTypeId.PhotoOrReason] = () => new PrefabEmbeddedQuestionPhotoOrReason(),
        [QuestionTypeId.Agreement] = () => new PrefabEmbeddedQuestionAgreement(),
        [QuestionTypeId.AttachFile] = () => new PrefabEmbeddedQuestionAttachFile(),
        [QuestionTypeId.Information] = () => new PrefabEmbeddedQuestionInformation(),
        [QuestionTypeId.ItemUsed] = () => new PrefabEmbeddedQuestionItemUsed(),
        [QuestionTypeId.RiskMatrix] = () => new PrefabEmbeddedQuestionRiskMatrix(),
        [QuestionTypeId.MultirowNumbers] = () => new PrefabEmbeddedQuestionMultirowNumber(),
        [QuestionTypeId.ItemMovement] = () => new PrefabEmbeddedQuestionItemMovement(),
        [QuestionTypeId.ItemCount] = () => new PrefabEmbeddedQuestionItemCount(),
        [QuestionTypeId.ItemRequest] = () => new PrefabEmbeddedQuestionItemRequest(),
        [QuestionTypeId.ItemIntake] = () => new PrefabEmbeddedQuestionItemIntake(),
        [QuestionTypeId.LocationDateTime] = () => new PrefabEmbeddedQuestionLocationDateTime(),
        [QuestionTypeId.ItemOrdered] = () => new PrefabEmbeddedQuestionItemOrdered(),
        [QuestionTypeId.ItemHire] = () => new PrefabEmbeddedQuestionItemHire(),
        [QuestionTypeId.ItemVerification] = () => new PrefabEmbeddedQuestionItemVerification(),
        [QuestionTypeId.ItemRepair] = () => new PrefabEmbeddedQuestionItemRepair(),
        [QuestionTypeId.AdvancedCalculation] = () => new PrefabEmbeddedQuestionAdvancedCalculation(),
        [QuestionTypeId.ItemTimer] = () => new PrefabEmbeddedQuestionItemTimer(),
        [QuestionTypeId.ItemTravel] = () => new PrefabEmbeddedQuestionItemTravel(),
        [QuestionTypeId.OTP] = () => new PrefabEmbeddedQuestionOTP(),
        [QuestionTypeId.ItemSelector] = () => new PrefabEmbeddedQuestionItemSelect(),
        [QuestionTypeId.ItemTracking] = () => new PrefabEmbeddedQuestionItemTracking(),
        [QuestionTypeId.ItemStock] = () => new PrefabEmbeddedQuestionItemStock(),
        [QuestionTypeId.SystemLookup] = () => new PrefabEmbeddedQuestionSystemLookup(),
        [QuestionTypeId.UserSelector] = () => new PrefabEmbeddedQuestionUserSelector(),
        [QuestionTypeId.ViewDocument] = () => new PrefabEmbeddedQuestionViewDocument(),
        // The recount uses the count's widget class with a template of its own.
        [QuestionTypeId.ItemRecount] = () => new PrefabEmbeddedQuestionItemCount(),
        [QuestionTypeId.DisplayJson] = () => new PrefabEmbeddedQuestionDisplayJson(),
        [QuestionTypeId.ItemWarehouseRelease] = () => new PrefabEmbeddedQuestionItemWarehouseRelease(),
        [QuestionTypeId.ItemExternalSale] = () => new PrefabEmbeddedQuestionItemExternalSale(),
        [QuestionTypeId.ItemWarrantyCheck] = () => new PrefabEmbeddedQuestionItemWarrantyCheck(),
    };

    /// <summary>The types with a row, in type order.</summary>
    public static IEnumerable<QuestionTypeId> Types => Table.Keys.OrderBy(t => (int)t);

    /// <summary>A new template of the type's widget. Throws for Page, ItemAdjustment and types the table does not know.</summary>
    public static PrefabEmbeddedQuestion Template(QuestionTypeId type) =>
        Table.TryGetValue(type, out var make)
            ? make()
            : throw new ArgumentOutOfRangeException(nameof(type), type, "No question widget is registered for the question type " + (int)type + ".");

    /// <summary>
    /// The run's type table: one template per type, registered in the checklist model's registry. Every type of
    /// <see cref="QuestionTypeId"/> but Page and ItemAdjustment must have a row, else this throws.
    /// </summary>
    public static QuestionPrefabs CreatePrefabs() => CreatePrefabs(Enum.GetValues<QuestionTypeId>());

    /// <summary>The table of <paramref name="types"/>; throws, naming the type, at the first one without a row (Page and ItemAdjustment are passed over).</summary>
    internal static QuestionPrefabs CreatePrefabs(IEnumerable<QuestionTypeId> types)
    {
        var prefabs = new QuestionPrefabs();
        foreach (var type in types)
        {
            if (WithoutWidget.Contains(type)) continue;
            prefabs.Register(type, Template(type));
        }
        return prefabs;
    }

    /// <summary>The widget template of a question type from the run's table, or null for the types without a widget.</summary>
    public static PrefabEmbeddedQuestion? WidgetTemplate(this QuestionPrefabs prefabs, QuestionTypeId type) =>
        prefabs.GetPrefab(type) as PrefabEmbeddedQuestion;
}
