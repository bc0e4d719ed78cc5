/*
 * Checks which log JobLauncher opens when work on a job starts, and when a geofence stops it. The
 * constructor puts a recorder into the static JobLauncher.LoadAssessment, so a start adds its log
 * to _opened instead of showing an assessment. Open builds a job around the shared _checklist,
 * stores it and hands the same instance to Home.JobToLoad, where the launcher finds it. A test
 * then starts the job and looks at _opened, the stored job, the alerts or the geofence listener.
 * Dispose puts the static hook back, so later tests don't inherit the recorder.
 */
using Ruva.App.Devices;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Runner;

public sealed class JobLauncherTests : IDisposable
{
    private readonly RunnerBed _bed = new();
    private readonly List<Log> _opened = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the hook as it was before
    /// the recorder replaces it.
    /// </summary>
    private readonly Func<JobLauncher, Log, Evaluation?, AnswerEvaluation?, Task>? _previousLoad = JobLauncher.LoadAssessment;
    private readonly Evaluation _checklist = new() { Id = Guid.NewGuid(), Name = "Site visit" };

    public JobLauncherTests()
    {
        JobLauncher.LoadAssessment = (_, log, _, _) =>
        {
            _opened.Add(log);
            return Task.CompletedTask;
        };
        AdapterFs.Save(_checklist);
    }

    public void Dispose()
    {
        JobLauncher.LoadAssessment = _previousLoad;
        _bed.Dispose();
    }

    /// <summary>
    /// A null Percent gives a log without an AnswerEvaluation, which is different from answers at 0
    /// percent. Change _checklist and save it before calling this if the test depends on its
    /// settings.
    /// </summary>
    private JobDetail Open(JobTypeID type, params (LogTypeId Type, float? Percent, UploadStatusId Upload)[] logs)
    {
        var job = new JobDetail
        {
            Id = Guid.NewGuid(),
            JobTypeID = type,
            ClockedIn = new DateTimeOffset(2026, 2, 3, 7, 30, 0, TimeSpan.Zero),
            EvaluationLogTypes = [new EvaluationLogType { EvaluationId = _checklist.Id }],
            Logs = logs.Select(l => new Log
            {
                Id = Guid.NewGuid(),
                LogTypeId = l.Type,
                UploadStatusId = l.Upload,
                AnswerEvaluation = l.Percent is { } p ? new AnswerEvaluation { PercComplete = p, AnswerCount = 1, EvaluationId = _checklist.Id } : null,
            }).ToList(),
        };
        AdapterFs.Save(job);
        _bed.Home.JobToLoad = job;
        return job;
    }

    /// <summary>
    /// Fails on no opened log as well as on two, so reading it also proves that exactly one start
    /// went through.
    /// </summary>
    private Log OpenedLog => Assert.Single(_opened);

    [Theory]
    // job type, its logs (type:percent, "-" for no answers), requested type -> index of the reopened log, or -1 for a new log
    [InlineData(JobTypeID.SiteChecklist, "15:1", LogTypeId.Update, 0)]
    [InlineData(JobTypeID.SiteChecklist, "15:0.5", LogTypeId.Update, 0)]
    [InlineData(JobTypeID.SiteMultipleVisits, "5:0.5", LogTypeId.Started, 0)]
    [InlineData(JobTypeID.SiteMultipleVisits, "5:1", LogTypeId.Started, -1)]
    [InlineData(JobTypeID.SiteMultipleVisits, "5:0.5", LogTypeId.Update, -1)]
    [InlineData(JobTypeID.SiteMultipleVisits, "5:1,6:1,16:-", LogTypeId.Started, 1)]
    [InlineData(JobTypeID.SiteMultipleVisits, "16:-", LogTypeId.Started, -1)]
    [InlineData(JobTypeID.SiteMultipleVisits, "5:1,15:-", LogTypeId.Update, 1)]
    [InlineData(JobTypeID.SiteSingleVisit, "5:1", LogTypeId.Stopped, 0)]
    [InlineData(JobTypeID.WorkplaceChecklist, "", LogTypeId.Update, -1)]
    public void Start_resumes_or_makes_a_log(JobTypeID type, string logs, LogTypeId requested, int reopened)
    {
        // The empty case is handled apart because splitting an empty string still yields one
        // piece, which has no second part to read. "5:1,16:-" becomes (5, 1, Uploaded) and (16,
        // null, Uploaded). The invariant culture keeps "0.5" readable where the decimal sign is a
        // comma.
        var parsed = logs.Length == 0 ? [] : logs.Split(',').Select(l =>
        {
            var parts = l.Split(':');
            return ((LogTypeId)int.Parse(parts[0]), parts[1] == "-" ? (float?)null : float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), UploadStatusId.Uploaded);
        }).ToArray();
        var job = Open(type, parsed);

        new JobLauncher().StartJob(requested);

        if (reopened >= 0)
        {
            // Compares references: the launcher must pass on the job's own log object, not a
            // reloaded copy with the same id.
            Assert.Same(job.Logs[reopened], OpenedLog);
            return;
        }
        var made = OpenedLog;
        Assert.DoesNotContain(made, job.Logs);
        // The timer of a new log starts at the job's clock-in, not at the moment of the start.
        Assert.Equal((requested, job.Id, job.ClockedIn), (made.LogTypeId, made.JobId, made.TimerStart));
        Assert.NotEqual(Guid.Empty, made.Id);
    }

    [Fact]
    public void A_new_departure_of_a_multi_visit_job_points_at_its_arrival()
    {
        var job = Open(JobTypeID.SiteMultipleVisits, (LogTypeId.Started, 1, UploadStatusId.Uploaded));
        new JobLauncher().StartJob(LogTypeId.Stopped);
        Assert.Equal(job.Logs[0].Id, OpenedLog.ParentLogID);
    }

    [Fact]
    public void An_anonymous_rater_keeps_logs_that_still_wait_for_upload()
    {
        _bed.SignIn(RoleId.OperatorAnonymousRating);
        var job = Open(JobTypeID.SiteChecklist, (LogTypeId.Update, 1, UploadStatusId.Uploaded), (LogTypeId.Update, 1, UploadStatusId.MustUpload));
        // Taken before the start, because the start drops logs and index 1 may then no longer be
        // this one.
        var waiting = job.Logs[1].Id;

        new JobLauncher().StartJob(LogTypeId.Update);

        // Read back from storage, so the test proves that the removal of the uploaded log was
        // saved and not only made in memory.
        var stored = AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!;
        Assert.Equal([waiting], stored.Logs.Select(l => l.Id));
        Assert.DoesNotContain(OpenedLog.Id, new[] { waiting });
    }

    [Fact]
    public void Without_an_open_job_the_operator_is_told_and_nothing_opens()
    {
        _bed.Home.JobToLoad = null;
        new JobLauncher().StartJobCheckGeoFence(LogTypeId.Update);
        Assert.Equal(JobLauncher.NoJobText, Assert.Single(_bed.Alerts.Shown).Message);
        Assert.Empty(_opened);
    }

    private sealed class Listener : IGeoFenceListener
    {
        /// <summary>
        /// Three states: null means the launcher never reported, which a plain bool could not tell
        /// from a report of false.
        /// </summary>
        public bool? Out;
        public void OutOfGeoFence(bool IsOut) => Out = IsOut;
    }

    [Theory]
    // metres north of the site (a degree of latitude is about 111,195 m), geofence -> started
    [InlineData(99.5, 100, true)]
    [InlineData(100.5, 100, false)]
    public void The_geofence_lets_a_start_through_only_within_its_radius(double metresAway, int geofence, bool started)
    {
        _checklist.GeoFence = geofence;
        // The constructor stored the checklist without this geofence, so it is saved again to
        // bring the stored copy up to date.
        AdapterFs.Save(_checklist);
        var job = Open(JobTypeID.SiteChecklist);
        job.Site = new Site { Name = "Depot", Address = new Address() };
        job.Site.Address.Coords.Geometry.latitude = -33.9;
        job.Site.Address.Coords.Geometry.longitude = 18.4;
        // One degree is 6371008.8 * π / 180, about 111,195 m, so 99.5 m is about 0.000895 degrees.
        // Only the latitude differs from the site, so no correction for longitude is needed.
        var degrees = metresAway / (6371008.8 * Math.PI / 180);
        var service = new ScriptedLocationService { Fix = new LocationFix((float)(-33.9 + degrees), 18.4f, 5, 0) };
        var listener = new Listener();
        var launcher = new JobLauncher { jobActionForm = listener, geoLocate = new GeoLocate(service) };

        // Single precision costs up to a metre here, so the fix is placed exactly instead.
        launcher.logTypeCurrent = LogTypeId.Update;
        // This call skips StartJobCheckGeoFence, so logTypeCurrent has to be set by hand
        // beforehand.
        launcher.LocationFound(new Loc { Latitude = -33.9 + degrees, Longitude = 18.4 });

        Assert.Equal(started, _opened.Count == 1);
        // A start that goes through leaves the listener uncalled, hence null rather than false.
        Assert.Equal(started ? null : true, listener.Out);
    }

    [Fact]
    public void Location_switched_off_or_failing_reports_out_of_geofence()
    {
        _checklist.GeoFence = 50;
        AdapterFs.Save(_checklist);
        Open(JobTypeID.SiteChecklist);
        var listener = new Listener();
        var off = new JobLauncher { jobActionForm = listener, geoLocate = new GeoLocate(new ScriptedLocationService { IsEnabledByUser = false }) };
        off.StartJobCheckGeoFence(LogTypeId.Update);
        // Checked without pumping: with location switched off, the report comes within the call
        // itself.
        Assert.True(listener.Out);

        // Cleared so that the second check can't pass on the first launcher's report.
        listener.Out = null;
        var failing = new JobLauncher { jobActionForm = listener, geoLocate = new GeoLocate(new ScriptedLocationService { StatusAfterStart = LocationServiceStatus.Failed }) };
        failing.StartJobCheckGeoFence(LogTypeId.Update);
        _bed.Pump(10);
        Assert.True(listener.Out);
        Assert.Empty(_opened);
    }
}
