using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Ruva.Core.Sync;

/// <summary>
/// The pinned-key test of the service's certificate. It only ever narrows what normal
/// validation accepted: <see cref="ServerCertificateValidator"/> runs it after the chain,
/// dates and host name have passed.
/// </summary>
public sealed class AcceptAllCertificatesSignedWithASpecificKeyPublicKey
{
    /// <summary>The expected key: upper-case hex of the DER encoding of the subject public key.</summary>
    public string PUB_KEY { get; }

    public AcceptAllCertificatesSignedWithASpecificKeyPublicKey(string pubKey) => PUB_KEY = pubKey;

    /// <summary>True when the DER certificate's public key equals <see cref="PUB_KEY"/> exactly; false for any other key or unreadable bytes.</summary>
    public bool ValidateCertificate(byte[] certificateData)
    {
        try
        {
            using var cert = X509CertificateLoader.LoadCertificate(certificateData);
            return ValidateCertificate(cert);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    public bool ValidateCertificate(X509Certificate2 certificate) =>
        string.Equals(PublicKeyText(certificate), PUB_KEY, StringComparison.Ordinal);

    /// <summary>The certificate's public-key text in the form <see cref="PUB_KEY"/> is written in.</summary>
    public static string PublicKeyText(X509Certificate2 certificate) =>
        Convert.ToHexString(certificate.GetPublicKey());
}
