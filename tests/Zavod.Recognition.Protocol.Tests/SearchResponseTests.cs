/*
 * Sends a SearchResponse through ToJson and Parse, then gives Parse hand-written answers, good and
 * bad. The round trip shows only that the two agree with each other, so literal JSON fragments pin
 * the key names and number format as well. Text that is no valid answer must end in a
 * JsonException, not in a default status.
 */
using System.Text.Json;

namespace Zavod.Recognition.Protocol.Tests;

/// <summary>The /search answer as it travels: camel-case keys, statuses by name, nothing else accepted as a status.</summary>
public sealed class SearchResponseTests
{
    [Fact]
    public void FoundAnswerKeepsEveryFieldThroughTheWire()
    {
        // The 7.5 among whole numbers shows that corners keep fractions, while the others are
        // written without a decimal point.
        var sent = new SearchResponse(RecognitionStatus.TargetFound, null,
            new SearchTarget("0b3e2a4c-1d2f-4a5b-8c9d-0e1f2a3b4c5d", "Домна", "aHR0cDovL2gvdi5tcDQ=", "/9j/", 1024, 683, [1, 2, 3, 4, 5, 6, 7.5f, 8]));

        string json = sent.ToJson();
        var received = SearchResponse.Parse(json)!;

        Assert.Contains("\"status\":\"TargetFound\"", json);
        Assert.Contains("\"corners\":[1,2,3,4,5,6,7.5,8]", json);
        Assert.Equal(sent.Status, received.Status);
        Assert.Equal(sent.Target!.Uid, received.Target!.Uid);
        Assert.Equal(sent.Target.Name, received.Target.Name);
        Assert.Equal(sent.Target.Meta, received.Target.Meta);
        Assert.Equal(sent.Target.Image, received.Target.Image);
        Assert.Equal((1024, 683), (received.Target.Width, received.Target.Height));
        Assert.Equal(sent.Target.Corners, received.Target.Corners);
    }

    /// <summary>
    /// Keys may be missing: the last two answers have no target, and one has no message either.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"TargetNotFound","message":null,"target":null}""", RecognitionStatus.TargetNotFound)]
    [InlineData("""{"status":"RequestIntervalTooLow","message":"Searches must be at least 0.5 s apart."}""", RecognitionStatus.RequestIntervalTooLow)]
    [InlineData("""{"status":"AccessLimitReached"}""", RecognitionStatus.AccessLimitReached)]
    [InlineData("""{"status":"UnknownError","message":"The signature does not match the request."}""", RecognitionStatus.UnknownError)]
    public void StatusesAreReadByName(string json, RecognitionStatus expected) =>
        Assert.Equal(expected, SearchResponse.Parse(json)!.Status);

    /// <summary>
    /// A status given as a number is refused like an unknown name, and so is a bad field inside a
    /// well-named answer. ThrowsAny also accepts types derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("""{"status":1}""")]
    [InlineData("""{"status":"Found"}""")]
    [InlineData("""{"status":"TargetFound","target":{"corners":"none"}}""")]
    [InlineData("""<html>502 Bad Gateway</html>""")]
    public void AnythingElseIsNotAnAnswer(string json) =>
        Assert.ThrowsAny<JsonException>(() => SearchResponse.Parse(json));
}
