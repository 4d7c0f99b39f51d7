/*
 * Builds the video list page and the card template its controller works from. BuildVideoListPage
 * lays out the search bar and the scroll view, then builds the full-screen player template and
 * passes it to BuildVideoCardTemplate, so that the card can refer to it. The resulting
 * VideoPreview goes to the VideoListController together with the input and the scroll view; the
 * list itself gets no cards here.
 */
using System.Numerics;
using Zavod.App.Videos;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

public static partial class MainMenuScene
{
    public const string VideoListTitle = "Видео";

    /// <summary>A card: the preview across the card at 16:9 with a play sign on it, the date and the name below.</summary>
    public const float VideoCardHeight = 800;

    public const float VideoPreviewHeight = 544;

    /// <summary>The video list: the search input at the top, the cards below; a tap on a card plays it full screen.</summary>
    public static GameObject BuildVideoListPage(Transform parent)
    {
        // The cast throws unless the parent is a RectTransform; Build passes the pages' rectangle.
        var page = NewsPages.CreatePage("Video List Page", (RectTransform)parent);
        page.GameObject.AddComponent<PageTitle>(t => t.title = VideoListTitle);
        var input = NewsPages.CreateSearchBar(page, "Поиск по названию видео");
        // The top inset equals the search bar's height, so the list begins right under the bar.
        var (scroll, _) = NewsPages.CreateScrollView(page, topInset: NewsPages.SearchBarHeight, padding: new RectOffset(NewsPages.Margin, NewsPages.Margin, 8, NewsPages.Margin), spacing: 24);
        var template = BuildVideoCardTemplate(FullScreenPlayerTemplate.Build(arVideo: false));
        var controller = page.GameObject.AddComponent<VideoListController>(c =>
        {
            c.searchInput = input;
            c.videoList = scroll;
            c.cardTemplate = template;
        });
        // The entered text is dropped from the event because the controller already holds the
        // input as searchInput.
        input.OnEndEdit.AddListener(_ => controller.InputFinished());
        return page.GameObject;
    }

    private static VideoPreview BuildVideoCardTemplate(GameObject playerTemplate)
    {
        var card = GameObject.CreateTemplate("Video Card").AddComponent<RectTransform>();
        card.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = VideoCardHeight);
        var background = card.GameObject.AddComponent<Image>(i => i.Color = Palette.Card);
        card.GameObject.AddComponent<Button>(b => b.TargetGraphic = background);

        // The offset points at the slot's centre: 24 of margin plus half of 544 gives -296, so the
        // preview covers 24 to 568 from the card's top.
        var slot = RectTransform.Create("Picture Slot", card, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -24 - (VideoPreviewHeight / 2)), new Vector2(-48, VideoPreviewHeight));
        var picture = NewsPages.AddPicture(slot);

        // The play sign tells a video card from a news card at a glance.
        var badge = RectTransform.Create("Play Sign", slot, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        badge.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Color.Black with { A = 0.55f };
            i.RaycastTarget = false;
        });
        UiFactory.CreateLabel("Sign", badge, "▶", 72, Color.White, TextAlignment.MiddleCenter).RaycastTarget = false;

        // The preview's lower edge, -568, from which both labels are placed by their centres. The
        // date covers 593 to 643 and the title 663 to 793, which just fits the card's 800; a
        // taller preview needs a taller card.
        var top = -24 - VideoPreviewHeight;
        var date = NewsPages.AddLabel(card, "Date", 34, Palette.MutedText, false, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, top - 50), new Vector2(-48, 50));
        var title = NewsPages.AddLabel(card, "Title", 46, Palette.Text, true, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, top - 160), new Vector2(-48, 130));
        return card.GameObject.AddComponent<VideoPreview>(p =>
        {
            p.previewImage = picture;
            p.dateText = date;
            p.titleText = title;
            p.playerTemplate = playerTemplate;
        });
    }
}
