using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>
/// Whether a question tied to a site panel is left out for the job's site: it is when the panel is
/// stored and the job has a site that the panel does not list for the question. Scoring and
/// completion counting both ask here. One instance reads the stored job and each panel at most
/// once; a damaged file is logged and taken as absent, so the question counts.
/// </summary>
internal sealed class SitePanelRule
{
    private readonly Dictionary<Guid, SitePanel?> _panels = new();
    private readonly Dictionary<Guid, Guid> _storedJobSites = new();

    /// <summary>Tests the question against <paramref name="job"/> when it is given, else against the
    /// stored job <paramref name="storedJobId"/>.</summary>
    public bool Skips(Question question, JobDetail? job, Guid storedJobId)
    {
        if (question.SitePanelID is not { } panelId || panelId == Guid.Empty) return false;
        var site = job != null ? job.Site?.ID ?? Guid.Empty : StoredJobSite(storedJobId);
        if (site == Guid.Empty) return false;
        var panel = Panel(panelId);
        return panel != null && !question.isQuestionInSitePanels(panel, site);
    }

    private Guid StoredJobSite(Guid jobId)
    {
        if (jobId == Guid.Empty) return Guid.Empty;
        if (_storedJobSites.TryGetValue(jobId, out var site)) return site;
        site = StoredJobs.Read(jobId, "left out of the site panel test")?.Site?.ID ?? Guid.Empty;
        _storedJobSites[jobId] = site;
        return site;
    }

    private SitePanel? Panel(Guid panelId)
    {
        if (_panels.TryGetValue(panelId, out var panel)) return panel;
        panel = ReadOrSkip(() => AdapterFs.Load<SitePanel>(panelId));
        _panels[panelId] = panel;
        return panel;
    }

    private static T? ReadOrSkip<T>(Func<T?> read) where T : class
    {
        try
        {
            return read();
        }
        catch (RecordFileException e)
        {
            AppLogger.LogError("Site panel test skipped an unreadable file: " + e.Message);
            return null;
        }
    }
}
