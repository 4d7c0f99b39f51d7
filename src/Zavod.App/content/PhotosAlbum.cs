namespace Zavod.App.Content;

/// <summary>One photo album.</summary>
public sealed class PhotosAlbum
{
    public int id;
    public string name = string.Empty;

    /// <summary>An HTML fragment; the album list strips its paragraph tags.</summary>
    public string text = string.Empty;
    public string mainPic = string.Empty;

    /// <summary>The album's photo addresses in display order.</summary>
    public string[] pictures = [];
}
