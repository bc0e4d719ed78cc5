/*
 * Checks what AppLogger sends to the console writers and to AppLogs.json, how ShowLogs and
 * LogLevelSetting hold output back, and how LogMasker hides secrets. The writers and switches are
 * static, so the constructor swaps in string writers and Dispose puts the earlier writers and
 * level back. xUnit creates a new instance for each test case, so every case starts with empty
 * writers and its own folders.
 */
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;
using static Ruva.Core.Records.AppLogger.LogOutput;

namespace Ruva.Core.Tests.Records;

public sealed class AppLoggerTests : IDisposable
{
    private readonly TestFolders _folders = new();
    private readonly StringWriter _out = new();
    private readonly StringWriter _error = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next field catch the
    /// writers before they are replaced. Captured any later, Dispose would put the test's own
    /// writers back.
    /// </summary>
    private readonly TextWriter _previousOut = AppLogger.Out;
    private readonly TextWriter _previousError = AppLogger.Error;
    private readonly LogLevel _previousLevel = Utils.LogLevelSetting;

    public AppLoggerTests()
    {
        AppLogger.Out = _out;
        AppLogger.Error = _error;
    }

    public void Dispose()
    {
        AppLogger.Out = _previousOut;
        AppLogger.Error = _previousError;
        Utils.LogLevelSetting = _previousLevel;
        _folders.Dispose();
    }

    /// <summary>
    /// Parses the file anew on each call, so tests see what reached the disk and not what AppLogger
    /// holds in memory.
    /// </summary>
    private AppLogs Stored() => RecordJson.Parse<AppLogs>(_folders.ReadData("AppLogs.json"))!;

    /// <summary>
    /// Either switch is enough to silence the console: ShowLogs off at the widest level, or level
    /// Off with ShowLogs on.
    /// </summary>
    [Theory]
    [InlineData(false, LogLevel.Verbose)]
    [InlineData(true, LogLevel.Off)]
    public void Switches_keep_the_log_silent(bool showLogs, LogLevel level)
    {
        GlobalsHelper.ShowLogs = showLogs;
        Utils.LogLevelSetting = level;

        AppLogger.Log("a");
        AppLogger.LogError("b", "1", "f.cs", AppLogger.LogOutput.Console);
        // Left out when ShowLogs is on, because level Off alone does not keep entries out of the
        // file, as the failure case (true, Off) below shows.
        if (!showLogs) AppLogger.Log("c", LocalFile);

        Assert.Equal("", _out.ToString() + _error.ToString());
        Assert.False(File.Exists(_folders.Data("AppLogs.json")));
        Assert.Null(AppLogger.appLogs);
    }

    // A failure reaches standard error whatever the switches say, masked; the file keeps it only while logs are shown.
    [Theory]
    [InlineData(false, LogLevel.Off, false)]
    [InlineData(true, LogLevel.Off, true)]
    public void Failures_always_reach_standard_error(bool showLogs, LogLevel level, bool filed)
    {
        GlobalsHelper.ShowLogs = showLogs;
        Utils.LogLevelSetting = level;

        AppLogger.Failure("[main loop] upload failed: Password=hunter2");

        // Standard output stays empty and standard error gets exactly one line; empty pieces are
        // dropped because the text ends in a line break.
        Assert.Equal(("", 1), (_out.ToString(), _error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length));
        Assert.DoesNotContain("hunter2", _error.ToString());
        // The file may not exist, and && then keeps Stored from trying to read it.
        Assert.Equal(filed, File.Exists(_folders.Data("AppLogs.json")) && Stored().Any(e => e.logmessage.Contains("upload failed")));
    }

    [Fact]
    public void Console_lines_are_the_bare_text_errors_at_the_error_level()
    {
        GlobalsHelper.ShowLogs = true;
        Utils.LogLevelSetting = LogLevel.Standard;

        AppLogger.Log("---------- New Job Check Started -------------");
        AppLogger.LogError("plain error");
        // Only this overload, given a line number, a source file and the Console output, reaches
        // standard error. The text-only LogError above lands on standard output, and neither "12"
        // nor "Sync.cs" is printed.
        AppLogger.LogError("error level", "12", "Sync.cs", AppLogger.LogOutput.Console);

        Assert.Equal("---------- New Job Check Started -------------\nplain error\n", _out.ToString().Replace("\r", ""));
        Assert.Equal("error level\n", _error.ToString().Replace("\r", ""));
    }

    [Fact]
    public void File_entries_are_appended_after_the_stored_ones_every_member_written()
    {
        GlobalsHelper.ShowLogs = true;
        var earlier = new AppLogs();
        earlier.Add("from an earlier run", "", "");
        AppLogger.SaveAppLogs(earlier);

        // One character over 10000: the overload without a line number cuts the text to 10000,
        // while the one with a line number keeps all 10001.
        var longText = new string('x', 10001);
        AppLogger.Log(longText, LocalFile);
        AppLogger.Log(longText, "42", LocalFile);
        AppLogger.Log("both", "7", "Job.cs", LocalFile);

        var stored = Stored();
        Assert.Equal(new[] { 10000, 10001, 4 }, stored.Skip(1).Select(e => e.logmessage.Length));
        Assert.Equal("from an earlier run", stored[0].logmessage);
        Assert.Equal(("", "42"), (stored[2].sourcefile, stored[2].linenumber));
        Assert.Equal(("Job.cs", "7"), (stored[3].sourcefile, stored[3].linenumber));
        Assert.Equal(4, stored.Select(e => e.id).Distinct().Count());

        var first = _folders.ReadData("AppLogs.json");
        Assert.StartsWith("""[{"id":""", first);
        Assert.Contains("\",\"sourcefile\":\"\",\"linenumber\":\"\",\"logmessage\":\"from an earlier run\",\"timestamp\":\"", first);
    }

    [Fact]
    public void Secrets_are_masked_in_both_outputs()
    {
        GlobalsHelper.ShowLogs = true;
        Utils.LogLevelSetting = LogLevel.Verbose;
        // Mixes the forms a secret can take: quoted, a bare number, nested in an object, under a
        // lower-case key, with escaped quotes, and as password=abc ended by &. The e-mail and x=1
        // must survive, so masking may not swallow its neighbours.
        const string reply = """Load Users GetUser {"Email":"a@b.c","Password":"hunter2","IdNumber":"8001015009087","TaxNumber":12345,"AuthToken":{"PublicKey":"S0VZ"},"otp":"998877"} header={\"PublicKey\":\"S0VZ\"} pin password=abc&x=1""";

        AppLogger.Log(reply);
        AppLogger.Log(reply, LocalFile);

        foreach (var written in new[] { _out.ToString(), Stored()[0].logmessage })
        {
            foreach (var secret in new[] { "hunter2", "8001015009087", "12345", "S0VZ", "998877", "abc" })
                Assert.DoesNotContain(secret, written);
            Assert.Contains("\"Email\":\"a@b.c\"", written);
            Assert.Contains("x=1", written);
        }
    }

    [Fact]
    public void A_log_file_that_cannot_be_read_never_fails_the_caller()
    {
        GlobalsHelper.ShowLogs = true;
        _folders.WriteData("AppLogs.json", "[{\"id\":");

        // The entry is given up and null comes back; the unreadable file is not overwritten with a
        // new list.
        Assert.Null(AppLogger.LogAppLog("dropped"));
        AppLogger.Log("also dropped", LocalFile);
        Assert.Equal("[{\"id\":", _folders.ReadData("AppLogs.json"));
    }

    /// <summary>
    /// For VerifyOTP everything after the first slash becomes a single "***". Register has nothing
    /// after its name to hide, and the Jobs route keeps its argument.
    /// </summary>
    [Theory]
    [InlineData("Security", "VerifyOTP/RUVA/0821234567/123456", "VerifyOTP/***")]
    [InlineData("DeviceUsers", "Register", "Register")]
    [InlineData("Jobs", "GetJob/abc", "GetJob/abc")]
    public void Route_actions_of_the_log_in_controllers_are_masked(string route, string action, string logged)
    {
        Assert.Equal(logged, LogMasker.MaskRoute(route, action));
    }
}
