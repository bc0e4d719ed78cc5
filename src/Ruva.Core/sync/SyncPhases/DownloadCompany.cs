using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Downloads the client company: an expired subscription stops the sync (with an alert) and keeps
/// the stored record; the company's status picks the service for the rest of the sync; the home
/// logo is fetched once per new logo version.
/// </summary>
public class DownloadCompany : SyncPhaseBase
{
    public const string NotDownloadedText = "Company not downloaded - No User Roles set";
    public const string ExpiredTitle = "Subscription Expired";
    public const string ExpiredText = "Your subscription has expired. Please contact your administrator to resolve this.";

    /// <summary>The subscription state of a company whose subscription ended.</summary>
    public const int Deactivated = 20;

    public override SyncPhase Phase => SyncPhase.DownloadCompany;

    public override bool CheckPreRequisites() => true;

    public override async Task OnPhaseStarted()
    {
        var old = StoredCompany();
        var outcome = await Api.Load<Company>(DownloadHelpers.Options("Companies", "GetCompanyDetailsForApp", status: Engine.companyStatus));
        if (outcome.Failed)
        {
            Fail(outcome.Failure!.FullDescription);
            return;
        }
        if (outcome.Value is not { } reply || Sound(reply, NotDownloadedText) is not { } company)
        {
            if (outcome.Value is null) Fail(NotDownloadedText);
            return;
        }
        if (company.Activated == Deactivated)
        {
            Fail(ExpiredText);
            ModalAlert.Show(ExpiredTitle, ExpiredText, AlertIcon.Error);
            AccountSession.End(ExpiredTitle, Engine);
            return;
        }
        Engine.companyStatus = company.Status;

        if (company.AppHomeLogoVerison >= 1)
        {
            if (old is null || string.IsNullOrEmpty(old.AppHomeLogoPath) || company.AppHomeLogoVerison > old.AppHomeLogoVerison)
            {
                // A logo that did not arrive leaves the stored one shown, and its version is asked for again next time.
                if (!await DownloadAppLogo(company) && old is not null)
                    (company.AppHomeLogoPath, company.AppHomeLogoVerison) = (old.AppHomeLogoPath, old.AppHomeLogoVerison);
            }
            else
                company.AppHomeLogoPath = old.AppHomeLogoPath;
        }
        Save(company);
    }

    /// <summary>Fetches and stores the company's home logo; false when none arrived.</summary>
    public async Task<bool> DownloadAppLogo(Company company)
    {
        var bytes = await Load<byte[]>(new AdapterOnlineOptions
        {
            RouteName = "Companies",
            RouteAction = "GetCompanyAppHomeLogo",
            Data = AdapterFs.IdText(company.ID),
            LongTransfer = true,
        });
        if (bytes is not { Length: > 0 }) return false;
        var path = LogoPath(company.ID);
        Platform.DataFolder.EnsurePrivate(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, bytes);
        company.AppHomeLogoPath = path;
        Save(company);
        return true;
    }

    /// <summary>The logo file of a company: named from its id only.</summary>
    public static string LogoPath(Guid companyId) =>
        AdapterFs.DataPath + "/logo/" + AdapterFs.IdText(companyId) + "_AppHomeLogo.jpg";

    /// <summary>Writes Company.json and removes the per-id file that the log-in wrote.</summary>
    public void Save(Company company)
    {
        AdapterFs.Save(company, true);
        FixPath(AdapterFs.IdText(company.ID));
    }

    public void FixPath(string companyId)
    {
        if (!Guid.TryParse(companyId, out var id)) return;
        if (AtomicFile.Exists(AdapterFs.BuildPathFromType<Company>()))
            AdapterFs.Delete<Company>(id);
    }

    private static Company? StoredCompany()
    {
        try
        {
            return AdapterFs.Load<Company>();
        }
        catch (RecordFileException e)
        {
            AppLogger.LogError("Stored company could not be read: " + e.Message);
            return null;
        }
    }
}
