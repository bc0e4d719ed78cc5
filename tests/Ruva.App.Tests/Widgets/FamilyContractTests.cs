/*
 * Supplies the samples that a shared widget contract is run against, one class for each kind of
 * question. Each class derives from WidgetContractTests and overrides the same four members: the
 * template to take, a question to build it for, an answer that fits that question, and an edit
 * made through the widget's own controls. The casts in the edits tie template and question
 * together, because the widget built must be of the class, and have the controls, that the edit
 * reaches for. None of the classes adds a test of its own.
 */
using Ruva.App.Runner;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;

namespace Ruva.App.Tests.Widgets;

internal static class Q
{
    /// <summary>
    /// The enum value joins the string by its name, so Number gives the summary "Number question".
    /// Each call makes a new id, so two questions from here are never the same one.
    /// </summary>
    public static Question Of(QuestionTypeId type, int? subType = null, string? text = null) =>
        new() { Id = Guid.NewGuid(), QuestionTypeId = type, QuestionSubTypeId = subType, Summary = type + " question", Text = text };

    /// <summary>
    /// The answer is tied to its question by id, so pass the very question under test: a second
    /// call to Of would give another id.
    /// </summary>
    public static Answer A(Question q, string text) => new() { Id = Guid.NewGuid(), QuestionId = q.Id, AnswerText = text };
}

[Collection(UiCollection.Name)]
public sealed class TextWidgetContractTests(UiHarness ui) : WidgetContractTests(ui)
{
    protected override PrefabEmbeddedQuestion Template() => WidgetTypes.Template(QuestionTypeId.Text);
    protected override Question NewQuestion() => Q.Of(QuestionTypeId.Text);
    protected override Answer AnsweredAnswer(Question question) => Q.A(question, "Rust on the hinge");
    protected override void Edit(PrefabEmbeddedQuestion widget) => ((PrefabEmbeddedQuestionText)widget).txtInputField.Text = "Bent";
}

[Collection(UiCollection.Name)]
public sealed class NumberWidgetContractTests(UiHarness ui) : WidgetContractTests(ui)
{
    protected override PrefabEmbeddedQuestion Template() => WidgetTypes.Template(QuestionTypeId.Number);
    /// <summary>
    /// Both number classes cast to the same widget class and differ by sub type: 500 is edited
    /// through inpDecimal, 502 in the stepper class through btnPlus.
    /// </summary>
    protected override Question NewQuestion() => Q.Of(QuestionTypeId.Number, 500);
    protected override Answer AnsweredAnswer(Question question) => Q.A(question, "12.5");
    protected override void Edit(PrefabEmbeddedQuestion widget) => ((PrefabEmbeddedQuestionNumber)widget).inpDecimal.Text = "7";
}

[Collection(UiCollection.Name)]
public sealed class StepperWidgetContractTests(UiHarness ui) : WidgetContractTests(ui)
{
    protected override PrefabEmbeddedQuestion Template() => WidgetTypes.Template(QuestionTypeId.Number);
    protected override Question NewQuestion() => Q.Of(QuestionTypeId.Number, 502);
    /// <summary>
    /// The sample is deliberately no number, so the contract is run with an answer that cannot be
    /// parsed as one.
    /// </summary>
    protected override Answer AnsweredAnswer(Question question) => Q.A(question, "N/A");
    protected override void Edit(PrefabEmbeddedQuestion widget) => ((PrefabEmbeddedQuestionNumber)widget).btnPlus.DoClick();
}

[Collection(UiCollection.Name)]
public sealed class RatingWidgetContractTests(UiHarness ui) : WidgetContractTests(ui)
{
    protected override PrefabEmbeddedQuestion Template() => WidgetTypes.Template(QuestionTypeId.Rating);
    protected override Question NewQuestion() => Q.Of(QuestionTypeId.Rating, 400);
    protected override Answer AnsweredAnswer(Question question) => Q.A(question, "4");
    /// <summary>
    /// Buttons counts from zero, so this presses the third one. FiveStar is nullable, and the edit
    /// relies on sub type 400 having filled it.
    /// </summary>
    protected override void Edit(PrefabEmbeddedQuestion widget) => ((PrefabEmbeddedQuestionRating)widget).FiveStar!.Buttons[2].DoClick();
}

[Collection(UiCollection.Name)]
public sealed class AgreementWidgetContractTests(UiHarness ui) : WidgetContractTests(ui)
{
    protected override PrefabEmbeddedQuestion Template() => WidgetTypes.Template(QuestionTypeId.Agreement);
    protected override Question NewQuestion() => Q.Of(QuestionTypeId.Agreement, 100);
    protected override Answer AnsweredAnswer(Question question) => Q.A(question, "6");
    /// <summary>
    /// subTypeLoaded may be null, so the edit relies on the widget having been built for a question
    /// whose sub type loads a set of buttons.
    /// </summary>
    protected override void Edit(PrefabEmbeddedQuestion widget) => ((PrefabEmbeddedQuestionAgreement)widget).subTypeLoaded!.Buttons[0].DoClick();
}

[Collection(UiCollection.Name)]
public sealed class UnitWidgetContractTests(UiHarness ui) : WidgetContractTests(ui)
{
    protected override PrefabEmbeddedQuestion Template() => WidgetTypes.Template(QuestionTypeId.Unit);
    protected override Question NewQuestion()
    {
        var q = Q.Of(QuestionTypeId.Unit);
        // Two measurements match the two captions, and a factor of 1 leaves their product
        // unchanged.
        q.UnitDetails = new QuestionUnit { NumMeasurements = 2, Factor = 1, CaptionOne = "Length", CaptionTwo = "Width", MeasurementUnit = "m", CalculatedUnit = "m²" };
        return q;
    }
    /// <summary>
    /// The result comes first, then the measurements, then a closing bar: 2.5 times 4 is 10.
    /// Changing the factor above would make this sample inconsistent.
    /// </summary>
    protected override Answer AnsweredAnswer(Question question) => Q.A(question, "10|2.5|4|");
    protected override void Edit(PrefabEmbeddedQuestion widget) => ((PrefabEmbeddedQuestionUnit)widget).txtDimension[0].Text = "3";
}

[Collection(UiCollection.Name)]
public sealed class RiskMatrixWidgetContractTests(UiHarness ui) : WidgetContractTests(ui)
{
    protected override PrefabEmbeddedQuestion Template() => WidgetTypes.Template(QuestionTypeId.RiskMatrix);
    protected override Question NewQuestion() => Q.Of(QuestionTypeId.RiskMatrix, text: "Risk of a fall|Injury|Chance");
    /// <summary>
    /// The product stands before its two factors: 4 times 3 is 12.
    /// </summary>
    protected override Answer AnsweredAnswer(Question question) => Q.A(question, "12|4|3");
    /// <summary>
    /// Calls the selection handler directly, without opening a list, and sets only the severity of
    /// the two factors.
    /// </summary>
    protected override void Edit(PrefabEmbeddedQuestion widget) =>
        ((PrefabEmbeddedQuestionRiskMatrix)widget).OnItemSelected(RiskMatrixSelectorType.Severity, 4, "Critical");
}

[Collection(UiCollection.Name)]
public sealed class CalculatedNumberWidgetContractTests(UiHarness ui) : WidgetContractTests(ui)
{
    protected override PrefabEmbeddedQuestion Template() => WidgetTypes.Template(QuestionTypeId.CalculatedNumber);
    protected override Question NewQuestion()
    {
        var q = Q.Of(QuestionTypeId.CalculatedNumber, text: "Area|Total|Length|Width");
        // The function refers to its inputs by numbers that start at one, so with inputs 3 and 4
        // it gives the 12 that opens the sample answer below.
        q.Function = "[1]*[2]";
        return q;
    }
    protected override Answer AnsweredAnswer(Question question) => Q.A(question, "12|3|4");
    protected override void Edit(PrefabEmbeddedQuestion widget) => ((PrefabEmbeddedQuestionCalculatedNumber)widget).InputItems[0]!.txtInputField.Text = "3";
}

[Collection(UiCollection.Name)]
public sealed class MultirowNumberWidgetContractTests(UiHarness ui) : WidgetContractTests(ui)
{
    protected override PrefabEmbeddedQuestion Template() => WidgetTypes.Template(QuestionTypeId.MultirowNumbers);
    /// <summary>
    /// The first part of the text is the heading and the other two name the rows, which is why the
    /// sample answer has two values and no result in front.
    /// </summary>
    protected override Question NewQuestion() => Q.Of(QuestionTypeId.MultirowNumbers, text: "Readings|Morning|Evening");
    protected override Answer AnsweredAnswer(Question question) => Q.A(question, "3|5");
    protected override void Edit(PrefabEmbeddedQuestion widget) => ((PrefabEmbeddedQuestionMultirowNumber)widget).InputItems[1].txtInputField.Text = "5";
}
