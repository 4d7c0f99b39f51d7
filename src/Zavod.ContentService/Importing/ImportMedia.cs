/*
 * Collects and checks the media files of one import, then copies them. Reference is called for
 * each media value while the document is converted; it returns the address to store and remembers
 * the file with its checked size. CopyInto comes after all of these calls, and opens and measures
 * every file again, because a file may have changed in between.
 */
using Zavod.ContentService.Storage;

namespace Zavod.ContentService.Importing;

/// <summary>
/// The media files an import names: regular files inside the import folder (no link on the way,
/// no device or FIFO), of a picture or video type by extension and content, within the limits.
/// </summary>
internal sealed class ImportMedia(string source, string target, ImportLimits limits)
{
    /// <summary>
    /// Keyed by stored reference, so a file named by several entries is checked, counted and copied
    /// once. Names that differ only in case are separate keys.
    /// </summary>
    private readonly Dictionary<string, (string Full, long Size)> files = new(StringComparer.Ordinal);

    public int FileCount => files.Count;

    public long TotalBytes { get; private set; }

    /// <summary>The stored reference for a value of content.json: empty, an external address, or a file to copy.</summary>
    public string Reference(string? value, string where)
    {
        if (string.IsNullOrEmpty(value))
        {
            return "";
        }

        if (MediaAddresses.IsExternal(value))
        {
            return value;
        }

        // Checked before the path is resolved, because Path.GetFullPath throws its own exception
        // on a NUL.
        if (value.Any(char.IsControl))
        {
            throw new ImportException($"{where}: a media path may not contain control characters (NUL, line breaks ...).");
        }

        var full = Path.GetFullPath(Path.Combine(source, value));
        // The separator at the end matters: without it a sibling folder "in-other" would pass as
        // lying inside "in". Rooted paths are refused even when they point into the folder.
        if (Path.IsPathRooted(value) || !full.StartsWith(source + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ImportException($"{where}: \"{value}\" is not a path inside the import folder.");
        }

        // Taken from the resolved path, so "pics/../a.jpg" and "a.jpg" give one reference; forward
        // slashes keep it the same on every system.
        var relative = Path.GetRelativePath(source, full).Replace(Path.DirectorySeparatorChar, '/');
        var stored = $"{target}/{relative}";
        if (files.ContainsKey(stored))
        {
            return stored;
        }

        CheckFolders(relative, value, where);
        var kind = MediaKind.ByExtension(full)
            ?? throw new ImportException($"{where}: \"{value}\" is not a picture or video; only {MediaKind.Accepted} files are imported.");
        var (stream, size, refusal) = RegularFile.Open(full);
        if (stream is null)
        {
            throw new ImportException(refusal == "does not exist" ? $"{where}: the file \"{value}\" does not exist." : $"{where}: \"{value}\" {refusal}.");
        }

        using (stream)
        {
            if (size > limits.MaxFileBytes)
            {
                throw new ImportException($"{where}: \"{value}\" is {ImportLimits.Megabytes(size)}, more than the {ImportLimits.Megabytes(limits.MaxFileBytes)} a file may have.");
            }

            var header = new byte[MediaKind.HeaderBytes];
            var read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            // Only the bytes really read are judged, since a file shorter than the header leaves
            // the rest of the buffer zero.
            var content = MediaKind.ByContent(header.AsSpan(0, read));
            if (content != kind)
            {
                throw new ImportException(content is null
                    ? $"{where}: \"{value}\" is named as {kind} but its content is not a picture or video; only {MediaKind.Accepted} files are imported."
                    : $"{where}: \"{value}\" is named as {kind} but its content is {content}.");
            }
        }
        // Reached once for each distinct file, as repeated references return earlier. A total
        // exactly at the limit passes.
        TotalBytes += size;
        if (TotalBytes > limits.MaxTotalBytes)
        {
            throw new ImportException($"The media files come to more than the {ImportLimits.Megabytes(limits.MaxTotalBytes)} an import may copy.");
        }

        files[stored] = (full, size);
        return stored;
    }

    /// <summary>Copies every file into <paramref name="folder"/>, each under its path in the import folder.</summary>
    public void CopyInto(string folder, CancellationToken cancel = default)
    {
        foreach (var (stored, (full, size)) in files)
        {
            // Cuts the target and its slash off again: with target "imported/S", the reference
            // "imported/S/pics/a.jpg" loses 11 characters and leaves "pics/a.jpg".
            var destination = Path.Combine(folder, stored[(target.Length + 1)..]);
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            var (stream, _, refusal) = RegularFile.Open(full);
            if (stream is null)
            {
                throw new ImportException($"\"{full}\" {refusal}.");
            }

            using (stream)
            using (var output = new FileStream(destination, FileMode.CreateNew, FileAccess.Write))
            {
                // A file that grew since it was checked is not copied past its checked size.
                CopyAtMost(stream, output, size, cancel);
                // Catches both directions: a file that shrank gives fewer bytes, and one that grew
                // gives one byte too many.
                if (output.Length != size)
                {
                    throw new ImportException($"\"{full}\" changed while it was being imported.");
                }
            }
        }
    }

    /// <summary>
    /// Walks down from the import folder: for "a/b/c.jpg" it looks at "a" and then "a/b". The last
    /// part, the file itself, is left to RegularFile.Open.
    /// </summary>
    private void CheckFolders(string relative, string value, string where)
    {
        var folder = source;
        var parts = relative.Split('/');
        foreach (var part in parts[..^1])
        {
            folder = Path.Combine(folder, part);
            var kind = RegularFile.KindOf(folder);
            if (kind == RegularFile.Kind.Link)
            {
                throw new ImportException($"{where}: \"{value}\" lies in a folder that is a symbolic link; only regular files are imported.");
            }

            if (kind == RegularFile.Kind.Missing)
            {
                throw new ImportException($"{where}: the file \"{value}\" does not exist.");
            }
        }
    }

    /// <summary>
    /// Copies up to one byte more than the limit, so that the caller can tell growth by the length.
    /// With a limit of 5 and a file of 8 bytes, 6 are written and the loop ends.
    /// </summary>
    private static void CopyAtMost(Stream input, Stream output, long limit, CancellationToken cancel)
    {
        var buffer = new byte[128 * 1024];
        long copied = 0;
        while (copied <= limit)
        {
            cancel.ThrowIfCancellationRequested();
            var read = input.Read(buffer, 0, (int)Math.Min(buffer.Length, limit + 1 - copied));
            if (read == 0)
            {
                break;
            }

            output.Write(buffer, 0, read);
            copied += read;
        }
    }
}
