using Zavod.App.Shell;
using Zavod.Engine.Net;

namespace Zavod.App.Tests.Shell;

public sealed class NetworkSettingsTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), $"zavod-settings-{Guid.NewGuid():N}.json");

    public void Dispose() => File.Delete(file);

    [Fact]
    public void TheDefaultsBoundAGetToTenSecondsAndAPictureToTwenty()
    {
        var limits = new AppSettings().Network.ToLimits();

        Assert.Equal((TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(20)), (limits.TextTimeout, limits.PictureTimeout));
        Assert.Equal((8L << 20, 32L << 20), (limits.MaxTextBytes, limits.MaxPictureBytes));
        Assert.Equal(new HttpLimits(), limits);
    }

    [Fact]
    public void TheSettingsFileChangesWhatItNamesAndNonsenseKeepsTheDefault()
    {
        File.WriteAllText(file, """{ "network": { "textTimeoutSeconds": 3, "videoStallSeconds": 90, "maxPictureBytes": 0, "connectTimeoutSeconds": -1 } }""");

        var limits = AppSettings.Load(file).Network.ToLimits();

        Assert.Equal(TimeSpan.FromSeconds(3), limits.TextTimeout);
        Assert.Equal(TimeSpan.FromSeconds(90), limits.FileStallTimeout);
        Assert.Equal(new HttpLimits().MaxPictureBytes, limits.MaxPictureBytes);
        Assert.Equal(new HttpLimits().ConnectTimeout, limits.ConnectTimeout);
    }
}
