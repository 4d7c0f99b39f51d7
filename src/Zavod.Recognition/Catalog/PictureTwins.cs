namespace Zavod.Recognition.Catalog;

/// <summary>
/// Which targets share a picture, byte for byte. Only the oldest of such twins is in the recognition
/// index (two copies of one picture would cancel each other's evidence there, so that neither is
/// found); a search finds that one, before and after a restart alike. The catalog refuses new twins;
/// these come from data stored before it did. Not thread-safe: the catalog holds its write lock.
/// </summary>
internal sealed class PictureTwins
{
    private readonly Dictionary<string, List<string>> uidsByPicture = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> pictureByUid = new(StringComparer.Ordinal);

    /// <summary>The target in the index for this picture, if any target has it.</summary>
    public string? Holder(string picture) => uidsByPicture.TryGetValue(picture, out var uids) ? uids[0] : null;

    public bool IsHolder(string uid) => pictureByUid.TryGetValue(uid, out var picture) && uidsByPicture[picture][0] == uid;

    /// <summary>Adds a target, newest last; true when it holds its picture (no older target has it).</summary>
    public bool Add(string uid, string picture)
    {
        Remove(uid);
        pictureByUid[uid] = picture;
        if (!uidsByPicture.TryGetValue(picture, out var uids))
        {
            uidsByPicture[picture] = uids = [];
        }

        uids.Add(uid);
        return uids.Count == 1;
    }

    /// <summary>Forgets a target; when it held its picture and a twin remains, that twin (the next oldest) is returned to take its place.</summary>
    public string? Remove(string uid)
    {
        if (!pictureByUid.Remove(uid, out var picture))
        {
            return null;
        }

        var uids = uidsByPicture[picture];
        bool held = uids[0] == uid;
        uids.Remove(uid);
        if (uids.Count == 0)
        {
            uidsByPicture.Remove(picture);
            return null;
        }
        return held ? uids[0] : null;
    }
}
