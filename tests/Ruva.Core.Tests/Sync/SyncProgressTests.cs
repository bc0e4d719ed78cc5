/*
 * Checks how sync progress turns into what the overlay shows: which face is chosen, how far the
 * bar goes and when a line of text appears. Each test saves what it needs in temporary folders,
 * builds a SyncProgress over a recording overlay and reads back the overlay's state. Delayed lines
 * run on the main loop with a manual clock, so they appear when the test runs the loop forward.
 */
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Sync;

public sealed class SyncProgressTests : IDisposable
{
    private readonly TestFolders _folders = new();
    private readonly RecordingOverlay _overlay = new();
    private readonly MainLoop _loop = MainLoop.Install(new ManualClock());

    /// <summary>
    /// Makes a progress object that draws on the recorder; user and registration mark are read from
    /// storage, so tests may save them before or after this call.
    /// </summary>
    private SyncProgress Progress() => new() { progressBar = _overlay };

    private static User UserWithRoles(params Guid[] roles)
    {
        var user = new User { Id = Guid.NewGuid(), Roles = new Roles() };
        foreach (var role in roles) user.Roles.Add(new Role { ID = role });
        return user;
    }

    public static TheoryData<string, bool, SyncProgressMode> Faces => new()
    {
        // stored user, registration sync pending, face
        { "none", false, SyncProgressMode.ShowProgress },
        { "operator", false, SyncProgressMode.ShowProgress },
        { "anonymous rating", false, SyncProgressMode.ShowThankYou },
        { "anonymous rating", true, SyncProgressMode.ShowProgress },
    };

    [Fact]
    public void One_progress_follows_the_stored_user_as_it_changes()
    {
        var progress = Progress();
        AdapterLocal.Save(UserWithRoles(RoleId.OperatorCreateJob));
        Assert.Equal(SyncProgressMode.ShowProgress, progress.GetProgressModeToShow());

        AdapterLocal.Save(UserWithRoles(RoleId.OperatorAnonymousRating));
        Assert.Equal(SyncProgressMode.ShowThankYou, progress.GetProgressModeToShow());
        // Asked again with nothing changed, the answer must hold.
        Assert.Equal(SyncProgressMode.ShowThankYou, progress.GetProgressModeToShow());

        AdapterLocal.Delete<User>();
        // With no stored user the mode falls back to the ordinary face, and the user held from the
        // earlier calls is dropped.
        Assert.Equal(SyncProgressMode.ShowProgress, progress.GetProgressModeToShow());
        Assert.Null(progress.usr);
    }

    [Theory]
    [MemberData(nameof(Faces))]
    public void The_face_is_the_users_own_unless_a_registration_sync_is_pending(string user, bool regSync, SyncProgressMode face)
    {
        // The "none" case matches neither line and so runs with no stored user.
        if (user == "operator") AdapterLocal.Save(UserWithRoles(RoleId.OperatorCreateJob));
        if (user == "anonymous rating") AdapterLocal.Save(UserWithRoles(RoleId.OperatorAnonymousRating));
        AdapterLocal.SaveKey("regsync", regSync);
        var progress = Progress();

        progress.ShowMessage("Performing Sync", "Saving images to the cloud.", true);

        Assert.Equal(face, _overlay.Mode);
        // The face drawn and the face reported must agree. For the anonymous rating user with the
        // mark set, both are ShowProgress instead of ShowThankYou.
        Assert.Equal(face, progress.GetProgressModeToShow());
    }

    [Theory]
    [InlineData(3, 4, true, 0.75f)]
    [InlineData(0, 0, false, 0f)]
    [InlineData(5, -1, false, 0f)]
    public void The_bar_follows_done_over_total_and_hides_without_a_total(int done, int total, bool barShown, float bar)
    {
        var progress = Progress();

        // 3 of 4 gives 0.75. A total of 0 or -1 has no usable fraction, so the bar is hidden at 0
        // while the text is still shown.
        progress.UpdateProgress(done, total, "Performing Sync", "Saving image 3 of 4 to the cloud.");

        Assert.Equal((barShown, bar), (_overlay.BarShown, _overlay.Bar));
        Assert.Equal("Saving image 3 of 4 to the cloud.", _overlay.Message);
    }

    [Fact]
    public void A_line_that_comes_too_soon_is_shown_a_tenth_of_a_second_later_unless_overtaken()
    {
        var progress = Progress();
        progress.ShowMessage("Performing Sync", "first", false);
        // An hour ahead of the real time, so the line counts as too soon however slowly the test
        // runs.
        progress.lastMessageUpdate = DateTime.Now.Ticks + TimeSpan.TicksPerHour; // the next line falls in the window

        progress.ShowMessage("Performing Sync", "second", false);
        Assert.Equal("first", _overlay.Message);
        // 0.15 seconds is just past the tenth of a second a held line waits.
        MainLoop.RunUntil(MainLoop.Delay(0.15));
        Assert.Equal("second", _overlay.Message);

        progress.lastMessageUpdate = DateTime.Now.Ticks + TimeSpan.TicksPerHour;
        progress.ShowMessage("Performing Sync", "third", false);
        // Hiding overtakes the held "third": after the same wait it has not appeared, and the
        // overlay stays hidden with its starting text.
        progress.HideMessage();
        MainLoop.RunUntil(MainLoop.Delay(0.15));
        Assert.False(_overlay.Showing);
        Assert.Equal("Connecting to server.", _overlay.Message);
    }

    [Fact]
    public void The_progress_string_fills_both_places()
    {
        Assert.Equal("Saving image 3 of 10 to the cloud.",
            Ruva.Core.Sync.SyncPhases.SyncPhaseBase.GetProgressString(3, 10, "Saving image {0} of {1} to the cloud."));
    }

    public void Dispose() => _folders.Dispose();
}
