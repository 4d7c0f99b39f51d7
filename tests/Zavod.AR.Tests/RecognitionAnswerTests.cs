/*
 * Checks which target pictures the client accepts from a search answer. Each row is built into a
 * successful SearchResponse, turned into JSON bytes and passed to HttpCloudRecognitionClient.Parse
 * with status 200; the other fields stay the same, so the picture alone decides the result.
 */
using System.Text;
using Zavod.AR.Recognition;
using Zavod.Engine.Media;
using Zavod.Engine.Tests.Media;
using Zavod.Recognition.Protocol;

namespace Zavod.AR.Tests;

/// <summary>The recognition service's answer as the client reads it: a target picture is checked from its header before the tracker decodes it.</summary>
public sealed class RecognitionAnswerTests
{
    /// <summary>
    /// The second value is null when the picture must be accepted, otherwise text the error message
    /// must contain. The 9000 x 10 row has only 90,000 pixels, so it shows that one long side is
    /// enough for refusal.
    /// </summary>
    public static TheoryData<string, string?> Pictures => new()
    {
        { "a small picture", null },
        { "a 16384 x 16384 header", "16384 x 16384" },
        { "a 9000 x 10 header", "9000 x 10" },
        { "no picture", "not a picture" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void ATargetPictureIsTakenOnlyWithinItsSize(string picture, string? refusal)
    {
        var image = picture switch
        {
            "a small picture" => SmallPng(),
            "a 16384 x 16384 header" => HeaderOnlyPng.Make(16384, 16384),
            "a 9000 x 10 header" => HeaderOnlyPng.Make(9000, 10),
            _ => Encoding.UTF8.GetBytes("<html>not found</html>"),
        };
        var answer = new SearchResponse(RecognitionStatus.TargetFound, null, new SearchTarget("uid-1", "Цех", "bWV0YQ==", Convert.ToBase64String(image), 4, 4, []));

        var result = HttpCloudRecognitionClient.Parse(Encoding.UTF8.GetBytes(answer.ToJson()), 200);

        if (refusal is null)
        {
            Assert.Equal(CloudRecognitionStatus.TargetFound, result.Status);
            Assert.Equal(image, result.Target!.Picture);
        }
        else
        {
            // The service said TargetFound, but a refused picture turns the whole answer into an
            // error with no target.
            Assert.Equal(CloudRecognitionStatus.UnknownError, result.Status);
            Assert.Null(result.Target);
            Assert.Contains(refusal, result.UnknownErrorMessage, StringComparison.Ordinal);
        }
    }

    private static byte[] SmallPng()
    {
        using var texture = new Texture2D(4, 4);
        return texture.EncodeToPng();
    }
}
