using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using Ruva.Peer;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// The shell against a fresh local service, signed in as the sample operator (the home screen is not opened).
/// Alerts left on screen are closed when it ends.
/// </summary>
public sealed class SignedInBed : IDisposable
{
    private readonly UiHarness _ui;
    private readonly string _peerFolder = Directory.CreateTempSubdirectory("ruva-signed-in-peer-").FullName;

    public SignedInBed(UiHarness ui)
    {
        _ui = ui;
        Peer = TestPeer.Start(_peerFolder);
        Bed = new HomeBed(ui, TestPeer.Settings(Peer));
        var user = Peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!;
        AdapterLocal.Save(RecordJson.Parse<User>(user.ToJsonString())!);
        AdapterLocal.Save(RecordJson.Parse<AuthToken>(PeerAuth.AsStored(Peer.Auth.IssueToken(user, null)).ToJsonString())!);
    }

    public PeerHost Peer { get; }
    public HomeBed Bed { get; }

    /// <summary>The message of the alert on top, or null when none shows.</summary>
    public string? AlertMessage() => _ui.On(() =>
        _ui.Desktop.Widgets.OfType<Alert>().LastOrDefault(a => a.Visible)?.FindChildById("txtAlertMessage") is Myra.Graphics2D.UI.Label label ? label.Text : null);

    public void Dispose()
    {
        _ui.On(() =>
        {
            foreach (var alert in _ui.Desktop.Widgets.OfType<Alert>().ToList()) alert.Close();
            Globals.WorkOfflineOnline = DateTimeOffset.MinValue;
        });
        Bed.Dispose();
        Peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_peerFolder, recursive: true); }
        catch (IOException) { }
    }
}
