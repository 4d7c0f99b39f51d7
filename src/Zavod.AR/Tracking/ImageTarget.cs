namespace Zavod.AR.Tracking;

/// <summary>
/// A photograph the tracker can follow: the recognition service's uid, name and metadata text, and
/// the picture itself (JPEG or PNG bytes). A holder that is done with it calls <see cref="Release"/>;
/// one that passes it on keeps a <see cref="Clone"/>, which is independent of the original.
/// </summary>
public sealed class ImageTarget
{
    private readonly string targetUid;
    private readonly string targetName;
    private readonly string targetMeta;
    private byte[]? picture;

    public ImageTarget(string uid, string name, string meta, byte[] picture)
    {
        ArgumentException.ThrowIfNullOrEmpty(uid);
        ArgumentNullException.ThrowIfNull(picture);
        targetUid = uid;
        targetName = name ?? string.Empty;
        targetMeta = meta ?? string.Empty;
        this.picture = picture;
    }

    public bool IsReleased => picture is null;

    /// <summary>The picture's encoded bytes; throws once the target was released.</summary>
    public byte[] Picture => picture ?? throw new ObjectDisposedException(nameof(ImageTarget), $"Target {targetUid} was released.");

    /// <summary>Creates a target from a picture file, as an application ships one with itself.</summary>
    public static ImageTarget FromFile(string path, string name, string meta = "") =>
        new(Path.GetFullPath(path), name, meta, File.ReadAllBytes(path));

    /// <summary>The service's identifier of the target (a GUID).</summary>
    public string uid() => targetUid;

    public string name() => targetName;

    /// <summary>The metadata text stored with the target.</summary>
    public string meta() => targetMeta;

    public ImageTarget Clone() => new(targetUid, targetName, targetMeta, (byte[])Picture.Clone());

    /// <summary>Lets the picture go; the uid, name and metadata stay readable.</summary>
    public void Release() => picture = null;

    public override string ToString() => $"target {targetUid} '{targetName}'";
}
