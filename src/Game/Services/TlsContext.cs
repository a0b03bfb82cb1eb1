using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Game.Services;

/// <summary>What a TLS connection trusts: one configured certificate (a self-signed server certificate or
/// the authority that issued it), or the system's roots when none is configured.</summary>
public sealed class TlsContext
{
    readonly X509Certificate2? trusted;

    public TlsContext(X509Certificate2? trusted) => this.trusted = trusted;

    /// <summary>Reads a certificate in PEM or DER form.</summary>
    public static TlsContext FromCertificateBytes(byte[] bytes)
    {
        var text = Encoding.ASCII.GetString(bytes);
        var certificate = text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)
            ? X509Certificate2.CreateFromPem(text)
            : X509CertificateLoader.LoadCertificate(bytes);
        return new TlsContext(certificate);
    }

    public SslClientAuthenticationOptions ClientOptions(string host)
    {
        var options = new SslClientAuthenticationOptions { TargetHost = host };
        if (trusted != null)
        {
            var policy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                RevocationMode = X509RevocationMode.NoCheck,
            };
            policy.CustomTrustStore.Add(trusted);
            options.CertificateChainPolicy = policy;
        }
        return options;
    }
}
