using System.Globalization;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Jobs;

/// <summary>
/// The operator's account on this device as the home screen shows it: the company logo, the user reset, the wipe
/// after a first sync that never finished and the drawer's remaining entries. Main loop only.
/// </summary>
public sealed class HomeAccount(HomeForm home)
{
    public const string ResetTitle = "Are you sure you wish to reset the User?";
    public const string ResetText = "This logs you out and removes your jobs and answers from this device; work not yet sent stops the reset. The app's settings stay. You will need to log in again.";
    public const string ResetFailedTitle = "User Reset Failed!";
    public const string ResetFailedText = "Some files need to be uploaded, please Sync and then try again.";
    public const string ChatText = "We're busy working on this part of RUVA, this will be available shortly.";

    private Texture2D? _logo;

    /// <summary>Clears the token and every data file, then opens log-in once no alert is open.</summary>
    public void WipeUserData()
    {
        AdapterLocal.Delete<AuthToken>();
        // Jobs a session left unsent (and their pictures) stay for the next sync, whoever logs in.
        var kept = Jobs.UserReset.FindUnsentWork();
        Jobs.UserReset.DeleteOwnFiles(AdapterFs.DataPath, kept.Files);
        var keptText = kept.Jobs == 0 ? null : KeptWorkText(kept);
        if (keptText != null) AppLogger.Log("Kept through the wipe: " + keptText);
        MainLoop.Current.Start(async () =>
        {
            while (TempGlobalsHelper.DialogBackground is { } dialog && dialog.Visible && dialog.Desktop is not null)
                await MainLoop.Delay(0.1);
            home.Scenes.LoadScene(SceneName.ExistingRegistrationScene, LoadSceneMode.Single);
            if (keptText != null) ModalAlert.Show(UnsentWorkKeptTitle, keptText);
        }, "wiping the user data");
    }

    public const string UnsentWorkKeptTitle = "Unsent work kept";

    /// <summary>The operator's account of what a wipe kept: counts of jobs, pictures and item lines.</summary>
    public static string KeptWorkText(Jobs.UserReset.UnsentWork kept)
    {
        static string Count(int n, string one, string many) => n + " " + (n == 1 ? one : many);
        var parts = Count(kept.Jobs, "job", "jobs") + " not yet sent";
        var with = new List<string>();
        if (kept.Images > 0) with.Add(Count(kept.Images, "picture", "pictures"));
        if (kept.Lines > 0) with.Add(Count(kept.Lines, "item line", "item lines"));
        if (with.Count > 0) parts += " (with " + string.Join(" and ", with) + ")";
        return "The first sync after logging in did not finish, so this device's data was cleared, except "
            + parts + ". " + (kept.Jobs == 1 ? "It is" : "They are") + " sent with the next sync after you log in.";
    }

    // ---- company logo ----

    public void CheckLogo()
    {
        var company = StoredCompany();
        if (company is null || company.AppHomeLogoVerison <= 0 || string.IsNullOrEmpty(company.AppHomeLogoPath)) return;
        if (company.AppHomeLogoVerison < home.lastAppHomeLogoVersion) return;
        home.lastAppHomeLogoVersion = company.AppHomeLogoVerison;
        LoadLogo(LogoPath(company.ID));
    }

    public static string LogoPath(Guid companyId) => AdapterFs.DataPath + "/logo/" + AdapterFs.IdText(companyId) + "_AppHomeLogo.jpg";

    private void LoadLogo(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var texture = Texture2D.FromStream(Myra.MyraEnvironment.GraphicsDevice, stream);
            _logo?.Dispose();
            _logo = texture;
            home.imgCustomBanner.Renderable = new TextureRegion(texture);
            home.imgCustomBanner.Visible = true;
        }
        catch (Exception error) when (error is IOException or InvalidOperationException or UnauthorizedAccessException or ArgumentException)
        {
            GlobalsHelper.CustomToastManager?.Show("ERROR: " + SpliceText(error.Message));
        }
    }

    /// <summary>Breaks a text into lines of 30 characters.</summary>
    public static string SpliceText(string text)
    {
        var builder = new System.Text.StringBuilder();
        for (var i = 0; i < text.Length; i += 30)
        {
            if (i > 0) builder.Append('\n');
            builder.Append(text, i, Math.Min(30, text.Length - i));
        }
        return builder.ToString();
    }

    // ---- user reset ----

    public void UserReset()
    {
        home.navDrawer.Visible = false;
        if (home.Scenes.Desktop is not { } desktop) return;
        Alert.Show(desktop, ResetTitle, ResetText, AlertKind.Information, "YES", "NO", UserResetProcess, null);
    }

    /// <summary>Refuses while any work waits for upload; otherwise clears the token at the service, then the device.</summary>
    public void UserResetProcess()
    {
        if (Jobs.UserReset.HasPendingWork())
        {
            if (home.Scenes.Desktop is { } desktop) Alert.Show(desktop, ResetFailedTitle, ResetFailedText, AlertKind.Information);
            return;
        }
        var reset = new ResetHelper();
        MainLoop.Current.Start(() => reset.Reset(), "resetting the user");
    }

    // ---- other drawer entries ----

    public void OnClickChat()
    {
        home.navDrawer.Visible = false;
        if (home.Scenes.Desktop is { } desktop) Alert.Show(desktop, "", ChatText, AlertKind.None);
    }

    public void OnToggleDeviceCamera()
    {
        var settings = AdapterLocal.Load<PhotoSettings>(true) ?? new PhotoSettings();
        AdapterLocal.Save(settings);
    }

    // ---- the widgets of these services ----

    public void AddSideServiceDrawerEntries(VerticalStackPanel sheet)
    {
        sheet.Widgets.Add(HomeForm.SmallButton("btnUserReset", "Reset User (log out)", UserReset));
        sheet.Widgets.Add(HomeForm.SmallButton("btnChat", "Chat", OnClickChat));
        sheet.Widgets.Add(HomeForm.SmallButton("btnToggleDeviceCamera", "Photo settings", OnToggleDeviceCamera));
    }

    /// <summary>False when a stored company has an intro text that was never accepted; the user and company are then cleared.</summary>
    public static bool IntroAccepted()
    {
        var company = StoredCompany();
        if (company is null || string.IsNullOrEmpty(company.IntroText) || company.IntroAcceptedDate != DateTimeOffset.MinValue)
            return true;
        AdapterLocal.Delete<User>();
        AdapterLocal.Delete<Company>();
        return false;
    }

    /// <summary>The stored company; none when there is none or its file cannot be read (logged).</summary>
    public static Company? StoredCompany()
    {
        try
        {
            return AdapterFs.Load<Company>();
        }
        catch (RecordFileException e)
        {
            AppLogger.LogError("The stored company could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>First and last name, each lower-cased with an upper-case first letter, joined by one blank.</summary>
    public static string DisplayName(User user) => Capitalised(user.FirstName) + " " + Capitalised(user.LastName);

    private static string Capitalised(string? part)
    {
        if (string.IsNullOrEmpty(part)) return "";
        var lower = part.ToLower(CultureInfo.CurrentCulture);
        return char.ToUpper(lower[0], CultureInfo.CurrentCulture) + lower[1..];
    }
}
