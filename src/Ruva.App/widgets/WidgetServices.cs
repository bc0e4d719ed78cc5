using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Widgets;

/// <summary>
/// What question frames and widgets reach outside the checklist: the clock, the location source, the link
/// openers, the scanner, the attachment, document and item screens, the user choice and the service look-ups.
/// The root fills one for the run (<see cref="Shell.ManagerForm.DesktopWidgetServices"/>); the renderer hands it
/// to every frame it makes and so to every widget in its build. Tests hand a copy with fakes
/// (<c>services with { Clock = ... }</c>).
/// </summary>
/// <param name="Clock">"Now", for answer times and the date widgets' today.</param>
/// <param name="Locate">A location fix (or why there is none).</param>
/// <param name="OpenLink">Hands a checked web address of a question's hyperlink to the desktop; false when it did not open.</param>
/// <param name="OpenAddress">Opens an attached hyperlink, after the operator agrees.</param>
/// <param name="OpenScanner">Opens the scanner screen; false when it did not open.</param>
/// <param name="CloseScanner">Closes the scanner screen.</param>
/// <param name="OpenImages">Opens the attachment screen on an answer's list; false when it did not open.</param>
/// <param name="OpenViewer">Opens the document viewer; false when it did not open.</param>
/// <param name="Parties">The person look-up by identity number.</param>
/// <param name="OneTimeCode">Sends one-time codes.</param>
/// <param name="Workflow">The company's users and the workflow documents.</param>
/// <param name="OpenItemSelector">Opens the item selector screen on an item question and copies of the answer's live lines.</param>
/// <param name="ItemCatalogue">The stored item catalogue, for the names item answers show.</param>
/// <param name="OpenItemList">Opens the item list screen on an item question's answer; the screen, or null when it did not open.</param>
/// <param name="PickUser">Starts the choice of one of the company's users; returns the choice's id.</param>
/// <param name="Sync">The run's synchroniser, for the service checks a widget starts; null before it runs.</param>
/// <param name="Spinner">The busy spinner shown while a widget waits on the service; null when there is none.</param>
/// <param name="LoadSettings">The operator's stored settings (the camera choice among them).</param>
/// <param name="SaveSettings">Stores the operator's settings.</param>
public sealed record WidgetServices(
    Func<DateTimeOffset> Clock,
    Func<Task<LocateOutcome>> Locate,
    Func<string, bool> OpenLink,
    Action<string> OpenAddress,
    Func<BarcodeScannerOptions, bool> OpenScanner,
    Action<ScannerAsset> CloseScanner,
    Func<ImagesFormOptions, Task<bool>> OpenImages,
    Func<ViewDocumentOptions, Task<bool>> OpenViewer,
    IPartyLookup Parties,
    IOtpService OneTimeCode,
    IWorkflowService Workflow,
    Func<SceneHelper, ItemListOptions, AnswerItems, Task> OpenItemSelector,
    Func<ItemLites> ItemCatalogue,
    Func<SceneHelper, ItemListOptions, IAnswerView?, Question?, Task<SceneForm?>> OpenItemList,
    Func<UserPick, Guid> PickUser,
    Func<Ruva.Core.Sync.Sync?> Sync,
    Func<ISpinner?> Spinner,
    Func<UserSettings> LoadSettings,
    Action<UserSettings> SaveSettings)
{
    /// <summary>
    /// When set, a frame or widget that nobody handed services to throws instead of taking the run's. The test
    /// harness sets it once at start-up; the app leaves it off, so the run's services stay its one source.
    /// </summary>
    public static bool RequireHanded { get; set; }

    /// <summary>The run's services for <paramref name="who"/>, which was handed none; throws while <see cref="RequireHanded"/> is set.</summary>
    public static WidgetServices Unhanded(string who) => RequireHanded
        ? throw new InvalidOperationException(who + " was handed no WidgetServices: the screen that builds it must hand them in.")
        : AppGlobalsHelper.WidgetServices;
}

/// <summary>A choice of one company user: the screen's header and search texts, and who receives the user chosen.</summary>
public sealed record UserPick(string HeaderText, string? SearchText, Action<User> OnPicked);
