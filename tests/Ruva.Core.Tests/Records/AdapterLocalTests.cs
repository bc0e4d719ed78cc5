/*
 * Pins down the exact text, the fallbacks and the damage handling of the preference store behind
 * AdapterLocal. Each test opens a TestFolders scope, writes through Save or SaveKey, then reads
 * either the raw text with GetText or a typed value with Load, LoadKey or LoadUser. Whole records
 * are filed under their type name, such as "Result", and single values under the key given. The
 * store is reached through static members, so assigning PreferencePath again stands for a new run
 * that reads the file from disk.
 */
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;
using StandInUser = Ruva.Core.Tests.Records.PreferenceFixtures.User;

namespace Ruva.Core.Tests.Records;

public class AdapterLocalTests
{
    /// <summary>
    /// The numbers matter more than the names: an enum is stored as its number, so pull is expected
    /// as "2", and a missing key reads as the member with value 0.
    /// </summary>
    public enum Tab
    {
        Inbox = 0,
        Review = 1,
        pull = 2,
    }

    [Fact]
    public void Values_have_their_exact_stored_texts()
    {
        using var folders = new TestFolders();
        AdapterLocal.SaveKey("previousFilter", Tab.pull);
        AdapterLocal.SaveKey("regsync", true);
        AdapterLocal.Save(new Result(20000, "failed", "2024-03-01 08:30:00 timeout|", ""));
        AdapterLocal.Save(new UserSettings());

        Assert.Equal("2", AdapterLocal.GetText("previousFilter"));
        Assert.Equal("true", AdapterLocal.GetText("regsync"));
        Assert.Equal("""{"Code":20000,"Description":"failed","FullDescription":"2024-03-01 08:30:00 timeout|","Control":""}""", AdapterLocal.GetText("Result"));
        // False values and the minimum date are written as well, so a changed default, a new
        // member or another member order in UserSettings breaks this text.
        Assert.Equal(
            """{"WorkOfflineDate":"0001-01-01T00:00:00+00:00","OverrideDeviceCamera":false,"UseNativeResolution":true,"UseAdaptiveFrameRates":false,"ShowFrameRates":true,"DisplayLogs":false}""",
            AdapterLocal.GetText("UserSettings"));
        Assert.Equal(Tab.pull, AdapterLocal.LoadKey<Tab>("previousFilter"));
        Assert.True(AdapterLocal.LoadKey<bool>("regsync"));
    }

    [Fact]
    public void Missing_deleted_and_fresh_values()
    {
        using var folders = new TestFolders();
        Assert.False(AdapterLocal.LoadKey<bool>("regsync"));
        Assert.Equal(Tab.Inbox, AdapterLocal.LoadKey<Tab>("previousFilter"));

        // Passing true asks for a new record when none is stored; Load<Result>() further down
        // leaves it out and gets null.
        var fresh = AdapterLocal.Load<UserSettings>(true)!;
        Assert.True(fresh.ShowFrameRates);
        Assert.Equal("", AdapterLocal.GetText("UserSettings"));          // not stored by loading

        AdapterLocal.Save(new Result("Saved", "inpName"));
        AdapterLocal.Delete<Result>();
        Assert.Null(AdapterLocal.Load<Result>());
        Assert.Equal("", AdapterLocal.GetText("Result"));
    }

    [Fact]
    public void Absent_texts_read_back_absent_and_missing_keys_keep_defaults()
    {
        using var folders = new TestFolders();
        AdapterLocal.SaveKey("Sample", new SampleCompany());
        Assert.Equal("""{"ID":"00000000-0000-0000-0000-000000000000","Name":null}""", AdapterLocal.GetText("Sample"));
        Assert.Null(AdapterLocal.LoadKey<SampleCompany>("Sample")!.Name);

        // Writing the raw text imitates a record stored without some of its keys: Code comes from
        // the text, while Description and Control keep "" instead of turning null.
        AdapterLocal.File.Set("Result", """{"Code":10}""");
        var result = AdapterLocal.Load<Result>(true)!;
        Assert.Equal(10, result.Code);
        Assert.Equal("", result.Description);
        Assert.Equal("", result.Control);
    }

    [Fact]
    public void The_user_is_stored_without_password_or_one_time_code()
    {
        using var folders = new TestFolders();
        // The alias changes nothing about the key, because the type itself is called User.
        // Password loses its whole key, whereas OTP stays as a key with null.
        AdapterLocal.Save(new StandInUser { Email = "op@example.com", Password = "secret", OTP = "123456" });

        Assert.Equal("""{"Id":"00000000-0000-0000-0000-000000000000","Email":"op@example.com","OTP":null}""", AdapterLocal.GetText("User"));
        Assert.Equal("op@example.com", AdapterLocal.LoadUser<StandInUser>()!.Email);
    }

    [Fact]
    public void The_operator_record_keeps_neither_secret_in_the_preferences()
    {
        using var folders = new TestFolders();
        AdapterLocal.Save(new Ruva.Core.Records.User { Password = "hunter2", OTP = "123456" });

        var stored = AdapterLocal.GetText("User");
        Assert.DoesNotContain("\"Password\"", stored);
        Assert.DoesNotContain("hunter2", stored);
        Assert.DoesNotContain("123456", stored);
        Assert.Null(AdapterLocal.LoadUser<Ruva.Core.Records.User>()!.Password);
    }

    [Fact]
    public void Damaged_value_reads_as_absent_and_is_left_alone()
    {
        using var folders = new TestFolders();
        // The text stops right after the colon, so it cannot be parsed. Loading must give null
        // without throwing and must not overwrite the stored text.
        AdapterLocal.File.Set("User", """{"Email":""");
        Assert.Null(AdapterLocal.LoadUser<StandInUser>());
        Assert.Equal("""{"Email":""", AdapterLocal.GetText("User"));
    }

    [Fact]
    public void Preference_file_is_private_outside_the_data_folder_and_survives_a_new_run()
    {
        using var folders = new TestFolders();
        AdapterLocal.SaveKey("regstartup", true);

        var file = Path.Combine(folders.PreferencePath, PreferenceFile.FileName);
        Assert.False(file.StartsWith(folders.DataPath, StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(folders.DataPath));
        // Unix file modes cannot be read on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(DataFolder.PrivateFileMode, File.GetUnixFileMode(file));
            Assert.Equal(DataFolder.PrivateFolderMode, File.GetUnixFileMode(folders.PreferencePath));
        }

        AdapterLocal.PreferencePath = folders.PreferencePath;               // a new run reads the file
        Assert.True(AdapterLocal.LoadKey<bool>("regstartup"));
    }

    [Fact]
    public void Damaged_preference_file_is_kept_aside_and_the_store_starts_empty()
    {
        using var folders = new TestFolders();
        // WriteAllText does not create folders, so the folder has to exist first. The path is
        // assigned only after the damaged file is in place, which makes the store read it.
        Directory.CreateDirectory(folders.PreferencePath);
        var file = Path.Combine(folders.PreferencePath, PreferenceFile.FileName);
        File.WriteAllText(file, "{\"regsync\":");
        AdapterLocal.PreferencePath = folders.PreferencePath;

        Assert.False(AdapterLocal.LoadKey<bool>("regsync"));
        Assert.Equal("{\"regsync\":", File.ReadAllText(file + ".bad"));
    }

    [Fact]
    public void A_copy_left_by_an_interrupted_save_is_removed_at_start()
    {
        using var folders = new TestFolders();
        AdapterLocal.SaveKey("regsync", true);
        // The leftover sits beside the real file under the same name plus the temp suffix. The new
        // run must take its value from the real file and delete the leftover, which would
        // otherwise keep a secret on disk.
        var stale = Path.Combine(folders.PreferencePath, PreferenceFile.FileName + AtomicFile.TempSuffix);
        File.WriteAllText(stale, """{"Token":"secret"}""");

        AdapterLocal.PreferencePath = folders.PreferencePath;               // a new run
        Assert.True(AdapterLocal.LoadKey<bool>("regsync"));
        Assert.False(File.Exists(stale));
    }
}
