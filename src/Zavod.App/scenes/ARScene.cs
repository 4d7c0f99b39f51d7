using System.Numerics;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

/// <summary>The AR scene until the scanner is built: a title, a short note and the way back to the menu.</summary>
public static partial class ARScene
{
    public const string Title = "AR-сканер";

    public static void Build(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas("AR Canvas");
        canvas.FitToScreen();
        UiFactory.CreateFill("Background", canvas.Transform, Palette.Page);
        var back = canvas.GameObject.AddComponent<ARScenePlaceholder>();

        var header = UiFactory.CreateRect("Header", canvas.Transform);
        header.AnchorMin = new Vector2(0, 1);
        header.AnchorMax = new Vector2(1, 1);
        header.Pivot = new Vector2(0.5f, 1);
        header.SizeDelta = new Vector2(0, MainMenuScene.HeaderHeight);
        header.GameObject.AddComponent<Image>(i => i.Color = Palette.Brand);
        UiFactory.CreateLabel("Title", header, Title, 56, Color.White, TextAlignment.MiddleCenter, bold: true).RaycastTarget = false;

        var note = UiFactory.CreateLabel("Note", canvas.Transform, "Наведите камеру на фотографию из книги о заводе — скоро здесь заработает сканер.", MenuWidgets.BodySize, Palette.MutedText, TextAlignment.MiddleCenter);
        note.RectTransform.SizeDelta = new Vector2(-160, -1200);
        note.RaycastTarget = false;

        var button = UiFactory.CreateRect("Back Button", canvas.Transform);
        button.AnchorMin = button.AnchorMax = new Vector2(0.5f, 0);
        button.Pivot = new Vector2(0.5f, 0);
        button.SizeDelta = new Vector2(640, 150);
        button.AnchoredPosition = new Vector2(0, 200);
        var fill = button.GameObject.AddComponent<Image>(i => i.Color = Palette.Brand);
        UiFactory.CreateLabel("Caption", button, "Назад в меню", 44, Color.White, TextAlignment.MiddleCenter, bold: true).RaycastTarget = false;
        button.GameObject.AddComponent<Button>(b => b.TargetGraphic = fill).OnClick.AddListener(back.BackToMenu);
    }
}
