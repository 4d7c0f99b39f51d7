namespace Zavod.App.Content;

/// <summary>The body of a photo album search.</summary>
public sealed class RequestSearchPhotoAlbums
{
    public string phrase = string.Empty;
}
