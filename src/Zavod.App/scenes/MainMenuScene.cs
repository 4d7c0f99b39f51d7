using System.Numerics;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

/// <summary>The menu scene: the header bar over the news page.</summary>
public static class MainMenuScene
{
    public const float HeaderHeight = 180;

    public static void Build(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas("Main Canvas");
        UiFactory.CreateFill("Page", canvas.Transform, Palette.Page);

        var header = UiFactory.CreateRect("Header", canvas.Transform);
        header.AnchorMin = new Vector2(0, 1);
        header.AnchorMax = new Vector2(1, 1);
        header.Pivot = new Vector2(0.5f, 1);
        header.SizeDelta = new Vector2(0, HeaderHeight);
        header.GameObject.AddComponent<Image>(i => i.Color = Palette.Brand);
        UiFactory.CreateLabel("Title", header, "Новости", 64, Engine.Rendering.Color.White, TextAlignment.MiddleCenter, bold: true);
    }
}
