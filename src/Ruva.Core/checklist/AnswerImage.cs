using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>
/// A photo, attached document, spreadsheet or hyperlink of an answer, or the photo of an item line.
/// The record holds the metadata; the bytes live in one file per image under the picture folder.
/// </summary>
public partial class AnswerImage
{
    public Guid AnswerId;

    /// <summary>The file's bytes while they are in memory; written as base64 whenever not null.</summary>
    public byte[]? ImageByteData;

    public Guid Id { get; set; }
    public string? ImageComment { get; set; }
    public bool IncludeInReport { get; set; }

    /// <summary>Upload state with the values of <see cref="UploadStatusId"/>.</summary>
    public int UploadStatus { get; set; }
    public DateTimeOffset? DateTaken { get; set; }
    public DeviceOrientation Orientation { get; set; }
    public Guid? AnswerItemID { get; set; }
    public string? Extension { get; set; }
    public double? Geolat { get; set; }
    public double? Geolong { get; set; }

    /// <summary>A record of its own with the same values (the bytes, never changed in place, are shared).</summary>
    public AnswerImage Copy() => (AnswerImage)MemberwiseClone();
}

/// <summary>The device's orientation when a photo was taken.</summary>
public enum DeviceOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    FaceUp = 5,
    FaceDown = 6,
}

public class AnswerImages : List<AnswerImage>
{
    public AnswerImage? F(Guid imageId) => Find(i => i.Id == imageId);
}

/// <summary>The reduced reference of an image whose file is missing.</summary>
public class AnswerImageLite
{
    public Guid Id { get; set; }
    public string? Extension { get; set; }

    public AnswerImageLite() { }

    public AnswerImageLite(AnswerImage image)
    {
        Id = image.Id;
        Extension = image.Extension;
    }
}

public class AnswerImageLites : List<AnswerImageLite>
{
    public AnswerImageLite? F(Guid imageId) => Find(i => i.Id == imageId);
}
