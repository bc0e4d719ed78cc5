using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Core.Sync.SyncPhases;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Sync.Downloads;

public sealed class DownloadRulesTests : IDisposable
{
    private readonly TestFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    public static TheoryData<string, string?, bool> Stamps => new()
    {
        // stored checklist file, version read, operator-creatable read
        { """{"Id":"x","Version":"3","OperatorCreateable":true}""", "3", true },
        // beyond the first 1000 characters
        { "{\"Id\":\"x\",\"Name\":\"" + new string('n', 3000) + "\",\"Version\":\"7\",\"OperatorCreateable\":true}", "7", true },
        // a nested picture's version is not the checklist's, and a missing flag reads false
        { """{"Id":"x","Sections":[{"QuestionImages":[{"Version":9}]}]}""", null, false },
        { """{"Id":"x","Sections":[{"Version":"9","OperatorCreateable":true}],"Version":"2"}""", "2", false },
    };

    public static TheoryData<string> DamagedFiles => new()
    {
        """{"Id":"x","Version":"4","OperatorCreateable":tr""",
        // damaged after the keys the version check wants: the whole file must be sound
        """{"Id":"x","Version":"4","OperatorCreateable":true,"Sections":[{"Id":"s"},{"Id":""",
        "{\"Id\":\"x\",\"Version\":\"4\",\"OperatorCreateable\":true,\"Name\":\"" + new string('n', 5000) + "\0\0\0\0",
        """{"Id":"x","Version":"4","OperatorCreateable":true} trailing""",
        """["Version","4"]""",
    };

    private const string G = "\"6f1c2b9e-0d1a-4c55-9d0e-3b7a1f2e4c10\"";

    // A reply, its type, and why it is no sound reply (null: sound); the path names the empty entry at any depth.
    public static TheoryData<string, Type, string?> Replies => new()
    {
        { "{\"Id\":" + G + ",\"Logs\":[{\"Id\":" + G + "},null]}", typeof(JobDetail), "the reply's JobDetail.Logs[1] is empty" },
        { "{\"Id\":" + G + ",\"Logs\":[{\"Id\":" + G + ",\"AnswerEvaluation\":{\"Id\":" + G + ",\"AnswerSections\":[null]}}]}", typeof(JobDetail),
            "the reply's JobDetail.Logs[0].AnswerEvaluation.AnswerSections[0] is empty" },
        { "{\"Id\":" + G + ",\"Sections\":[{\"Id\":" + G + ",\"Subsections\":[{\"Id\":" + G + ",\"Questions\":[{\"Id\":" + G + "},null]}]}]}",
            typeof(Evaluation), "the reply's Evaluation.Sections[0].Subsections[0].Questions[1] is empty" },
        { "[{\"Id\":" + G + "},{\"Id\":" + G + ",\"Logs\":[null]}]", typeof(List<JobDetail>), "entry 1.Logs[0] is empty" },
        { "{\"Id\":" + G + ",\"Sections\":[{\"Id\":" + G + ",\"Subsections\":[{\"Id\":" + G + ",\"Questions\":[{\"Id\":" + G + "}]}]}]}",
            typeof(Evaluation), null },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_with_an_empty_entry_at_any_depth_is_malformed_and_says_where(string reply, Type type, string? why) =>
        Assert.Equal(why, DownloadHelpers.Malformed(RecordJson.Parse(reply, type)));

    // A checklist's text; whether it surely names no question picture, so that the next checklist may be asked for
    // before it is read.
    public static TheoryData<string, bool> PictureTexts => new()
    {
        { """{"Id":"x","Sections":[{"Subsections":[{"Questions":[{"Id":"q","QuestionImages":null}]}]}]}""", true },
        { """{"Id":"x","Sections":[{"Subsections":[{"Questions":[{"QuestionImages":[]},{"QuestionImages":[null,null]}]}]}]}""", true },
        { """{"Id":"x","Name":"QuestionImages","Description":"{\"QuestionImages\":[{}]}"}""", true },
        { """{"Id":"x","Sections":[{"Subsections":[{"Questions":[{"QuestionImages":[{"Id":"p"}]}]}]}]}""", false },
        // a child question's picture, under an option, deep down
        { """{"Sections":[{"Subsections":[{"Questions":[{"QuestionOptions":[{"ChildQuestions":[{"QuestionImages":[null,{"Id":"p"}]}]}]}]}]}]}""", false },
        // any letter case, and a name written with escapes, as the reader takes them
        { """{"Sections":[{"Subsections":[{"Questions":[{"questionimages":[{"Id":"p"}]}]}]}]}""", false },
        { """{"Sections":[{"Subsections":[{"Questions":[{"Question\u0049mages":[{"Id":"p"}]}]}]}]}""", false },
        // no JSON says nothing of pictures (its read refuses it); cut short, or something after it, where a list
        // names one: read first
        { """<html>""", true },
        { """{"Sections":[{"Subsections":[{"Questions":[{"QuestionImages":[""", false },
        { """{"Id":"x"} {"QuestionImages":[{}]}""", false },
    };

    [Theory]
    [MemberData(nameof(PictureTexts))]
    public void A_checklist_text_names_no_picture_only_when_no_picture_list_holds_one(string text, bool namesNone) =>
        Assert.Equal(namesNone, DownloadChecklists.NamesNoPicture(System.Text.Encoding.UTF8.GetBytes(text)));

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_checklist_file_counts_as_missing(string file)
    {
        var id = Guid.NewGuid();
        File.WriteAllText(AdapterFs.BuildPathFromType<Evaluation>(id), file);

        Assert.Null(DownloadHelpers.ReadChecklistStamp(id));
    }

    [Theory]
    [MemberData(nameof(Stamps))]
    public void The_stored_version_is_read_from_the_top_level_only(string file, string? version, bool creatable)
    {
        var id = Guid.NewGuid();
        File.WriteAllText(AdapterFs.BuildPathFromType<Evaluation>(id), file);

        var stamp = DownloadHelpers.ReadChecklistStamp(id);

        Assert.Equal(new DownloadHelpers.ChecklistStamp(version, creatable), stamp);
    }

    [Fact]
    public void A_missing_checklist_has_no_stamp() => Assert.Null(DownloadHelpers.ReadChecklistStamp(Guid.NewGuid()));

    private static readonly DateTimeOffset Noon = new(2025, 6, 1, 12, 0, 0, TimeSpan.FromHours(2));

    public static TheoryData<string, DateTimeOffset, DateTimeOffset, DateTimeOffset?, DateTimeOffset?, bool> Lights => new()
    {
        // case, light LastUpdated, light header date, stored LastUpdated (null: not stored), stored header date, selected
        { "not stored", Noon, DateTimeOffset.MinValue, null, null, true },
        { "same marks", Noon, Noon, Noon, Noon, false },
        { "stored older", Noon, DateTimeOffset.MinValue, Noon.AddSeconds(-1), null, true },
        { "stored newer", Noon, DateTimeOffset.MinValue, Noon.AddDays(1), null, false },
        { "same instant, other offset", Noon, DateTimeOffset.MinValue, Noon.ToOffset(TimeSpan.Zero), null, false },
        { "header newer", Noon, Noon.AddMinutes(1), Noon, Noon, true },
        { "stored without header", Noon, Noon, Noon, null, true },
        // header dates compare their clock times as written, whatever their offsets
        { "header clock later, instant earlier", Noon, new DateTimeOffset(2025, 6, 1, 12, 30, 0, TimeSpan.FromHours(5)), Noon,
            new DateTimeOffset(2025, 6, 1, 12, 0, 0, TimeSpan.Zero), true },
    };

    [Theory]
    [MemberData(nameof(Lights))]
    public void A_job_is_fetched_when_new_or_changed_on_the_service(string _, DateTimeOffset lastUpdated, DateTimeOffset header,
        DateTimeOffset? storedUpdated, DateTimeOffset? storedHeader, bool selected)
    {
        var id = Guid.NewGuid();
        var light = new JobLight { Id = id, LastUpdated = lastUpdated, HeaderUpdatedDate = header };
        var stored = new Dictionary<Guid, DownloadJobs.Mark>();
        if (storedUpdated is { } updated) stored[id] = new DownloadJobs.Mark(updated, storedHeader ?? DateTimeOffset.MinValue);

        Assert.Equal(selected, DownloadJobs.Select([light], stored).Contains(id));
    }

    [Fact]
    public void A_job_the_service_lists_twice_is_fetched_twice()
    {
        var id = Guid.NewGuid();
        var light = new JobLight { Id = id, LastUpdated = Noon };
        Assert.Equal(new[] { id, id }, DownloadJobs.Select([light, light], new Dictionary<Guid, DownloadJobs.Mark>()));
    }

    [Theory]
    [InlineData("2.10", "2.3", false)]
    [InlineData("2.3.1", "2.3.1", false)]
    [InlineData("2.3.9", "2.4", true)]
    [InlineData("1.0.7", "1.0", false)]
    [InlineData("3", "10", true)]
    // versions that cannot be compared part by part skip the check
    [InlineData("1.2", "1.2.1", false)]
    [InlineData("2.x", "2.1", false)]
    [InlineData("", "1.0", false)]
    public void The_app_is_outdated_only_when_a_part_of_the_minimum_is_greater(string app, string minimum, bool outdated) =>
        Assert.Equal(outdated, DownloadSettings.IsOlderThan(app, minimum));
}
