namespace Ruva.Core.Records;

/// <summary>Which kind of document the PDF viewer shows; kept with the options, nothing depends on it.</summary>
public enum PdfType
{
    Report = 0,
    Contract = 1,
}

/// <summary>What one opening of the PDF viewer shows: a downloaded report or a document held as bytes.</summary>
public class PdfOptions
{
    public FileDownload? FileDownload;
    public FileByte? FileByte;
    public PdfType PdfType;

    /// <summary>Display and share name.</summary>
    public string? name;

    public string? file;

    /// <summary>The attachment's record id (text form) when the document is an attachment.</summary>
    public string? filename;
}

/// <summary>What the contract viewer and the document question viewer show.</summary>
public class ViewDocumentOptions
{
    public DocumentDownload? DocumentDownload;

    /// <summary>Called once the document has been opened for display.</summary>
    public Action? onSeen;
}

public static partial class Globals
{
    /// <summary>The options of the PDF viewer's last opening.</summary>
    public static PdfOptions? pdfOptions;

    /// <summary>The PDF viewer's title.</summary>
    public static string checklistName = "";
}
