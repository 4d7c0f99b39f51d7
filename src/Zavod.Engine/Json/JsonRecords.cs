using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Zavod.Engine.Json;

/// <summary>
/// Reads and writes plain records as JSON: public fields (and properties) under their own names,
/// matched case-sensitively; keys that match nothing are ignored; a key left out or sent as null
/// keeps the member's default (so a text stays empty and a list stays empty, never null).
/// Output is compact, non-ASCII text written as is.
/// </summary>
public static class JsonRecords
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>Reads one record; raises <see cref="JsonException"/> for text that is not JSON of that shape, or null.</summary>
    public static T FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var value = JsonSerializer.Deserialize<T>(json, Options);
        return value ?? throw new JsonException($"The JSON text is null, not a {typeof(T).Name}.");
    }

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            WriteIndented = false,
            Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        };
        options.Converters.Add(new NullAsEmptyConverterFactory());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
