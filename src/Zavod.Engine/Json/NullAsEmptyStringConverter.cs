/*
 * Reads a JSON null as an empty text and writes a null text as an empty one.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zavod.Engine.Json;

internal sealed class NullAsEmptyStringConverter : JsonConverter<string>
{
    /// <summary>
    /// Without this the serializer handles null itself, and neither Read nor Write would be called
    /// for it.
    /// </summary>
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? string.Empty : reader.GetString()!;

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteStringValue(string.Empty);
        }
        else
        {
            writer.WriteStringValue(value);
        }
    }
}
