/*
 * Fixes how the command line turns into options, which message a bad one gives, and where data
 * goes by default. Parse is called directly, so no process is started.
 */
namespace Ruva.App.Tests.Startup;

public sealed class AppOptionsTests
{
    [Fact]
    public void Reads_the_data_folder_in_both_spellings_as_a_full_path()
    {
        // A relative folder becomes absolute against the current directory. The form with an
        // equals sign keeps the rest of the argument whole, spaces included, and no option at all
        // leaves null.
        Assert.Equal(Path.GetFullPath("some/where"), AppOptions.Parse(["--data", "some/where"]).DataFolder);
        Assert.Equal("/tmp/r v", AppOptions.Parse(["--data=/tmp/r v"]).DataFolder);
        Assert.Null(AppOptions.Parse([]).DataFolder);
        Assert.True(AppOptions.Parse(["--help"]).ShowHelp);
    }

    /// <summary>
    /// Each line is split at spaces into arguments. The text --data --help therefore gives two, and
    /// the second is not swallowed as the folder name; --data= is one argument with an empty value.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate", "Unknown option: --frobnicate")]
    [InlineData("stray", "Unexpected argument: stray")]
    [InlineData("--data", "--data needs a value.")]
    [InlineData("--data=", "--data needs a value.")]
    [InlineData("--data --help", "--data needs a value.")]
    [InlineData("--help=yes", "Unknown option: --help=yes")]
    [InlineData("--open-job J-2201", "--open-job needs a job id (got \"J-2201\").")]
    public void Rejects_a_bad_command_line_with_a_message(string commandLine, string message)
    {
        var error = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(commandLine.Split(' ')));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Default_data_folder_follows_xdg_data_home()
    {
        // The variable belongs to the whole test process, so its earlier value, null included, is
        // put back in the finally block.
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Assert.Equal("/srv/data/ruva", AppOptions.DefaultDataFolder());
            // A relative value is not a valid XDG setting and is ignored.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", "ruva"), AppOptions.DefaultDataFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }

    [Fact]
    public void Reads_the_job_to_open()
    {
        // A fresh id per run, so a match can only come from the argument.
        var id = Guid.NewGuid();
        Assert.Equal(id, AppOptions.Parse(["--open-job", id.ToString()]).OpenJobId);
        Assert.Null(AppOptions.Parse([]).OpenJobId);
    }
}
