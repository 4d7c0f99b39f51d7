using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zavod.Recognition.Client;

/// <summary>The body of every answer of POST /search, also of refusals: a status, a message for errors, the target when found.</summary>
public sealed record SearchResponse(RecognitionStatus Status, string? Message, SearchTarget? Target)
{
    public static JsonSerializerOptions JsonOptions { get; } = CreateOptions();

    public static SearchResponse? Parse(string json) => JsonSerializer.Deserialize<SearchResponse>(json, JsonOptions);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web);
        options.Converters.Add(new JsonStringEnumConverter());
        return options;
    }
}
