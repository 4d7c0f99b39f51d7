/*
 * Checks the line a FileLogSink writes for a logged entry, and how AppFolders derives its paths
 * from environment variables. Both tests work under a temp folder with a unique name, which
 * Dispose removes after the test.
 */
using Zavod.Engine.Files;
using Zavod.Engine.Logging;

namespace Zavod.Engine.Tests.Logging;

public sealed class LogTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zavod-log-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Delete throws when the folder is missing, so a test must leave it created; here the sink and
    /// StatePath do that.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(LogLevel.Information, "INFO")]
    [InlineData(LogLevel.Warning, "WARN")]
    [InlineData(LogLevel.Error, "ERROR")]
    public void FileLineCarriesTimeLevelAndText(LogLevel level, string levelName)
    {
        var path = Path.Combine(folder, "zavod.log");
        // The sink is disposed before the file is read back below.
        using (var sink = new FileLogSink(path))
        {
            Log.AddSink(sink);
            Log.Write(level, "Почта отправлена");
            Log.RemoveSink(sink);
        }

        var line = File.ReadAllLines(path).Single();
        Assert.Matches($@"^\d{{4}}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{{3}} \[{levelName}\] Почта отправлена$", line);
    }

    [Fact]
    public void StateFolderFollowsTheOverrideAndXdg()
    {
        // Environment variables belong to the whole process, so the old values are put back in the
        // finally block.
        var previousOverride = Environment.GetEnvironmentVariable("ZAVOD_STATE_DIR");
        var previousXdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("ZAVOD_STATE_DIR", null);
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", folder);
            Assert.Equal(Path.Combine(folder, "zavod", "zavod.log"), AppFolders.LogFilePath);

            // A relative XDG path is passed over, and the state folder falls back to one under the
            // user profile.
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", "relative/ignored");
            Assert.StartsWith(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), AppFolders.StatePath, StringComparison.Ordinal);

            // The override wins over XDG, is used as given with no "zavod" subfolder, and exists
            // once StatePath has been read.
            Environment.SetEnvironmentVariable("ZAVOD_STATE_DIR", Path.Combine(folder, "direct"));
            Assert.Equal(Path.Combine(folder, "direct"), AppFolders.StatePath);
            Assert.True(Directory.Exists(Path.Combine(folder, "direct")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("ZAVOD_STATE_DIR", previousOverride);
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", previousXdg);
        }
    }
}
