namespace Zavod.App.Content;

/// <summary>
/// The content service as the client reaches it: its host (with the port, if any) and the SHA-256 of the
/// one certificate trusted for it beyond the system's store (the embedded service's self-signed one; null
/// for a service with a proper certificate). The two travel together, so the client never talks to one
/// service while trusting another's certificate: <see cref="BackendConstants.SetEndpoint"/> sets both at start-up.
/// </summary>
public sealed record ContentEndpoint
{
    /// <summary>Takes a bare host, "host:port" or a whole "https://host:port" base address.</summary>
    public ContentEndpoint(string host, string? certificateSha256 = null)
    {
        Host = BackendConstants.NormalizeHost(host);
        CertificateSha256 = string.IsNullOrWhiteSpace(certificateSha256) ? null : certificateSha256;
    }

    /// <summary>"host:port", no scheme and no slash.</summary>
    public string Host { get; }

    public string? CertificateSha256 { get; }
}
