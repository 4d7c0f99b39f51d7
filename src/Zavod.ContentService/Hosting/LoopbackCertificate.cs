/*
 * Supplies the HTTPS certificate for a service reached over loopback, keeping it as a pair of PEM
 * files. LoadOrCreate reuses the stored pair while it has enough time left, and otherwise has
 * Create make a new key and certificate, which it then loads from disk. Both files are written
 * through a temporary neighbour and a move. Clients pin the hash from Sha256Hex, so a renewed
 * certificate means a new pin.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;

namespace Zavod.ContentService.Hosting;

/// <summary>
/// The self-signed certificate for 127.0.0.1, localhost and ::1, made on first start and
/// kept in the data folder: the certificate as PEM, the private key as PEM readable by
/// the user only. Clients trust it by pinning its SHA-256, not through a CA.
/// </summary>
public static class LoopbackCertificate
{
    public const string FolderName = "certs";
    public const string CertificateFileName = "loopback.crt.pem";
    public const string KeyFileName = "loopback.key.pem";

    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// A certificate with 20 days left is replaced at the next load, one with 40 days is kept.
    /// </summary>
    private static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    public static string CertificatePath(string dataFolder) => Path.Combine(dataFolder, FolderName, CertificateFileName);

    public static string KeyPath(string dataFolder) => Path.Combine(dataFolder, FolderName, KeyFileName);

    public static X509Certificate2 LoadOrCreate(string dataFolder, ILogger logger)
    {
        var certificatePath = CertificatePath(dataFolder);
        var keyPath = KeyPath(dataFolder);
        // Both files are needed; if either is missing, a new pair replaces whatever is left.
        if (File.Exists(certificatePath) && File.Exists(keyPath))
        {
            RestrictKeyFile(keyPath, logger);
            var existing = X509Certificate2.CreateFromPemFile(certificatePath, keyPath);
            // NotAfter is in local time, so it is converted before being compared with the UTC
            // clock.
            if (existing.NotAfter.ToUniversalTime() > DateTime.UtcNow + RenewBefore)
            {
                return existing;
            }

            logger.LogInformation("Loopback certificate expires {NotAfter:u}; making a new one", existing.NotAfter);
            existing.Dispose();
        }

        Create(certificatePath, keyPath);
        logger.LogInformation("Created loopback certificate {Path}", certificatePath);
        // Loaded from the files just written, as on later starts; the instance made inside Create
        // is already disposed.
        return X509Certificate2.CreateFromPemFile(certificatePath, keyPath);
    }

    public static string Sha256Hex(X509Certificate2 certificate) =>
        Convert.ToHexString(certificate.GetCertHash(HashAlgorithmName.SHA256));

    private static void Create(string certificatePath, string keyPath)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(certificatePath)!);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Zavod content service (loopback)", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        names.AddIpAddress(System.Net.IPAddress.IPv6Loopback);
        // Clients match the host against these names, not the subject, so an address missing here
        // fails ordinary host name checks.
        request.CertificateExtensions.Add(names.Build());
        // Marks the certificate as not being an authority, so it cannot vouch for others.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));

        var now = DateTimeOffset.UtcNow;
        // Starts a day in the past, so a client whose clock runs somewhat behind does not see it
        // as not yet valid.
        using var certificate = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(5));

        // The key is written with its final mode from the first byte on, then moved into place.
        WriteAtomically(keyPath, key.ExportPkcs8PrivateKeyPem(), UserOnly);
        WriteAtomically(certificatePath, certificate.ExportCertificatePem(),
            UserOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }

    /// <summary>
    /// Writes the whole text beside the target and then swaps it in, so a reader of the path does
    /// not meet a half-written file.
    /// </summary>
    private static void WriteAtomically(string path, string text, UnixFileMode mode)
    {
        var temporary = path + ".tmp";
        // CreateNew fails on an existing file, and the Unix mode applies only on creation, so a
        // leftover from an interrupted run must go first.
        File.Delete(temporary);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = mode;
        }

        // Both are closed at the end of this block, so the text is flushed before the move.
        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
        }

        // The temporary file is in the same folder, so this is a rename that carries its mode
        // along.
        File.Move(temporary, path, overwrite: true);
    }

    private static void RestrictKeyFile(string keyPath, ILogger logger)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var mode = File.GetUnixFileMode(keyPath);
        // Any bit beyond user read and write counts: 0644 leaves 0044 and is narrowed to 0600,
        // while 0400 leaves nothing and is kept.
        if ((mode & ~UserOnly) != 0)
        {
            logger.LogWarning("Key file {Path} was readable by others ({Mode}); restricting it to the user", keyPath, mode);
            File.SetUnixFileMode(keyPath, UserOnly);
        }
    }
}
