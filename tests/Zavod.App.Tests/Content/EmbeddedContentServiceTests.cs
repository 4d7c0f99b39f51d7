/*
 * Checks when the app starts its own content service: not with a configured host, not with a
 * mistyped one, and on another port if the wanted one is taken. Each test replaces
 * AppSettings.Current and calls StartIfNeededAsync, whose result tells whether a service was
 * started. Settings, address, running service and log sinks are process-wide, so each is put back
 * afterwards.
 */
using System.Net;
using System.Net.Sockets;
using Zavod.App.Content;
using Zavod.App.Shell;
using Zavod.Engine.Logging;

namespace Zavod.App.Tests.Content;

public sealed class EmbeddedContentServiceTests : IDisposable
{
    private readonly AppSettings settings = AppSettings.Current;

    public void Dispose()
    {
        // The settings come first, because SetHost(null) falls back to the ContentHost of the
        // current settings.
        AppSettings.Current = settings;
        BackendConstants.SetHost(null);
    }

    [Fact]
    public async Task AConfiguredHostIsUsedAndNothingIsStarted()
    {
        AppSettings.Current = new AppSettings { ContentHost = "https://content.plant.example/" };
        Assert.False(await EmbeddedContentService.StartIfNeededAsync());
        Assert.Equal("https://content.plant.example", BackendConstants.SCHEME_DOMAIN);
    }

    [Fact]
    public async Task AMistypedHostStopsTheStartWithAClearError()
    {
        AppSettings.Current = new AppSettings { ContentHost = "http://content.plant.example" };
        var error = await Assert.ThrowsAsync<ArgumentException>(() => EmbeddedContentService.StartIfNeededAsync());
        Assert.Contains("HTTPS", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ATakenPortIsOneInformationLineNamingThePortUsedInstead()
    {
        using var folder = new TemporaryDataFolder();
        // Port 0 lets the system pick a free port; the listener stays open through the start, so
        // that port is really taken.
        var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var taken = ((IPEndPoint)holder.LocalEndpoint).Port;
        var log = new MemoryLogSink();
        Log.AddSink(log);
        AppSettings.Current = new AppSettings { EmbeddedContentPort = taken, ContentDataFolder = Path.Combine(folder.Path, "content") };
        try
        {
            Assert.True(await EmbeddedContentService.StartIfNeededAsync());
            var used = EmbeddedContentService.Running!.Port;

            Assert.NotEqual(taken, used);
            var line = Assert.Single(log.Entries, e => e.Message.Contains("taken", StringComparison.Ordinal));
            Assert.Equal(LogLevel.Information, line.Level);
            Assert.Equal($"Port {taken} is taken; the content service uses port {used} instead", line.Message);
            Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        }
        finally
        {
            // Stopped here, before the temporary folder holding its data is disposed at the end of
            // the method.
            await EmbeddedContentService.StopAsync();
            holder.Stop();
            Log.RemoveSink(log);
        }
    }
}
