namespace Zavod.Recognition.Catalog;

/// <summary>
/// Where seed targets come from: a folder of photographs, and per photograph the video it plays, either
/// from <see cref="VideoUrls"/> (file name to address) or as VideoBase + "/" + file name without
/// extension + ".mp4".
/// </summary>
public sealed record SeedSource(string PhotosDirectory, string? VideoBase, IReadOnlyDictionary<string, string>? VideoUrls = null);
