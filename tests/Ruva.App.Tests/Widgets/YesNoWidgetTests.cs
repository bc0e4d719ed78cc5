/*
 * Runs the inherited widget contract tests against the Boolean and RAG widgets. Each class
 * supplies the base with a template, a new question, an answer that counts as answered, and a way
 * to make one edit.
 */
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;

namespace Ruva.App.Tests.Widgets;

[Collection(UiCollection.Name)]
public sealed class BoolWidgetContractTests(UiHarness ui) : WidgetContractTests(ui)
{
    protected override PrefabEmbeddedQuestion Template() => WidgetTypes.Template(QuestionTypeId.Boolean);
    protected override Question NewQuestion() => new() { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Boolean, Summary = "Gate closed?" };
    /// <summary>
    /// "N" counts as an answer here, unlike empty text; QuestionId ties it to the question passed
    /// in.
    /// </summary>
    protected override Answer AnsweredAnswer(Question question) => new() { Id = Guid.NewGuid(), QuestionId = question.Id, AnswerText = "N" };
    /// <summary>
    /// One tap is one edit; the cast holds because the Boolean template builds the cycle-button
    /// widget, as the RAG one does.
    /// </summary>
    protected override void Edit(PrefabEmbeddedQuestion widget) => ((PrefabEmbeddedQuestionButtonCycle)widget).btnRAG.DoClick();
}

[Collection(UiCollection.Name)]
public sealed class RagWidgetContractTests(UiHarness ui) : WidgetContractTests(ui)
{
    protected override PrefabEmbeddedQuestion Template() => WidgetTypes.Template(QuestionTypeId.RAG);
    protected override Question NewQuestion() => new() { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.RAG, Summary = "Tyre state" };
    protected override Answer AnsweredAnswer(Question question) => new() { Id = Guid.NewGuid(), QuestionId = question.Id, AnswerText = "A" };
    protected override void Edit(PrefabEmbeddedQuestion widget) => ((PrefabEmbeddedQuestionButtonCycle)widget).btnRAG.DoClick();
}
