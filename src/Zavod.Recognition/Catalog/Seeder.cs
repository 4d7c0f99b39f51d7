using Microsoft.Extensions.Logging;

namespace Zavod.Recognition.Catalog;

/// <summary>
/// Makes targets from a folder of photographs, named after their files, whose metadata names their
/// videos. Running it again adds only new photographs and corrects changed video addresses. New
/// photographs are rated and built on several cores at once, since each one is independent work.
/// </summary>
public static class Seeder
{
    private static readonly string[] Extensions = [".jpg", ".jpeg", ".png"];

    /// <summary>Seeds on the calling thread (and the cores it fans out to); the number of targets added or changed.</summary>
    public static int Seed(TargetCatalog catalog, SeedSource source, ILogger logger)
    {
        var (changed, additions) = Plan(catalog, source, logger);
        using var work = catalog.BeginWork(additions.Count);
        return changed + AddAll(catalog, additions, work, source, logger);
    }

    /// <summary>
    /// Corrects changed addresses now and adds the new photographs in the background, counted in the
    /// catalog's progress from the moment this returns; the task gives the number added or changed.
    /// </summary>
    public static Task<int> SeedInBackground(TargetCatalog catalog, SeedSource source, ILogger logger)
    {
        var (changed, additions) = Plan(catalog, source, logger);
        var work = catalog.BeginWork(additions.Count);
        return catalog.RunInBackground(() =>
        {
            using (work)
            {
                return changed + AddAll(catalog, additions, work, source, logger);
            }
        });
    }

    private sealed record Addition(string File, string Name, string FilePath, string Metadata);

    /// <summary>Corrects the addresses of photographs already in, and lists the new ones.</summary>
    private static (int Changed, List<Addition> Additions) Plan(TargetCatalog catalog, SeedSource source, ILogger logger)
    {
        if (!Directory.Exists(source.PhotosDirectory))
        {
            throw new TargetInputException($"The photographs folder {source.PhotosDirectory} does not exist.");
        }

        var photos = Directory.EnumerateFiles(source.PhotosDirectory)
            .Where(p => Extensions.Contains(Path.GetExtension(p).ToLowerInvariant()))
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToList();
        var byName = catalog.List().GroupBy(t => t.Name).ToDictionary(g => g.Key, g => g.First());
        int changed = 0;
        var additions = new List<Addition>();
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
                if (!byName.TryGetValue(name, out var existing))
                {
                    additions.Add(new Addition(file, name, path, meta));
                    continue;
                }
                if (existing.Metadata != meta)
                {
                    catalog.Update(existing.Uid, null, meta, null);
                    changed++;
                }
            }
            catch (Exception e) when (e is TargetInputException or IOException)
            {
                logger.LogWarning("Seed photograph {File} not added: {Reason}", file, e.Message);
            }
        }
        return (changed, additions);
    }

    private static int AddAll(TargetCatalog catalog, List<Addition> additions, PendingTargets work, SeedSource source, ILogger logger)
    {
        int added = 0;
        catalog.AddInBulk(() => BuildWorkers.ForEach(additions, catalog.BuildParallelism, catalog.Stopping, addition =>
        {
            try
            {
                catalog.Add(addition.Name, addition.Metadata, File.ReadAllBytes(addition.FilePath));
                Interlocked.Increment(ref added);
            }
            catch (Exception e) when (e is TargetInputException or IOException)
            {
                logger.LogWarning("Seed photograph {File} not added: {Reason}", addition.File, e.Message);
            }
            finally
            {
                work.Done();
            }
        }));
        logger.LogInformation("Seeded {Added} new targets from {Folder}", added, source.PhotosDirectory);
        return added;
    }
}
