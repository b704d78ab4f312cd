using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Exam3D.Viewer.Net;

/// <summary>Decides whether a TLS connection may proceed given the server's certificate.</summary>
public abstract class CertificateHandler
{
    /// <summary>The platform has already checked chain, validity period and host name; its verdict is in <paramref name="errors"/>.</summary>
    public abstract bool ValidateCertificate(X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors errors);

    /// <summary>A client handler that asks this object about every server certificate.</summary>
    public SocketsHttpHandler CreateHandler() => new()
    {
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, cert, chain, errors) => ValidateCertificate(cert as X509Certificate2, chain, errors),
        },
    };
}

/// <summary>
/// The certificate handler of the report queries. It accepts exactly what standard validation accepts: a chain
/// to a trusted root, within its validity period, issued for the requested host.
/// </summary>
public sealed class WebReqSkipCert : CertificateHandler
{
    public override bool ValidateCertificate(X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        certificate != null && errors == SslPolicyErrors.None;
}
