/*
 * Turns the text of a scanned QR code into an ad hoc job on the device. OnAdhocButtonClick opens
 * the scanner, which hands its text to QrCodeScanned; from there the text is checked for shape,
 * split into ids, and each id is looked up in local storage. The first check that fails shows one
 * alert and ends the scan with nothing created. When all pass, CreateAdHocJob builds the job,
 * evaluates it, saves it and only then opens its screen. The parsing and building steps are static
 * and keep no state, while the controller holds the two buttons, the company and the question
 * prefabs between calls.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using ZXing;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Jobs;

/// <summary>A decoded job-start code: the checklist, the site ("CS" codes only) and the reference text that follows them.</summary>
public sealed class AdHocCodeData
{
    /// <summary>
    /// Set only after every id has been decoded, so a default instance stands for a rejected code.
    /// </summary>
    public bool Success;
    public string Prefix = "";
    public Guid GuidOne;
    /// <summary>
    /// Stays Guid.Empty for a "C" code, and later steps read that as "no site named".
    /// </summary>
    public Guid GuidTwo;
    /// <summary>
    /// Null when the code ends right after its last id.
    /// </summary>
    public string? Reference;
}

/// <summary>
/// Job start from a code: the home screen's quick-add button opens the QR scanner, and a code naming a checklist
/// (and a site) creates an ad hoc job for it on the device and opens it on the job action screen. A code's site
/// is taken only when the device holds it in its site list, which the sync limits to the operator's sites.
/// </summary>
public sealed class AdHocJobController
{
    public const string AlertTitle = "AdHoc Job QRCode Scanner";
    public const string UnrecognisedText = "The scanned QR code was not recognized, if the problem persists contact your administrator to make sure the code is valid";
    public const string ChecklistMissingText = "The checklist was not found on the device, start a sync to download it from the server, if the problem persists contact your administrator to make sure the checklist is still available.";
    public const string SiteMissingText = "The site of this code was not found on the device, start a sync to download your sites, if the problem persists contact your administrator to make sure you may work at this site.";

    public static readonly string[] prefixes = ["C", "CS"];
    /// <summary>
    /// Length of one encoded id. The literal offsets in ExtractCodeData are built on it: 2 + 22 =
    /// 24 for "C:" and 3 + 22 + 22 = 47 for "CS:", so they must change together.
    /// </summary>
    public const int guidLength = 22;

    public Widget QuickAddButton;
    public Widget NoJobsButton;
    public SceneHelper sceneHelper;
    public Company? company;
    public QuestionPrefabs? qp;

    private readonly HomeForm _home;

    public AdHocJobController(HomeForm home, Widget quickAddButton, Widget noJobsButton)
    {
        _home = home;
        QuickAddButton = quickAddButton;
        NoJobsButton = noJobsButton;
        sceneHelper = home.Scenes;
        qp = GlobalsHelper.QuestionPrefabs;
    }

    /// <summary>
    /// Takes the home screen's current scenes again and sets both buttons.
    /// LocalJobList.UpdateUIStates also writes NoJobsButton.Visible, so whichever runs last
    /// decides.
    /// </summary>
    public void Setup()
    {
        sceneHelper = _home.Scenes;
        var enabled = AdHocButtonEnabled();
        QuickAddButton.Visible = enabled;
        NoJobsButton.Visible = enabled && _home.GetJobCount() <= 0;
    }

    public bool AdHocButtonEnabled()
    {
        // Kept once loaded, so later calls see the same company; a missing one is looked for again
        // on the next call. The user is loaded afresh each time.
        company ??= AdapterFs.Load<Company>();
        if (company is null) return false;
        var user = AdapterLocal.LoadUser<User>();
        return company.AdHocEnabled && !(user?.HasAnonymousRatingRole() ?? false);
    }

    /// <summary>
    /// Returns no result itself: the outcome arrives through one of the two callbacks, and both
    /// close the scanner.
    /// </summary>
    public void OnAdhocButtonClick() => BarcodeBridge.OpenBarcodeScanner(new BarcodeScannerOptions
    {
        scanner = ScannerAsset.Dorvik,
        barcodeTypes = [BarcodeFormat.QR_CODE],
        barcodeTypesString = "2",
        Question = null,
        OnBarcodeScanned = QrCodeScanned,
        OnNoBarcodeScanned = ScanCancelled,
        sceneHelperClass = sceneHelper,
    });

    public void ScanCancelled() => CloseScanner();

    private void CloseScanner() => BarcodeBridge.CloseBarcodeScanner(ScannerAsset.Dorvik, sceneHelper);

    public void QrCodeScanned(string resultText, Scantype captureType)
    {
        CloseScanner();
        // Text of the wrong shape becomes an empty result, so it shares the refusal of text that
        // fails to decode.
        var code = CodeIsValid(resultText) ? ExtractCodeData(resultText) : new AdHocCodeData();
        if (!code.Success)
        {
            Refuse(UnrecognisedText);
            return;
        }
        if (ChecklistOnDevice(code.GuidOne) is not { } checklist)
        {
            Refuse(ChecklistMissingText);
            return;
        }
        // A "C" code skips this check because its second id is empty.
        if (code.GuidTwo != Guid.Empty && !SiteIsStored(code.GuidTwo))
        {
            AppLogger.LogError("A job-start code named the site " + code.GuidTwo + ", which this device does not hold.");
            Refuse(SiteMissingText);
            return;
        }
        CreateAdHocJob(code, checklist);
    }

    private static void Refuse(string text) => ModalAlert.Show(AlertTitle, text, AlertIcon.Information, "OK");

    /// <summary>
    /// A cheap test of prefix and minimum length only. A "CS" code of 30 characters passes here and
    /// is turned down by ExtractCodeData, which needs 47. The length test comes first so that the
    /// search from index 1 stays in range. Prefixes are case-sensitive.
    /// </summary>
    public static bool CodeIsValid(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length < guidLength + 2) return false;
        var colon = text.IndexOf(':', 1);
        return colon > 0 && prefixes.Contains(text[..colon]);
    }

    public static AdHocCodeData ExtractCodeData(string text)
    {
        var data = new AdHocCodeData();
        var colon = text.IndexOf(':');
        data.Prefix = colon < 0 ? "" : text[..colon];
        try
        {
            switch (data.Prefix)
            {
                case "C" when text.Length >= 24:
                    data.GuidOne = ShortGuid.Decode(text.Substring(2, guidLength));
                    // The reference is everything from index 24 on, with no separator skipped: a
                    // "C" code of 25 characters has a one-character reference.
                    if (text.Length >= 25) data.Reference = text[24..];
                    break;
                case "CS" when text.Length >= 47:
                    data.GuidOne = ShortGuid.Decode(text.Substring(3, guidLength));
                    data.GuidTwo = ShortGuid.Decode(text.Substring(25, guidLength));
                    if (text.Length >= 48) data.Reference = text[47..];
                    break;
                default:
                    return data;
            }
        }
        catch (System.FormatException)
        {
            // A fresh instance drops a first id that decoded before the second one failed.
            return new AdHocCodeData { Prefix = data.Prefix };
        }
        data.Success = true;
        return data;
    }

    /// <summary>
    /// An empty id, no stored checklist and an unreadable file all give null, so the operator sees
    /// the same alert; only the unreadable file is logged.
    /// </summary>
    public static Evaluation? ChecklistOnDevice(Guid id)
    {
        try
        {
            return id == Guid.Empty ? null : AdapterFs.Load<Evaluation>(id);
        }
        catch (RecordFileException e)
        {
            AppLogger.LogError("The checklist " + id + " of a job-start code could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// A device without a stored site list counts as holding no sites, which refuses every code
    /// that names one.
    /// </summary>
    private static bool SiteIsStored(Guid id) =>
        (AdapterFs.LoadSiteList<SiteList>(true) ?? new SiteList()).Any(s => s is not null && s.ID == id);

    /// <summary>The site of the first stored job at the code's site that has an address; none otherwise.</summary>
    public static Site? SiteOnDevice(AdHocCodeData code)
    {
        if (code.GuidTwo == Guid.Empty) return null;
        foreach (var id in StoredJobs.Ids(_ => true))
            if (StoredJobs.Read(id) is { SiteID: var siteId, Site: { Address: not null } site } && siteId == code.GuidTwo)
                return site;
        return null;
    }

    /// <summary>The ad hoc job of a code, not yet saved.</summary>
    public static JobDetail BuildAdHocJob(AdHocCodeData code, Evaluation checklist, User? user, DateTimeOffset now)
    {
        // Null even for an accepted site when no stored job there has an address, since acceptance
        // rests on the site list and the details come from jobs.
        var site = SiteOnDevice(code);
        var job = new JobDetail
        {
            Id = Guid.NewGuid(),
            NewOperatorCreatedAdhoc = true,
            EvaluationLogTypes = new List<EvaluationLogType> { new() { EvaluationId = checklist.Id, LogTypeId = LogTypeId.Update } },
            JobStatus = JobStatus.NotStarted,
            AdHoc = true,
            CreateDate = now,
            ExpectedStartDate = now,
            JobTypeID = JobTypeID.SiteChecklist,
            UploadStatus = UploadStatusId.MustUpload,
            CreatedByUserID = user?.Id ?? Guid.Empty,
            OrderNumber = "",
            Comments = "",
        };
        // Must be composed before the code's reference overwrites site.Reference below, as the
        // job's name uses the reference of the stored site.
        job.Reference = CreateJobManager.ShortName(checklist.Name) + " " + CreateJobManager.Stamp(now)
            + (site is not null ? " " + site.Reference : "") + " " + user?.Email;
        if (code.GuidTwo != Guid.Empty)
        {
            job.SiteID = code.GuidTwo;
            // Without stored details the job still gets a site, carrying just the id.
            site ??= new Site { ID = code.GuidTwo };
        }
        if (!string.IsNullOrEmpty(code.Reference))
        {
            // A "C" code with a reference gets a Site holding only that text, and job.SiteID is
            // left unset.
            site ??= new Site();
            site.Reference = code.Reference;
        }
        job.Site = site;
        return job;
    }

    public void CreateAdHocJob(AdHocCodeData code, Evaluation checklist)
    {
        var job = BuildAdHocJob(code, checklist, AdapterLocal.LoadUser<User>(), CreateJobManager.Now());
        // The prefabs may have been missing at construction, so they are looked up again here. If
        // there are still none, the job is saved and opened without being evaluated.
        if ((qp ??= GlobalsHelper.QuestionPrefabs) is { } prefabs) job.Evaluate(prefabs);
        CreateJobManager.SaveMadeHere(job);
        JobActionForm.Open(sceneHelper, new JobActionFormOptions(job), _home);
    }
}
