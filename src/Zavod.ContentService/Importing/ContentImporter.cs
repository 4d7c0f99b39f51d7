/*
 * Takes a folder with a JSON description and its media and makes it the service's whole content.
 * Import drives the run: Convert checks the parsed document and turns it into a ContentSet, while
 * the ImportMedia passed along collects the files that its references name. Only then are the
 * files staged, renamed into place and recorded in the database under one time stamp, which links
 * the folder on disk, the stored references and the later cleanup. RemoveLeftovers runs before and
 * after an import, whereas RemoveStaleStaging serves a starting service and goes by age, because
 * an import may be running beside it.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Zavod.ContentService.Hosting;
using Zavod.ContentService.Storage;

namespace Zavod.ContentService.Importing;

/// <summary>
/// Replaces the stored content with an import folder: content.json plus the media files
/// it names. Everything is checked before anything changes; media are copied into a hidden
/// staging folder (never served), moved in one rename to a new folder under media/imported/,
/// the database is replaced in one transaction, and only then are earlier imports' files
/// removed, so a running service never names a missing file. What a failed or killed import
/// left (a staging folder, an imported folder the database does not name) goes at the start
/// of the next one.
/// </summary>
public static class ContentImporter
{
    public const string DescriptionFileName = "content.json";
    /// <summary>
    /// Part of the stored references as well as of the path on disk, so both must be built from
    /// this one value.
    /// </summary>
    public const string ImportedFolder = "imported";
    /// <summary>
    /// Both cleanups find abandoned folders by this prefix alone; staging folders made under
    /// another prefix would stay on the disk.
    /// </summary>
    public const string StagingPrefix = ".import-staging-";

    /// <summary>
    /// Returns the content as it was written to the database. Content that is refused and media
    /// that cannot be copied end in an ImportException, while an error of the database write
    /// reaches the caller unchanged.
    /// </summary>
    public static ContentSet Import(string folder, string dataFolder, ILogger logger, ImportLimits? limits = null)
    {
        limits ??= ImportLimits.Default;
        var mediaFolder = DataFolders.Media(dataFolder);
        var database = ContentDatabase.Open(dataFolder);
        // Runs before the new folder is even looked at, so leftovers go and their space is free
        // again even when this import is then refused.
        RemoveLeftovers(mediaFolder, database.ReadImportedMedia(), logger);

        // Made absolute because ImportMedia compares full paths with it to tell whether a file
        // lies inside.
        var source = Path.GetFullPath(folder);
        var descriptionPath = Path.Combine(source, DescriptionFileName);
        if (!File.Exists(descriptionPath))
        {
            throw new ImportException($"{descriptionPath} does not exist.");
        }

        ImportDocument document;
        try
        {
            using var stream = File.OpenRead(descriptionPath);
            // Only the JSON literal null gives a null document here; a file of zero bytes raises
            // JsonException and is reported as invalid JSON.
            document = JsonSerializer.Deserialize(stream, ImportJsonContext.Default.ImportDocument)
                ?? throw new ImportException($"{descriptionPath} is empty.");
        }
        catch (JsonException error)
        {
            throw new ImportException($"{descriptionPath} is not valid JSON: {error.Message}");
        }

        // The same stamp names the staging folder, the final folder, the prefix of the references
        // and the entry in the database, so it is taken once.
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var media = new ImportMedia(source, $"{ImportedFolder}/{stamp}", limits);
        // Has to come before the space check and the copying: the file list and TotalBytes are
        // filled only by the Reference calls that Convert makes.
        var content = Convert(document, media);

        Directory.CreateDirectory(mediaFolder);
        var free = new DriveInfo(mediaFolder).AvailableFreeSpace;
        // With the default reserve of 256 MiB, 1000 MiB free and 800 MiB of media would leave 200
        // and is refused; 744 MiB of media leaves exactly 256 and passes.
        if (free - media.TotalBytes < limits.ReserveBytes)
        {
            throw new ImportException($"The media files take {ImportLimits.Megabytes(media.TotalBytes)} and the disk of {mediaFolder} has " +
                $"{ImportLimits.Megabytes(free)} free; {ImportLimits.Megabytes(limits.ReserveBytes)} must stay free after the import.");
        }
        var staging = Path.Combine(mediaFolder, StagingPrefix + stamp);
        var destination = Path.Combine(mediaFolder, ImportedFolder, stamp);
        try
        {
            Directory.CreateDirectory(staging);
            media.CopyInto(staging);
            // Directory.Move needs the parent of the destination to exist and the destination
            // itself not to, so only the parent is created.
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            Directory.Move(staging, destination);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ImportException)
        {
            // A failure up to and including the move leaves the files in staging, so this is the
            // folder to clear; the database still holds the earlier content.
            DeleteQuietly(staging, logger);
            // An ImportException from CopyInto already names the file and passes as it is; disk
            // and permission errors are wrapped with the folder's name.
            throw error as ImportException ?? new ImportException($"Copying the media files into {mediaFolder} failed: {error.Message}");
        }
        try
        {
            // Recording the stamp is what protects the new folder: RemoveLeftovers deletes
            // imported folders whose name differs from the recorded one.
            ContentWriter.ReplaceAll(database, content, importedMedia: stamp);
        }
        catch
        {
            // The files have already left staging but no record names them, so the final folder is
            // removed before the error goes on.
            DeleteQuietly(destination, logger);
            throw;
        }
        // The content is no longer the seed's: nothing may render seed videos for it later.
        File.Delete(Path.Combine(dataFolder, ServiceApp.SeedMarkerFile));

        // Only now may the earlier folders go, since until ReplaceAll succeeded the stored records
        // still referred to them.
        RemoveLeftovers(mediaFolder, stamp, logger);
        logger.LogInformation("Imported {News} news, {Albums} photo albums, {Videos} videos, {Files} media files from {Folder}",
            content.News.Count, content.PhotoAlbums.Count, content.Videos.Count, media.FileCount, source);
        return content;
    }

    /// <summary>
    /// Removes staging folders and imported folders other than <paramref name="current"/> (the one the
    /// database names); with no name recorded (content from the seed or from before names were
    /// recorded), imported folders stay.
    /// </summary>
    private static void RemoveLeftovers(string mediaFolder, string? current, ILogger logger)
    {
        if (!Directory.Exists(mediaFolder))
        {
            return;
        }

        foreach (var staging in Directory.EnumerateDirectories(mediaFolder, StagingPrefix + "*"))
        {
            logger.LogInformation("Removing {Folder}, left by an import that did not finish", staging);
            DeleteQuietly(staging, logger);
        }
        var imported = Path.Combine(mediaFolder, ImportedFolder);
        if (current is null || !Directory.Exists(imported))
        {
            return;
        }

        foreach (var old in Directory.EnumerateDirectories(imported))
        {
            // The folder's bare name is compared, because the database records the stamp and not a
            // path.
            if (Path.GetFileName(old) != current)
            {
                DeleteQuietly(old, logger);
            }
        }
    }

    /// <summary>
    /// For a service that starts: removes staging folders in which nothing has been written for
    /// <paramref name="idle"/>, left by imports that were killed (a running import writes all the
    /// time, so its folder stays).
    /// </summary>
    public static void RemoveStaleStaging(string mediaFolder, TimeSpan idle, ILogger logger)
    {
        if (!Directory.Exists(mediaFolder))
        {
            return;
        }

        var before = DateTime.UtcNow - idle;
        foreach (var staging in Directory.EnumerateDirectories(mediaFolder, StagingPrefix + "*"))
        {
            // The newest write time of anything inside decides. The folder's own time is appended
            // so that an empty staging folder still has a value, as Max throws on an empty
            // sequence.
            var latest = Directory.EnumerateFileSystemEntries(staging, "*", SearchOption.AllDirectories)
                .Select(File.GetLastWriteTimeUtc)
                .Append(Directory.GetLastWriteTimeUtc(staging))
                .Max();
            // With an idle time of 10 minutes, a folder last written 9 minutes ago stays and one
            // last written 11 minutes ago goes.
            if (latest >= before)
            {
                continue;
            }

            logger.LogInformation("Removing {Folder}, left by an import that did not finish", staging);
            DeleteQuietly(staging, logger);
        }
    }

    /// <summary>
    /// Logs disk and permission errors instead of throwing, so that cleaning up inside a catch
    /// block cannot hide the error that led there. A missing folder is no error.
    /// </summary>
    private static void DeleteQuietly(string folder, ILogger logger)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("Could not remove {Folder}: {Reason}", folder, error.Message);
        }
    }

    /// <summary>
    /// Stops at the first problem with an ImportException that names the entry. Tags are read
    /// before news and videos before video albums, so that references between them can be checked
    /// against the known ids.
    /// </summary>
    private static ContentSet Convert(ImportDocument document, ImportMedia media)
    {
        // A list given as null in content.json counts as an empty one.
        document.Tags ??= [];
        document.News ??= [];
        document.ArticleGroups ??= [];
        document.PhotoAlbums ??= [];
        document.Videos ??= [];
        document.VideoAlbums ??= [];

        var content = new ContentSet();
        Unique(document.Tags.Select(t => t.Id), "tag");
        foreach (var tag in document.Tags)
        {
            content.Tags.Add(new TagEntry(tag.Id, Required(tag.Name, $"tag {tag.Id}: name")));
        }

        var tagIds = document.Tags.Select(t => t.Id).ToHashSet();

        Unique(document.News.Select(n => n.Id), "news item");
        foreach (var item in document.News)
        {
            var where = $"news item {item.Id}";
            var tags = item.Tags ?? [];
            // An id that no tag declares refuses the whole import, and the message lists all such
            // ids of this item.
            var unknown = tags.Where(t => !tagIds.Contains(t)).ToArray();
            if (unknown.Length > 0)
            {
                throw new ImportException($"{where}: unknown tags {string.Join(", ", unknown)}.");
            }

            var published = ParseDay(item.Published, where);
            // A given date text is shown as it stands, and only a null one is derived from the
            // published day. ToArray makes the Reference calls happen here, so their files are
            // counted before Import reads TotalBytes.
            content.News.Add(new NewsEntry(item.Id, published, item.Date ?? DisplayDay(published),
                Required(item.Name, $"{where}: name"), item.Text ?? "", media.Reference(item.MainPic, where),
                media.Reference(item.Video, where), tags, (item.OtherPics ?? []).Select(p => media.Reference(p, where)).ToArray()));
        }

        Unique(document.ArticleGroups.Select(g => g.Id), "article group");
        // Article ids must be unique across all groups: article 5 in two different groups is
        // refused, just as it is twice in one.
        Unique(document.ArticleGroups.SelectMany(g => g.Items ?? []).Select(a => a.Id), "article");
        foreach (var group in document.ArticleGroups)
        {
            // ToArray runs the checks and collects the files now; a lazy query would put them off
            // until after the space check.
            var items = (group.Items ?? []).Select(a => new ArticleEntry(a.Id, Required(a.Name, $"article {a.Id}: name"), a.Text ?? "",
                media.Reference(a.Pic, $"article {a.Id}"), media.Reference(a.File, $"article {a.Id}"))).ToArray();
            content.ArticleGroups.Add(new ArticleGroupEntry(group.Id, Required(group.Name, $"article group {group.Id}: name"), items));
        }

        Unique(document.PhotoAlbums.Select(a => a.Id), "photo album");
        foreach (var album in document.PhotoAlbums)
        {
            var where = $"photo album {album.Id}";
            content.PhotoAlbums.Add(new PhotoAlbumEntry(album.Id, Required(album.Name, $"{where}: name"), album.Text ?? "",
                media.Reference(album.MainPic, where), (album.Pictures ?? []).Select(p => media.Reference(p, where)).ToArray()));
        }

        Unique(document.Videos.Select(v => v.Id), "video");
        foreach (var video in document.Videos)
        {
            var where = $"video {video.Id}";
            var published = ParseDay(video.Published, where);
            // Reference gives an empty string for a missing value, which Required then refuses: a
            // video needs its file or external address, while its preview may be empty.
            content.Videos.Add(new VideoEntry(video.Id, published, video.Date ?? DisplayDay(published),
                Required(video.Name, $"{where}: name"), media.Reference(video.Preview, where),
                Required(media.Reference(video.Video, where), $"{where}: video")));
        }
        var videoIds = document.Videos.Select(v => v.Id).ToHashSet();

        Unique(document.VideoAlbums.Select(a => a.Id), "video album");
        foreach (var album in document.VideoAlbums)
        {
            var members = album.Videos ?? [];
            // Albums hold ids only, so each must belong to a video of this same document; stored
            // videos from an earlier import do not count.
            var unknown = members.Where(v => !videoIds.Contains(v)).ToArray();
            if (unknown.Length > 0)
            {
                throw new ImportException($"video album {album.Id}: unknown videos {string.Join(", ", unknown)}.");
            }

            content.VideoAlbums.Add(new VideoAlbumEntry(album.Id, Required(album.Name, $"video album {album.Id}: name"), members));
        }
        return content;
    }

    /// <summary>
    /// Each call checks one kind of entry, so a tag and a video may share an id. An entry without
    /// an id in the JSON arrives as 0 and is refused as not positive.
    /// </summary>
    private static void Unique(IEnumerable<int> ids, string what)
    {
        var seen = new HashSet<int>();
        foreach (var id in ids)
        {
            if (id <= 0)
            {
                throw new ImportException($"A {what} has the id {id}; ids are positive integers.");
            }

            if (!seen.Add(id))
            {
                throw new ImportException($"Two of the {what}s have the id {id}.");
            }
        }
    }

    /// <summary>
    /// Refuses null, empty and blank text, but returns an accepted value untrimmed.
    /// </summary>
    private static string Required(string? value, string what) =>
        string.IsNullOrWhiteSpace(value) ? throw new ImportException($"{what} is missing.") : value;

    /// <summary>
    /// Takes exactly four, two and two digits whatever the machine's culture; null fails like any
    /// other text that does not match.
    /// </summary>
    private static DateOnly ParseDay(string? text, string where) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? day
            : throw new ImportException($"{where}: \"published\" must be a date like 2025-03-14, got \"{text}\".");

    /// <summary>
    /// Day first and zero-padded, so the fifth of March begins with 05.03; the invariant culture
    /// keeps the result equal on every machine.
    /// </summary>
    private static string DisplayDay(DateOnly day) => day.ToString("dd.MM.yyyy", CultureInfo.InvariantCulture);
}
