namespace Zavod.Engine.Net;

/// <summary>
/// Writes the body straight into a file as it arrives (videos do not fit comfortably in memory).
/// A transfer that fails part-way removes its partial file, so a file at the path is always a whole body;
/// an aborted one removes it too when <see cref="RemoveFileOnAbort"/> is set. The file is only touched
/// once the server has answered with a success status. A download may rightly take minutes, so it has no
/// total time by default: it fails when the peer sends nothing for <see cref="HttpLimits.FileStallTimeout"/>
/// or sends more than <see cref="DownloadHandler.MaxBytes"/>.
/// </summary>
public sealed class DownloadHandlerFile(string path) : DownloadHandler(HttpLimits.Current.MaxFileBytes)
{
    private FileStream? file;
    private volatile bool opened;

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public bool RemoveFileOnAbort { get; set; }

    internal override TimeSpan DefaultTimeout(HttpLimits limits) => Timeout.InfiniteTimeSpan;

    internal override TimeSpan DefaultStallTimeout(HttpLimits limits) => limits.FileStallTimeout;

    internal override void Begin(long? contentLength)
    {
        if (System.IO.Path.GetDirectoryName(Path) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        opened = true;
        file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1 << 16);
    }

    internal override void Receive(ReadOnlySpan<byte> data) => file!.Write(data);

    internal override void Complete()
    {
        file?.Dispose();
        file = null;
    }

    internal override void Fail(bool aborted)
    {
        file?.Dispose();
        file = null;
        if (opened && (!aborted || RemoveFileOnAbort))
        {
            TryDelete();
        }
    }

    internal override void AbortRequested()
    {
        // Removed at once, so the caller sees no file right after the abort; the writer still
        // holds an unlinked handle until it notices and removes whatever it made since.
        if (opened && RemoveFileOnAbort)
        {
            TryDelete();
        }
    }

    private void TryDelete()
    {
        try
        {
            File.Delete(Path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
