using Microsoft.Extensions.Logging;

namespace Zavod.Recognition.Catalog;

/// <summary>
/// Makes targets from a folder of photographs, named after their files, whose metadata names their
/// videos. Running it again adds only new photographs and corrects changed video addresses.
/// </summary>
public static class Seeder
{
    private static readonly string[] Extensions = [".jpg", ".jpeg", ".png"];

    /// <summary>The number of targets added or changed.</summary>
    public static int Seed(TargetCatalog catalog, SeedSource source, ILogger logger)
    {
        if (!Directory.Exists(source.PhotosDirectory))
            throw new TargetInputException($"The photographs folder {source.PhotosDirectory} does not exist.");
        var photos = Directory.EnumerateFiles(source.PhotosDirectory)
            .Where(p => Extensions.Contains(Path.GetExtension(p).ToLowerInvariant()))
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToList();
        var byName = catalog.List().GroupBy(t => t.Name).ToDictionary(g => g.Key, g => g.First());
        int changed = 0;
        foreach (var path in photos)
        {
            string file = Path.GetFileName(path);
            string name = Path.GetFileNameWithoutExtension(path);
            string? url = source.VideoUrls is not null && source.VideoUrls.TryGetValue(file, out var mapped) ? mapped
                : source.VideoBase is not null ? source.VideoBase.TrimEnd('/') + "/" + Uri.EscapeDataString(name) + ".mp4"
                : null;
            if (url is null)
            {
                logger.LogWarning("Seed photograph {File} has no video address; skipped", file);
                continue;
            }
            try
            {
                string meta = VideoMetadata.FromVideoUrl(url);
                if (byName.TryGetValue(name, out var existing))
                {
                    if (existing.Metadata != meta)
                    {
                        catalog.Update(existing.Uid, null, meta, null);
                        changed++;
                    }
                    continue;
                }
                catalog.Add(name, meta, File.ReadAllBytes(path));
                changed++;
            }
            catch (Exception e) when (e is TargetInputException or IOException)
            {
                logger.LogWarning("Seed photograph {File} not added: {Reason}", file, e.Message);
            }
        }
        logger.LogInformation("Seeded {Changed} targets from {Count} photographs in {Folder}", changed, photos.Count, source.PhotosDirectory);
        return changed;
    }
}
