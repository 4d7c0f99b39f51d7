namespace Zavod.ContentService.Hosting;

/// <param name="FilePath">Absolute path of the JPEG under DATA/media/photos/.</param>
/// <param name="PictureUrl">The photograph's own address on the service.</param>
/// <param name="VideoUrl">Address of the video the photograph stands for (an AR target's video).</param>
public sealed record SeedPhotograph(string FilePath, string PictureUrl, string VideoUrl);
