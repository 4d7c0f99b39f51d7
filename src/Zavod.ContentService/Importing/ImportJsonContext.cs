using System.Text.Json.Serialization;

namespace Zavod.ContentService.Importing;

[JsonSourceGenerationOptions(ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(ImportDocument))]
public sealed partial class ImportJsonContext : JsonSerializerContext
{
}
