using Microsoft.AspNetCore.StaticFiles;
using Zavod.ContentService.Storage;

namespace Zavod.ContentService.Importing;

/// <summary>The media files an import names, checked to lie inside the import folder.</summary>
internal sealed class ImportMedia(string source, string target)
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    private readonly Dictionary<string, string> files = new(StringComparer.Ordinal);

    public int FileCount => files.Count;

    /// <summary>The stored reference for a value of content.json: empty, an external address, or a copied file.</summary>
    public string Reference(string? value, string where)
    {
        if (string.IsNullOrEmpty(value))
            return "";
        if (MediaAddresses.IsExternal(value))
            return value;
        var full = Path.GetFullPath(Path.Combine(source, value));
        if (Path.IsPathRooted(value) || !full.StartsWith(source + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ImportException($"{where}: \"{value}\" is not a path inside the import folder.");
        if (!File.Exists(full))
            throw new ImportException($"{where}: the file \"{value}\" does not exist.");
        if (!ContentTypes.TryGetContentType(full, out _))
            throw new ImportException($"{where}: \"{value}\" is not a picture or video type the service can serve.");
        var relative = Path.GetRelativePath(source, full).Replace(Path.DirectorySeparatorChar, '/');
        var stored = $"{target}/{relative}";
        files[stored] = full;
        return stored;
    }

    public void CopyInto(string mediaFolder)
    {
        foreach (var (stored, full) in files)
        {
            var destination = Path.Combine(mediaFolder, stored);
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(full, destination, overwrite: true);
        }
    }
}
