/*
 * Sends signed and admin requests to one running recognition service and checks status codes, JSON
 * answers and what a later search finds. The tests share the service through ServiceFixture, so
 * its targets outlive a single test: those that get a target accepted delete it again, and
 * pictures are told apart by number. Rating a photograph stores no target here, and the last test
 * checks the serialised answer without calling the service.
 */
using System.Text;
using System.Text.Json;
using Zavod.Recognition.Protocol;

namespace Zavod.Recognition.Tests;

/// <summary>Target management through the admin API, checked by what search answers afterwards.</summary>
public sealed class AdminTests : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// xUnit creates one fixture for the whole class and a new test object for each case, so state
    /// in the service carries over while this field is set anew.
    /// </summary>
    private readonly ServiceFixture service;

    public AdminTests(ServiceFixture service) => this.service = service;

    [Fact]
    public async Task AddedTargetIsListedUpdatedAndRemoved()
    {
        string uid = await service.AddTargetAsync("Крановый цех", 811, "http://example.org/v/crane.mp4");
        var (listed, list) = await service.AdminAsync(HttpMethod.Get, "targets");
        Assert.Equal(200, listed);
        // The list may hold other targets, so the row is picked by uid; Single also fails if the
        // uid is listed twice.
        var row = list.EnumerateArray().Single(t => t.GetProperty("uid").GetString() == uid);
        Assert.Equal("Крановый цех", row.GetProperty("name").GetString());
        // A video address is kept as the Base64 of its ASCII bytes, while the meta text sent in
        // the update below comes back from search as it was given.
        Assert.Equal(Convert.ToBase64String(Encoding.ASCII.GetBytes("http://example.org/v/crane.mp4")), row.GetProperty("meta").GetString());

        // Only the name and meta are sent, so the picture must survive the update: a frame of 811
        // still finds the target.
        var (updated, change) = await service.AdminAsync(HttpMethod.Put, $"targets/{uid}", new { name = "Crane shop", meta = "free text" });
        Assert.Equal(200, updated);
        Assert.Equal("Crane shop", change.GetProperty("target").GetProperty("name").GetString());
        var (found, answer) = await service.SearchAsync(TestPictures.FrameJpeg(811, 12));
        Assert.Equal(200, found);
        Assert.Equal(uid, answer.Target?.Uid);
        Assert.Equal("free text", answer.Target?.Meta);

        // A new picture replaces the old one in the index too.
        var (replaced, _) = await service.AdminAsync(HttpMethod.Put, $"targets/{uid}", new { image = Convert.ToBase64String(TestPictures.PhotoJpeg(812)) });
        Assert.Equal(200, replaced);
        // Both searches are needed: the first shows that the old picture has left the index, the
        // second that the new one answers under the same uid.
        Assert.Equal(RecognitionStatus.TargetNotFound, (await service.SearchAsync(TestPictures.FrameJpeg(811, 13))).Body.Status);
        Assert.Equal(uid, (await service.SearchAsync(TestPictures.FrameJpeg(812, 14))).Body.Target?.Uid);

        var (removed, _) = await service.AdminAsync(HttpMethod.Delete, $"targets/{uid}");
        Assert.Equal(204, removed);
        Assert.Equal(RecognitionStatus.TargetNotFound, (await service.SearchAsync(TestPictures.FrameJpeg(812, 15))).Body.Status);
        // A second delete finds nothing and answers 404, where the first gave 204. The stored
        // picture must be gone from the disk too, not just from the index.
        Assert.Equal(404, (await service.AdminAsync(HttpMethod.Delete, $"targets/{uid}")).Code);
        Assert.False(File.Exists(Path.Combine(service.DataDirectory, "images", uid + ".jpg")));
    }

    /// <summary>
    /// Pairs a case label with a fragment the error text must contain. The label selects the body
    /// in the test's switch, and an unknown label would fall through to the last arm, so the two
    /// lists must be changed together.
    /// </summary>
    public static TheoryData<string, string> BadTargets => new()
    {
        { "no name", "name" },
        { "metadata over 1 MiB", "1 MiB" },
        { "video address not ASCII", "ASCII" },
        { "picture not Base64", "Base64" },
        { "picture not an image", "JPEG or PNG" },
        { "picture too small", "32 pixels" },
        { "uid not a GUID", "GUID" },
    };

    [Theory]
    [MemberData(nameof(BadTargets))]
    public async Task BadTargetIsRefusedWithTheReason(string kind, string reason)
    {
        string image = Convert.ToBase64String(TestPictures.PhotoJpeg(820));
        // Each body spoils one field and keeps the rest valid, so the refusal can have only one
        // cause. The metadata is 1048577 characters, one over the limit. The uid also names the
        // picture file on disk, which is why one containing a path has to be refused.
        object body = kind switch
        {
            "no name" => new { name = " ", meta = "m", image },
            "metadata over 1 MiB" => new { name = "n", meta = new string('a', 1024 * 1024 + 1), image },
            "video address not ASCII" => new { name = "n", videoUrl = "http://пример.рф/видео.mp4", image },
            "picture not Base64" => new { name = "n", meta = "m", image = "%%%" },
            "picture not an image" => new { name = "n", meta = "m", image = Convert.ToBase64String(Encoding.UTF8.GetBytes("<html>")) },
            "picture too small" => new { name = "n", meta = "m", image = Convert.ToBase64String(TinyPng()) },
            _ => new { name = "n", meta = "m", image, uid = "../../etc/passwd" },
        };
        var (code, answer) = await service.AdminAsync(HttpMethod.Post, "targets", body);
        Assert.Equal(400, code);
        Assert.Contains(reason, answer.GetProperty("error").GetString());
        // A refusal must leave nothing behind, so the list is read again; "n" is the name sent by
        // the cases that have one.
        var (_, list) = await service.AdminAsync(HttpMethod.Get, "targets");
        Assert.DoesNotContain(list.EnumerateArray(), t => t.GetProperty("name").GetString() == "n");
    }

    [Fact]
    public async Task PoorPictureIsAddedWithAWarning()
    {
        // An even grey, 400 wide and 300 high: large enough to be accepted, but with no detail to
        // recognise.
        using var flat = new OpenCvSharp.Mat(300, 400, OpenCvSharp.MatType.CV_8UC3, OpenCvSharp.Scalar.All(200));
        var (code, answer) = await service.AdminAsync(HttpMethod.Post, "targets",
            new { name = "blank wall", meta = "m", image = Convert.ToBase64String(TestPictures.Jpeg(flat, 90)) });
        // Poor quality is advice, not an error: the target is still created, with 201, and the
        // answer carries the warnings.
        Assert.Equal(201, code);
        var uid = answer.GetProperty("target").GetProperty("uid").GetString();
        try
        {
            var quality = answer.GetProperty("quality");
            Assert.True(quality.GetProperty("poor").GetBoolean());
            Assert.NotEqual(0, quality.GetProperty("warnings").GetArrayLength());
        }
        finally
        {
            // The service is shared by the class: a target left behind would answer the next test's searches.
            await service.AdminAsync(HttpMethod.Delete, $"targets/{uid}");
        }
    }

    /// <summary>
    /// The rating of real photographs, as an editor sees it before adding one: a night skyline that is
    /// missed in most camera frames is poor and says in which trial views, a bright detailed one is not.
    /// </summary>
    [Theory]
    [InlineData("plasma-darkesthour", true)]
    [InlineData("mate-raindrops", false)]
    public async Task RateTellsAPhotographThatWillBeMissedFromOneThatWillBeFound(string name, bool poor)
    {
        var photo = Zavod.Vision.Tests.Synthetic.RealPhotoSet.Photos().Single(p => p.Name == name);
        byte[] jpeg = await File.ReadAllBytesAsync(photo.Path);
        // The body is the bare JPEG rather than JSON with Base64, so the request is built and
        // signed here instead of going through AdminAsync.
        using var request = service.Signer.CreateRequest(HttpMethod.Post, new Uri(service.Host.BaseAddress, "rate"), jpeg, "image/jpeg");
        using var response = await service.Http.SendAsync(request);
        Assert.Equal(200, (int)response.StatusCode);
        var quality = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(poor, quality.GetProperty("poor").GetBoolean());
        var warnings = quality.GetProperty("warnings").EnumerateArray().Select(w => w.GetString()!).ToList();
        // Compares two booleans, so the trial-view warning must be present for the poor photograph
        // and absent for the good one.
        Assert.Equal(poor, warnings.Any(w => w.Contains("trial views", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A valid PNG of 10 x 10, so that it decodes and is refused for being under 32 pixels, not for
    /// its format.
    /// </summary>
    private static byte[] TinyPng()
    {
        using var tiny = new OpenCvSharp.Mat(10, 10, OpenCvSharp.MatType.CV_8UC3, OpenCvSharp.Scalar.All(0));
        OpenCvSharp.Cv2.ImEncode(".png", tiny, out var bytes);
        return bytes;
    }

    [Fact]
    public void ResponseShapeIsTheDocumentedOne()
    {
        // The exact text also pins the order of the keys, and shows that a missing target is
        // written as null rather than left out.
        var json = JsonSerializer.Serialize(new SearchResponse(RecognitionStatus.RequestIntervalTooLow, "m", null), SearchResponse.JsonOptions);
        Assert.Equal("{\"status\":\"RequestIntervalTooLow\",\"message\":\"m\",\"target\":null}", json);
    }
}
