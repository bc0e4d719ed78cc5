/*
 * Writes a job's data into the labels of the job action screen and decides which panels and change
 * buttons are visible. FillCards does the work in one pass and reads both the job and its
 * checklist, CurrentEval, which must be set beforehand. Where the job holds only an id for a site
 * or an item, the name comes from lists stored on the device, loaded on first use and kept in
 * sites and itemList. RefillCards runs the same pass again after a site correction, so a panel's
 * visibility may carry over from the previous pass.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Jobs;

// Filling the job action screen's header and cards from the job.
public sealed partial class JobActionForm
{
    /// <summary>
    /// Filled by StoredSite on the first lookup by id and reused for later ones.
    /// </summary>
    public SiteList? sites;
    /// <summary>
    /// Shared with the item selectors through StoredItems; whichever needs it first loads it.
    /// </summary>
    public Items? itemList;

    private static void Show(Label label, string? text) => label.Text = UiHelper.PlainText(text);

    private void FillCards(JobDetail job)
    {
        // RefillCards returns early when CurrentEval is null; any other caller has to make sure of
        // it too, because eval is read without a check further down.
        var eval = CurrentEval!;
        Show(txtSiteName, siteName);
        Show(TitleText, job.Reference);
        // Hidden first, because only a source site found below turns it on again.
        pnlSourceSitePanel.Visible = false;

        if (job.CreatedFromJobID.HasValue && eval.AllowLinkToSourceJob)
        {
            btnViewSourceJob.Visible = true;
            Show(txtViewSourceJob, string.IsNullOrEmpty(job.CreatedFromChecklistName) ? "Source Job" : job.CreatedFromChecklistName);
        }
        else btnViewSourceJob.Visible = false;

        // The site carried by the job wins; the stored list is asked only when there is none and
        // the id is not empty.
        var source = job.SourceSite;
        if (source is null && job.SourceSiteID is { } sourceId && sourceId != Guid.Empty) source = StoredSite(sourceId);
        if (source is not null)
        {
            Show(txtSourceSiteName, source.Name);
            Show(txtSourceSiteAddress, job.GetSiteAdressOneLineText(source));
            pnlSourceSitePanel.Visible = true;
            btnSourceMapsIcon.Visible = job.HasCoords(source.Address);
            // With two sites on screen, the second needs a heading that tells it from the source.
            Show(txtDestinationSiteHeader, "Destination Site");
            btnChangeSourceSite.Visible = job.OperatorCreated;
        }

        if (job.Site is { } site)
        {
            Show(txtDestinationSiteName, site.Name);
            Show(txtDestinationSiteAddress, job.GetSiteAdressOneLineText());
            btnChangeDestinationSite.Visible = job.OperatorCreated;
        }
        else if (job.SiteID != Guid.Empty)
        {
            if (StoredSite(job.SiteID) is { } stored)
            {
                Show(txtDestinationSiteName, stored.Name);
                Show(txtDestinationSiteAddress, job.GetSiteAdressOneLineText(stored));
                btnChangeDestinationSite.Visible = job.OperatorCreated;
            }
            pnlSiteContainer.Visible = true;
        }
        else pnlSiteContainer.Visible = false;
        // Has the last word over the branches above: a blank address text hides the container even
        // when a site was found, so it must stay after them.
        if (string.IsNullOrEmpty(job.GetSiteAdressText())) pnlSiteContainer.Visible = false;

        // DateTimeOffset.MinValue counts as no date, just as in OnDateButton.
        if (job.ExpectedArrivalDate is { } arrival && arrival != DateTimeOffset.MinValue && !string.IsNullOrWhiteSpace(job.GetExpectedDate()))
        {
            Show(txtEndDate, job.GetExpectedDate());
            pnlEndDatePanel.Visible = true;
        }
        imgMapsIcon.Visible = job.HasCoords();

        // A null classification fails the "> 0" test as well, so a checklist without one does not
        // turn the item panel on.
        if (eval.ItemClassificationId is > 0 && job.ItemID is { } itemId && itemId != Guid.Empty)
        {
            pnlItemPanel.Visible = true;
            btnChangeItem.Visible = eval.AllowItemChange || job.OperatorCreated;
            itemList ??= AdapterFs.LoadItems<Items>(false);
            btnShowJobItemJobs.Visible = eval.ShowOtherItemJobs;
            if (itemList?.FirstOrDefault(i => i != null && i.ID == itemId) is { } item && !string.IsNullOrWhiteSpace(item.Name))
                Show(txtItemName, item.Name);
        }

        if (eval.ContextUserRequired)
        {
            pnlContextUserContainer.Visible = true;
            btnChangeContextUser.Visible = !eval.SetContextUserToOperator && job.OperatorCreated;
            if (!string.IsNullOrEmpty(eval.ContextUserName)) Show(txtContextUserLabel, eval.ContextUserName);
            Show(txtContextUser, job.ContextUser is { } user ? user.FirstName + " " + user.LastName : "");
        }

        Show(txtReferenceNo, job.Reference);
        Show(txtReferenceLabel, job.GetJobReferenceName());
        pnlJobDescriptionContainer.Visible = !string.IsNullOrEmpty(job.Description);
        Show(txtJobDescription, job.Description);

        var checklist = job.GetChecklistName();
        Show(txtChecklist, checklist);
        pnlChecklistContainer.Visible = !string.IsNullOrEmpty(checklist);

        var creator = job.GetCreatedByUserName();
        pnlCreatedByUserContainer.Visible = !string.IsNullOrEmpty(creator);
        if (creator.Length > 0)
        {
            Show(txtCreatedByUser, creator);
            if (AdapterLocal.LoadUser<User>()?.Id == job.CreatedByUserID) Show(txtCreatedByUserLabel, "Created By");
        }

        Show(txtOrderNo, job.OrderNumber);
        pnlOrderContainer.Visible = !string.IsNullOrEmpty(job.OrderNumber);

        if (job.Tags is { Count: > 0 } tags) Show(txttags, JobActionRules.TagsText(tags));
        else pnlTagContainer.Visible = false;

        // Comments, clone notes and log audits share one notes text; any one of them is enough to
        // show the panel.
        if (string.IsNullOrEmpty(job.Comments) && string.IsNullOrEmpty(job.CloneJobNotes) && job.JobLogAudits is not { Count: > 0 })
            pnlNotesContainer.Visible = false;
        else
        {
            pnlNotesContainer.Visible = true;
            Show(txtNotes, JobActionRules.NotesText(job));
        }
    }

    /// <summary>
    /// Returns null when the list could not be loaded or does not hold the id. A load that gave
    /// null is tried again on the next call, since only a real list is kept.
    /// </summary>
    private Site? StoredSite(Guid id)
    {
        sites ??= AdapterFs.Load<SiteList>();
        return sites?.FirstOrDefault(s => s != null && s.ID == id);
    }
}
