using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zavod.Engine.Json;

/// <summary>
/// A JSON null read into a text or an array gives an empty one, so readers never meet a null list.
/// Byte arrays keep the serializer's Base64 form.
/// </summary>
internal sealed class NullAsEmptyConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert == typeof(string) || (typeToConvert.IsSZArray && typeToConvert != typeof(byte[]));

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
