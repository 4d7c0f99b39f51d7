using System.Security.Cryptography.X509Certificates;

namespace Zavod.ContentService.Hosting;

/// <summary>The certificate HTTPS endpoints use; filled in before the server binds.</summary>
public sealed class ServiceCertificate
{
    public X509Certificate2? Certificate { get; set; }
}
