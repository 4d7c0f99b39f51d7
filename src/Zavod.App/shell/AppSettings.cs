using System.Text.Json;
using System.Text.Json.Serialization;
using Zavod.Engine.Files;
using Zavod.Engine.Logging;

namespace Zavod.App.Shell;

/// <summary>
/// The application's settings: addresses, contacts and credentials that a deployment changes.
/// Read once from a JSON file ($ZAVOD_SETTINGS, else $XDG_CONFIG_HOME/zavod/settings.json);
/// every key left out keeps its default. Defaults point at the embedded services on loopback and at
/// placeholder pages that belong to nobody.
/// </summary>
public sealed class AppSettings
{
    private static readonly Lock Loading = new();
    private static AppSettings? current;

    /// <summary>The settings of this process, loaded on first use (once, whichever thread asks first: the start reads them beside the window opening).</summary>
    public static AppSettings Current
    {
        get
        {
            lock (Loading)
            {
                return current ??= Load(DefaultPath);
            }
        }

        set
        {
            lock (Loading)
            {
                current = value;
            }
        }
    }

    /// <summary>Back to a fresh process, the settings read again on first use: part of <see cref="AppState.Reset"/>.</summary>
    internal static void ResetStatics() => current = null;

    public static string DefaultPath
    {
        get
        {
            var direct = Environment.GetEnvironmentVariable("ZAVOD_SETTINGS");
            if (!string.IsNullOrEmpty(direct))
            {
                return Path.GetFullPath(direct);
            }

            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(root, "zavod", "settings.json");
        }
    }

    /// <summary>Host (and port) of the content service; empty runs the embedded service on loopback.</summary>
    public string ContentHost { get; set; } = string.Empty;

    /// <summary>The folder the embedded content service keeps its database and media in; empty: a subfolder of the data folder.</summary>
    public string ContentDataFolder { get; set; } = string.Empty;

    /// <summary>
    /// Loopback port of the embedded content service; 0 picks a free port at each start. The default
    /// stays the same from run to run because the AR targets' metadata holds the seed videos' addresses.
    /// </summary>
    public int EmbeddedContentPort { get; set; } = 48620;

    /// <summary>Base address of the cloud recognition service; empty runs the embedded service on loopback.</summary>
    public string RecognitionHost { get; set; } = string.Empty;

    /// <summary>The application's key and secret at the recognition service; the embedded service supplies its own.</summary>
    public string RecognitionAppKey { get; set; } = string.Empty;

    public string RecognitionAppSecret { get; set; } = string.Empty;

    /// <summary>The folder the embedded recognition service keeps its targets in; empty: a subfolder of the data folder.</summary>
    public string RecognitionDataFolder { get; set; } = string.Empty;

    /// <summary>
    /// The bytes of news pictures (4 a pixel) kept in memory for pictures no view shows, least recently
    /// used first to go; a kiosk running all day holds no more than this plus what is on its pages.
    /// </summary>
    public long ImageCacheBudgetBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>The online book that the side menu's "read the book" opens.</summary>
    public string BookUrl { get; set; } = "https://book.zavod.invalid/istoriya-zavoda";

    /// <summary>The plant's page on VK: the social page and the article page's VK button.</summary>
    public string VkUrl { get; set; } = "https://vk.zavod.invalid/zavod";

    public string TelegramUrl { get; set; } = "https://telegram.zavod.invalid/zavod";

    public string YoutubeUrl { get; set; } = "https://youtube.zavod.invalid/@zavod";

    /// <summary>Time and size limits for what the application downloads.</summary>
    public NetworkSettings Network { get; set; } = new();

    /// <summary>The companies of the group on the factories page, in the order shown.</summary>
    public List<FactorySettings> Factories { get; set; } = FactorySettings.Defaults();

    public static AppSettings Load(string path)
    {
        if (!File.Exists(path))
        {
            return new AppSettings();
        }

        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), AppSettingsJson.Default.AppSettings) ?? new AppSettings();
        }
        catch (JsonException exception)
        {
            // A broken settings file must not stop the kiosk: say where, and run on defaults.
            Log.Error($"Settings file {path} is not valid JSON ({exception.Message}); using the defaults.");
            return new AppSettings();
        }
    }

    public string EmbeddedRecognitionDataFolder =>
        string.IsNullOrEmpty(RecognitionDataFolder) ? Path.Combine(AppFolders.PersistentDataPath, "recognition-service") : RecognitionDataFolder;

    [JsonIgnore]
    public bool UsesEmbeddedRecognitionService => string.IsNullOrWhiteSpace(RecognitionHost);

    public string EmbeddedContentDataFolder =>
        string.IsNullOrEmpty(ContentDataFolder) ? Path.Combine(AppFolders.PersistentDataPath, "content-service") : ContentDataFolder;

    public string ToJson() => JsonSerializer.Serialize(this, AppSettingsJson.Default.AppSettings);

    [JsonIgnore]
    public bool UsesEmbeddedContentService => string.IsNullOrWhiteSpace(ContentHost);
}
