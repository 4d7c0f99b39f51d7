using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zavod.App.Shell;

/// <summary>
/// How the settings file is read and written, generated at build time: the settings are read while the window
/// opens, and reading them through reflection cost that start some 50 ms of a core building its readers.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    WriteIndented = true)]
[JsonSerializable(typeof(AppSettings))]
internal sealed partial class AppSettingsJson : JsonSerializerContext;
