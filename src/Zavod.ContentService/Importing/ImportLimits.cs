namespace Zavod.ContentService.Importing;

/// <summary>How much an import may copy: per file, in all, and what must stay free on the disk afterwards.</summary>
public sealed record ImportLimits(long MaxFileBytes, long MaxTotalBytes, long ReserveBytes)
{
    private const long MiB = 1024 * 1024;

    /// <summary>A long video is well under a gigabyte; a catalogue of them well under twenty.</summary>
    public static ImportLimits Default { get; } = new(1024 * MiB, 20 * 1024 * MiB, 256 * MiB);

    public static string Megabytes(long bytes) => $"{bytes / (double)MiB:0.#} MiB";
}
