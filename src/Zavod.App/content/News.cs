namespace Zavod.App.Content;

/// <summary>One news item, as the content service sends it; also the record of the article page.</summary>
public sealed class News
{
    public int id;
    public string date = string.Empty;

    /// <summary>Identifiers of the item's tags; empty when the service sent none.</summary>
    public int[] tags = [];
    public string name = string.Empty;

    /// <summary>An HTML fragment: paragraphs, line breaks and named entities.</summary>
    public string text = string.Empty;

    /// <summary>The picture's address, or the bare base address when the item has none.</summary>
    public string mainPic = string.Empty;
    public string video = string.Empty;
    public string[] otherPics = [];

    /// <summary>Whether the item has a picture of its own: the service marks "no picture" with its bare base address.</summary>
    public bool HasImage() =>
        !string.IsNullOrEmpty(mainPic) && !string.Equals(mainPic, BackendConstants.SCHEME_DOMAIN, StringComparison.Ordinal);
}
