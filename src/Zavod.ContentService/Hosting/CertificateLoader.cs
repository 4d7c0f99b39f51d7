using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Zavod.ContentService.Hosting;

/// <summary>
/// The deployment's own certificate (Content:Certificate:Path, with KeyPath for PEM or
/// Password for PKCS#12), or else the self-signed loopback certificate of the data folder.
/// </summary>
public static class CertificateLoader
{
    public static X509Certificate2 Load(IConfiguration configuration, string dataFolder, ILogger logger)
    {
        var section = configuration.GetSection("Content:Certificate");
        var path = section["Path"];
        if (string.IsNullOrWhiteSpace(path))
        {
            return LoopbackCertificate.LoadOrCreate(dataFolder, logger);
        }

        var password = section["Password"];
        var extension = Path.GetExtension(path).ToLowerInvariant();
        var certificate = extension is ".pfx" or ".p12"
            ? X509CertificateLoader.LoadPkcs12FromFile(path, password)
            : string.IsNullOrEmpty(password)
                ? X509Certificate2.CreateFromPemFile(path, section["KeyPath"])
                : X509Certificate2.CreateFromEncryptedPemFile(path, password, section["KeyPath"]);
        logger.LogInformation("Using certificate {Subject} from {Path}", certificate.Subject, path);
        return certificate;
    }
}
