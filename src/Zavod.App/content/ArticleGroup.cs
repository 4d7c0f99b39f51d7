namespace Zavod.App.Content;

/// <summary>A group of history articles: one era.</summary>
public sealed class ArticleGroup
{
    public int id;
    public string name = string.Empty;
    public Article[] items = [];
}
