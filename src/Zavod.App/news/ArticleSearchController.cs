// placeholder, replace: written by the menu shell so the navigator compiles; the news search replaces this file.
using Zavod.App.Content;
using Zavod.Engine.Scenes;

namespace Zavod.App.News;

public sealed class ArticleSearchController : Component
{
    public void SearchByTag(Tag tag)
    {
    }
}
