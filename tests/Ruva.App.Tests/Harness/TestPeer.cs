using Ruva.App.Shell;
using Ruva.Peer;

namespace Ruva.App.Tests.Harness;

/// <summary>
/// The local service for window tests: the sample company in a fresh folder, with certificates made once
/// for the whole run (making the certificate authority is slow), and the settings that point the app at it.
/// </summary>
public static class TestPeer
{
    /// <summary>The sample company's operator.</summary>
    public static readonly Guid OperatorId = Guid.Parse("9065b064-1a7f-578c-a8f9-4b0dd6f6a938");

    private static readonly Lazy<string> SharedCertificates = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), $"ruva-peer-test-certs-{Environment.UserName}");
        if (!Directory.Exists(folder))
        {
            var made = Directory.CreateTempSubdirectory("ruva-peer-test-certs-new-").FullName;
            PeerCertificates.LoadOrCreate(made);
            try { Directory.Move(made, folder); }
            catch (IOException) { Directory.Delete(made, recursive: true); }
        }
        return folder;
    });

    /// <summary>Starts the service on <paramref name="folder"/>; the caller disposes it.</summary>
    public static PeerHost Start(string folder) =>
        PeerHost.StartAsync(folder, new PeerOptions { ForTests = true, CertificateFolder = SharedCertificates.Value })
            .GetAwaiter().GetResult();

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
