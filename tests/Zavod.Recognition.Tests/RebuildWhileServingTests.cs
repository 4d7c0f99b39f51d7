/*
 * Stores three targets through a catalog of its own, cuts one model file short, and starts the
 * service on the same folder while the model builders are held. Health and searches are checked
 * during the hold and again after its release, once the catalog is idle.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Zavod.Recognition.Catalog;
using Zavod.Recognition.Hosting;
using Zavod.Recognition.Protocol;
using Zavod.Recognition.Storage;

namespace Zavod.Recognition.Tests;

/// <summary>Holding the builders is process-wide, so these tests run apart from the others.</summary>
[CollectionDefinition(nameof(BuilderHoldCollection), DisableParallelization = true)]
public sealed class BuilderHoldCollection;

/// <summary>The real service over HTTP while a damaged model is rebuilt: it answers for every other target, and says it is not ready.</summary>
[Collection(nameof(BuilderHoldCollection))]
public sealed class RebuildWhileServingTests : IDisposable
{
    /// <summary>
    /// Static, so it outlives the client of a single test; that client is created with
    /// disposeHandler false and leaves it usable.
    /// </summary>
    private static readonly SocketsHttpHandler Handler = new();
    private readonly string data = Path.Combine(Path.GetTempPath(), "zavod-recognition-serving-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient http = new(Handler, disposeHandler: false);

    public void Dispose()
    {
        http.Dispose();
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task TheServiceAnswersForTheOtherTargetsWhileAModelIsRebuilt()
    {
        var catalog = new TargetCatalog(new TargetStore(data), NullLogger.Instance);
        var uids = new[] { 811, 812, 813 }.Select(p => catalog.Add($"Photo {p}", "m", TestPictures.PhotoJpeg(p)).Target.Uid).ToArray();
        var model = catalog.Store.ModelPath(uids[1]);
        // The file still exists but holds only its first 64 bytes, so the service has to rebuild
        // the model from the picture.
        File.WriteAllBytes(model, File.ReadAllBytes(model)[..64]);

        // The hold must come before the start, or the rebuild could finish before the first health
        // check.
        BuildWorkers.Hold(TimeSpan.FromMinutes(2));
        RecognitionServiceHost host;
        try
        {
            host = await RecognitionServiceHost.StartAsync(data, configure: s => s.MinSearchIntervalSeconds = 0);
            // Two of three targets are searchable, so the service is not ready yet.
            Assert.Equal((2, 3, false), await HealthAsync(host));
            Assert.Equal(uids[0], await SearchAsync(host, 811, 50));
            Assert.Equal(uids[2], await SearchAsync(host, 813, 51));
            Assert.Null(await SearchAsync(host, 812, 52));
        }
        finally
        {
            // Released in finally, so a failed assertion does not leave the builders held for
            // later tests in the process.
            BuildWorkers.Hold(TimeSpan.Zero);
        }

        await using (host)
        {
            // Waiting for idle keeps the checks below from racing the rebuild. Scene 52 is the
            // same frame that found nothing above, so the new result comes from the rebuilt model.
            await host.Catalog.WhenIdle();
            Assert.Equal((3, 3, true), await HealthAsync(host));
            Assert.Equal(uids[1], await SearchAsync(host, 812, 52));
        }
    }

    private async Task<(int Targets, int Total, bool Ready)> HealthAsync(RecognitionServiceHost host)
    {
        using var health = JsonDocument.Parse(await http.GetStringAsync(new Uri(host.BaseAddress, "health")));
        var root = health.RootElement;
        return (root.GetProperty("targets").GetInt32(), root.GetProperty("total").GetInt32(), root.GetProperty("ready").GetBoolean());
    }

    /// <summary>
    /// Returns null only for an answer without a target: the assertion on the status turns refusals
    /// and errors into test failures, so they cannot pass for "not found".
    /// </summary>
    private async Task<string?> SearchAsync(RecognitionServiceHost host, int photo, int scene)
    {
        using var request = host.CreateSigner().CreateSearchRequest(host.BaseAddress, TestPictures.FrameJpeg(photo, scene));
        using var response = await http.SendAsync(request);
        var answer = SearchResponse.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.True(answer.Status is RecognitionStatus.TargetFound or RecognitionStatus.TargetNotFound, $"{answer.Status}: {answer.Message}");
        return answer.Target?.Uid;
    }
}
