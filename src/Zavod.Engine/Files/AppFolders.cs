namespace Zavod.Engine.Files;

/// <summary>
/// Where the application keeps its files, after the XDG base directories.
/// ZAVOD_DATA_DIR, ZAVOD_CACHE_DIR and ZAVOD_STATE_DIR override them, so tests use temporary folders.
/// </summary>
public static class AppFolders
{
    private const string AppName = "zavod";

    /// <summary>The persistent data folder: downloaded AR videos, local gallery copies.</summary>
    public static string PersistentDataPath => Ensure(Resolve("ZAVOD_DATA_DIR", "XDG_DATA_HOME", ".local/share"));

    /// <summary>The temporary cache folder: share files.</summary>
    public static string TemporaryCachePath => Ensure(Resolve("ZAVOD_CACHE_DIR", "XDG_CACHE_HOME", ".cache"));

    /// <summary>The state folder that holds the log.</summary>
    public static string StatePath => Ensure(Resolve("ZAVOD_STATE_DIR", "XDG_STATE_HOME", ".local/state"));

    public static string LogFilePath => Path.Combine(StatePath, "zavod.log");

    private static string Resolve(string overrideVariable, string xdgVariable, string homeFallback)
    {
        var direct = Environment.GetEnvironmentVariable(overrideVariable);
        if (!string.IsNullOrEmpty(direct))
        {
            return Path.GetFullPath(direct);
        }

        // XDG says a relative value is invalid and must be ignored.
        var xdg = Environment.GetEnvironmentVariable(xdgVariable);
        var baseFolder = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), homeFallback);
        return Path.Combine(baseFolder, AppName);
    }

    private static string Ensure(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }
}
