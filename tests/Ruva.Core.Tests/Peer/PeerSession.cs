/*
 * Starts the local service for a test and talks to it over HTTPS. StartAsync settles folder and
 * options, seeds a folder it made itself, starts the host and passes everything to the
 * constructor, which builds the client from the host's root certificate. Requests go through
 * PostAsync; LoginAsync and LoginHeaderAsync build on it to turn an e-mail address and password
 * into a token, and that token into the AuthToken header that later posts carry. The session must
 * be disposed, since that stops the host and removes a folder the session made.
 */
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json.Nodes;
using Ruva.Core.Tests.TestSupport;
using Ruva.Peer;

namespace Ruva.Core.Tests.Peer;

/// <summary>
/// A local service on a fresh temporary folder, and an HTTPS client that trusts only the
/// service's own root (chain, dates and host name checked as usual).
/// </summary>
internal sealed class PeerSession : IAsyncDisposable
{
    public const string OperatorEmail = "operator@ruva.local";
    public const string OperatorPassword = "Operator123!";
    public const string SupervisorEmail = "supervisor@ruva.local";
    public const string SupervisorPassword = "Supervisor123!";

    private readonly bool _ownsFolder;

    private PeerSession(string folder, PeerHost host, bool ownsFolder)
    {
        Folder = folder;
        Host = host;
        _ownsFolder = ownsFolder;
        Client = TrustingClient(host.RootCertificatePath);
    }

    public string Folder { get; }
    public PeerHost Host { get; }
    public HttpClient Client { get; }
    public PeerControl Control => Host.Control;

    public static string NewFolder() => Directory.CreateTempSubdirectory("ruva-peer-test-").FullName;

    /// <param name="ownCertificates">make and keep the certificates in the data folder, as a real start does</param>
    public static async Task<PeerSession> StartAsync(string? folder = null, PeerOptions? options = null,
        bool ownCertificates = false)
    {
        // Ownership is settled before the next line fills in the folder. Only a null argument
        // makes this session create, seed and later delete the folder; a caller's folder is
        // neither seeded nor deleted here, so another session can start on the same data.
        var owns = folder is null;
        folder ??= NewFolder();
        options ??= new PeerOptions { ForTests = true };
        // Tests of the certificates themselves make their own.
        if (options.CertificateFolder is null && !ownCertificates) options = options with { CertificateFolder = PeerFolders.Certificates };
        if (owns) PeerFolders.SeedInto(folder, options);
        var host = await PeerHost.StartAsync(folder, options);
        return new PeerSession(folder, host, owns);
    }

    public static HttpClient TrustingClient(string rootPath, Action<SslPolicyErrors>? seen = null)
    {
        var root = X509CertificateLoader.LoadCertificateFromFile(rootPath);
        // With custom root trust, the root added below is the only anchor, so the roots installed
        // on the machine do not count. No revocation lookup is made.
        var policy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
        };
        policy.CustomTrustStore.Add(root);
        var handler = new SocketsHttpHandler
        {
            SslOptions =
            {
                CertificateChainPolicy = policy,
                RemoteCertificateValidationCallback = (_, _, _, errors) =>
                {
                    // The observer sees the errors before the verdict, also when the connection is
                    // then refused, so a test can tell a wrong host name from a broken chain.
                    seen?.Invoke(errors);
                    return errors == SslPolicyErrors.None;
                },
            },
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>POSTs as the client's request layer does: JSON body ("{}" when none) and the token header.</summary>
    public async Task<(HttpStatusCode Status, string Body)> PostAsync(string route, string? body = null,
        string? tokenHeader = null, string? baseUrl = null)
    {
        // Base and route are joined as plain text, so a base passed in must end with a slash.
        using var request = new HttpRequestMessage(HttpMethod.Post, (baseUrl ?? Host.MainBase) + "api/" + route)
        {
            Content = new StringContent(body ?? "{}", Encoding.UTF8, "application/json"),
        };
        // The value is JSON, which is added without header parsing. Null leaves the header out
        // altogether, as for a log-in.
        if (tokenHeader is not null) request.Headers.TryAddWithoutValidation("AuthToken", tokenHeader);
        using var response = await Client.SendAsync(request);
        // Error statuses are returned and not thrown, so a test can assert on a 400.
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public static string LoginBody(string email, string password) => new JsonObject
    {
        ["Email"] = email,
        ["Password"] = password,
        ["Device"] = new JsonObject { ["Id"] = "test-device", ["manufacturer"] = "Test", ["model"] = "Test box",
            ["software"] = "Linux", ["softwareversion"] = "6", ["mobilenumber"] = null, ["UserId"] = Guid.Empty.ToString() },
    }.ToJsonString();

    /// <summary>Logs in by password (on the alternate base, as the client does) and returns the issued token.</summary>
    public async Task<JsonObject> LoginAsync(string email = OperatorEmail, string password = OperatorPassword)
    {
        var (status, body) = await PostAsync("Security/Login", LoginBody(email, password), baseUrl: Host.AlternateBase);
        Assert.Equal(HttpStatusCode.OK, status);
        // Status OK alone does not prove a log-in. The empty body is caught before parsing, so a
        // refusal fails with the address in the message and not with a parser error.
        Assert.False(string.IsNullOrEmpty(body), $"Log-in of {email} was refused");
        return (JsonObject)JsonNode.Parse(body)!;
    }

    /// <summary>The "AuthToken" header the client sends: every member, the key Base64-encoded, ClientAppId 5.</summary>
    public static string Header(JsonObject token, int encodings = 1)
    {
        var key = (string)token["PublicKey"]!;
        // Zero leaves the key as it is, and each further round encodes the previous text again:
        // "abc" becomes "YWJj" after one and "WVdKag==" after two.
        for (var i = 0; i < encodings; i++) key = Convert.ToBase64String(Encoding.UTF8.GetBytes(key));
        return new JsonObject
        {
            ["Username"] = (string?)token["Username"],
            ["Email"] = (string?)token["Email"],
            ["PublicKey"] = key,
            ["UserID"] = (string?)token["UserID"],
            ["ClientAppId"] = 5,
            ["DeviceID"] = (string?)token["DeviceID"],
            ["Message"] = null,
        }.ToJsonString();
    }

    public async Task<string> LoginHeaderAsync(string email = OperatorEmail, string password = OperatorPassword) =>
        Header(await LoginAsync(email, password));

    public async ValueTask DisposeAsync()
    {
        // The client closes before the host stops, and the folder goes last, when the host is no
        // longer working in it. An IOException from the delete does not fail the test; other
        // exceptions do.
        Client.Dispose();
        await Host.DisposeAsync();
        if (_ownsFolder)
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
    }
}
