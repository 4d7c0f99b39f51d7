/*
 * Runs the search requests of PostRequests against a scripted loopback server and checks what is
 * sent, what reaches the callbacks and what is logged. Each PostRequests call returns a routine
 * that does its work only once the runner starts it and the host steps frames, so a test scripts
 * its answers, runs the routine and then steps until a callback or the routine's end.
 * SearchResults records the callbacks. The server is shared by the whole class, while host and
 * runner are new for each test.
 */
using System.Text;
using Zavod.App.Content;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using NewsItem = Zavod.App.Content.News;

namespace Zavod.App.Tests.Content;

public sealed class PostRequestsTests : IClassFixture<ScriptedContentServer>, IDisposable
{
    /// <summary>
    /// An upper limit for a wait, not a delay: stepping stops as soon as the condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly ScriptedContentServer server;
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Field initializers run in the order they are written, so the host already exists when this
    /// object is created.
    /// </summary>
    private readonly SearchRunner runner = new GameObject("search").AddComponent<SearchRunner>();

    public PostRequestsTests(ScriptedContentServer server)
    {
        this.server = server;
        // Runs before each test. The tests expect to find a single recorded request, although they
        // share the server.
        server.Use();
    }

    public void Dispose()
    {
        // The server is shared by the tests of this class: no request of this test may reach it during the next.
        HeadlessHost.WaitForTransfers(Patience);
        host.Dispose();
    }

    [Fact]
    public async Task NewsByTagsLimitedSendsTheTagsAsJson()
    {
        var results = new SearchResults<NewsItem>();
        runner.Run(PostRequests.PostSearchNewsByTagsLimited([3, 7], 0, 10, results.Callback(), results.OnError()));
        await host.StepUntilAsync(() => results.Calls > 0, Patience);

        var received = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/api/news/by-tag-limited/offset/0/limit/10/", "application/json"), (received.Method, received.Path, received.ContentType));
        Assert.Equal("{\"tags\":[3,7]}", received.Text);
        // No answer is scripted for this path, so this also shows that the server's default reply
        // is read as an array without elements. The success callback is still called once.
        Assert.Empty(Assert.Single(results.Successes));
    }

    [Theory]
    [InlineData("news", "/api/news/by-tag/", "{\"tags\":[]}")]
    [InlineData("limited", "/api/news/by-tag-limited/offset/20/limit/5/", "{\"tags\":[]}")]
    [InlineData("photos", "/api/gallery/photos-search/", "{\"phrase\":\"Цех №3 «Сборка»\"}")]
    [InlineData("videos", "/api/gallery/videos-search/", "{\"phrase\":\"\"}")]
    public async Task EachSearchPostsItsBodyToItsAddress(string search, string path, string body)
    {
        var done = false;
        // Being generic, it fits both the success callbacks, which take arrays of different
        // records, and the error callback, which takes a status. Either outcome ends the wait,
        // because this test looks only at the request.
        void Done<T>(T _) => done = true;
        var routine = search switch
        {
            "news" => PostRequests.PostSearchNewsByTags([], Done, Done),
            "limited" => PostRequests.PostSearchNewsByTagsLimited([], 20, 5, Done, Done),
            "photos" => PostRequests.PostSearchPhotoAlbums("Цех №3 «Сборка»", Done, Done),
            _ => PostRequests.PostSearchVideos(string.Empty, Done, Done),
        };
        runner.Run(routine);
        await host.StepUntilAsync(() => done, Patience);

        var received = Assert.Single(server.Requests);
        Assert.Equal((path, "application/json"), (received.Path, received.ContentType));
        // Comparing bytes shows that the body is plain UTF-8, with no byte order mark and with
        // Cyrillic letters and quotation marks unescaped.
        Assert.Equal(Encoding.UTF8.GetBytes(body), received.Body);
    }

    [Theory]
    [InlineData("photos", 404, "Error getting photo albums: HTTP/1.1 404 Not Found")]
    [InlineData("videos", 500, "Error getting videos: HTTP/1.1 500 Internal Server Error")]
    [InlineData("news", 400, "Error getting news by tags: HTTP/1.1 400 Bad Request")]
    public async Task AnErrorStatusIsLoggedAndReported(string search, int status, string logLine)
    {
        // All three paths are scripted in every case, and the switch below then picks the one
        // search that runs.
        server.Answer("/api/gallery/photos-search/", "{}", status);
        server.Answer("/api/gallery/videos-search/", "{}", status);
        server.Answer("/api/news/by-tag-limited/offset/0/limit/10/", "{}", status);
        // The searches return different record types, so the success lambdas pass on an empty
        // array. Only whether they are called matters here.
        var results = new SearchResults<object>();
        runner.Run(search switch
        {
            "photos" => PostRequests.PostSearchPhotoAlbums("x", _ => results.Callback()([]), results.OnError()),
            "videos" => PostRequests.PostSearchVideos("x", _ => results.Callback()([]), results.OnError()),
            _ => PostRequests.PostSearchNewsByTagsLimited([1], 0, 10, _ => results.Callback()([]), results.OnError()),
        });
        await host.StepUntilAsync(() => results.Calls > 0, Patience);
        // A few more frames give a second or late callback the chance to show up before the counts
        // are checked.
        host.Step(3);

        Assert.Equal([(long)status], results.Errors);
        Assert.Empty(results.Successes);
        Assert.True(results.AllOnFrameThread);
        Assert.True(host.LogContains(logLine, LogLevel.Error));
    }

    [Fact]
    public async Task AResultIsLoggedParsedAndDeliveredOnTheFrameThread()
    {
        // The second album has neither a name nor pictures, and must still be delivered after the
        // first.
        const string body = "[{\"id\":4,\"name\":\"Альбом\",\"pictures\":[\"https://p/1.jpg\"]},{\"id\":5}]";
        server.Answer("/api/gallery/photos-search/", body);
        var results = new SearchResults<PhotosAlbum>();
        runner.Run(PostRequests.PostSearchPhotoAlbums("Альбом", results.Callback(), results.OnError()));
        await host.StepUntilAsync(() => results.Calls > 0, Patience);

        var albums = Assert.Single(results.Successes);
        Assert.Equal([4, 5], albums.Select(a => a.id));
        Assert.Equal(["https://p/1.jpg"], albums[0].pictures);
        Assert.True(results.AllOnFrameThread);
        Assert.True(host.LogContains(body, LogLevel.Information));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"id\":1}")]
    [InlineData("not json")]
    public async Task ABodyThatIsNoArrayCallsNeither(string body)
    {
        server.Answer("/api/gallery/videos-search/", body);
        var results = new SearchResults<VideoItem>();
        // Neither callback is expected, so the wait is for the end of the routine itself.
        var routine = runner.Run(PostRequests.PostSearchVideos("x", results.Callback(), results.OnError()));
        await host.StepUntilAsync(() => routine.IsFinished, Patience);
        host.Step(3);

        // A body that cannot be read as an array ends the routine with a logged error. The error
        // callback is not called, so a caller cannot count on one of its two callbacks arriving.
        Assert.Equal(0, results.Calls);
        Assert.True(host.LogContains("failed", LogLevel.Error));
    }

    [Fact]
    public async Task LateAnswersArriveInCompletionOrder()
    {
        // This answer is held until SetResult is called, so the order does not depend on timing:
        // the search started second has to finish first.
        var slow = server.AnswerHeld("/api/gallery/photos-search/", "[{\"id\":1}]");
        server.Answer("/api/gallery/videos-search/", "[{\"id\":2}]");
        var order = new List<int>();
        // The negative numbers mark the error callbacks, so a failed search would also spoil the
        // expected order of 2, 1.
        runner.Run(PostRequests.PostSearchPhotoAlbums("slow", a => order.Add(a[0].id), _ => order.Add(-1)));
        runner.Run(PostRequests.PostSearchVideos("fast", v => order.Add(v[0].id), _ => order.Add(-2)));
        await host.StepUntilAsync(() => order.Count == 1, Patience);
        slow.SetResult();
        await host.StepUntilAsync(() => order.Count == 2, Patience);

        Assert.Equal([2, 1], order);
    }

    [Fact]
    public async Task TwoSearchesOfOneScreenEachReachTheirOwnCallbacks()
    {
        // The delay makes the first search answer after the second. Each must still get its own
        // item, 10 for offset 0 and 20 for offset 10, even though both run on the same component.
        server.Answer("/api/news/by-tag-limited/offset/0/limit/10/", "[{\"id\":10}]", delayMilliseconds: 600);
        server.Answer("/api/news/by-tag-limited/offset/10/limit/10/", "[{\"id\":20}]");
        var first = new SearchResults<NewsItem>();
        var second = new SearchResults<NewsItem>();
        runner.Run(PostRequests.PostSearchNewsByTagsLimited([1], 0, 10, first.Callback("first"), first.OnError()));
        runner.Run(PostRequests.PostSearchNewsByTagsLimited([1], 10, 10, second.Callback("second"), second.OnError()));
        await host.StepUntilAsync(() => first.Calls + second.Calls == 2, Patience);

        Assert.Equal(10, Assert.Single(first.Successes)[0].id);
        Assert.Equal(20, Assert.Single(second.Successes)[0].id);
    }

    /// <summary>
    /// Destroying the owner and merely deactivating it must both stop the routine, so that no
    /// callback reaches a screen that is gone or hidden.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ASearchWhoseOwnerIsSwitchedOffCallsNeither(bool destroy)
    {
        server.Answer("/api/gallery/photos-search/", "[{\"id\":1}]", delayMilliseconds: 400);
        var results = new SearchResults<PhotosAlbum>();
        runner.Run(PostRequests.PostSearchPhotoAlbums("x", results.Callback(), results.OnError()));

        // Switched off while the server holds the answer back.
        await host.StepUntilAsync(() => !server.Requests.IsEmpty, Patience);
        if (destroy)
        {
            EngineObject.Destroy(runner.GameObject);
        }
        else
        {
            runner.GameObject.SetActive(false);
        }

        // The destruction takes effect at the end of this frame. Were the routine still running after it, its
        // answer would be in the frame queue once no transfer runs, and the next frames would hand it over.
        host.Step();
        HeadlessHost.WaitForTransfers(Patience);
        host.Step(5);
        Assert.Equal(0, results.Calls);
    }

    [Fact]
    public async Task TheArgumentsAreThoseOfTheCall()
    {
        var offset = 0;
        var tags = new[] { 5 };
        var done = false;
        // The routine is created here but started only after both arguments have changed. The
        // offset is passed by value, but the array is shared with the caller, so the tags have to
        // be taken at the time of the call: the body must hold 5 and not 6.
        var routine = PostRequests.PostSearchNewsByTagsLimited(tags, offset, 10, _ => done = true, _ => done = true);
        offset += 10;
        tags[0] = 6;
        runner.Run(routine);
        await host.StepUntilAsync(() => done, Patience);

        var received = Assert.Single(server.Requests);
        Assert.Equal("/api/news/by-tag-limited/offset/0/limit/10/", received.Path);
        Assert.Equal("{\"tags\":[5]}", received.Text);
    }
}
