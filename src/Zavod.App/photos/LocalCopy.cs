using System.Collections;
using System.Text;
using Zavod.Engine.Files;
using Zavod.Engine.Logging;
using Zavod.Engine.Net;

namespace Zavod.App.Photos;

/// <summary>
/// The stored copies of the legacy gallery's photos and videos: the address without its first 8 characters
/// (the "https://" of the service's addresses), every "/" replaced by "g", in the persistent data folder.
/// A file that exists there counts as stored.
/// </summary>
public static class LocalCopy
{
    /// <summary>The characters dropped from the front of an address.</summary>
    public const int SchemeLength = 8;

    /// <summary>The longest file name the file systems we run on accept, in bytes.</summary>
    public const int MaxNameBytes = 255;

    /// <summary>The file name of an address's copy: https://host/a/b.jpg gives hostgagb.jpg.</summary>
    public static string NameOf(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.Length < SchemeLength)
        {
            throw new ArgumentException($"The address \"{address}\" is shorter than {SchemeLength} characters and names no stored copy.", nameof(address));
        }

        var name = address[SchemeLength..].Replace('/', 'g');

        // "." and ".." would name the folder itself or its parent; a NUL cannot be in a name.
        if (name.Length == 0 || name is "." or ".." || name.Contains('\0', StringComparison.Ordinal))
        {
            throw new ArgumentException($"The address \"{address}\" gives no usable file name.", nameof(address));
        }

        // Checked here, before any download, so one unusable address does not end the rest of the panel.
        var bytes = Encoding.UTF8.GetByteCount(name);
        if (bytes > MaxNameBytes)
        {
            throw new ArgumentException($"The stored copy of \"{address}\" would be named with {bytes} bytes, more than the {MaxNameBytes} a file name may have.", nameof(address));
        }

        return name;
    }

    /// <summary>The full path of an address's copy in the persistent data folder.</summary>
    public static string PathOf(string address) => AppFolders.PersistentDataPath + "/" + NameOf(address);

    /// <summary>
    /// A frame routine that downloads an address into its copy. The body goes into a temporary file beside
    /// the copy, which is moved into place only when it is whole: a reader never sees a half-written copy,
    /// and two panels fetching the same album each write a file of their own. The steps of the log are the
    /// gallery's: the error text or "success", then whether the request is done.
    /// </summary>
    public static IEnumerator Download(string address, string path, Action stored)
    {
        var partial = $"{path}.{Guid.NewGuid():N}.part";
        using var request = HttpRequest.GetFile(address, partial);
        try
        {
            yield return request.SendRequest();
            if (request.IsNetworkError || request.IsHttpError)
            {
                Log.Info(request.Error ?? $"The download of {address} failed");
            }
            else if (MoveIntoPlace(partial, path, address))
            {
                stored();
                Log.Info("success");
            }

            Log.Info(request.IsDone.ToString());
            if (!request.IsDone)
            {
                Log.Info(request.DownloadProgress.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Log.Info(request.IsDone.ToString());
            }
        }
        finally
        {
            // An aborted or failed request removes its own file; this covers a failed move.
            TryDelete(partial);
        }
    }

    private static bool MoveIntoPlace(string partial, string path, string address)
    {
        try
        {
            // A rename within one folder: the copy appears whole or not at all, and a copy another
            // panel stored meanwhile is replaced by an equal one.
            File.Move(partial, path, overwrite: true);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The download of {address} could not be stored as {path}: {exception.Message}");
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The partial download {file} could not be removed: {exception.Message}");
        }
    }
}
