namespace Zavod.Soak.Bench;

/// <summary>
/// One kill of a service and its return: when it went, when it was back, and when the app showed it had
/// recovered (the feed loaded again, or the scanner recognised a print again); seconds since the run began.
/// </summary>
internal sealed class ServiceOutage(string service, double killedAt)
{
    public string Service { get; } = service;

    public double KilledAt { get; } = killedAt;

    public double? ReturnedAt { get; set; }

    public double? RecoveredAt { get; set; }

    /// <summary>For the recognition service: the scanner showed its offline prompt while the service was away.</summary>
    public bool OfflinePromptShown { get; set; }

    public double? RecoverySeconds => RecoveredAt - ReturnedAt;
}
