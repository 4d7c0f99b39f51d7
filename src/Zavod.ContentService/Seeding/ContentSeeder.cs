using System.Globalization;
using Microsoft.Extensions.Logging;
using Zavod.ContentService.Hosting;
using Zavod.ContentService.Storage;

namespace Zavod.ContentService.Seeding;

/// <summary>
/// Makes the seed content: the records, their pictures and videos, deterministic for a
/// given size (fixed random seeds), then replaces the stored content with it.
/// </summary>
public static class ContentSeeder
{
    /// <summary>The media subfolders the seed owns; they are emptied before seeding.</summary>
    public static readonly string[] MediaFolders = ["photos", "thumbs", "news", "videos", "previews", "history"];

    /// <param name="renderVideos">False leaves the videos to <see cref="RenderMissingVideosAsync"/>, so a
    /// service can answer as soon as the records and pictures are there.</param>
    public static async Task SeedAsync(
        ContentDatabase database, string mediaFolder, SeedSize size, ILogger logger, CancellationToken cancellationToken = default, bool renderVideos = true)
    {
        var started = DateTime.UtcNow;
        var plan = SeedPlan.Create(size);

        foreach (var folder in MediaFolders)
        {
            var path = Path.Combine(mediaFolder, folder);
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }

        await RenderPicturesAsync(plan.Pictures, mediaFolder, logger, cancellationToken);
        if (renderVideos)
        {
            await RenderVideosAsync(plan.Videos, mediaFolder, logger, cancellationToken);
        }

        ContentWriter.ReplaceAll(database, plan.Content);

        logger.LogInformation(
            "Seeded {News} news, {Albums} photo albums, {Videos} videos, {Groups} article groups in {Seconds:F1} s",
            plan.Content.News.Count, plan.Content.PhotoAlbums.Count, plan.Content.Videos.Count,
            plan.Content.ArticleGroups.Count, (DateTime.UtcNow - started).TotalSeconds);
    }

    /// <summary>
    /// Renders the seed's videos that are not on disk yet: those left for later by <see cref="SeedAsync"/>,
    /// and those a stopped run did not finish (a video reaches its place only once complete).
    /// </summary>
    public static async Task RenderMissingVideosAsync(string mediaFolder, SeedSize size, ILogger logger, CancellationToken cancellationToken = default)
    {
        var missing = SeedPlan.Create(size).Videos.Where(v => !File.Exists(Path.Combine(mediaFolder, v.Path))).ToList();
        if (missing.Count == 0)
        {
            return;
        }

        // Two at a time: the service answers meanwhile, and the app in the same process keeps its frame rate.
        logger.LogInformation("Rendering {Count} seed videos in the background", missing.Count);
        await RenderVideosAsync(missing, mediaFolder, logger, cancellationToken, maxParallel: 2);
    }

    private static async Task RenderPicturesAsync(
        IReadOnlyList<PictureJob> pictures, string mediaFolder, ILogger logger, CancellationToken cancellationToken)
    {
        var done = 0;
        var step = Math.Max(1, pictures.Count / 10);
        await Parallel.ForEachAsync(pictures, cancellationToken, (job, _) =>
        {
            PictureRenderer.Render(Path.Combine(mediaFolder, job.Path), job.Width, job.Height, job.Seed, job.Caption, job.Subtitle);
            var count = Interlocked.Increment(ref done);
            if (count % step == 0 || count == pictures.Count)
            {
                logger.LogInformation("seeded {Done}/{Total} pictures", count, pictures.Count);
            }

            return ValueTask.CompletedTask;
        });
    }

    private static async Task RenderVideosAsync(
        IReadOnlyList<VideoJob> videos, string mediaFolder, ILogger logger, CancellationToken cancellationToken, int? maxParallel = null)
    {
        var done = 0;
        // Each ffmpeg runs two threads; by default this keeps the machine busy without oversubscribing it.
        var options = new ParallelOptions
        {
            MaxDegreeOfParallelism = maxParallel ?? Math.Max(1, Environment.ProcessorCount / 2),
            CancellationToken = cancellationToken,
        };
        await Parallel.ForEachAsync(videos, options, async (job, token) =>
        {
            await VideoRenderer.RenderAsync(Path.Combine(mediaFolder, job.Path), job.Seconds, job.Caption, job.Seed, token);
            logger.LogInformation("seeded {Done}/{Total} videos", Interlocked.Increment(ref done), videos.Count);
        });
    }
}
