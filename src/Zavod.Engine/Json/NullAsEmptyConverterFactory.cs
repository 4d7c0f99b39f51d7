using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zavod.Engine.Json;

/// <summary>A JSON null read into a text or an array gives an empty one, so readers never meet a null list.</summary>
internal sealed class NullAsEmptyConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert == typeof(string) || typeToConvert.IsArray;

    public override JsonConverter? CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        if (typeToConvert == typeof(string))
        {
            return new NullAsEmptyStringConverter();
        }

        var converterType = typeof(NullAsEmptyArrayConverter<>).MakeGenericType(typeToConvert.GetElementType()!);
        return (JsonConverter)Activator.CreateInstance(converterType)!;
    }
}
