using System.Globalization;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Jobs;

/// <summary>What an opening of the job detail screen shows: the job, and the list it was opened from.</summary>
public sealed record DetailFormOptions(JobDetail Job, JobFilter From = JobFilter.Inbox);

/// <summary>
/// One job shown read-only as a stack of cards: header, destination and source contacts and addresses,
/// and the job's details. Contact cards link to the telephone, SMS and mail programs, address cards to the
/// maps page. A job of the pull list that nobody holds can be taken over ("Assign to me"). The screen
/// never writes the job. The opener sets <see cref="JobDetail"/> one frame after opening it and calls
/// <see cref="FormStart"/> (or uses <see cref="Open"/>). Main loop only.
/// </summary>
[Screen(SceneName.DetailScene)]
public sealed partial class DetailForm : SceneForm
{
    public const string ContactRequiredTitle = "Contact required";
    public const string NoNumberText = "No phone number has been provided";
    public const string NoEmailText = "No email address has been provided";
    public const string InvalidNumberText = "This phone number cannot be dialled: ";
    public const string InvalidEmailText = "This email address cannot be used: ";
    public const string AssignFailedTitle = "Assign failed";
    public const string AssignFailedText = "The job could not be assigned to you. It is still in the pull list.";

    public DetailForm() => TempGlobalsHelper.Set(this);

    /// <summary>The job shown; set before <see cref="FormStart"/>.</summary>
    public JobDetail? JobDetail;

    /// <summary>
    /// The list the job was opened from. Only a job of the pull list may be taken over; the run-wide
    /// <see cref="Globals.FromList"/> is kept from the last server tab even after the operator went back
    /// to the local list, so the opener says where the job came from.
    /// </summary>
    public JobFilter FromList = JobFilter.Inbox;

    public SceneHelper? sceneHelper;
    public Server? server;

    /// <summary>The last assign task, if any.</summary>
    public Task? AssignTask { get; private set; }

    /// <summary>The last link hand-over, if any.</summary>
    public Task<bool>? LinkTask { get; private set; }

    /// <summary>Opens the screen over the current ones for <paramref name="job"/>; null when it did not open.</summary>
    public static Task<DetailForm?> Open(SceneHelper scenes, JobDetail job, JobFilter from = JobFilter.Inbox) =>
        Open(scenes, new DetailFormOptions(job, from));

    /// <summary>Opens the screen over the current ones for the options' job; null when it did not open.</summary>
    public static Task<DetailForm?> Open(SceneHelper scenes, DetailFormOptions options) =>
        scenes.Open<DetailForm>(SceneName.DetailScene, form =>
        {
            form.JobDetail = options.Job;
            form.FromList = options.From;
            form.FormStart();
        });

    protected internal override void OnEntering() => sceneHelper = Scenes;

    protected internal override void OnBack() => OnClickBack();

    public void FormStart()
    {
        ClearInfo();
        if (JobDetail is null) return;
        SetHeaderInfo();
        SetContactCardInfo();
        SetSourceContactCardInfo();
        SetAddressCardInfo();
        SetSourceAddressCardInfo();
        SetJobDetailsCardInfo();
    }

    private static void Show(Label label, string? text) => label.Text = UiHelper.PlainText(text ?? "");

    public void ClearInfo()
    {
        var job = JobDetail;
        btnAssign.Visible = job is not null && job.Operators is not { Count: > 0 } && !job.OperatorCreated && FromList == JobFilter.pull;
        foreach (var label in new[] { Address, ContactName, PhoneNumber, Email, Reference, Order, Notes })
            label.Text = "";
        // The cards' headers go back to their own words; a source card sets them again.
        Show(DestinationContactHeader, DestinationContactCaption);
        Show(DestinationAddressHeader, DestinationAddressCaption);
        foreach (var date in new Widget[] { DueDate, StartDate, DownloadedDate }) date.Visible = false;
    }

    public void SetHeaderInfo()
    {
        var job = JobDetail!;
        Show(Heading, job.Reference);
        var address = job.GetAddress(null, job.Site);
        // Coordinates are written with a decimal point whatever the language, so the comma between them stays readable.
        Show(Location, job.HasCoords(address) && address!.Coords.Geometry is { } g
            ? "Location: " + g.latitude.ToString(CultureInfo.InvariantCulture) + "," + g.longitude.ToString(CultureInfo.InvariantCulture)
            : "");
    }

    public void SetContactCardInfo()
    {
        var job = JobDetail!;
        pnlContactContainer.Visible = job.HasContactInfo();
        if (!pnlContactContainer.Visible) return;
        FillContact(job.GetContactName(), job.GetNumber(), job.GetEmail(), pnlName, pnlNumber, pnlEmail, ContactName, PhoneNumber, Email, btnCall, btnSMS, btnEmail);
    }

    public void SetSourceContactCardInfo()
    {
        var job = JobDetail!;
        pnlSourceContactContainer.Visible = job.HasSourceContactInfo();
        if (!pnlSourceContactContainer.Visible) return;
        FillContact(job.GetSourceContactName(), job.GetSourceNumber(), job.GetSourceEmail(), pnlSourceName, pnlSourceNumber, pnlSourceEmail,
            SourceContactName, SourcePhoneNumber, SourceEmail, btnSourceCall, btnSourceSMS, btnSourceEmail);
        Show(DestinationContactHeader, "Destination Site");
    }

    private static void FillContact(string? name, string? number, string? email, Widget nameRow, Widget numberRow, Widget emailRow,
        Label nameText, Label numberText, Label emailText, Widget call, Widget sms, Widget mail)
    {
        var hasNumber = !string.IsNullOrEmpty(number);
        call.Visible = sms.Visible = numberRow.Visible = hasNumber;
        mail.Visible = emailRow.Visible = !string.IsNullOrEmpty(email);
        nameRow.Visible = !string.IsNullOrEmpty(name);
        Show(nameText, name);
        Show(numberText, number);
        Show(emailText, email);
    }

    public void SetAddressCardInfo()
    {
        var job = JobDetail!;
        pnlAddressContainer.Visible = job.Site is not null;
        if (job.Site is not { } site) return;
        Show(DestinationName, site.Name);
        Show(Address, job.GetSiteAdressOneLineText());
        btnMap.Visible = job.HasCoords(site.Address);
    }

    public void SetSourceAddressCardInfo()
    {
        var job = JobDetail!;
        pnlSourceAddressContainer.Visible = job.SourceSite is not null;
        if (job.SourceSite is not { } site) return;
        Show(SourceName, site.Name);
        Show(SourceAddress, job.GetSourceSiteAdressOneLineText());
        btnSourceMap.Visible = job.HasCoords(site.Address);
        Show(DestinationAddressHeader, "Destination Site");
    }

    public void SetJobDetailsCardInfo()
    {
        var job = JobDetail!;
        pnlJobDetailsContainer.Visible = !string.IsNullOrEmpty(job.Reference) || !string.IsNullOrEmpty(job.OrderNumber) || !string.IsNullOrEmpty(job.Comments);
        Show(JobDescription, job.Description);
        Show(ReferenceLabel, job.GetJobReferenceName());
        Show(Reference, job.Reference);
        Show(Order, job.OrderNumber);
        Show(Notes, job.Comments + "\r\n\n" + job.CloneJobNotes);
        var checklist = job.GetChecklistName();
        Show(Checklist, checklist);

        pnlJobDescription.Visible = !string.IsNullOrEmpty(job.Description);
        pnlReference.Visible = !string.IsNullOrEmpty(job.Reference);
        pnlChecklist.Visible = !string.IsNullOrEmpty(checklist);
        pnlOrder.Visible = !string.IsNullOrEmpty(job.OrderNumber);
        pnlNotes.Visible = !string.IsNullOrEmpty(job.Comments) || !string.IsNullOrEmpty(job.CloneJobNotes);

        if (job.Tags is { Count: > 0 } tags)
        {
            pnlTagContainer.Visible = true;
            Show(txttags, JobActionRules.TagsText(tags));
        }
        else pnlTagContainer.Visible = false;

        if (job.ExpectedCompletionDate.Year != 1)
        {
            DueDate.Visible = true;
            Show(DueDate, "Due: " + Utils.GetDateString(job.ExpectedCompletionDate, DateFormat.DashedWithTime));
            DueDate.TextColor = UiHelper.ColorFromHexString(job.GetExpectedCompletionDateColour());
        }
        DateTimeOffset? start = job.ExpectedStartDate is { } expected && expected.Year != 1 ? expected
            : job.CreateDate.Year != 1 ? job.CreateDate : null;
        if (start is { } s)
        {
            StartDate.Visible = true;
            Show(StartDate, "Start: " + Utils.GetDateString(s, DateFormat.DashedWithTime));
        }
        if (job.DownloadedToAppDate is { } downloaded && downloaded != DateTimeOffset.MinValue)
        {
            DownloadedDate.Visible = true;
            Show(DownloadedDate, "Downloaded: " + Utils.GetDateString(downloaded, DateFormat.DashedWithTime));
        }
    }

    // ---- links ----

    public void OnClickCall() => Dial(JobDetail?.GetNumber(), ContactLinks.Telephone);
    public void OnClickSMS() => Dial(JobDetail?.GetNumber(), ContactLinks.Sms);
    public void OnClickEmail() => Mail(JobDetail?.GetEmail());
    public void OnClickOpenMaps() => OpenMap(JobDetail?.Site);
    public void OnClickCallSource() => Dial(JobDetail?.GetSourceNumber(), ContactLinks.Telephone);
    public void OnClickSMSSource() => Dial(JobDetail?.GetSourceNumber(), ContactLinks.Sms);
    public void OnClickEmailSource() => Mail(JobDetail?.GetSourceEmail());
    public void OnClickOpenMapsSource() => OpenMap(JobDetail?.SourceSite);

    private void Dial(string? number, Func<string?, string?> link)
    {
        if (string.IsNullOrEmpty(number)) ShowAlert(ContactRequiredTitle, NoNumberText);
        else if (link(number) is { } url) LinkTask = DesktopLinks.Open(url);
        else ShowAlert(ContactRequiredTitle, InvalidNumberText + number);
    }

    private void Mail(string? address)
    {
        if (string.IsNullOrEmpty(address)) ShowAlert(ContactRequiredTitle, NoEmailText);
        else if (ContactLinks.Email(address) is { } url) LinkTask = DesktopLinks.Open(url);
        else ShowAlert(ContactRequiredTitle, InvalidEmailText + address);
    }

    private void OpenMap(Site? site)
    {
        if (ContactLinks.Map(site?.Address) is { } url) LinkTask = DesktopLinks.Open(url);
    }

    private void ShowAlert(string title, string text)
    {
        if ((Root?.Desktop ?? Scenes?.Desktop) is { } desktop) Alert.Show(desktop, title, text, AlertKind.Information);
    }

    // ---- assign to me ----

    public void OnAssignJob()
    {
        if (JobDetail is not { } job || AssignTask is { IsCompleted: false }) return;
        AssignTask = MainLoop.Current.Start(() => AssignJob(job), "assigning a job");
    }

    private async Task AssignJob(JobDetail job)
    {
        server = GlobalsHelper.Server;
        var api = GlobalsHelper.AdapterOnlineApi;
        if (AdapterLocal.LoadUser<User>() is not { } user || api is null) return;
        server?.SetSpinner(true);
        var reply = await api.Acknowledged(ServiceRoutes.ReassignJobs.With(user.Id).Options(new object[] { job }));
        server?.SetSpinner(false);
        // A failed exchange has been shown by the request layer; a refusal is said here. Either way the job
        // stays in the pull list and this screen stays, so the operator can try again.
        if (reply.Refused) ShowAlert(AssignFailedTitle, AssignFailedText);
        if (!reply.Delivered) return;
        if (IsOpen) Scenes.UnloadScene(SceneName.DetailScene);
        if (AppGlobalsHelper.HomeForm is HomeForm home)
        {
            home.StartSync(false);
            home.OnPull();
        }
    }

    public void OnClickBack()
    {
        if (IsOpen) Scenes.UnloadScene(SceneName.DetailScene);
    }
}
