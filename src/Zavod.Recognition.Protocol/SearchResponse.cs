using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zavod.Recognition.Protocol;

/// <summary>
/// The body of every answer of POST /search, also of refusals: a status (by name), a message for errors,
/// the target when found. JSON with camel-case keys: {"status": "TargetFound", "message": null, "target": {...}}.
/// </summary>
public sealed record SearchResponse(RecognitionStatus Status, string? Message, SearchTarget? Target)
{
    public static JsonSerializerOptions JsonOptions { get; } = CreateOptions();

    /// <summary>The answer in <paramref name="json"/>; throws <see cref="JsonException"/> when it is not one.</summary>
    public static SearchResponse? Parse(string json) => JsonSerializer.Deserialize<SearchResponse>(json, JsonOptions);

    public static SearchResponse? Parse(ReadOnlySpan<byte> json) => JsonSerializer.Deserialize<SearchResponse>(json, JsonOptions);

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web);
        // Names on the wire; a number that names no status is refused rather than read as an unknown value.
        options.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: false));
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
