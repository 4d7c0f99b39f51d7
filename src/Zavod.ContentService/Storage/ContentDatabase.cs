using Microsoft.Data.Sqlite;

namespace Zavod.ContentService.Storage;

/// <summary>
/// The SQLite file of the service. Opening it creates the file and brings the
/// schema up to the current version.
/// </summary>
public sealed class ContentDatabase
{
    public const string FileName = "content.db";

    private readonly string connectionString;

    private ContentDatabase(string path)
    {
        Path = path;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    /// <summary>Opens (creating when missing) the database in <paramref name="dataFolder"/> and migrates it.</summary>
    public static ContentDatabase Open(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var database = new ContentDatabase(System.IO.Path.Combine(dataFolder, FileName));
        using var connection = database.OpenConnection();
        SchemaMigrations.Apply(connection);
        return database;
    }

    public SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Closes the idle pooled connections of this database (only of this one: other SQLite users may share the process).</summary>
    public void ReleasePooledConnections()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>Bumped by every write of content; readers drop what they cached when it changes.</summary>
    public long ReadContentVersion()
    {
        using var connection = OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM meta WHERE key = 'content_version'";
        return command.ExecuteScalar() is string text && long.TryParse(text, out var version) ? version : 0;
    }

    /// <summary>The folder under media/imported/ holding the current content's files, when it came from an import.</summary>
    public string? ReadImportedMedia()
    {
        using var connection = OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM meta WHERE key = 'imported_media'";
        return command.ExecuteScalar() as string;
    }

    public bool HasContent()
    {
        using var connection = OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText =
            "SELECT (SELECT count(*) FROM news) + (SELECT count(*) FROM photo_albums) + (SELECT count(*) FROM videos)";
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }
}
