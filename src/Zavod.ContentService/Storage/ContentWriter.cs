/*
 * Empties the content tables and fills them again from a ContentSet over a single connection.
 * ReplaceAll runs the Write methods first, then numbers the page places from the finished rows,
 * then updates the meta entries and commits. List order in the set becomes the position columns,
 * while news and videos are placed by published date and id. Inserts share one pattern: Prepare
 * builds a command with named parameters, and Run fills them by index and executes it for each
 * row.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Zavod.ContentService.Storage;

/// <summary>Replaces the stored content with a new set, all in one transaction.</summary>
public static class ContentWriter
{
    /// <summary>Numbers news and videos from 0 in display order (newest first), the place a page is read by.</summary>
    public const string NumberPagePositions = """
        UPDATE news SET page_position = o.place FROM
          (SELECT id, row_number() OVER (ORDER BY published DESC, id DESC) - 1 AS place FROM news) o
        WHERE o.id = news.id;
        UPDATE videos SET page_position = o.place FROM
          (SELECT id, row_number() OVER (ORDER BY published DESC, id DESC) - 1 AS place FROM videos) o
        WHERE o.id = videos.id;
        """;

    /// <summary>Copies each news item's place to its tags, so that a page of a tag search is read by place too.</summary>
    public const string NumberTagPagePositions = """
        UPDATE news_tags SET page_position = n.page_position FROM news n WHERE n.id = news_tags.news_id;
        """;

    /// <param name="importedMedia">The folder under media/imported/ the content's files are in; null for none.</param>
    public static void ReplaceAll(ContentDatabase database, ContentSet content, string? importedMedia = null)
    {
        using var connection = database.OpenConnection();
        // Disposing the transaction without a commit rolls it back, so an exception anywhere below
        // leaves the previous content and its version as they were.
        using var transaction = connection.BeginTransaction();

        // The meta table is not emptied, so content_version goes on counting from its previous
        // value.
        Execute(connection, transaction, """
            DELETE FROM tags; DELETE FROM news; DELETE FROM news_tags; DELETE FROM news_pics;
            DELETE FROM article_groups; DELETE FROM articles;
            DELETE FROM photo_albums; DELETE FROM photo_album_pictures;
            DELETE FROM videos; DELETE FROM video_albums; DELETE FROM video_album_videos;
            DELETE FROM photo_video_links;
            """);

        WriteTags(connection, transaction, content.Tags);
        WriteNews(connection, transaction, content.News);
        WriteArticles(connection, transaction, content.ArticleGroups);
        WritePhotoAlbums(connection, transaction, content.PhotoAlbums);
        WriteVideos(connection, transaction, content.Videos, content.VideoAlbums);

        var links = Prepare(connection, transaction,
            "INSERT INTO photo_video_links(picture_path, video_id) VALUES ($path, $video)", "$path", "$video");
        foreach (var link in content.PhotoVideoLinks)
        {
            Run(links, link.PicturePath, link.VideoId);
        }

        // Needs all news and videos in place, since the rows are ranked against each other. Take
        // two items of one day with ids 7 and 9, and an older one with id 12: 9 gets place 0, 7
        // gets 1 and 12 gets 2.
        Execute(connection, transaction, NumberPagePositions);
        // Has to follow the numbering above, as it copies news.page_position into the tag rows
        // that NewsByTags pages through.
        Execute(connection, transaction, NumberTagPagePositions);
        using (var named = Prepare(connection, transaction,
            "INSERT OR REPLACE INTO meta(key, value) VALUES ('imported_media', $folder)", "$folder"))
        {
            // Without an import the key must go, or ReadImportedMedia would still name the folder
            // of an earlier one.
            if (importedMedia is null)
            {
                Execute(connection, transaction, "DELETE FROM meta WHERE key = 'imported_media'");
            }
            else
            {
                Run(named, importedMedia);
            }
        }

        // The version is kept as text, so "41" is cast to a number, raised and cast back to "42";
        // ReadContentVersion accepts a string only. UPDATE adds no row, so the key must already
        // exist. Sharing the transaction makes the new number visible together with the new
        // content.
        Execute(connection, transaction,
            "UPDATE meta SET value = CAST(CAST(value AS INTEGER) + 1 AS TEXT) WHERE key = 'content_version'");
        transaction.Commit();
    }

    private static void WriteTags(SqliteConnection connection, SqliteTransaction transaction, List<TagEntry> tags)
    {
        using var insert = Prepare(connection, transaction,
            "INSERT INTO tags(id, name, position) VALUES ($id, $name, $position)", "$id", "$name", "$position");
        for (var i = 0; i < tags.Count; i++)
        {
            Run(insert, tags[i].Id, tags[i].Name, i);
        }
    }

    /// <summary>
    /// Leaves page_position out, because the place depends on the whole list and is set afterwards.
    /// IsoDate(Published) is the sort key, while Date is the text readers receive. Tags and
    /// pictures are numbered from 0 within each item, which lets ReadNews return them in the same
    /// order.
    /// </summary>
    private static void WriteNews(SqliteConnection connection, SqliteTransaction transaction, List<NewsEntry> news)
    {
        using var insert = Prepare(connection, transaction, """
            INSERT INTO news(id, published, date_text, name, text, main_pic, video)
            VALUES ($id, $published, $date, $name, $text, $pic, $video)
            """, "$id", "$published", "$date", "$name", "$text", "$pic", "$video");
        using var insertTag = Prepare(connection, transaction,
            "INSERT INTO news_tags(news_id, position, tag_id) VALUES ($news, $position, $tag)", "$news", "$position", "$tag");
        using var insertPic = Prepare(connection, transaction,
            "INSERT INTO news_pics(news_id, position, path) VALUES ($news, $position, $path)", "$news", "$position", "$path");
        foreach (var item in news)
        {
            Run(insert, item.Id, IsoDate(item.Published), item.Date, item.Name, item.Text, item.MainPic, item.Video);
            for (var i = 0; i < item.Tags.Count; i++)
            {
                Run(insertTag, item.Id, i, item.Tags[i]);
            }

            for (var i = 0; i < item.OtherPics.Count; i++)
            {
                Run(insertPic, item.Id, i, item.OtherPics[i]);
            }
        }
    }

    /// <summary>
    /// Article positions start again at 0 in each group, so they order articles only together with
    /// the group id.
    /// </summary>
    private static void WriteArticles(SqliteConnection connection, SqliteTransaction transaction, List<ArticleGroupEntry> groups)
    {
        using var insertGroup = Prepare(connection, transaction,
            "INSERT INTO article_groups(id, name, position) VALUES ($id, $name, $position)", "$id", "$name", "$position");
        using var insertArticle = Prepare(connection, transaction, """
            INSERT INTO articles(id, group_id, position, name, text, pic, file)
            VALUES ($id, $group, $position, $name, $text, $pic, $file)
            """, "$id", "$group", "$position", "$name", "$text", "$pic", "$file");
        for (var g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            Run(insertGroup, group.Id, group.Name, g);
            for (var i = 0; i < group.Items.Count; i++)
            {
                var article = group.Items[i];
                Run(insertArticle, article.Id, group.Id, i, article.Name, article.Text, article.Pic, article.File);
            }
        }
    }

    /// <summary>
    /// The album's index is both its display order and the place PhotoAlbums pages by, so it must
    /// stay gapless from 0.
    /// </summary>
    private static void WritePhotoAlbums(SqliteConnection connection, SqliteTransaction transaction, List<PhotoAlbumEntry> albums)
    {
        using var insertAlbum = Prepare(connection, transaction, """
            INSERT INTO photo_albums(id, position, name, text, main_pic, search_text)
            VALUES ($id, $position, $name, $text, $pic, $search)
            """, "$id", "$position", "$name", "$text", "$pic", "$search");
        using var insertPicture = Prepare(connection, transaction,
            "INSERT INTO photo_album_pictures(album_id, position, path) VALUES ($album, $position, $path)",
            "$album", "$position", "$path");
        for (var a = 0; a < albums.Count; a++)
        {
            var album = albums[a];
            // The search text covers name and description; SearchPhotoAlbums looks in it for a
            // phrase passed through SearchText.Fold, so both must be normalised alike.
            Run(insertAlbum, album.Id, a, album.Name, album.Text, album.MainPic, SearchText.Of(album.Name, album.Text));
            for (var i = 0; i < album.Pictures.Count; i++)
            {
                Run(insertPicture, album.Id, i, album.Pictures[i]);
            }
        }
    }

    /// <summary>
    /// The order of the videos list has no effect, as their places come from date and id. The order
    /// of the albums, and of the ids inside each, is stored and shown.
    /// </summary>
    private static void WriteVideos(
        SqliteConnection connection, SqliteTransaction transaction, List<VideoEntry> videos, List<VideoAlbumEntry> albums)
    {
        using var insertVideo = Prepare(connection, transaction, """
            INSERT INTO videos(id, published, date_text, name, preview, video, search_text)
            VALUES ($id, $published, $date, $name, $preview, $video, $search)
            """, "$id", "$published", "$date", "$name", "$preview", "$video", "$search");
        foreach (var video in videos)
        {
            // Only the name goes into the search text, so SearchVideos cannot match on a date.
            Run(insertVideo, video.Id, IsoDate(video.Published), video.Date, video.Name, video.Preview, video.Video, SearchText.Of(video.Name));
        }

        using var insertAlbum = Prepare(connection, transaction,
            "INSERT INTO video_albums(id, position, name) VALUES ($id, $position, $name)", "$id", "$position", "$name");
        using var insertMember = Prepare(connection, transaction,
            "INSERT INTO video_album_videos(album_id, position, video_id) VALUES ($album, $position, $video)",
            "$album", "$position", "$video");
        for (var a = 0; a < albums.Count; a++)
        {
            Run(insertAlbum, albums[a].Id, a, albums[a].Name);
            for (var i = 0; i < albums[a].VideoIds.Count; i++)
            {
                Run(insertMember, albums[a].Id, i, albums[a].VideoIds[i]);
            }
        }
    }

    /// <summary>
    /// Year, month and day with leading zeros sort as text just as they do as dates, which the
    /// ORDER BY published of the numbering relies on. The invariant culture keeps a local calendar
    /// from changing the year.
    /// </summary>
    private static string IsoDate(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// One call may carry several statements separated by semicolons; they all run.
    /// </summary>
    private static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static SqliteCommand Prepare(SqliteConnection connection, SqliteTransaction transaction, string sql, params string[] names)
    {
        var command = connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses to execute a command that lacks the connection's open
        // transaction.
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var name in names)
        {
            // Parameters are added without values, in the order of names; that order is what Run
            // goes by.
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }

        return command;
    }

    /// <summary>
    /// Matches values to parameters by index alone, so arguments must follow the names given to
    /// Prepare. One value too many throws, while one too few would reuse the previous row's value.
    /// A null counts as unset and makes the command throw, so absent text has to come as an empty
    /// string.
    /// </summary>
    private static void Run(SqliteCommand command, params object[] values)
    {
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i];
        }

        command.ExecuteNonQuery();
    }
}
