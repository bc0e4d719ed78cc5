using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Downloads the project list whole when the company's project version moved on and the operator
/// can use projects (by role, or through a stored operator-creatable checklist that requires one).
/// </summary>
public class DownloadProjects : SyncPhaseBase
{
    public override SyncPhase Phase => SyncPhase.DownloadProjects;

    public override bool CheckPreRequisites()
    {
        var company = AdapterFs.Load<Company>();
        var versions = Versions.LoadStored();
        if (versions is not null && company is not null
            && versions.GetVersionNumber(CachedVersion.Projects) == company.ProjectVersion)
            return false;
        var user = DownloadHelpers.StoredUser();
        if (user is not null && (user.HasRole(RoleId.OperatorCreateJob) || user.HasRole(RoleId.OperatorJobHistory)))
            return true;
        return AdapterFs.LoadAll<Evaluation>("OperatorCreateable,ProjectRequired", null)
            .Any(e => e is { OperatorCreateable: true, ProjectRequired: true });
    }

    public override async Task OnPhaseStarted()
    {
        var projects = await Load<Projects>(DownloadHelpers.Options("Projects", "GetProjectsForApp", status: Engine.companyStatus), "Projects not downloaded");
        if (projects is null) return;
        AdapterFs.Save(projects);
        new Versions().UpdateVersion(CachedVersion.Projects, AdapterFs.Load<Company>()?.ProjectVersion ?? 0);
    }
}
