/*
 * Sends generated camera frames to a running service and checks the whole answer: status code,
 * recognition status and target data. The service is shared by the test cases through the class
 * fixture, and InitializeAsync makes sure it holds four targets made from photo seeds 700 to 703.
 * Frames with those seeds must be found, frames with another photograph or none must not, and
 * malformed bodies must be refused without stopping the service.
 */
using System.Text;
using Zavod.Recognition.Protocol;

namespace Zavod.Recognition.Tests;

/// <summary>Recognition through POST /search on a real server, and every kind of bad frame.</summary>
public sealed class SearchTests : IClassFixture<ServiceFixture>, IAsyncLifetime
{
    private readonly ServiceFixture service;
    private string[] uids = [];

    public SearchTests(ServiceFixture service) => this.service = service;

    /// <summary>
    /// xUnit creates a new instance of this class for every test case and runs this before it,
    /// while the fixture stays the same. The targets are therefore added once, and later instances
    /// only read their uids back.
    /// </summary>
    public async Task InitializeAsync()
    {
        if (service.Host.Catalog.Count > 0)
        {
            // Sorting by name restores the order of adding, "Photo 0" to "Photo 3", so uids[i]
            // belongs to photo seed 700 + i. A tenth target would still sort correctly, an
            // eleventh ("Photo 10") would not.
            uids = service.Host.Catalog.List().OrderBy(t => t.Name).Select(t => t.Uid).ToArray();
            return;
        }
        var added = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            added.Add(await service.AddTargetAsync($"Photo {i}", 700 + i, $"http://127.0.0.1:8080/media/videos/video-{i}-0123456789abcdef.mp4"));
        }

        uids = [.. added];
    }

    public Task DisposeAsync() => Task.CompletedTask;

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public async Task FrameWithAKnownPhotographAnswersItsTarget(int photo, int scene)
    {
        var (code, body) = await service.SearchAsync(TestPictures.FrameJpeg(700 + photo, 40 + scene));

        Assert.Equal(200, code);
        Assert.Equal(RecognitionStatus.TargetFound, body.Status);
        var target = body.Target!;
        Assert.Equal(uids[photo], target.Uid);
        Assert.Equal($"Photo {photo}", target.Name);
        // Meta carries the video URL given when the target was added, encoded as Base64.
        var url = Encoding.ASCII.GetString(Convert.FromBase64String(target.Meta));
        Assert.Equal($"http://127.0.0.1:8080/media/videos/video-{photo}-0123456789abcdef.mp4", url);
        var image = Convert.FromBase64String(target.Image!);
        // FF D8 is the marker that starts a JPEG, so the returned image is checked by content and
        // not just for being present.
        Assert.Equal([0xFF, 0xD8], image[..2]);
        Assert.Equal(8, target.Corners.Length);
    }

    [Fact]
    public async Task HealthSaysEveryTargetIsSearchableWithoutCredentials()
    {
        // A plain GET without a signer, so the request carries no signature.
        using var response = await service.Http.GetAsync(new Uri(service.Host.BaseAddress, "health"));
        using var health = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var root = health.RootElement;
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(("ok", uids.Length, uids.Length, true),
            (root.GetProperty("status").GetString(), root.GetProperty("targets").GetInt32(), root.GetProperty("total").GetInt32(), root.GetProperty("ready").GetBoolean()));
    }

    /// <summary>
    /// Null renders the scene without a photograph; 990 shows one that was not added as a target.
    /// </summary>
    [Theory]
    [InlineData(null, 60)]
    [InlineData(990, 61)]
    public async Task FrameWithoutAKnownPhotographAnswersNotFound(int? photo, int scene)
    {
        var (code, body) = await service.SearchAsync(TestPictures.FrameJpeg(photo, scene));
        Assert.Equal(200, code);
        Assert.Equal(RecognitionStatus.TargetNotFound, body.Status);
        Assert.Null(body.Target);
    }

    /// <summary>
    /// The text picks the body built by BadBody, and the number is the HTTP status expected for it.
    /// </summary>
    public static TheoryData<string, int> BadBodies => new()
    {
        { "empty", 400 },
        { "text", 400 },
        { "over 2 MiB", 413 },
        { "jpeg declaring 5000 x 5000", 400 },
        { "png declaring 4097 x 100", 400 },
        { "jpeg with garbage after its header", 400 },
        { "truncated jpeg header", 400 },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task BadFrameIsRefusedWithAMessageAndTheServiceGoesOn(string kind, int expectedCode)
    {
        var (code, body) = await service.SearchAsync(BadBody(kind));

        Assert.Equal(expectedCode, code);
        Assert.Equal(RecognitionStatus.UnknownError, body.Status);
        Assert.False(string.IsNullOrWhiteSpace(body.Message));
        Assert.Null(body.Target);
        // A good frame sent straight after the bad one shows that the service still recognises.
        var (after, answer) = await service.SearchAsync(TestPictures.FrameJpeg(701, 5));
        Assert.Equal(200, after);
        Assert.Equal(RecognitionStatus.TargetFound, answer.Status);
    }

    private static byte[] BadBody(string kind)
    {
        var jpeg = TestPictures.FrameJpeg(701, 9);
        switch (kind)
        {
            case "empty":
                return [];
            case "text":
                return Encoding.UTF8.GetBytes("this is not a picture");
            case "over 2 MiB":
                // One byte over the limit, 2,097,153 in all. It begins with a real JPEG, so the
                // size is what gets it refused.
                var big = new byte[2 * 1024 * 1024 + 1];
                jpeg.CopyTo(big, 0);
                return big;
            // 0x13 0x88 is 19 * 256 + 136 = 5000, written once for the height and once for the
            // width.
            case "jpeg declaring 5000 x 5000":
                // A baseline frame header (SOF0) with 5000 x 5000 and nothing behind it.
                return [0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x13, 0x88, 0x13, 0x88, 0x03, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1, 0, 0, 0];
            // A PNG signature and header only: the width 0x10 0x01 is 16 * 256 + 1 = 4097 and the
            // height is 100.
            case "png declaring 4097 x 100":
                return [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0x10, 0x01, 0, 0, 0, 100, 8, 2, 0, 0, 0];
            case "jpeg with garbage after its header":
                // Keep the markers up to the start of the scan, then noise instead of image data.
                int sos = IndexOfMarker(jpeg, 0xDA);
                // The noise runs from 0 to 250 because of the remainder by 251, so it has no 0xFF
                // byte that could be taken for a marker.
                var broken = jpeg[..(sos + 20)].Concat(Enumerable.Range(0, 4000).Select(i => (byte)(i * 37 % 251))).ToArray();
                return broken;
            // Reached by "truncated jpeg header", and by any kind without a case of its own.
            default:
                return jpeg[..40];
        }
    }

    /// <summary>
    /// Finds the first 0xFF followed by the marker byte, starting behind the two-byte start marker.
    /// It compares byte pairs without following segment lengths, and throws when nothing matches so
    /// that the caller does not cut at a wrong place.
    /// </summary>
    private static int IndexOfMarker(byte[] data, byte marker)
    {
        for (int i = 2; i + 1 < data.Length; i++)
        {
            if (data[i] == 0xFF && data[i + 1] == marker)
            {
                return i;
            }
        }

        throw new InvalidOperationException("marker not found");
    }
}
