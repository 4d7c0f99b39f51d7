using System.Numerics;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;
using static Zavod.DevScenes.Gallery.GalleryFactory;

namespace Zavod.DevScenes.Gallery;

/// <summary>
/// A long news-like list for measuring the toolkit: cards with a picture and two labels in a scroll view that
/// scrolls on by itself, down and up again, and logs its frame times every few seconds.
/// </summary>
public static class CardListScene
{
    public const int DefaultCards = 500;

    public static void Build(Scene scene) => Build(scene, DefaultCards);

    public static ScrollRect Build(Scene scene, int cards)
    {
        _ = scene;
        var root = new GameObject("Cards Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var canvas = root.Transform;
        var header = Panel(canvas, "Header", 0, 0, 1080, 160, WidgetGallery.HeaderColor);
        Text(header.Transform, "Title", "Новости", 60, Color.White, TextAlignment.MiddleCenter, bold: true);
        var scroll = ScrollView(canvas, "Feed", 0, 160, 1080, 1760, 24, out var content);
        var picture = Sprite.Whole(Pattern(256, 160, new Color(0.2f, 0.35f, 0.6f), new Color(0.85f, 0.5f, 0.2f)));
        for (var i = 0; i < cards; i++)
        {
            var card = Panel(content, $"Card {i}", 0, 0, 100, 300, Color.White);
            Rect(card.Transform, "Picture", 24, 24, 400, 252).GameObject.AddComponent<Image>(image =>
            {
                image.Sprite = picture;
                image.PreserveAspect = true;
            });
            TextAt(card.Transform, "Title", $"Новость № {i + 1}: на заводе запущена новая линия", 450, 24, 560, 170, 38, WidgetGallery.Ink, bold: true).Wrap = true;
            TextAt(card.Transform, "Date", $"{1 + (i % 28):00}.0{1 + (i % 9)}.2024", 450, 210, 560, 60, 30, new Color(0.45f, 0.45f, 0.45f));
        }

        scroll.GameObject.AddComponent<AutoScroll>();
        return scroll;
    }
}
