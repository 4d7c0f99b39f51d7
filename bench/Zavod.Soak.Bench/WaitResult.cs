namespace Zavod.Soak.Bench;

/// <summary>Whether a <see cref="Wait.Until"/> saw its condition hold.</summary>
internal sealed class WaitResult
{
    public bool Met { get; set; }
}
