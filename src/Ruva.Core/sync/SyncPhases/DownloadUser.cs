using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Downloads the operator's own record. A deactivated operator stops the sync (with an alert), keeps the
/// stored record and job files and loses the stored token (<see cref="AccountSession"/>); a change of the limited-sites role forces the next site download.
/// </summary>
public class DownloadUser : SyncPhaseBase
{
    public const string NotDownloadedText = "User not downloaded";
    public const string DeactivatedTitle = "User Deactivated";
    public const string DeactivatedText = "You have been deactivated. Please contact your administrator to resolve this.";

    public override SyncPhase Phase => SyncPhase.DownloadUser;

    public override bool CheckPreRequisites() => true;

    public override Task OnPhaseStarted() => DownloadUserObject();

    public async Task DownloadUserObject()
    {
        var stored = DownloadHelpers.StoredUser();
        var reply = await Api.Load<User>(DownloadHelpers.Options(ServiceRoutes.UserForApp, status: Engine.companyStatus));
        if (reply.Failed || reply.Value is null)
        {
            Fail(NotDownloadedText);
            return;
        }
        // A reply that is no sound user keeps its reason after the fixed text.
        if (Sound(reply.Value, NotDownloadedText) is not { } user) return;
        if (!user.UserActive || user.DeletedDate.HasValue)
        {
            Fail(DeactivatedText);
            ModalAlert.Show(DeactivatedTitle, DeactivatedText, AlertIcon.Error);
            AccountSession.End(DeactivatedTitle, Engine);
            return;
        }
        if (stored is not null && stored.HasRole(RoleId.LimitedSites) != user.HasRole(RoleId.LimitedSites))
        {
            new Versions().UpdateVersion(CachedVersion.Sites, 0);
            Engine.isNewJobs = true;
        }
        AdapterLocal.Save(user);
    }
}
