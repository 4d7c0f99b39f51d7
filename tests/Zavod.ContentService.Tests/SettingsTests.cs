/*
 * Runs the content service against a temporary data folder and reads it over HTTP, to check how
 * its settings and stored content show up in its answers. One test builds the app for plain HTTP
 * with a public address, another starts the HTTPS host and rewrites its database while it runs,
 * and the last checks address rewriting as a plain function. xunit creates a new instance per test
 * case, so no case sees another's data folder.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Zavod.ContentService.Api;
using Zavod.ContentService.Hosting;
using Zavod.ContentService.Model;
using Zavod.ContentService.Storage;

namespace Zavod.ContentService.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string dataFolder = Directory.CreateTempSubdirectory("zavod-content-settings-").FullName;

    /// <summary>
    /// The tests dispose their service before they return, so it has stopped by the time the folder
    /// is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [Fact]
    public async Task PlainHttpWithAConfiguredPublicAddressWritesThatAddressIntoRecords()
    {
        await using var app = await ServiceApp.BuildAsync(new ServiceSettings
        {
            DataFolder = dataFolder,
            Urls = ["http://127.0.0.1:0"],
            PublicBaseAddress = "https://content.example.org/",
            SeedSize = SeedSize.Small,
            Embedded = true,
        });
        await app.StartAsync();
        // Port 0 lets the system pick a free port, so the real address is known only after the
        // start.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        using var client = new HttpClient { BaseAddress = new Uri(address) };

        var news = JsonSerializer.Deserialize(await client.GetStringAsync("/api/news/all/"), ContentJsonContext.Default.NewsArray)!;

        Assert.StartsWith("http://127.0.0.1:", address, StringComparison.Ordinal);
        // The setting ends in a slash but the records don't repeat it: one picture is the bare
        // address, others go on with "/media/news/".
        Assert.Contains(news, n => n.MainPic == "https://content.example.org");
        Assert.Contains(news, n => n.MainPic.StartsWith("https://content.example.org/media/news/", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(dataFolder, LoopbackCertificate.FolderName)), "plain HTTP needs no certificate");
        await app.StopAsync();
    }

    [Fact]
    public async Task ContentWrittenByAnotherWriterReplacesCachedAnswers()
    {
        await using var service = await ContentServiceHost.StartAsync(dataFolder, 0, SeedSize.Small);
        using var client = ServiceFixture.PinnedClient(service.CertificateSha256, service.BaseAddress);
        // This first request puts the old tags into an answer; without it the test could pass with
        // nothing cached to replace.
        Assert.Contains("Завод", await client.GetStringAsync("/api/news/all-tags/"), StringComparison.Ordinal);

        var replacement = new ContentSet();
        replacement.Tags.Add(new TagEntry(1, "Обновлено"));
        ContentWriter.ReplaceAll(ContentDatabase.Open(dataFolder), replacement);

        // The service notices new content by polling; wait for it, with a generous bound.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        string tags;
        do
        {
            await Task.Delay(200);
            tags = await client.GetStringAsync("/api/news/all-tags/");
        }
        while (!tags.Contains("Обновлено", StringComparison.Ordinal) && DateTime.UtcNow < deadline);
        // If the deadline passed, tags still holds the last stale answer and this comparison fails
        // with it. The exact text also shows that the old tags are gone.
        Assert.Equal("""[{"id":1,"name":"Обновлено"}]""", tags);
    }

    [Theory]
    [InlineData("http://0.0.0.0:5180", "http://127.0.0.1:5180")]
    [InlineData("https://+:5443", "https://localhost:5443")]
    [InlineData("http://*:8080", "http://localhost:8080")]
    [InlineData("http://[::]:5180", "http://[::1]:5180")]
    [InlineData("https://127.0.0.1:5443", "https://127.0.0.1:5443")]
    [InlineData("https://content.example.org:443", "https://content.example.org")]
    public void WildcardListeningAddressesBecomeReachableOnes(string listening, string expected)
    {
        Assert.Equal(expected, PublicAddress.ReachableForm(listening));
    }
}
