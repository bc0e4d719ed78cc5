/*
 * Checks which server certificates ServerCertificateValidator accepts, given the errors the
 * platform reported, an optional extra root file and an optional pinned key. The constructor makes
 * a private root, writes it to a temporary folder and signs one current and one expired leaf with
 * it. Most tests call Validate directly with chosen errors; one goes through ServiceTransport to a
 * local TLS listener to show that a refused server receives no request bytes.
 */
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Ruva.Core.Sync;

namespace Ruva.Core.Tests.Sync;

public sealed class ServerCertificateValidatorTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ruva-cert-").FullName;
    private readonly X509Certificate2 _root;
    private readonly X509Certificate2 _leaf;
    private readonly X509Certificate2 _expiredLeaf;
    private readonly string _rootFile;

    public ServerCertificateValidatorTests()
    {
        using var rootKey = RSA.Create(2048);
        var rootRequest = new CertificateRequest("CN=Test Root", rootKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        rootRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        rootRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // The root's dates enclose those of both leaves; the expired one starts 30 days back,
        // inside the root's 60. Only the leaf's own dates are then out of range.
        _root = rootRequest.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-60), DateTimeOffset.UtcNow.AddYears(1));
        _rootFile = Path.Combine(_folder, "root.pem");
        File.WriteAllText(_rootFile, _root.ExportCertificatePem());

        // MakeLeaf signs with _root, so the root has to be assigned first.
        _leaf = MakeLeaf(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30), serial: 1);
        _expiredLeaf = MakeLeaf(DateTimeOffset.UtcNow.AddDays(-30), DateTimeOffset.UtcNow.AddDays(-1), serial: 2);
    }

    /// <summary>
    /// Each call makes a new key, so no two leaves share a pin. Without a usage the leaf carries no
    /// enhanced key usage extension and is not limited to a purpose.
    /// </summary>
    private X509Certificate2 MakeLeaf(DateTimeOffset from, DateTimeOffset to, byte serial, string? usage = null)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        if (usage is not null)
            request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid(usage) }, false));
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // The signed certificate holds only the public key. The copy joined with the private key
        // is what a TLS server can present, and the caller must dispose it.
        using var made = request.Create(_root, from, to, new byte[] { serial });
        return made.CopyWithPrivateKey(key);
    }

    private const string ClientAuthentication = "1.3.6.1.5.5.7.3.2";
    private const string ServerAuthentication = "1.3.6.1.5.5.7.3.1";

    /// <summary>
    /// Both rows have the same root, dates and reported error, so the usage alone decides the
    /// result.
    /// </summary>
    [Theory]
    [InlineData(ServerAuthentication, true)]
    [InlineData(ClientAuthentication, false)]
    public void Under_the_extra_root_only_a_certificate_meant_for_servers_is_accepted(string usage, bool accepted)
    {
        using var leaf = MakeLeaf(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30), serial: 3, usage);
        var validator = new ServerCertificateValidator(_rootFile, null);
        using var chain = new X509Chain();
        Assert.Equal(accepted, validator.Validate(this, leaf, chain, SslPolicyErrors.RemoteCertificateChainErrors));
    }

    [Fact]
    public async Task A_server_with_a_client_only_certificate_from_the_trusted_root_gets_no_request()
    {
        using var leaf = MakeLeaf(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30), serial: 4, ClientAuthentication);
        // Port 0 lets the system pick a free port, which is read back once the listener has
        // started.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var received = new List<byte>();
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            await using var tls = new SslStream(client.GetStream());
            // A client that refuses the certificate may break the handshake or the read after it,
            // so both are inside the try. Swallowing those errors lets the server task end
            // normally.
            try
            {
                await tls.AuthenticateAsServerAsync(leaf);
                // Only decrypted application data lands here; handshake traffic does not count as
                // received.
                var buffer = new byte[4096];
                int read;
                while ((read = await tls.ReadAsync(buffer)) > 0) received.AddRange(buffer.AsSpan(0, read).ToArray());
            }
            catch (Exception e) when (e is IOException or AuthenticationException or ObjectDisposedException)
            {
            }
        });

        using var transport = new ServiceTransport(new ConnectionSettings { TrustedRootFile = _rootFile, ConnectTimeout = TimeSpan.FromSeconds(10) });
        var body = System.Text.Encoding.UTF8.GetBytes("{\"Email\":\"ann@example.com\",\"Password\":\"Secret123!\"}");
        var reply = await transport.PostAsync(new Uri($"https://127.0.0.1:{port}/api/Security/Login"),
            new Dictionary<string, string> { ["Content-Type"] = "application/json" }, body, TimeSpan.FromSeconds(10));

        Assert.False(reply.Ok);
        // The list is filled by the server task, so it is read only after that task ends. The time
        // limit turns a hang into a failure.
        await server.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Empty(received);
    }

    private static string KeyOf(X509Certificate2 cert) => AcceptAllCertificatesSignedWithASpecificKeyPublicKey.PublicKeyText(cert);

    /// <summary>
    /// 540 hex digits are 270 bytes, the size of a DER-encoded RSA public key: 4 for the outer
    /// header, 261 for the 2048-bit modulus with its header and leading zero, and 5 for the
    /// exponent 65537.
    /// </summary>
    [Fact]
    public void The_public_key_text_is_upper_case_hex_of_540_characters_for_a_2048_bit_key()
    {
        var text = KeyOf(_leaf);
        Assert.Equal(540, text.Length);
        Assert.Matches("^[0-9A-F]+$", text);
    }

    /// <summary>
    /// A right pin never makes up for a reported error: the wrong host name is refused although pin
    /// and root both fit. The extra root can clear a chain error, but not one that comes with a
    /// name mismatch.
    /// </summary>
    public static TheoryData<string, SslPolicyErrors, bool, string, bool> Cases => new()
    {
        // case, errors the platform reported, extra root configured, pin ("" none, "leaf", "other"), accepted
        { "valid, no pin", SslPolicyErrors.None, false, "", true },
        { "valid, right pin", SslPolicyErrors.None, false, "leaf", true },
        { "valid, wrong pin", SslPolicyErrors.None, false, "other", false },
        { "unknown root, no extra root", SslPolicyErrors.RemoteCertificateChainErrors, false, "", false },
        { "unknown root, extra root", SslPolicyErrors.RemoteCertificateChainErrors, true, "", true },
        { "unknown root, extra root, wrong pin", SslPolicyErrors.RemoteCertificateChainErrors, true, "other", false },
        { "wrong host name, right pin", SslPolicyErrors.RemoteCertificateNameMismatch, true, "leaf", false },
        { "wrong host and unknown root, extra root", SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateChainErrors, true, "", false },
        { "no certificate", SslPolicyErrors.RemoteCertificateNotAvailable, true, "", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Normal_validation_always_holds_and_the_pin_only_narrows_it(string name, SslPolicyErrors errors, bool extraRoot, string pin, bool accepted)
    {
        // The expired leaf serves here only as a source of a different key; its dates play no
        // part. An empty pin becomes null, which means no pin check.
        var pinText = pin switch { "leaf" => KeyOf(_leaf), "other" => KeyOf(_expiredLeaf), _ => null };
        var validator = new ServerCertificateValidator(extraRoot ? _rootFile : null, pinText);
        using var chain = new X509Chain();
        Assert.True(accepted == validator.Validate(this, _leaf, chain, errors), name);
    }

    /// <summary>
    /// Root and pin both fit, so the dates are the only ground for refusal.
    /// </summary>
    [Fact]
    public void An_expired_certificate_under_the_extra_root_is_refused_even_with_its_pinned_key()
    {
        var validator = new ServerCertificateValidator(_rootFile, KeyOf(_expiredLeaf));
        using var chain = new X509Chain();
        Assert.False(validator.Validate(this, _expiredLeaf, chain, SslPolicyErrors.RemoteCertificateChainErrors));
    }

    [Fact]
    public void The_key_check_refuses_bytes_that_are_not_a_certificate()
    {
        // Bytes that cannot be parsed give false instead of an exception. The comparison is
        // case-sensitive, so a pin must be kept in the upper-case form PublicKeyText returns.
        var check = new AcceptAllCertificatesSignedWithASpecificKeyPublicKey(KeyOf(_leaf));
        Assert.True(check.ValidateCertificate(_leaf.RawData));
        Assert.False(check.ValidateCertificate(new byte[] { 1, 2, 3 }));
        Assert.False(new AcceptAllCertificatesSignedWithASpecificKeyPublicKey(KeyOf(_leaf).ToLowerInvariant()).ValidateCertificate(_leaf.RawData));
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has its own keys and folder,
    /// removed here with the root file in it.
    /// </summary>
    public void Dispose()
    {
        _root.Dispose();
        _leaf.Dispose();
        _expiredLeaf.Dispose();
        Directory.Delete(_folder, true);
    }
}
