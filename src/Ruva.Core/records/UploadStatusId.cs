namespace Ruva.Core.Records;

/// <summary>Upload state of jobs, logs, answer sections and item lines.</summary>
public enum UploadStatusId
{
    NotReady = 0,
    MustUpload = 50,
    Uploaded = 100,
}
