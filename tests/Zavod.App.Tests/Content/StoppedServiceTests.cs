/*
 * Starts a content service, proves that it answers, stops it and then watches the client work
 * against the dead address. The synchronous GET calls throw HttpRequestException into the caller,
 * while the album search runs as a coroutine and hands its failure to the error callback as the
 * host keeps stepping. The endpoint is static state that the tests of the collection share, so the
 * test ends by calling Use on the shared fixture.
 */
using Zavod.App.Content;
using Zavod.ContentService.Hosting;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.App.Tests.Content;

/// <summary>The content service goes away while the app runs: requests fail, the frame goes on.</summary>
[Collection(ContentServiceCollection.Name)]
public sealed class StoppedServiceTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("zavod-stopped-service-").FullName;
    private readonly HeadlessHost host = new();
    private readonly ContentServiceFixture shared;

    public StoppedServiceTests(ContentServiceFixture shared) => this.shared = shared;

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
        return Task.CompletedTask;
    }

    [Fact]
    public async Task AGetRaisesAPostCallsOnErrorAndTheFrameGoesOn()
    {
        // A second service of its own, which this test stops; the shared one stays up for the others.
        var service = await ContentServiceHost.StartAsync(folder, 0, SeedSize.Small);
        BackendConstants.SetEndpoint(new ContentEndpoint(service.BaseAddress, service.CertificateSha256));
        // A successful request first, so that the failures below come from the stop and not from a
        // wrong address.
        Assert.NotEmpty(GetRequests.GetAllNewsLimit(0, 10));
        await service.DisposeAsync();

        Assert.Throws<HttpRequestException>(() => GetRequests.GetAllNewsLimit(0, 10));
        Assert.Throws<HttpRequestException>(TagsController.GetAllTags);

        var runner = new GameObject("search").AddComponent<SearchRunner>();
        var results = new SearchResults<PhotosAlbum>();
        var routine = runner.Run(PostRequests.PostSearchPhotoAlbums("цех", results.Callback(), results.OnError()));
        await host.StepUntilAsync(() => routine.IsFinished, TimeSpan.FromSeconds(20));
        // Five further frames would bring out a second callback; the list must still hold exactly
        // one error, 0.
        host.Step(5);

        Assert.Equal([0L], results.Errors);
        Assert.Empty(results.Successes);
        Assert.True(host.LogContains("Error getting photo albums: ", LogLevel.Error));
        Assert.False(host.LogContains("failed", LogLevel.Error));
        shared.Use();
    }
}
