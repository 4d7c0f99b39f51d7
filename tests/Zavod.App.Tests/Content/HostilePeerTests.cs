using System.Collections;
using Zavod.App.Content;
using Zavod.App.News;
using Zavod.App.Tests.Testing;
using Zavod.Engine.Logging;
using Zavod.Engine.Net;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.Threading;
using NewsItem = Zavod.App.Content.News;

namespace Zavod.App.Tests.Content;

/// <summary>
/// The content client against a peer that stalls, breaks off, sends without end or sends what was not asked
/// for: each request ends in the error its callers already handle (the GET raises, the search calls its error
/// callback, the picture is not cached), within the limits, and without holding more memory than they allow.
/// The limits are shortened here so the stalls end quickly; their defaults are checked apart.
/// </summary>
public sealed class HostilePeerTests : IClassFixture<HostilePeerFixture>, IDisposable
{
    /// <summary>Far more than any limit lets through, far less than an unbounded read of these answers takes.</summary>
    private const long AllocationBound = 256L * 1024 * 1024;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly HostilePeer peer;
    private readonly HttpLimits limits = HttpLimits.Current;

    public HostilePeerTests(HostilePeerFixture fixture)
    {
        peer = fixture.Peer;
        peer.Use();
        HttpLimits.Current = limits with { TextTimeout = TimeSpan.FromSeconds(1), PictureTimeout = TimeSpan.FromSeconds(1) };
    }

    /// <summary>
    /// Only a stall needs the short limits to end soon; the other faults answer at once and must fail for
    /// what they send, not run out of a second on a loaded machine.
    /// </summary>
    private void UseFault(HostileFault fault)
    {
        peer.Fault = fault;
        if (fault is not (HostileFault.StallBeforeHeaders or HostileFault.StallMidBody))
        {
            HttpLimits.Current = HttpLimits.Current with { TextTimeout = Patience, PictureTimeout = Patience };
        }
    }

    public static TheoryData<HostileFault, Type> GetFaults => new()
    {
        { HostileFault.StallBeforeHeaders, typeof(TimeoutException) },
        { HostileFault.StallMidBody, typeof(TimeoutException) },
        { HostileFault.Reset, typeof(HttpRequestException) },
        { HostileFault.EndlessBody, typeof(HttpRequestException) },
        { HostileFault.DeclaresHugeLength, typeof(HttpRequestException) },
        { HostileFault.GzipBomb, typeof(HttpRequestException) },
        { HostileFault.OversizeArray, typeof(InvalidDataException) },
    };

    public static TheoryData<HostileFault, string> SearchFaults => new()
    {
        { HostileFault.StallBeforeHeaders, "Request timeout" },
        { HostileFault.StallMidBody, "Request timeout" },
        { HostileFault.Reset, "Error getting news by tags: " },
        { HostileFault.EndlessBody, "bytes taken" },
        { HostileFault.DeclaresHugeLength, "declares 1099511627776 bytes" },
        { HostileFault.GzipBomb, "bytes taken" },
        { HostileFault.OversizeArray, "100000 items answered where at most 10 were asked for" },
    };

    public static TheoryData<HostileFault, string> PictureFaults => new()
    {
        { HostileFault.StallBeforeHeaders, "Request timeout" },
        { HostileFault.StallMidBody, "Request timeout" },
        { HostileFault.Reset, string.Empty },
        { HostileFault.EndlessBody, "bytes taken" },
        { HostileFault.DeclaresHugeLength, "declares 1099511627776 bytes" },
        { HostileFault.GzipBomb, "bytes taken" },
        { HostileFault.OversizePicture, "16384 x 16384" },
        { HostileFault.TruncatedPicture, "cut short" },
    };

    public static TheoryData<HostileFault, string> FileFaults => new()
    {
        { HostileFault.StallBeforeHeaders, "sent nothing for 1 s" },
        { HostileFault.StallMidBody, "sent nothing for 1 s" },
        { HostileFault.Reset, string.Empty },
        { HostileFault.EndlessBody, "bytes taken" },
        { HostileFault.DeclaresHugeLength, "declares 1099511627776 bytes" },
        { HostileFault.GzipBomb, "bytes taken" },
    };

    public void Dispose()
    {
        HttpLimits.Current = limits;
        GetRequests.response = string.Empty;
    }

    [Theory]
    [MemberData(nameof(GetFaults))]
    public void AGetRaises(HostileFault fault, Type expected)
    {
        UseFault(fault);
        using var host = new HeadlessHost();
        var allocated = Allocated();

        var error = Record.Exception(() => GetRequests.GetAllNewsLimit(0, 10));

        Assert.IsType(expected, error);
        if (fault is HostileFault.EndlessBody or HostileFault.DeclaresHugeLength or HostileFault.GzipBomb)
        {
            Assert.Equal(HttpRequestError.ConfigurationLimitExceeded, ((HttpRequestException)error).HttpRequestError);
        }

        Assert.InRange(Allocated() - allocated, 0, AllocationBound);
    }

    [Fact]
    public void AFrameWaitsForStalledGetsOneTimeLimitInAll()
    {
        peer.Fault = HostileFault.StallBeforeHeaders;
        using var host = new HeadlessHost();
        var before = peer.Requests;
        var errors = new List<Exception?>();
        var screen = new GameObject("screen").AddComponent<SearchRunner>();

        // Two screens starting in the same frame, each with its GET, as the menu's pages do.
        MainThread.Post(() => screen.Run(GetsInOneFrame(errors)));
        host.Step();

        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.IsType<TimeoutException>(e));
        Assert.Contains("already waited", errors[1]!.Message, StringComparison.Ordinal);
        HeadlessHost.WaitForTransfers(Patience);
        Assert.Equal(before + 1, peer.Requests);

        // The next frame has its own time again.
        Exception? next = null;
        MainThread.Post(() => next = Record.Exception(() => GetRequests.GetAllVideosLimit(0, 10)));
        host.Step();
        Assert.IsType<TimeoutException>(next);
        Assert.DoesNotContain("already waited", next.Message, StringComparison.Ordinal);
        Assert.Equal(before + 2, peer.Requests);
    }

    [Theory]
    [MemberData(nameof(SearchFaults))]
    public async Task ASearchCallsItsErrorCallback(HostileFault fault, string logged)
    {
        UseFault(fault);
        using var host = new HeadlessHost();
        var runner = new GameObject("search").AddComponent<SearchRunner>();
        var results = new SearchResults<NewsItem>();
        var allocated = Allocated();

        runner.Run(PostRequests.PostSearchNewsByTagsLimited([3], 0, 10, results.Callback(), results.OnError()));
        await host.StepUntilAsync(() => results.Calls > 0, Patience);

        Assert.Single(results.Errors);
        Assert.Empty(results.Successes);
        Assert.True(host.LogContains(logged, LogLevel.Error), $"no error log with \"{logged}\"");
        Assert.InRange(Allocated() - allocated, 0, AllocationBound);
        HeadlessHost.WaitForTransfers(Patience);
    }

    [Theory]
    [MemberData(nameof(PictureFaults))]
    public async Task APictureIsNotCachedAndTheFailureIsLogged(HostileFault fault, string logged)
    {
        UseFault(fault);
        using var host = new HeadlessHost();
        var runner = new GameObject("card").AddComponent<SearchRunner>();
        var url = peer.PictureAddress($"{fault}-{Guid.NewGuid():N}");
        var arrived = false;
        var allocated = Allocated();

        var download = runner.Run(NewsImages.Download(url, "Downloading image: ", _ => arrived = true));
        await host.StepUntilAsync(() => download.IsFinished, Patience);

        Assert.False(arrived);
        Assert.False(ImageCache.HasCachedImage(url));
        var errors = host.LogEntries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(url, errors[0]);
        Assert.Contains(logged, errors[1], StringComparison.Ordinal);
        Assert.InRange(Allocated() - allocated, 0, AllocationBound);
        HeadlessHost.WaitForTransfers(Patience);
    }

    /// <summary>A video has no whole-time limit, only a stall time and a size: the part file goes with the failure.</summary>
    [Theory]
    [MemberData(nameof(FileFaults))]
    public async Task AFileDownloadFailsAndLeavesNoFile(HostileFault fault, string error)
    {
        peer.Fault = fault;
        HttpLimits.Current = limits with { FileStallTimeout = TimeSpan.FromSeconds(1), MaxFileBytes = 4L << 20 };
        using var host = new HeadlessHost();
        var path = Path.Combine(Path.GetTempPath(), $"zavod-hostile-{Guid.NewGuid():N}.mp4");

        using var request = HttpRequest.GetFile(peer.BaseAddress + "/video.mp4", path);
        request.SendRequest();
        await host.StepUntilAsync(() => request.IsDone, Patience);

        Assert.True(request.IsNetworkError, $"{request.Result}: {request.Error}");
        Assert.Contains(error, request.Error, StringComparison.Ordinal);
        HeadlessHost.WaitForTransfers(Patience);
        Assert.False(File.Exists(path));
    }

    private static IEnumerator GetsInOneFrame(List<Exception?> errors)
    {
        errors.Add(Record.Exception(TagsController.GetAllTags));
        errors.Add(Record.Exception(() => GetRequests.GetAllPhotoGalleryLimit(0, 10)));
        yield break;
    }

    private static long Allocated() => GC.GetTotalAllocatedBytes(precise: true);
}
