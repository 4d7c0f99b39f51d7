/*
 * Turns rows of the content database into model records, with media references passed through the
 * MediaAddresses the caller supplies. Each public query pairs an SQL text with a Read method that
 * picks columns by number, so a select list and its reader must change together. Queries run
 * through Rows, which opens its own connection and yields records one by one. Methods returning
 * arrays or single records read everything before they return, while those returning IEnumerable
 * touch the database only when enumerated. Paging relies on the gapless places, counted from 0,
 * that ContentWriter stores.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Zavod.ContentService.Model;

namespace Zavod.ContentService.Storage;

/// <summary>
/// Reads the stored content as the records the app receives. Lists come in display
/// order: newest first for news and videos, the stored order for albums and groups.
/// A limit of -1 means no limit. Pages are found by each row's stored place in that order,
/// so a page reads its own rows only, however far into the list it lies.
/// </summary>
public sealed class ContentRepository(ContentDatabase database)
{
    /// <summary>
    /// ReadNews takes these columns by number, 0 to 7. Tags and pictures arrive as JSON arrays
    /// built by subqueries, so an item stays one row however many it has, and an item with none
    /// gets "[]". The inner selects sort by position before the aggregate collects the values.
    /// </summary>
    private const string NewsColumns = """
        n.id, n.date_text, n.name, n.text, n.main_pic, n.video,
        (SELECT json_group_array(tag_id) FROM (SELECT tag_id FROM news_tags WHERE news_id = n.id ORDER BY position)),
        (SELECT json_group_array(path) FROM (SELECT path FROM news_pics WHERE news_id = n.id ORDER BY position))
        """;

    /// <summary>
    /// ReadAlbum reads these as columns 0 to 4, the last being a JSON array of picture paths in
    /// stored order.
    /// </summary>
    private const string AlbumColumns = """
        a.id, a.name, a.text, a.main_pic,
        (SELECT json_group_array(path) FROM (SELECT path FROM photo_album_pictures WHERE album_id = a.id ORDER BY position))
        """;

    private const string VideoColumns = "v.id, v.name, v.date_text, v.preview, v.video";

    public News[] GetNewsPage(int offset, int limit, MediaAddresses urls) => NewsPage(offset, limit, urls).ToArray();

    /// <summary>
    /// Offset 20 and limit 10 read places 20 to 29, because the end is exclusive. This equals
    /// skipping 20 items only while the places run from 0 without gaps. The query runs when the
    /// result is enumerated, and runs again on a second enumeration.
    /// </summary>
    public IEnumerable<News> NewsPage(int offset, int limit, MediaAddresses urls, CancellationToken cancel = default) =>
        Rows($"SELECT {NewsColumns} FROM news n WHERE n.page_position >= $from AND n.page_position < $to ORDER BY n.page_position",
            r => ReadNews(r, urls), cancel, ("$from", offset), ("$to", PageEnd(offset, limit)));

    public News? GetNews(int id, MediaAddresses urls) =>
        Query($"SELECT {NewsColumns} FROM news n WHERE n.id = $id", r => ReadNews(r, urls), ("$id", id)).FirstOrDefault();

    /// <summary>Items carrying any of the tags, newest first; no tags, no items.</summary>
    public News[] SearchNewsByTags(IReadOnlyCollection<int> tags, int offset, int limit, MediaAddresses urls) =>
        NewsByTags(tags, offset, limit, urls).ToArray();

    /// <summary>
    /// Has no yield of its own, so the empty check and the copying of the tags happen at the call;
    /// only the query waits for enumeration. Changing the collection afterwards does not alter the
    /// search.
    /// </summary>
    public IEnumerable<News> NewsByTags(IReadOnlyCollection<int> tags, int offset, int limit, MediaAddresses urls,
        CancellationToken cancel = default)
    {
        if (tags.Count == 0)
        {
            return [];
        }

        // The ids travel as one JSON parameter, such as [3,7], which json_each unfolds, so the SQL
        // is the same for any number of tags. DISTINCT makes an item carrying both 3 and 7 take
        // one place, so limit and offset count news items, not tag matches. SQLite reads LIMIT -1
        // as no limit.
        var tagList = JsonSerializer.Serialize(tags.ToArray(), ContentJsonContext.Default.Int32Array);
        // The places come from the tags' own index, in order, so that only the page's news are read.
        return Rows($"""
            SELECT {NewsColumns} FROM news n
            WHERE n.page_position IN (
              SELECT DISTINCT t.page_position FROM news_tags t WHERE t.tag_id IN (SELECT value FROM json_each($tags))
              ORDER BY t.page_position LIMIT $limit OFFSET $offset)
            ORDER BY n.page_position
            """, r => ReadNews(r, urls), cancel, ("$tags", tagList), ("$limit", limit), ("$offset", offset));
    }

    public Tag[] GetTags() =>
        Query("SELECT id, name FROM tags ORDER BY position", r => new Tag { Id = r.GetInt32(0), Name = r.GetString(1) });

    public ArticleGroup[] GetArticleGroups(MediaAddresses urls)
    {
        var groups = Query("SELECT id, name FROM article_groups ORDER BY position",
            r => new ArticleGroup { Id = r.GetInt32(0), Name = r.GetString(1) });
        // Column 0 is the group id, so the article's own columns start at 1.
        var articles = Query("SELECT group_id, id, name, text, pic, file FROM articles ORDER BY group_id, position",
            r => (Group: r.GetInt32(0), Article: ReadArticle(r, 1, urls)));
        // A lookup keeps the order of its source, so articles stay sorted by position within their
        // group. A group id with no articles yields an empty sequence instead of throwing, and
        // that group gets an empty array.
        var byGroup = articles.ToLookup(a => a.Group, a => a.Article);
        foreach (var group in groups)
        {
            group.Items = byGroup[group.Id].ToArray();
        }

        return groups;
    }

    /// <summary>
    /// Gives null for an unknown id, and then the articles are not queried.
    /// </summary>
    public ArticleGroup? GetArticleGroup(int id, MediaAddresses urls)
    {
        var group = Query("SELECT id, name FROM article_groups WHERE id = $id",
            r => new ArticleGroup { Id = r.GetInt32(0), Name = r.GetString(1) }, ("$id", id)).FirstOrDefault();
        if (group is not null)
        {
            group.Items = Query("SELECT id, name, text, pic, file FROM articles WHERE group_id = $id ORDER BY position",
                r => ReadArticle(r, 0, urls), ("$id", id));
        }
        return group;
    }

    public Article? GetArticle(int id, MediaAddresses urls) =>
        Query("SELECT id, name, text, pic, file FROM articles WHERE id = $id", r => ReadArticle(r, 0, urls), ("$id", id))
            .FirstOrDefault();

    public PhotosAlbum[] GetPhotoAlbums(int offset, int limit, MediaAddresses urls) => PhotoAlbums(offset, limit, urls).ToArray();

    /// <summary>
    /// Albums need no separate page place: position is the album's index in the written list, so it
    /// already runs from 0 without gaps.
    /// </summary>
    public IEnumerable<PhotosAlbum> PhotoAlbums(int offset, int limit, MediaAddresses urls, CancellationToken cancel = default) =>
        Rows($"SELECT {AlbumColumns} FROM photo_albums a WHERE a.position >= $from AND a.position < $to ORDER BY a.position",
            r => ReadAlbum(r, urls), cancel, ("$from", offset), ("$to", PageEnd(offset, limit)));

    public PhotosAlbum? GetPhotoAlbum(int id, MediaAddresses urls) =>
        Query($"SELECT {AlbumColumns} FROM photo_albums a WHERE a.id = $id", r => ReadAlbum(r, urls), ("$id", id))
            .FirstOrDefault();

    /// <summary>Albums whose name or description contains the phrase, in any letter case.</summary>
    public IEnumerable<PhotosAlbum> SearchPhotoAlbums(string phrase, MediaAddresses urls, CancellationToken cancel = default) =>
        Rows($"SELECT {AlbumColumns} FROM photo_albums a WHERE instr(a.search_text, $phrase) > 0 ORDER BY a.position",
            r => ReadAlbum(r, urls), cancel, ("$phrase", SearchText.Fold(phrase)));

    /// <summary>
    /// Each album's Videos are the stored references of its member videos, not their ids. The inner
    /// join leaves out a member whose video has no row, and an album without members gets an empty
    /// array.
    /// </summary>
    public VideosAlbum[] GetVideoAlbums(MediaAddresses urls) =>
        Query("""
            SELECT a.id, a.name,
              (SELECT json_group_array(video) FROM
                (SELECT v.video FROM video_album_videos m JOIN videos v ON v.id = m.video_id
                 WHERE m.album_id = a.id ORDER BY m.position))
            FROM video_albums a ORDER BY a.position
            """, r => ReadVideoAlbum(r, urls));

    /// <summary>
    /// Loads all the albums and picks one in memory; null when the id is unknown.
    /// </summary>
    public VideosAlbum? GetVideoAlbum(int id, MediaAddresses urls) =>
        GetVideoAlbums(urls).FirstOrDefault(a => a.Id == id);

    public VideoItem[] GetVideos(int offset, int limit, MediaAddresses urls) => Videos(offset, limit, urls).ToArray();

    public IEnumerable<VideoItem> Videos(int offset, int limit, MediaAddresses urls, CancellationToken cancel = default) =>
        Rows($"SELECT {VideoColumns} FROM videos v WHERE v.page_position >= $from AND v.page_position < $to ORDER BY v.page_position",
            r => ReadVideo(r, urls), cancel, ("$from", offset), ("$to", PageEnd(offset, limit)));

    /// <summary>Videos whose name contains the phrase, in any letter case, newest first.</summary>
    public IEnumerable<VideoItem> SearchVideos(string phrase, MediaAddresses urls, CancellationToken cancel = default) =>
        Rows($"""
            SELECT {VideoColumns} FROM videos v WHERE instr(v.search_text, $phrase) > 0
            ORDER BY v.page_position
            """, r => ReadVideo(r, urls), cancel, ("$phrase", SearchText.Fold(phrase)));

    /// <summary>The photographs linked to a video, with that video's stored reference.</summary>
    public (string PicturePath, string VideoPath)[] GetPhotoVideoLinks() =>
        Query("""
            SELECT l.picture_path, v.video FROM photo_video_links l JOIN videos v ON v.id = l.video_id
            ORDER BY l.picture_path
            """, r => (r.GetString(0), r.GetString(1)));

    /// <summary>The end (exclusive) of a page in stored places; a limit of -1 runs to the end of the list.</summary>
    private static long PageEnd(int offset, int limit) => limit < 0 ? long.MaxValue : (long)offset + limit;

    /// <summary>
    /// Copies the rows into an array, so the connection is already closed when the caller gets the
    /// result.
    /// </summary>
    private T[] Query<T>(string sql, Func<SqliteDataReader, T> read, params (string Name, object Value)[] parameters) =>
        Rows(sql, read, CancellationToken.None, parameters).ToArray();

    /// <summary>The rows one at a time, the connection open until the last is read or the caller stops.</summary>
    private IEnumerable<T> Rows<T>(string sql, Func<SqliteDataReader, T> read, CancellationToken cancel,
        params (string Name, object Value)[] parameters)
    {
        // As this is an iterator, the connection opens at the first step of an enumeration, not at
        // the call. The using declarations release reader, command and connection when the rows
        // run out, on an exception, or when a foreach is left early; code that drives the
        // enumerator by hand must dispose it.
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // Checked once per row, before the row is mapped; the exception leaves through the
            // using declarations above, which close the connection.
            cancel.ThrowIfCancellationRequested();
            yield return read(reader);
        }
    }

    /// <summary>
    /// Column numbers follow NewsColumns. GetString throws on NULL, so a missing picture or video
    /// has to be stored as empty text. The main picture goes through NewsPicture, whereas the video
    /// and the other pictures go through Absolute.
    /// </summary>
    private static News ReadNews(SqliteDataReader r, MediaAddresses urls) => new()
    {
        Id = r.GetInt32(0),
        Date = r.GetString(1),
        Name = r.GetString(2),
        Text = r.GetString(3),
        MainPic = urls.NewsPicture(r.GetString(4)),
        Video = urls.Absolute(r.GetString(5)),
        Tags = JsonSerializer.Deserialize(r.GetString(6), ContentJsonContext.Default.Int32Array) ?? [],
        OtherPics = Addresses(r.GetString(7), urls),
    };

    /// <summary>
    /// The number in first is the column holding the article's id; the other four follow it. It is
    /// 1 when the group id comes ahead, otherwise 0.
    /// </summary>
    private static Article ReadArticle(SqliteDataReader r, int first, MediaAddresses urls) => new()
    {
        Id = r.GetInt32(first),
        Name = r.GetString(first + 1),
        Text = r.GetString(first + 2),
        Pic = urls.Absolute(r.GetString(first + 3)),
        File = urls.Absolute(r.GetString(first + 4)),
    };

    private static PhotosAlbum ReadAlbum(SqliteDataReader r, MediaAddresses urls) => new()
    {
        Id = r.GetInt32(0),
        Name = r.GetString(1),
        Text = r.GetString(2),
        MainPic = urls.Absolute(r.GetString(3)),
        Pictures = Addresses(r.GetString(4), urls),
    };

    private static VideosAlbum ReadVideoAlbum(SqliteDataReader r, MediaAddresses urls) => new()
    {
        Id = r.GetInt32(0),
        Name = r.GetString(1),
        Videos = Addresses(r.GetString(2), urls),
    };

    private static VideoItem ReadVideo(SqliteDataReader r, MediaAddresses urls) => new()
    {
        Id = r.GetInt32(0),
        Name = r.GetString(1),
        Date = r.GetString(2),
        Preview = urls.Absolute(r.GetString(3)),
        Video = urls.Absolute(r.GetString(4)),
    };

    /// <summary>
    /// Keeps the order of the JSON array. "[]" gives an empty array, and so does the JSON text
    /// null, for which Deserialize returns null.
    /// </summary>
    private static string[] Addresses(string jsonArray, MediaAddresses urls) =>
        (JsonSerializer.Deserialize(jsonArray, ContentJsonContext.Default.StringArray) ?? []).Select(urls.Absolute).ToArray();
}
