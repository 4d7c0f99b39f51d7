/*
 * Brings a SQLite database up to the newest schema by running, in array order, the scripts it has
 * not had yet. Apply switches the journal mode, reads user_version and starts at the script with
 * that index, so a new database runs them all. Each script commits together with its new version
 * number, so a failure leaves the last finished version in place and the next call resumes from
 * there.
 */
using Microsoft.Data.Sqlite;

namespace Zavod.ContentService.Storage;

/// <summary>
/// Schema versions in order; the database's user_version says how many are applied.
/// Add a new script at the end, never change an applied one.
/// </summary>
public static class SchemaMigrations
{
    /// <summary>
    /// The script at index i takes a database from version i to i + 1, so order is part of the
    /// stored state. The ContentWriter statements are pasted into the later scripts: changing them
    /// also changes what a database still below that version will run, and they must fit the tables
    /// as they stand at that point.
    /// </summary>
    private static readonly string[] Scripts =
    [
        """
        CREATE TABLE meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);
        INSERT INTO meta(key, value) VALUES ('content_version', '0');
        CREATE TABLE tags(id INTEGER PRIMARY KEY, name TEXT NOT NULL, position INTEGER NOT NULL);
        CREATE TABLE news(
            id INTEGER PRIMARY KEY, published TEXT NOT NULL, date_text TEXT NOT NULL,
            name TEXT NOT NULL, text TEXT NOT NULL, main_pic TEXT NOT NULL, video TEXT NOT NULL);
        CREATE INDEX news_order ON news(published DESC, id DESC);
        CREATE TABLE news_tags(
            news_id INTEGER NOT NULL, position INTEGER NOT NULL, tag_id INTEGER NOT NULL,
            PRIMARY KEY(news_id, position));
        CREATE INDEX news_tags_by_tag ON news_tags(tag_id, news_id);
        CREATE TABLE news_pics(
            news_id INTEGER NOT NULL, position INTEGER NOT NULL, path TEXT NOT NULL,
            PRIMARY KEY(news_id, position));
        CREATE TABLE article_groups(id INTEGER PRIMARY KEY, name TEXT NOT NULL, position INTEGER NOT NULL);
        CREATE TABLE articles(
            id INTEGER PRIMARY KEY, group_id INTEGER NOT NULL, position INTEGER NOT NULL,
            name TEXT NOT NULL, text TEXT NOT NULL, pic TEXT NOT NULL, file TEXT NOT NULL);
        CREATE INDEX articles_by_group ON articles(group_id, position);
        CREATE TABLE photo_albums(
            id INTEGER PRIMARY KEY, position INTEGER NOT NULL, name TEXT NOT NULL, text TEXT NOT NULL,
            main_pic TEXT NOT NULL, search_text TEXT NOT NULL);
        CREATE TABLE photo_album_pictures(
            album_id INTEGER NOT NULL, position INTEGER NOT NULL, path TEXT NOT NULL,
            PRIMARY KEY(album_id, position));
        CREATE TABLE videos(
            id INTEGER PRIMARY KEY, published TEXT NOT NULL, date_text TEXT NOT NULL, name TEXT NOT NULL,
            preview TEXT NOT NULL, video TEXT NOT NULL, search_text TEXT NOT NULL);
        CREATE INDEX videos_order ON videos(published DESC, id DESC);
        CREATE TABLE video_albums(id INTEGER PRIMARY KEY, position INTEGER NOT NULL, name TEXT NOT NULL);
        CREATE TABLE video_album_videos(
            album_id INTEGER NOT NULL, position INTEGER NOT NULL, video_id INTEGER NOT NULL,
            PRIMARY KEY(album_id, position));
        CREATE TABLE photo_video_links(picture_path TEXT PRIMARY KEY, video_id INTEGER NOT NULL);
        """,
        // Each news item and video keeps its place in display order, so that a page is read by
        // place instead of by skipping every row before it.
        $"""
        ALTER TABLE news ADD COLUMN page_position INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE videos ADD COLUMN page_position INTEGER NOT NULL DEFAULT 0;
        {ContentWriter.NumberPagePositions}
        CREATE INDEX news_page ON news(page_position);
        CREATE INDEX videos_page ON videos(page_position);
        CREATE INDEX photo_albums_order ON photo_albums(position);
        """,
        // A tag search's page, read by place through the tags.
        $"""
        ALTER TABLE news_tags ADD COLUMN page_position INTEGER NOT NULL DEFAULT 0;
        {ContentWriter.NumberTagPagePositions}
        CREATE INDEX news_tags_page ON news_tags(tag_id, page_position);
        """,
    ];

    /// <summary>
    /// Follows the array length, now 3, so appending a script raises it with no other edit.
    /// </summary>
    public static int CurrentVersion => Scripts.Length;

    /// <summary>
    /// Needs an open connection. On a database already at the current version the loop has nothing
    /// to run, so calling it again is harmless to the schema.
    /// </summary>
    public static void Apply(SqliteConnection connection)
    {
        // Runs before any transaction begins, because SQLite cannot change to or from WAL inside
        // one.
        using (var wal = connection.CreateCommand())
        {
            // WAL lets the service keep answering while an operator imports content.
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }

        var applied = ReadUserVersion(connection);
        // An equal version passes and runs nothing; only a higher one is refused, since these
        // scripts cannot describe its tables.
        if (applied > Scripts.Length)
        {
            throw new InvalidOperationException(
                $"The database has schema version {applied}, newer than this service knows ({Scripts.Length}).");
        }

        // With user_version 1, Scripts[1] and then Scripts[2] run, leaving the database at 3.
        for (var version = applied; version < Scripts.Length; version++)
        {
            // One transaction for each script: if a statement throws, disposal rolls back the
            // tables and the version number together.
            using var transaction = connection.BeginTransaction();
            using var command = connection.CreateCommand();
            // Microsoft.Data.Sqlite refuses to execute a command that does not carry the
            // connection's pending transaction.
            command.Transaction = transaction;
            // user_version cannot take a parameter; the value is our own loop counter.
            command.CommandText = Scripts[version] + $"\nPRAGMA user_version = {version + 1};";
            command.ExecuteNonQuery();
            transaction.Commit();
        }
    }

    private static int ReadUserVersion(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version;";
        // SQLite reports 0 where the version was never set. The provider returns a boxed long,
        // which a direct cast to int would reject, hence the conversion.
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
