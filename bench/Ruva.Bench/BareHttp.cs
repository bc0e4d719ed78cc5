/*
 * Builds an HttpClient whose certificate check falls back to a chain built on one given root when
 * the normal check fails.
 */
using System.Security.Cryptography.X509Certificates;

namespace Ruva.Bench;

/// <summary>The baseline client: a plain HttpClient on one kept-alive connection that trusts the local service's root.</summary>
public static class BareHttp
{
    public static HttpClient Client(string rootCertificatePath)
    {
        var rootCert = X509CertificateLoader.LoadCertificateFromFile(rootCertificatePath);
        // One connection with no age limit, so that later requests can reuse it without a new
        // handshake; parallel requests wait their turn.
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 1, PooledConnectionLifetime = Timeout.InfiniteTimeSpan, UseProxy = false };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, errors) =>
        {
            if (errors == System.Net.Security.SslPolicyErrors.None) return true;
            using var chain = new X509Chain();
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(rootCert);
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            // Tests for equality, not for a flag: a host name mismatch, alone or beside a chain
            // error, is refused without building the chain.
            return errors == System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors && chain.Build((X509Certificate2)cert!);
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromMinutes(5) };
    }
}
