namespace Zavod.App.Content;

/// <summary>One history article inside an article group.</summary>
public sealed class Article
{
    public int id;
    public string name = string.Empty;
    public string text = string.Empty;
    public string pic = string.Empty;
    public string file = string.Empty;
}
