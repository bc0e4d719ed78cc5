using System.Text.Json;

namespace Ruva.Core.Records;

/// <summary>
/// A stored file that cannot be read as its record. The file is left as it is; the message
/// names it so that a loop over stored records can log it and go on.
/// </summary>
public sealed class RecordFileException : JsonException
{
    public RecordFileException(string path, Type recordType, Exception inner)
        : base($"The file {path} cannot be read as {recordType.Name}: {inner.Message}", inner)
    {
        FilePath = path;
        RecordType = recordType;
    }

    /// <summary>Full path of the unreadable file.</summary>
    public string FilePath { get; }

    /// <summary>The record type that the file was read as.</summary>
    public Type RecordType { get; }
}
