using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Ruva.Peer;

/// <summary>
/// The service's own small certificate authority and its server certificate for 127.0.0.1 and
/// localhost, made at first start and kept in <c>&lt;data&gt;/certs</c>. The client trusts the root
/// file through its settings, so chain, dates and host name are checked for real. The server key
/// is kept across renewals, so a pinned key stays valid.
/// </summary>
public sealed class PeerCertificates
{
    public const string RootFileName = "ruva-peer-root.crt";
    private const string RootKeyFileName = "ruva-peer-root.key";
    private const string ServerCertFileName = "server.crt";
    private const string ServerKeyFileName = "server.key";
    private static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    private PeerCertificates(string rootPath, X509Certificate2 root, X509Certificate2 server)
    {
        RootCertificatePath = rootPath;
        Root = root;
        Server = server;
    }

    /// <summary>The root certificate (PEM) that a client names as its extra trusted root.</summary>
    public string RootCertificatePath { get; }

    public X509Certificate2 Root { get; }

    /// <summary>The server certificate with its private key, as Kestrel serves it.</summary>
    public X509Certificate2 Server { get; }

    /// <summary>
    /// The server certificate's public-key text: upper-case hex of the DER encoding of its subject
    /// public key (540 characters for RSA 2048), the form a pinned-key check compares.
    /// </summary>
    public string ServerPublicKeyText => Server.GetPublicKeyString();

    /// <summary>Loads the certificates kept in the folder, making (or renewing) what is missing.</summary>
    public static PeerCertificates LoadOrCreate(string folder)
    {
        CreatePrivateFolder(folder);
        var rootPath = Path.Combine(folder, RootFileName);
        var rootKeyPath = Path.Combine(folder, RootKeyFileName);
        var serverPath = Path.Combine(folder, ServerCertFileName);
        var serverKeyPath = Path.Combine(folder, ServerKeyFileName);

        X509Certificate2 root;
        if (File.Exists(rootPath) && File.Exists(rootKeyPath))
            root = X509Certificate2.CreateFromPemFile(rootPath, rootKeyPath);
        else
        {
            root = CreateRoot();
            WritePublic(rootPath, root.ExportCertificatePem());
            WritePrivate(rootKeyPath, root.GetRSAPrivateKey()!.ExportPkcs8PrivateKeyPem());
            if (File.Exists(serverPath)) File.Delete(serverPath);
        }

        using var serverKey = RSA.Create(2048);
        if (File.Exists(serverKeyPath)) serverKey.ImportFromPem(File.ReadAllText(serverKeyPath));
        else WritePrivate(serverKeyPath, serverKey.ExportPkcs8PrivateKeyPem());

        X509Certificate2? server = null;
        if (File.Exists(serverPath))
        {
            var stored = X509CertificateLoader.LoadCertificateFromFile(serverPath);
            var stillGood = stored.NotAfter - RenewBefore > DateTime.Now && stored.NotBefore <= DateTime.Now
                && stored.Issuer == root.Subject && stored.GetPublicKeyString() == PublicKeyText(serverKey);
            if (stillGood) server = stored;
        }
        server ??= IssueServer(root, serverKey, serverPath);

        // Kestrel on every platform wants a certificate whose key it can use for TLS: round-trip
        // through PKCS#12 so the key is attached the way the TLS stack expects.
        using var withKey = server.CopyWithPrivateKey(serverKey);
        var usable = X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null,
            X509KeyStorageFlags.Exportable);
        return new PeerCertificates(rootPath, X509CertificateLoader.LoadCertificate(root.RawData), usable);
    }

    private static X509Certificate2 CreateRoot()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=Ruva local service root, O=Ruva", key, HashAlgorithmName.SHA256,
            RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(
            X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        using var cert = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(10));
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), null, X509KeyStorageFlags.Exportable);
    }

    private static X509Certificate2 IssueServer(X509Certificate2 root, RSA serverKey, string path)
    {
        var request = new CertificateRequest("CN=localhost, O=Ruva local service", serverKey, HashAlgorithmName.SHA256,
            RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(
            X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            [new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(root, true, false));

        var now = DateTimeOffset.UtcNow;
        var notAfter = now.AddYears(1);
        if (notAfter > root.NotAfter) notAfter = root.NotAfter;
        var serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7F;
        var cert = request.Create(root, now.AddDays(-1), notAfter, serial);
        WritePublic(path, cert.ExportCertificatePem());
        return cert;
    }

    private static string PublicKeyText(RSA key)
    {
        var request = new CertificateRequest("CN=key", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return Convert.ToHexString(request.PublicKey.EncodedKeyValue.RawData);
    }

    private static void CreatePrivateFolder(string folder)
    {
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static void WritePublic(string path, string pem) => PeerStore.WriteText(path, pem);

    private static void WritePrivate(string path, string pem)
    {
        PeerStore.WriteText(path, pem);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
