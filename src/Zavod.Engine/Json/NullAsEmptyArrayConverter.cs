using System.Text.Json;
using System.Text.Json.Serialization;
using Zavod.Engine.Logging;

namespace Zavod.Engine.Json;

internal sealed class NullAsEmptyArrayConverter<T> : JsonConverter<T[]>
{
    public override bool HandleNull => true;

    public override T[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return [];
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"Expected an array of {typeof(T).Name}, found {reader.TokenType}.");
        }

        var items = new List<T>();
        var skipped = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // A null element is no record: the screens would trip over it later, far from the answer.
            // (A null text element reads as an empty text, as a null text field does.)
            if (reader.TokenType == JsonTokenType.Null && default(T) is null && typeof(T) != typeof(string))
            {
                skipped++;
                continue;
            }

            items.Add(JsonSerializer.Deserialize<T>(ref reader, options)!);
        }

        if (skipped > 0)
        {
            Log.Warning($"Skipped {skipped} null element(s) in an array of {typeof(T).Name}");
        }

        return [.. items];
    }

    public override void Write(Utf8JsonWriter writer, T[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var item in value ?? [])
        {
            JsonSerializer.Serialize(writer, item, options);
        }

        writer.WriteEndArray();
    }
}
