/*
 * Checks the archive's four lists (article groups, news, photo albums, video albums) and the
 * screens opened from them against what the content service returns. The constructor selects the
 * service and then builds the rig; tests open the archive through the rig, take buttons from its
 * lists, and compare captions and texts with records fetched through GetRequests. Panels and
 * pictures fill in later, so tests step the host or wait before they look. The expected values
 * come from the service itself, which means its data must contain the kinds of record a test
 * picks.
 */
using Zavod.App.Content;
using Zavod.App.News;
using Zavod.App.Photos;
using Zavod.App.Tests.Content;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.Archive;

/// <summary>
/// Tests in one xUnit collection share its fixture and do not run in parallel with each other.
/// </summary>
[Collection(ContentServiceCollection.Name)]
public sealed class ArchiveListTests : IDisposable
{
    private readonly ArchiveRig rig;

    public ArchiveListTests(ContentServiceFixture service)
    {
        // Selected before the rig is built, so nothing the rig starts can run ahead of the choice
        // of service.
        service.Use();
        rig = new ArchiveRig();
    }

    /// <summary>
    /// These keys pick the arms of Names and Buttons. There "videos" is the default arm, so a new
    /// key without an arm of its own would silently test the videos again.
    /// </summary>
    public static TheoryData<string> Lists => new() { "groups", "news", "photos", "videos" };

    public void Dispose() => rig.Dispose();

    [Theory]
    [MemberData(nameof(Lists))]
    public void ShowingHidingAndShowingTheArchiveAgainListsEachRecordOnce(string list)
    {
        var expected = Names(list);
        Assert.NotEmpty(expected);

        rig.OpenArchive();
        Assert.Equal(expected, Captions(list));
        rig.Navigator.GoToNews();
        rig.Host.Step();
        // Leaving the archive empties the list; otherwise the second opening would add each record
        // again.
        Assert.Empty(Buttons(list));
        rig.OpenArchive();

        Assert.Equal(expected, Captions(list));
        var container = Buttons(list)[0].Parent!;
        // The list could be right while old buttons remain on screen, so the container's live
        // children are counted too.
        Assert.Equal(expected.Length, container.Children.Count(c => !c.IsDestroyed));
    }

    [Fact]
    public void AGroupOpensAPanelOfItsArticlesAndAnArticleItsScreenWithTheTextAsReceived()
    {
        // Pairs with articleGroups[0] below, which relies on the buttons keeping the service's
        // order.
        var group = GetRequests.GetAllArticleGroups()[0];
        rig.OpenArchive();

        var panel = rig.Groups.articleGroups[0].GetComponent<ArticlesControl>()!.OpenArticles();
        rig.Host.Step();
        var column = panel.GetComponentInChildren<VerticalLayoutGroup>()!.GameObject;
        Assert.Equal(group.items.Select(a => a.name), column.Children.Select(c => c.GetComponentInChildren<Label>()!.Text));

        var screen = column.Children[0].GetComponent<ArticleButton>()!.OpenArticle();
        var article = screen.GetComponent<ArticleController>()!;
        rig.WaitFor(() => article.rawPicture!.Texture is not null, "the article's picture arrives");

        Assert.Equal(group.items[0].name, article.titleLabel!.Text);
        Assert.Equal(group.items[0].text, article.contentLabel!.Text);
        Assert.False(article.contentLabel.RichText);
        // Overlays are listed newest first: the article screen, then the panel it was opened from.
        Assert.Equal([screen, panel], rig.Overlays.Select(o => o.GameObject));
    }

    [Fact]
    public void AGroupWithoutArticlesOpensAnEmptyPanel()
    {
        rig.OpenArchive();
        var control = rig.Groups.articleGroups[0].GetComponent<ArticlesControl>()!;
        // Replaces the button's group with one whose items are empty, not null, so the case does
        // not depend on the service having such a group.
        control.articleGroup = new ArticleGroup { id = 99, name = "Пустая", items = [] };

        var panel = control.OpenArticles();
        rig.Host.Step();

        Assert.Empty(panel.GetComponentInChildren<VerticalLayoutGroup>()!.GameObject.Children);
        Assert.Same(panel, rig.Overlays[0].GameObject);
    }

    [Fact]
    public void ANewsScreenShowsTheTextWithItsMarkupAndHandsItsOtherPicturesToTheStrip()
    {
        var all = GetRequests.GetAllNews();
        // First throws if the service has no news with at least two other pictures, or none
        // without any.
        var withPictures = all.First(n => n.otherPics.Length > 1);
        var without = all.First(n => n.otherPics.Length == 0);
        Assert.Contains("<p>", withPictures.text, StringComparison.Ordinal);
        rig.OpenArchive();

        var full = OpenNews(withPictures.id);
        var empty = OpenNews(without.id);
        rig.Host.Step(3);

        Assert.Equal(withPictures.text, full.contentLabel!.Text);
        // With rich text off, tags such as <p> appear as plain characters, so the label holds
        // exactly the received text.
        Assert.False(full.contentLabel.RichText);
        Assert.Equal(withPictures.name, full.titleLabel!.Text);
        Assert.Equal(withPictures.otherPics.Length, full.picturer!.picturesAmount);
        Assert.Equal(withPictures.otherPics, full.picturer.pictures);
        Assert.Equal(withPictures.otherPics.Length, full.picturer.content!.GameObject.Children.Count);
        Assert.Equal((0, 0, 0), (empty.picturer!.picturesAmount, empty.picturer.pictures.Count, empty.picturer.content!.GameObject.Children.Count));

        var cells = full.picturer.content.GameObject.Children.Select(c => c.GetComponent<Image>()!).ToList();
        // The cells exist before their pictures, which arrive one by one; the wait ends when the
        // last has its sprite.
        rig.WaitFor(() => cells.All(c => c.Sprite is not null), "the strip's pictures arrive");
        Assert.All(cells, c => Assert.Equal(full.picturer.content.Size, ((RectTransform)c.Transform).Size));
    }

    [Fact]
    public void ANewsButtonShowsTheMainPictureAndLogsItsAddressAsTheOlderListDid()
    {
        var item = GetRequests.GetAllNews().First(n => n.HasImage());
        rig.OpenArchive();
        // Matched by id, not by position, because the chosen item is the first with an image and
        // may stand anywhere in the list.
        var button = rig.News.allNews.Select(b => b.GetComponent<NewsButton>()!).First(b => b.news!.id == item.id);

        rig.WaitFor(() => button.rawPicture!.Texture is not null, "the main picture arrives");

        Assert.True(rig.Host.LogContains(item.mainPic, Zavod.Engine.Logging.LogLevel.Error));
    }

    /// <summary>
    /// Needs the archive to be open: the buttons exist only while it is shown, and First throws if
    /// none has the id.
    /// </summary>
    private NewsController OpenNews(int id)
    {
        var button = rig.News.allNews.Select(b => b.GetComponent<NewsButton>()!).First(b => b.news!.id == id);
        return button.OpenNews().GetComponent<NewsController>()!;
    }

    private static string[] Names(string list) => list switch
    {
        "groups" => [.. GetRequests.GetAllArticleGroups().Select(g => g.name)],
        "news" => [.. GetRequests.GetAllNews().Select(n => n.name)],
        "photos" => [.. GetRequests.GetAllPhotoGallery().Select(a => a.name)],
        _ => [.. GetRequests.GetAllVideoGallery().Select(a => a.name)],
    };

    /// <summary>
    /// Hands out the rig's own lists, not copies, so each call shows the buttons as they are at
    /// that moment.
    /// </summary>
    private List<GameObject> Buttons(string list) => list switch
    {
        "groups" => rig.Groups.articleGroups,
        "news" => rig.News.allNews,
        "photos" => rig.Photos.albumsList,
        _ => rig.Videos.albumsList,
    };

    private string[] Captions(string list) => [.. Buttons(list).Select(b => b.GetComponentInChildren<Label>()!.Text)];
}
