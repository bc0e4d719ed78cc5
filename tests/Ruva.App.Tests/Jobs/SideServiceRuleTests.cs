/*
 * Checks rules that sit beside the checklist: when the offline reminder falls due, how error text
 * is broken, which work a user reset counts as waiting and which files it deletes, how the
 * calendar pads a month, and which category a new item starts in. The rules are called directly as
 * static methods on values built in the test, with no window or service. The two tests that touch
 * the disk work in a temporary folder of their own and remove it in a finally block, so a failed
 * assertion still cleans up.
 */
using Ruva.App.Inventory;
using Ruva.App.Jobs;
using Ruva.App.Selectors;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Jobs;

public sealed class SideServiceRuleTests
{
    /// <summary>
    /// The rows at 11.9 and 12 put the limit at twelve hours, inclusive. Those past a day guard
    /// against reading only the hours part of the elapsed time: 24.5 hours has an hours part of 0
    /// and 30 hours one of 6, and both must still be due.
    /// </summary>
    [Theory]
    [InlineData(11.9, false)]
    [InlineData(12, true)]
    [InlineData(23, true)]
    [InlineData(24.5, true)]
    [InlineData(30, true)]
    public void The_offline_reminder_is_due_from_twelve_hours_in_all(double hours, bool due)
    {
        var since = new DateTimeOffset(2026, 1, 1, 8, 0, 0, TimeSpan.Zero);
        Assert.Equal(due, OfflineModeAndTerms.OfflineReminderDue(since, since.AddHours(hours)));
        // MinValue as the start counts as no start at all: far more than twelve hours lie between
        // it and the later time, yet nothing is due.
        Assert.False(OfflineModeAndTerms.OfflineReminderDue(DateTimeOffset.MinValue, since));
    }

    [Fact]
    public void Error_texts_are_broken_into_lines_of_thirty()
    {
        // 65 characters make two full lines of 30 and a rest of 5, with no break after the last
        // line.
        var text = new string('a', 65);
        Assert.Equal(new string('a', 30) + "\n" + new string('a', 30) + "\n" + "aaaaa", HomeAccount.SpliceText(text));
    }

    /// <summary>
    /// Each row holds a label for the test output, a change to make to a job that is wholly
    /// uploaded, and whether work then waits. A line with a DeletedDate still counts as waiting
    /// while its status is MustUpload, so a filter on deleted lines would lose it.
    /// </summary>
    public static TheoryData<string, Action<JobDetail>, bool> PendingCases() => new()
    {
        { "all uploaded", _ => { }, false },
        { "job marked", j => j.UploadStatus = UploadStatusId.MustUpload, true },
        { "log marked", j => j.Logs[0].UploadStatusId = UploadStatusId.MustUpload, true },
        { "item line", j => Answer(j).AnswerItems.Add(new AnswerItem { ID = Guid.NewGuid(), UploadStatus = UploadStatusId.MustUpload }), true },
        { "deleted item line", j => Answer(j).AnswerItems.Add(new AnswerItem { ID = Guid.NewGuid(), DeletedDate = DateTimeOffset.Now, UploadStatus = UploadStatusId.MustUpload }), true },
        { "photo", j => Answer(j).AnswerImages.Add(new AnswerImage { Id = Guid.NewGuid(), UploadStatus = (int)UploadStatusId.MustUpload }), true },
        { "uploaded photo", j => Answer(j).AnswerImages.Add(new AnswerImage { Id = Guid.NewGuid(), UploadStatus = (int)UploadStatusId.Uploaded }), false },
    };

    /// <summary>
    /// Takes the first entry at every level, so the job built in the test must hold a log, section,
    /// subsection and answer, or this throws.
    /// </summary>
    private static Answer Answer(JobDetail job) => job.Logs[0].AnswerEvaluation!.AnswerSections[0].AnswerSubsections[0].Answers[0];

    [Theory]
    [MemberData(nameof(PendingCases))]
    public void A_user_reset_sees_work_waiting_on_the_job_its_logs_lines_and_photos(string _, Action<JobDetail> change, bool pending)
    {
        // Both lists are created here because the cases add to them without a null check.
        var answer = new Answer { Id = Guid.NewGuid(), AnswerItems = new AnswerItems(), AnswerImages = new AnswerImages() };
        // Job, log and section all start as Uploaded, so a true result can come only from the
        // change the case makes.
        var job = new JobDetail
        {
            Id = Guid.NewGuid(), UploadStatus = UploadStatusId.Uploaded,
            Logs =
            [
                new Log
                {
                    Id = Guid.NewGuid(), UploadStatusId = UploadStatusId.Uploaded,
                    AnswerEvaluation = new AnswerEvaluation
                    {
                        AnswerSections = new AnswerSections
                        {
                            new AnswerSection
                            {
                                UploadStatusId = UploadStatusId.Uploaded,
                                AnswerSubsections = new AnswerSubsections { new AnswerSubsection { Answers = new Answers { answer } } },
                            },
                        },
                    },
                },
            ],
        };
        change(job);
        Assert.Equal(pending, UserReset.HasPendingWork(job));
    }

    [Fact]
    public void A_user_reset_removes_only_what_the_program_wrote()
    {
        var folder = Directory.CreateTempSubdirectory("ruva-reset-").FullName;
        try
        {
            // Covers the ways a file can be known as the program's own: a fixed name, a name with
            // an id in it, a place in one of its sub-folders, and a PDF at the top level.
            string[] ours = ["User.json", "JobDetail-" + Guid.NewGuid().ToString("D") + ".json", "AppLogs.json", "img/a.jpg", "logo/x_AppHomeLogo.jpg", "Saved PDF/r.pdf", "Report.pdf"];
            // Near misses: a .jpg outside the program's picture folders, and a name that contains
            // .json but does not end with it.
            string[] theirs = ["notes.txt", "photos/holiday.jpg", "my data.json.bak"];
            foreach (var path in ours.Concat(theirs))
            {
                var full = Path.Combine(folder, path);
                // Makes img, logo and the other sub-folders; for a top-level file this is the
                // temporary folder itself, where the call does nothing.
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, "x");
            }
            UserReset.DeleteOwnFiles(folder);
            Assert.All(ours, p => Assert.False(File.Exists(Path.Combine(folder, p)), p));
            Assert.All(theirs, p => Assert.True(File.Exists(Path.Combine(folder, p)), p));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Links_inside_the_data_folder_to_folders_outside_it_are_neither_tightened_nor_emptied()
    {
        // Unix file modes cannot be set on Windows, so there the test returns without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var root = Directory.CreateTempSubdirectory("ruva-links-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            Directory.CreateDirectory(Path.Combine(data, "Saved PDF"));
            File.WriteAllText(Path.Combine(data, "Saved PDF", "own.pdf"), "x");
            // Outside folders, with files and a sub-folder of modes the start must not touch.
            var outside = new Dictionary<string, UnixFileMode>();
            foreach (var (folder, link) in new[] { ("pictures", "img"), ("archive", "Saved PDF/archive"), ("other", "elsewhere") })
            {
                var target = Path.Combine(root, folder);
                Directory.CreateDirectory(Path.Combine(target, "deeper"));
                foreach (var file in new[] { "a.jpg", "deeper/b.pdf", "c.json" })
                {
                    var path = Path.Combine(target, file);
                    File.WriteAllText(path, "keep");
                    // Set outright, because the mode of a new file depends on the umask of the
                    // process. The group's write bit is there to be lost if Prepare reaches the
                    // file through a link.
                    File.SetUnixFileMode(path, (UnixFileMode)0x1B4); // 0664
                    outside[path] = (UnixFileMode)0x1B4;
                }
                File.SetUnixFileMode(Path.Combine(target, "deeper"), (UnixFileMode)0x1FD); // 0775
                outside[Path.Combine(target, "deeper")] = (UnixFileMode)0x1FD;
                // Three positions are tried: a link in place of a folder of the program's own, one
                // inside such a folder, and one under a name the program does not use.
                Directory.CreateSymbolicLink(Path.Combine(data, link), target);
            }

            Ruva.Core.Platform.DataFolder.Prepare(data);
            foreach (var (path, mode) in outside) Assert.Equal(mode, File.GetUnixFileMode(path));

            UserReset.DeleteOwnFiles(data);
            // Path.Exists rather than File.Exists, since the keys include the "deeper" folders.
            Assert.All(outside.Keys, p => Assert.True(Path.Exists(p), p));
            // Proves that the reset did work through Saved PDF; without it, a reset that did
            // nothing would pass the check above.
            Assert.False(File.Exists(Path.Combine(data, "Saved PDF", "own.pdf")));
            // A linked folder of the program's own is let go: the link goes, what it pointed to stays.
            Assert.False(Path.Exists(Path.Combine(data, "img")));
            Assert.False(Path.Exists(Path.Combine(data, "Saved PDF", "archive")));
            Assert.True(Path.Exists(Path.Combine(data, "elsewhere")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// The days before equal the weekday of the 1st, counting Sunday as 0; the days after are 7
    /// less the weekday of the next month's 1st. February 2024 gives 4 and 7 - 5 = 2; February 2026
    /// gives 0 and 7 - 0 = 7, so 28 + 7 = 35 cells.
    /// </summary>
    [Theory]
    [InlineData(2024, 9, 0, 5)]   // September 2024 starts on a Sunday; October starts on a Tuesday
    [InlineData(2024, 2, 4, 2)]   // leap February from Thursday; March starts on a Friday
    [InlineData(2026, 2, 0, 7)]   // February 2026 starts on Sunday and March 2026 on a Sunday: a full week after
    public void The_calendar_fills_the_weeks_around_the_month(int year, int month, int before, int after)
    {
        var cells = CalendarForm.Cells(new DateTime(year, month, 1));
        Assert.Equal(before, cells.TakeWhile(c => !c.InMonth).Count());
        Assert.Equal(DateTime.DaysInMonth(year, month), cells.Count(c => c.InMonth));
        // AsEnumerable makes sure of the LINQ Reverse, which returns a new sequence and leaves the
        // cells in order for the checks below.
        Assert.Equal(after, cells.AsEnumerable().Reverse().TakeWhile(c => !c.InMonth).Count());
        Assert.Equal(0, cells.Count % 7);
        Assert.Equal(DayOfWeek.Sunday, cells[0].Date.DayOfWeek);
    }

    [Fact]
    public void The_default_category_of_a_new_item_is_the_first_uncategorised_or_company_category()
    {
        var company = new Company { ID = Guid.NewGuid() };
        // Fails both tests for a default: it belongs to a different company and is not named
        // Uncategorised.
        var other = new Category { ID = Guid.NewGuid(), Name = "Tools", CompanyID = Guid.NewGuid() };
        var own = new Category { ID = Guid.NewGuid(), Name = "Spares", CompanyID = company.ID };
        // Belongs to a different company too, so it can match by its name alone.
        var uncategorised = new Category { ID = Guid.NewGuid(), Name = "Uncategorised", CompanyID = Guid.NewGuid() };
        Assert.Equal(own.ID, CreateNewItemForm.DefaultCategory(new CategoryList([other, own, uncategorised]), company));
        // The same three categories in another order give another answer: the first match in the
        // list wins, and neither kind of match goes before the other.
        Assert.Equal(uncategorised.ID, CreateNewItemForm.DefaultCategory(new CategoryList([other, uncategorised, own]), company));
        Assert.Equal(Guid.Empty, CreateNewItemForm.DefaultCategory(new CategoryList([other]), company));
    }
}
