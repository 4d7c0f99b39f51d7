using Microsoft.Extensions.Logging;
using Zavod.AR.Camera;
using Zavod.Recognition.Hosting;

namespace Zavod.AR.Tests;

/// <summary>
/// The real recognition service on loopback over a temporary folder, knowing the simulated camera's print.
/// It lets searches come as fast as they like, so tests that share it never meet each other's interval.
/// </summary>
public class RecognitionServiceFixture : IAsyncLifetime
{
    private readonly double minSearchIntervalSeconds;

    public RecognitionServiceFixture()
        : this(0)
    {
    }

    protected RecognitionServiceFixture(double minSearchIntervalSeconds) => this.minSearchIntervalSeconds = minSearchIntervalSeconds;

    public const int PrintSeed = 21;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "zavod-ar-tests-" + Guid.NewGuid().ToString("N"));

    public RecognitionServiceHost Host { get; private set; } = null!;

    public string PrintUid { get; private set; } = string.Empty;

    public const string PrintMeta = "aHR0cDovLzEyNy4wLjAuMS92aWRlb3MvcHJpbnQubXA0";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        Host = await RecognitionServiceHost.StartAsync(folder, configure: s => s.MinSearchIntervalSeconds = minSearchIntervalSeconds, logging: l => l.SetMinimumLevel(LogLevel.Error));
        using var desk = new SimulatedDesk(SyntheticPictures.Photograph(PrintSeed));
        PrintUid = Host.Catalog.Add("simulated print", PrintMeta, desk.EncodePhotograph()).Target.Uid;
    }

    public async Task DisposeAsync()
    {
        if (Host is not null)
        {
            await Host.DisposeAsync();
        }

        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
