namespace Ruva.Core.Records;

public static partial class AdapterFs
{
    /// <summary>That job file read by the streaming reader; a new job (empty id, no logs) when the file is missing.</summary>
    public static JobDetail? LoadJobDetail(string FilePath) => LoadStreaming<JobDetail>(FilePath);

    /// <summary>Every stored job, streamed, in listing order.</summary>
    public static List<JobDetail?> LoadAllJobDetail() => LoadAllStreaming<JobDetail>();
}
