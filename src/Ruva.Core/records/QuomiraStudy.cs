namespace Ruva.Core.Records;

/// <summary>A photo of a store-display study.</summary>
public class QuomiraImage
{
    public byte[]? ImageByteData;

    public Guid GUID { get; set; }

    /// <summary>Full path of the photo's file once it has been saved.</summary>
    public string? ImagePath { get; set; }

    public string? ImageComment { get; set; }
}

/// <summary>A store-display study record with its photos.</summary>
public class QuomiraStudy
{
    public string FilePath = "";
    public Guid Id;
    public string? BarcodeText;
    public Loc loc = new();
    public DateTime TimeStamp;
    public string? Chain;

    /// <summary>0 while no chain is chosen.</summary>
    public int ChainId;

    /// <summary>0 while no campaign is chosen.</summary>
    public int CampaignId;

    public string? Comments = "";
    public string? DeviceId;
    public string? OrderNumber = "";
    public ScanTypeId ScanTypeId;
    public string? UserEmail;
    public Guid UserId;
    public int Priority;
    public string? App;
    public Guid Predecessor;
    public string? StoreName;
    public string? Reference1 = "";
    public string? Reference2 = "";
    public List<QuomiraImage> ImagesV2 = new();

    public ScanTypeId OppositeScanType() => ScanText.OppositeClock(ScanTypeId);

    /// <summary>Replaces "[current]" by "in" or "out" for this scan and "[!current]" by the other word.</summary>
    public string FillTemplate(string sz) =>
        ScanText.Fill(sz, ScanText.ClockWord(ScanTypeId), ScanText.OppositeClockWord(ScanTypeId));

    public string BarcodeTextFromScanType() => ScanText.BarcodeText(ScanTypeId);

    /// <summary>The check that fits the scan type; types without a check are valid.</summary>
    public Result? Validate() => ScanTypeId switch
    {
        ScanTypeId.Collect or ScanTypeId.DropOff => ValidateCollectDropOff(),
        ScanTypeId.Quomira => ValidateQuomira(),
        ScanTypeId.DisplayNotFound => ValidateDisplayNotFound(),
        _ => null,
    };

    public Result? ValidateCollectDropOff() =>
        Reference1 == "" && Reference2 == "" ? new Result("At least one reference is required.", "inpReference1") : null;

    public Result? ValidateQuomira() =>
        ChainId == 0 ? new Result("Chain is required", "cboChain") : null;

    public Result? ValidateDisplayNotFound()
    {
        if (CampaignId == 0)
            return new Result("Campaign is required", "cboCampaign");
        if (ChainId == 0)
            return new Result("Chain is required", "cboChain");
        return null;
    }

    public Result? ValidateTravel() => null;

    public Result? ValidateUpdate() => null;

    /// <summary>
    /// Writes each photo's bytes to its own file under the data folder's img/ folder, named by a new Guid,
    /// and keeps only the path in the record. A failed write stops at that photo; the ones before it are saved.
    /// </summary>
    public void SaveImages()
    {
        var folder = Path.Combine(AdapterFs.DataPath, "img");
        Platform.DataFolder.EnsurePrivate(folder);
        foreach (var image in ImagesV2)
        {
            var guid = Guid.NewGuid();
            var path = Path.Combine(folder, guid.ToString("D") + ".jpg");
            Platform.AtomicFile.WriteAllBytes(path, image.ImageByteData ?? []);
            image.ImagePath = path;
            image.GUID = guid;
            image.ImageByteData = null;
        }
    }

    public void LoadImagesAtPaths()
    {
        foreach (var image in ImagesV2)
            image.ImageByteData = File.ReadAllBytes(image.ImagePath ?? "");
    }

    public void DeleteImagesAtPaths()
    {
        foreach (var image in ImagesV2)
            File.Delete(image.ImagePath ?? "");
    }

    public List<byte[]?> ImagesToByteArrayList() => ImagesV2.Select(image => image.ImageByteData).ToList();

    /// <summary>Copies of the photos without their file paths.</summary>
    public List<QuomiraImage> PSImagesToByteArrayList() => ImagesV2.Select(CopyWithoutPath).ToList();

    public void ImagesFromByteArrayList(List<byte[]> list) =>
        ImagesV2 = list.Select(bytes => new QuomiraImage { ImageByteData = bytes }).ToList();

    public void PSImagesFromPSImageList(List<QuomiraImage> list) => ImagesV2 = list.Select(CopyWithoutPath).ToList();

    private static QuomiraImage CopyWithoutPath(QuomiraImage image) => new()
    {
        GUID = image.GUID,
        ImageByteData = image.ImageByteData,
        ImageComment = image.ImageComment,
    };
}
