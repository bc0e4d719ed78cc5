/*
 * Guards the seed files against drift: the counts stored in each sample job must equal a fresh
 * count of its answers, and each answer picture must have a file. The first check reads the seed
 * folder beside the test binaries and scores each log with Evaluation.Evaluate. The second seeds a
 * real store in a temporary folder and looks at the files that produces.
 */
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

    /// <summary>
    /// Keyed by id for the lookup per log; two checklist files with the same id would make
    /// ToDictionary throw.
    /// </summary>
    private static Dictionary<Guid, Evaluation> Checklists() =>
        Directory.EnumerateFiles(Path.Combine(Seed, "Evaluations"), "*.json")
            .Select(f => RecordJson.Parse<Evaluation>(File.ReadAllText(f))!)
            .ToDictionary(e => e.Id);

    /// <summary>
    /// Yields bare file names, one test case per job file, in ordinal order so that the sequence
    /// does not depend on the file system or culture.
    /// </summary>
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
            // A deep copy made through JSON. Evaluate writes its section counts into the object it
            // is given, and they are read back from the copy below; scoring the original would
            // overwrite the very claims under test.
            var counted = RecordJson.Parse<AnswerEvaluation>(RecordJson.ToFileText(claimed))!;
            var evaluation = checklists[claimed.EvaluationId];
            var scoring = evaluation.Evaluate(counted, new QuestionPrefabs(), job);

            var what = $"{job.Reference} log {log.Id}";
            Assert.True(claimed.AnswerCount == scoring.RequiredAnswerCount && claimed.PossibleAnswerCount == scoring.RequiredPossibleAnswerCount,
                $"{what} claims {claimed.AnswerCount} of {claimed.PossibleAnswerCount}, its answers give {scoring.RequiredAnswerCount} of {scoring.RequiredPossibleAnswerCount}");
            Assert.True(claimed.AllAnswerCount == scoring.AllAnswerCount,
                $"{what} claims {claimed.AllAnswerCount} answered in all, its answers give {scoring.AllAnswerCount}");
            // Floats are compared within 0.001, but the message rounds to whole percents: a claim
            // of 0.504 against 0.496 fails although both print as 50.
            Assert.True(Math.Abs(claimed.PercComplete - scoring.PercentageComplete) < 0.001f,
                $"{what} claims {claimed.PercComplete:P0} complete, its answers give {scoring.PercentageComplete:P0}");
            foreach (var section in claimed.AnswerSections ?? [])
            {
                // Sections are paired by id, not by position; First throws if the copy lacks one.
                var recounted = counted.AnswerSections!.First(s => s.Id == section.Id);
                Assert.True(section.AnswerCount == recounted.AnswerCount && Math.Abs(section.PercComplete - recounted.PercComplete) < 0.001f,
                    $"{what} section {section.SectionId} claims {section.AnswerCount} ({section.PercComplete:P0}), its answers give {recounted.AnswerCount} ({recounted.PercComplete:P0})");
            }
        }
    }

    [Fact]
    public void Every_seeded_answer_picture_has_a_png_file_in_the_service_picture_folder()
    {
        var folder = Directory.CreateTempSubdirectory("ruva-seed-pictures-").FullName;
        try
        {
            var store = new Ruva.Peer.PeerStore(Path.Combine(folder, "store"));
            Ruva.Peer.PeerSeed.SeedIfEmpty(store, new Ruva.Peer.PeerAuth(store, TimeProvider.System), Seed, TimeProvider.System);
            // The store holds plain JSON, so each job is parsed into its typed form before its
            // logs and answers are walked for pictures.
            var pictures = store.All("Jobs").Select(j => RecordJson.Parse<JobDetail>(j.ToJsonString())!)
                .SelectMany(j => j.Logs.SelectMany(l => AnswerWalks.AllAnswers(l.AnswerEvaluation)))
                .SelectMany(a => a.AnswerImages ?? []).ToList();
            // Without this, a seed with no pictures would pass because the loop would have nothing
            // to check.
            Assert.NotEmpty(pictures);
            foreach (var picture in pictures)
            {
                var file = Path.Combine(Ruva.Peer.PeerSeed.PictureFolder(store), picture.Id.ToString("D") + "." + picture.Extension);
                Assert.True(File.Exists(file), $"no file for picture {picture.Id}");
                // The first four bytes of the PNG signature, which shows the content is a PNG
                // whatever the extension says.
                Assert.Equal((byte[])[0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(file)[..4]);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
