using System.Buffers;
using Zavod.Vision;

namespace Zavod.Recognition.Storage;

/// <summary>
/// The built models of the targets, one file each beside the pictures (<see cref="TargetModelFile"/>),
/// so that a start loads them instead of rebuilding every model from its picture.
/// </summary>
public sealed class ModelStore
{
    /// <summary>A model of the largest settings is well under a megabyte; a bigger file is not one of ours.</summary>
    private const long MaxModelBytes = 16L * 1024 * 1024;

    private readonly TargetStore store;

    public ModelStore(TargetStore store, TargetModelOptions options)
    {
        this.store = store;
        Settings = TargetModelFile.Settings(options);
    }

    /// <summary>The settings text that models must have been built with to be used.</summary>
    public string Settings { get; }

    /// <summary>
    /// Writes the model beside and renames it into place, so that a process killed while writing leaves
    /// either the old model or the new one. The temporary name is unique, as a rebuild and an update of
    /// one target may write at once; the catalog decides which of them stays.
    /// </summary>
    public void Write(TargetModel model, ReadOnlySpan<byte> pictureHash)
    {
        string path = store.ModelPath(model.Id);
        string temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            File.WriteAllBytes(temporary, TargetModelFile.Write(model, Settings, pictureHash));
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }

    /// <summary>The stored model of <paramref name="uid"/> if it is whole, current and of this picture; read through a pooled buffer.</summary>
    public StoredModel Read(string uid, ReadOnlySpan<byte> pictureHash) =>
        WithFile(uid, pictureHash, (file, hash) => TargetModelFile.Read(file, uid, Settings, hash));

    /// <summary>What the stored model of <paramref name="uid"/> is, without building it.</summary>
    public StoredModelState Check(string uid, ReadOnlySpan<byte> pictureHash) =>
        WithFile(uid, pictureHash, (file, hash) => new StoredModel(TargetModelFile.Check(file, Settings, hash), null)).State;

    /// <summary>Removes temporaries that a killed writer left; young ones may belong to a writer still at work.</summary>
    public int RemoveLeftovers(TimeSpan olderThan)
    {
        int removed = 0;
        var before = DateTime.UtcNow - olderThan;
        foreach (var file in Directory.EnumerateFiles(store.ModelsDirectory, "*.tmp"))
        {
            if (File.GetLastWriteTimeUtc(file) < before)
            {
                File.Delete(file);
                removed++;
            }
        }
        return removed;
    }

    private delegate StoredModel FileReader(ReadOnlySpan<byte> file, ReadOnlySpan<byte> pictureHash);

    private StoredModel WithFile(string uid, ReadOnlySpan<byte> pictureHash, FileReader read)
    {
        FileStream file;
        try
        {
            file = File.OpenRead(store.ModelPath(uid));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new StoredModel(StoredModelState.Missing, null);
        }
        using (file)
        {
            if (file.Length > MaxModelBytes)
            {
                return new StoredModel(StoredModelState.Damaged, null);
            }

            int length = (int)file.Length;
            byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, length));
            try
            {
                file.ReadExactly(buffer, 0, length);
                return read(buffer.AsSpan(0, length), pictureHash);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }
}
