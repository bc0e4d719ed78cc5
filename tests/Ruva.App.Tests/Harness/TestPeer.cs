using Ruva.App.Shell;
using Ruva.Core.Tests.TestSupport;
using Ruva.Peer;

namespace Ruva.App.Tests.Harness;

/// <summary>
/// The local service for window tests: the sample company in a fresh folder, with certificates made and the
/// company seeded once for the whole run (<see cref="PeerFolders"/>), and the settings that point the app at it.
/// </summary>
public static class TestPeer
{
    /// <summary>The sample company's operator.</summary>
    public static readonly Guid OperatorId = Guid.Parse("9065b064-1a7f-578c-a8f9-4b0dd6f6a938");

    /// <summary>Starts the service on <paramref name="folder"/>; the caller disposes it.</summary>
    public static PeerHost Start(string folder)
    {
        var options = new PeerOptions { ForTests = true, CertificateFolder = PeerFolders.Certificates };
        PeerFolders.SeedInto(folder, options);
        return PeerHost.StartAsync(folder, options).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Stores the service's user <paramref name="userId"/> and a token it issued as a log-in would, with the terms
    /// accepted on the service (else a terms panel covers the home screen after each sync). Returns the stored user.
    /// </summary>
    public static Ruva.Core.Records.User StoreLogIn(PeerHost peer, Guid userId)
    {
        peer.Store.Modify(PeerAuth.Users, userId, u => u["OrvaneAcceptedDate"] ??= PeerJson.Date(DateTimeOffset.Now));
        var user = peer.Store.Find(PeerAuth.Users, userId)!;
        var local = Ruva.Core.Records.RecordJson.Parse<Ruva.Core.Records.User>(user.ToJsonString())!;
        Ruva.Core.Records.AdapterLocal.Save(local);
        Ruva.Core.Records.AdapterLocal.Save(Ruva.Core.Records.RecordJson.Parse<Ruva.Core.Records.AuthToken>(
            PeerAuth.AsStored(peer.Auth.IssueToken(user, null)).ToJsonString())!);
        return local;
    }

    /// <summary>Settings that reach <paramref name="peer"/> and trust its root certificate.</summary>
    public static ServiceSettings Settings(PeerHost peer) => new()
    {
        ServiceUrl = peer.MainBase,
        AltServiceUrl = peer.AlternateBase,
        ReportingServiceUrl = peer.ReportingBase,
        AdLoginServiceUrl = peer.MainBase + "signon/",
        TrustedRootFile = peer.RootCertificatePath,
    };
}
