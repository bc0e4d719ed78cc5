using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Ruva.Core.Sync;

/// <summary>
/// The TLS server-certificate test of the request layer: normal validation (chain, dates, host
/// name) always; a chain that fails only because its root is unknown to the system may instead
/// end in the configured extra root; when a pinned key is set, the certificate must also carry it.
/// Never accepts a certificate that normal validation refused for its name or dates.
/// </summary>
public sealed class ServerCertificateValidator
{
    private static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");

    private readonly X509Certificate2? _extraRoot;
    private readonly AcceptAllCertificatesSignedWithASpecificKeyPublicKey? _pin;

    public ServerCertificateValidator(string? trustedRootFile, string? pinnedPublicKey)
    {
        if (!string.IsNullOrWhiteSpace(trustedRootFile))
            _extraRoot = X509CertificateLoader.LoadCertificateFromFile(trustedRootFile);
        if (!string.IsNullOrWhiteSpace(pinnedPublicKey))
            _pin = new AcceptAllCertificatesSignedWithASpecificKeyPublicKey(pinnedPublicKey.Trim());
    }

    public bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (certificate is null) return false;
        var cert = certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());

        bool trusted = errors == SslPolicyErrors.None
            || (errors == SslPolicyErrors.RemoteCertificateChainErrors && ChainsToExtraRoot(cert, chain));
        if (!trusted) return false;

        return _pin is null || _pin.ValidateCertificate(cert);
    }

    private bool ChainsToExtraRoot(X509Certificate2 cert, X509Chain? presented)
    {
        if (_extraRoot is null) return false;
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(_extraRoot);
        // A private authority publishes no revocation lists; dates are still checked, and the
        // certificate must be meant for a server, as the platform's own validation requires.
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.ApplicationPolicy.Add(ServerAuthentication);
        if (presented is not null)
            foreach (var element in presented.ChainElements)
                if (!element.Certificate.Equals(cert))
                    custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        return custom.Build(cert);
    }
}
