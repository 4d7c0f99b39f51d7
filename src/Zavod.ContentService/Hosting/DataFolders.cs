namespace Zavod.ContentService.Hosting;

/// <summary>Where the service keeps its database, media and certificate unless told otherwise.</summary>
public static class DataFolders
{
    public const string ServiceFolderName = "content-service";

    /// <summary>
    /// $ZAVOD_DATA_DIR, else $XDG_DATA_HOME/zavod, else ~/.local/share/zavod; always in
    /// its own subfolder, because the app deletes *.mp4 files at the top of that folder.
    /// </summary>
    public static string Default()
    {
        var zavod = Environment.GetEnvironmentVariable("ZAVOD_DATA_DIR");
        if (string.IsNullOrWhiteSpace(zavod))
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrWhiteSpace(xdg))
            {
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            }

            zavod = Path.Combine(xdg, "zavod");
        }
        return Path.Combine(zavod, ServiceFolderName);
    }

    public static string Media(string dataFolder) => Path.Combine(dataFolder, "media");
}
