namespace Zavod.Recognition.Api;

/// <summary>
/// Body of POST /targets and PUT /targets/{uid}: name, metadata (or a video address whose Base64
/// becomes the metadata) and the picture as Base64 JPEG or PNG. On update, absent fields stay as they were.
/// </summary>
public sealed record TargetInput(string? Name, string? Meta, string? VideoUrl, string? Image, string? Uid);
