using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Tests.Peer;

/// <summary>
/// The sample company's jobs carry completion counts beside their answers; the app shows those counts on
/// the job cards before a checklist is opened. Each claim must be what counting the seeded answers gives.
/// </summary>
public sealed class PeerSeedCountsTests
{
    private static readonly string Seed = Path.Combine(AppContext.BaseDirectory, "seed");

    private static Dictionary<Guid, Evaluation> Checklists() =>
        Directory.EnumerateFiles(Path.Combine(Seed, "Evaluations"), "*.json")
            .Select(f => RecordJson.Parse<Evaluation>(File.ReadAllText(f))!)
            .ToDictionary(e => e.Id);

    public static TheoryData<string> SeededJobs() =>
        new(Directory.EnumerateFiles(Path.Combine(Seed, "Jobs"), "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal)!);

    [Theory]
    [MemberData(nameof(SeededJobs))]
    public void Every_claimed_count_is_what_the_answers_give(string file)
    {
        var checklists = Checklists();
        var job = RecordJson.Parse<JobDetail>(File.ReadAllText(Path.Combine(Seed, "Jobs", file)))!;
        foreach (var log in job.Logs.Where(l => l.AnswerEvaluation != null))
        {
            var claimed = log.AnswerEvaluation!;
            var counted = RecordJson.Parse<AnswerEvaluation>(RecordJson.ToFileText(claimed))!;
            var evaluation = checklists[claimed.EvaluationId];
            var scoring = evaluation.Evaluate(counted, new QuestionPrefabs(), job);

            var what = $"{job.Reference} log {log.Id}";
            Assert.True(claimed.AnswerCount == scoring.RequiredAnswerCount && claimed.PossibleAnswerCount == scoring.RequiredPossibleAnswerCount,
                $"{what} claims {claimed.AnswerCount} of {claimed.PossibleAnswerCount}, its answers give {scoring.RequiredAnswerCount} of {scoring.RequiredPossibleAnswerCount}");
            Assert.True(claimed.AllAnswerCount == scoring.AllAnswerCount,
                $"{what} claims {claimed.AllAnswerCount} answered in all, its answers give {scoring.AllAnswerCount}");
            Assert.True(Math.Abs(claimed.PercComplete - scoring.PercentageComplete) < 0.001f,
                $"{what} claims {claimed.PercComplete:P0} complete, its answers give {scoring.PercentageComplete:P0}");
            foreach (var section in claimed.AnswerSections ?? [])
            {
                var recounted = counted.AnswerSections!.First(s => s.Id == section.Id);
                Assert.True(section.AnswerCount == recounted.AnswerCount && Math.Abs(section.PercComplete - recounted.PercComplete) < 0.001f,
                    $"{what} section {section.SectionId} claims {section.AnswerCount} ({section.PercComplete:P0}), its answers give {recounted.AnswerCount} ({recounted.PercComplete:P0})");
            }
        }
    }
}
