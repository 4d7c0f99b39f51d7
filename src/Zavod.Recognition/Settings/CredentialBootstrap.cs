using System.Security.Cryptography;
using System.Text.Json;

namespace Zavod.Recognition.Settings;

/// <summary>
/// Makes sure the service has at least one credential without any being built into the code: when the
/// settings name none, a random one is generated once into the data folder, readable by the owner only.
/// </summary>
public static class CredentialBootstrap
{
    public const string FileName = "credentials.json";

    public static IReadOnlyList<ClientCredential> Ensure(RecognitionSettings settings, string dataDirectory)
    {
        var configured = settings.Clients.Where(c => !string.IsNullOrWhiteSpace(c.Key) && !string.IsNullOrWhiteSpace(c.Secret)).ToList();
        if (configured.Count > 0)
        {
            return configured;
        }

        string path = Path.Combine(dataDirectory, FileName);
        if (File.Exists(path))
        {
            var stored = JsonSerializer.Deserialize<List<ClientCredential>>(File.ReadAllText(path)) ?? [];
            if (stored.Count > 0)
            {
                return stored;
            }
        }
        Directory.CreateDirectory(dataDirectory);
        var generated = new List<ClientCredential>
        {
            new() { Key = "dev-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)), Secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)), Admin = true },
        };
        var json = JsonSerializer.Serialize(generated, new JsonSerializerOptions { WriteIndented = true });
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(json);
        }

        return generated;
    }
}
