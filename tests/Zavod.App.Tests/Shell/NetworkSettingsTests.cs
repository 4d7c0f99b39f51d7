/*
 * Checks how application settings are read from a JSON file and turned into the limits of the HTTP
 * client. Tests write a temporary file, load it with AppSettings.Load and compare either single
 * values or the whole settings as JSON text. Keys that are missing or hold unusable values are
 * expected to fall back to the defaults of a new settings object.
 */
using Zavod.App.Shell;
using Zavod.Engine.Net;

namespace Zavod.App.Tests.Shell;

public sealed class NetworkSettingsTests : IDisposable
{
    /// <summary>
    /// A unique name per test keeps parallel runs apart. Nothing is created yet, and deleting a
    /// missing file is no error, so a test may skip writing it.
    /// </summary>
    private readonly string file = Path.Combine(Path.GetTempPath(), $"zavod-settings-{Guid.NewGuid():N}.json");

    public void Dispose() => File.Delete(file);

    [Fact]
    public void TheDefaultsBoundAGetToTenSecondsAndAPictureToTwenty()
    {
        var limits = new AppSettings().Network.ToLimits();

        Assert.Equal((TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(20)), (limits.TextTimeout, limits.PictureTimeout));
        // A shift by 20 multiplies by 1,048,576, so the limits are 8,388,608 bytes for text and
        // 33,554,432 for a picture.
        Assert.Equal((8L << 20, 32L << 20), (limits.MaxTextBytes, limits.MaxPictureBytes));
        Assert.Equal(new HttpLimits(), limits);
    }

    [Fact]
    public void TheSettingsFileChangesWhatItNamesAndNonsenseKeepsTheDefault()
    {
        // Two usable values, then a zero and a negative one, which must each give way to the
        // default.
        File.WriteAllText(file, """{ "network": { "textTimeoutSeconds": 3, "videoStallSeconds": 90, "maxPictureBytes": 0, "connectTimeoutSeconds": -1 } }""");

        var limits = AppSettings.Load(file).Network.ToLimits();

        Assert.Equal(TimeSpan.FromSeconds(3), limits.TextTimeout);
        Assert.Equal(TimeSpan.FromSeconds(90), limits.FileStallTimeout);
        Assert.Equal(new HttpLimits().MaxPictureBytes, limits.MaxPictureBytes);
        Assert.Equal(new HttpLimits().ConnectTimeout, limits.ConnectTimeout);
    }

    [Fact]
    public void AHandWrittenFileIsReadWithItsCommentsTrailingCommasAndAnyLetterCase()
    {
        File.WriteAllText(file, """
            {
              // a kiosk's own content server
              "CONTENTHOST": "content.plant.invalid:8080",
              "embeddedContentPort": 0,
              "imageCacheBudgetBytes": 1024, /* small */
              "unknownKey": [1, 2],
              "embeddedContentDataFolder": "/ignored",
              "network": { "MaxVideoBytes": 5, },
              "factories": [ { "name": "Литейный", "phoneNumber": "+7 000" }, ],
            }
            """);

        var settings = AppSettings.Load(file);

        Assert.Equal(("content.plant.invalid:8080", 0, 1024L), (settings.ContentHost, settings.EmbeddedContentPort, settings.ImageCacheBudgetBytes));
        Assert.Equal(5, settings.Network.MaxVideoBytes);
        Assert.Equal(new NetworkSettings().MaxTextBytes, settings.Network.MaxTextBytes);
        // The factory in the file has no email, which reads as an empty string and not as null.
        Assert.Equal([("Литейный", "+7 000", "")], settings.Factories.Select(f => (f.Name, f.PhoneNumber, f.Email)));
        Assert.False(settings.UsesEmbeddedContentService);
        Assert.Equal(new AppSettings().BookUrl, settings.BookUrl);
    }

    [Fact]
    public void WrittenSettingsReadBackAsTheyWereAndABrokenFileGivesTheDefaults()
    {
        var written = new AppSettings { RecognitionHost = "https://cloud.invalid", EmbeddedContentPort = 1234 };
        written.Network.TextTimeoutSeconds = 4;
        File.WriteAllText(file, written.ToJson());

        var read = AppSettings.Load(file);

        // Comparing the JSON covers each written setting at once, not only the three changed
        // above.
        Assert.Equal(written.ToJson(), read.ToJson());
        Assert.Contains("\n", written.ToJson(), StringComparison.Ordinal);

        // The text breaks off before a value. Load must return the defaults here and not throw.
        File.WriteAllText(file, "{ \"contentHost\": ");
        Assert.Equal(new AppSettings().ToJson(), AppSettings.Load(file).ToJson());
    }
}
