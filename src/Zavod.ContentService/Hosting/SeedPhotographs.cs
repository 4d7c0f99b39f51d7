using Zavod.ContentService.Storage;

namespace Zavod.ContentService.Hosting;

/// <summary>
/// The seed's photographs that stand for a video: what the recognition service turns
/// into AR targets (metadata: Base64 of <see cref="SeedPhotograph.VideoUrl"/>).
/// </summary>
public static class SeedPhotographs
{
    public const string Folder = "photos";

    /// <summary>Reads the links from the data folder's database; works whether the service runs or not.</summary>
    public static IReadOnlyList<SeedPhotograph> List(string dataFolder, string baseAddress)
    {
        var database = ContentDatabase.Open(dataFolder);
        var urls = new MediaAddresses(baseAddress);
        var media = DataFolders.Media(dataFolder);
        return new ContentRepository(database).GetPhotoVideoLinks()
            .Select(link => new SeedPhotograph(
                Path.GetFullPath(Path.Combine(media, link.PicturePath)),
                urls.Absolute(link.PicturePath),
                urls.Absolute(link.VideoPath)))
            .ToArray();
    }
}
