namespace Zavod.Recognition.Settings;

/// <summary>The service's settings, section "Recognition" of appsettings.json or RECOGNITION__* environment variables.</summary>
public sealed class RecognitionSettings
{
    public const string Section = "Recognition";

    /// <summary>Folder of the target database and images; empty means the user's data folder.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>
    /// Applications allowed in. When none is configured, a development credential is generated into the
    /// data folder on first start (credentials.json, readable by the owner only).
    /// </summary>
    public List<ClientCredential> Clients { get; set; } = [];

    /// <summary>
    /// How far a request's timestamp may be from the server's clock. The clients (the application's
    /// recognizer and the signer of admin requests) sign just before sending, and the timestamp is
    /// checked as soon as the headers arrive, before the body, so the window only has to cover the
    /// difference between the clocks and the way there: half a minute.
    /// </summary>
    public int TimestampSkewSeconds { get; set; } = 30;

    /// <summary>
    /// Signatures remembered to refuse replays, each until its timestamp leaves the window; with this
    /// many live, new requests are refused with 503 until some expire (at most about 100 bytes each).
    /// </summary>
    public int ReplayCacheEntries { get; set; } = 100_000;

    /// <summary>Shortest time between two searches of one application.</summary>
    public double MinSearchIntervalSeconds { get; set; } = 0.5;

    /// <summary>Searches one application may make per UTC day; 0 for no limit.</summary>
    public int DailySearchLimit { get; set; }

    public int MaxSearchBodyBytes { get; set; } = 2 * 1024 * 1024;

    public int MaxImageSide { get; set; } = 4096;

    public int MaxAdminBodyBytes { get; set; } = 24 * 1024 * 1024;

    /// <summary>Searches run at the same time; more wait their turn.</summary>
    public int MaxConcurrentSearches { get; set; } = 4;

    /// <summary>Whether found targets carry their picture (Base64 JPEG) in the search answer.</summary>
    public bool IncludeTargetImage { get; set; } = true;

    /// <summary>Models built at once when many are (rebuilding stale ones, seeding); 0 for one per core.</summary>
    public int BuildThreads { get; set; }

    /// <summary>The folder the embedded service of the application uses too.</summary>
    public const string ServiceFolderName = "recognition-service";

    /// <summary>
    /// $ZAVOD_DATA_DIR/recognition-service, else $XDG_DATA_HOME/zavod/recognition-service, else
    /// ~/.local/share/zavod/recognition-service: the place the application's embedded service uses, with
    /// the same override. A folder made by an earlier version in zavod/recognition is still used while
    /// it is the only one, so its targets are not lost.
    /// </summary>
    public static string DefaultDataDirectory()
    {
        var zavod = Environment.GetEnvironmentVariable("ZAVOD_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(zavod))
        {
            return Path.Combine(zavod, ServiceFolderName);
        }

        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        var folder = Path.Combine(root, "zavod", ServiceFolderName);
        var earlier = Path.Combine(root, "zavod", "recognition");
        return !Directory.Exists(folder) && Directory.Exists(earlier) ? earlier : folder;
    }

    public string ResolvedDataDirectory() =>
        Path.GetFullPath(string.IsNullOrWhiteSpace(DataDirectory) ? DefaultDataDirectory() : DataDirectory);
}
