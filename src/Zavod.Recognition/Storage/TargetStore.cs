using System.Buffers;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Zavod.Recognition.Storage;

/// <summary>
/// The target records in SQLite (targets.db), their pictures as JPEG files beside it (images/uid.jpg)
/// and their built models (models/uid.model, see <see cref="ModelStore"/>). A picture is written before
/// its record and removed after it, so a record never names a missing file.
/// </summary>
public sealed class TargetStore
{
    private readonly string connectionString;

    public TargetStore(string dataDirectory)
    {
        DataDirectory = dataDirectory;
        Directory.CreateDirectory(dataDirectory);
        Directory.CreateDirectory(ImagesDirectory);
        Directory.CreateDirectory(ModelsDirectory);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDirectory, "targets.db"),
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooled: seeding hundreds of targets otherwise opened a new connection (and read the schema) per record.
            Pooling = true,
        }.ToString();
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS targets (
                uid TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                metadata TEXT NOT NULL,
                width INTEGER NOT NULL,
                height INTEGER NOT NULL,
                rating INTEGER NOT NULL,
                created TEXT NOT NULL,
                updated TEXT NOT NULL);
            """;
        command.ExecuteNonQuery();
    }

    public string DataDirectory { get; }

    public string ImagesDirectory => Path.Combine(DataDirectory, "images");

    public string ModelsDirectory => Path.Combine(DataDirectory, "models");

    /// <summary>The picture file of a target; uids are GUIDs, so the name cannot leave the folder.</summary>
    public string ImagePath(string uid) => Path.Combine(ImagesDirectory, Guid.Parse(uid).ToString("D") + ".jpg");

    public string ModelPath(string uid) => Path.Combine(ModelsDirectory, Guid.Parse(uid).ToString("D") + ".model");

    public IReadOnlyList<TargetRecord> List()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT uid, name, metadata, width, height, rating, created, updated FROM targets ORDER BY created, uid";
        using var reader = command.ExecuteReader();
        var records = new List<TargetRecord>();
        while (reader.Read())
        {
            records.Add(Read(reader));
        }

        return records;
    }

    public TargetRecord? Find(string uid)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT uid, name, metadata, width, height, rating, created, updated FROM targets WHERE uid = $uid";
        command.Parameters.AddWithValue("$uid", uid);
        using var reader = command.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    public void Insert(TargetRecord record, byte[] jpeg)
    {
        WriteImage(record.Uid, jpeg);
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO targets (uid, name, metadata, width, height, rating, created, updated)
            VALUES ($uid, $name, $metadata, $width, $height, $rating, $created, $updated)
            """;
        Bind(command, record);
        command.ExecuteNonQuery();
    }

    /// <summary>Replaces a record and, when <paramref name="jpeg"/> is given, its picture.</summary>
    public bool Update(TargetRecord record, byte[]? jpeg)
    {
        if (jpeg is not null)
        {
            WriteImage(record.Uid, jpeg);
        }

        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE targets SET name = $name, metadata = $metadata, width = $width, height = $height, rating = $rating,
                created = $created, updated = $updated WHERE uid = $uid
            """;
        Bind(command, record);
        return command.ExecuteNonQuery() == 1;
    }

    public bool Delete(string uid)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM targets WHERE uid = $uid";
        command.Parameters.AddWithValue("$uid", uid);
        bool removed = command.ExecuteNonQuery() == 1;
        if (removed)
        {
            File.Delete(ImagePath(uid));
            File.Delete(ModelPath(uid));
        }
        return removed;
    }

    public byte[]? ReadImage(string uid)
    {
        string path = ImagePath(uid);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>
    /// Hands the stored picture to <paramref name="read"/> from a pooled buffer, or returns null when it
    /// is missing: loading thousands of pictures then leaves no large arrays behind for the collector.
    /// </summary>
    public T? ReadImage<T>(string uid, Func<ReadOnlySpan<byte>, T> read)
        where T : class
    {
        string path = ImagePath(uid);
        if (!File.Exists(path))
        {
            return null;
        }

        using var file = File.OpenRead(path);
        // Stored pictures are at most a few megabytes; anything else is not one of ours.
        if (file.Length > 64L * 1024 * 1024)
        {
            throw new IOException($"The stored picture {path} is {file.Length} bytes long.");
        }

        int length = (int)file.Length;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            file.ReadExactly(buffer, 0, length);
            return read(buffer.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The SHA-256 of the stored picture, or null when it is missing.</summary>
    public byte[]? HashImage(string uid)
    {
        try
        {
            using var file = File.OpenRead(ImagePath(uid));
            return System.Security.Cryptography.SHA256.HashData(file);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    private void WriteImage(string uid, byte[] jpeg)
    {
        // Written beside and moved into place, so a reader never sees half a picture.
        string path = ImagePath(uid);
        string temporary = path + ".tmp";
        File.WriteAllBytes(temporary, jpeg);
        File.Move(temporary, path, overwrite: true);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // In WAL mode a commit then waits for no disk flush: a crash of the process loses nothing, a
        // power cut at worst the last commits, never the database's consistency. Seeding hundreds of
        // targets would otherwise spend most of its time flushing one record at a time.
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA synchronous = NORMAL";
        command.ExecuteNonQuery();
        return connection;
    }

    private static void Bind(SqliteCommand command, TargetRecord record)
    {
        command.Parameters.AddWithValue("$uid", record.Uid);
        command.Parameters.AddWithValue("$name", record.Name);
        command.Parameters.AddWithValue("$metadata", record.Metadata);
        command.Parameters.AddWithValue("$width", record.Width);
        command.Parameters.AddWithValue("$height", record.Height);
        command.Parameters.AddWithValue("$rating", record.Rating);
        command.Parameters.AddWithValue("$created", record.Created.ToString("O", CultureInfo.InvariantCulture));
        command.Parameters.AddWithValue("$updated", record.Updated.ToString("O", CultureInfo.InvariantCulture));
    }

    private static TargetRecord Read(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5),
        DateTimeOffset.Parse(r.GetString(6), CultureInfo.InvariantCulture), DateTimeOffset.Parse(r.GetString(7), CultureInfo.InvariantCulture));
}
