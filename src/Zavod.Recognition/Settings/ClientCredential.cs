namespace Zavod.Recognition.Settings;

/// <summary>One application allowed to call the service: its public key, its signing secret and whether it may manage targets.</summary>
public sealed class ClientCredential
{
    public string Key { get; set; } = "";

    public string Secret { get; set; } = "";

    public bool Admin { get; set; }
}
