using System.Numerics;
using Zavod.App.Shell;
using Zavod.Engine.Display;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

/// <summary>The scene the application starts in: the logo on white while the starter prepares the process.</summary>
public static class LaunchScene
{
    /// <summary>The mark's side in layout units.</summary>
    public const int LogoSize = 420;

    private const int WordSize = 128;
    private const int TaglineSize = 40;
    private const string Word = "Zavod";
    private const string Tagline = "Новости, история и дополненная реальность";

    /// <summary>The logo's text with its sizes and weights, for the window to make its fonts while it opens.</summary>
    public static IReadOnlyList<(float Size, bool Bold, string Characters)> Text { get; } = [(WordSize, true, Word), (TaglineSize, false, Tagline)];

    /// <summary>
    /// The mark's side in pixels at this scale of the layout: it is drawn at the size it shows (<see cref="LogoMark.Prepare"/>
    /// does so ahead for the window about to open), a quarter of the work of drawing it at its layout size in the default window.
    /// </summary>
    public static int LogoPixels(float uiScale) => Math.Max(1, (int)MathF.Round(LogoSize * uiScale));

    public static void Build(Scene scene)
    {
        var orientation = new GameObject("Orientation");
        orientation.AddComponent<ForceOrientationSetter>(f => f.orientationToSet = ScreenOrientation.Portrait);

        var canvas = UiFactory.CreateCanvas("Logo Canvas");
        UiFactory.CreateFill("Background", canvas.Transform, Palette.Card);

        var mark = UiFactory.CreateImage("Mark", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(LogoSize, LogoSize), Engine.Rendering.Color.White, Sprite.Whole(LogoMark.Take(LogoPixels(Screen.UiScale))));
        mark.PreserveAspect = true;

        var word = UiFactory.CreateLabel("Word", canvas.Transform, Word, WordSize, Palette.Brand, TextAlignment.MiddleCenter, bold: true);
        var wordRect = word.RectTransform;
        wordRect.AnchorMin = new Vector2(0, 0.5f);
        wordRect.AnchorMax = new Vector2(1, 0.5f);
        wordRect.SizeDelta = new Vector2(0, 180);
        wordRect.AnchoredPosition = new Vector2(0, -200);

        var tagline = UiFactory.CreateLabel("Tagline", canvas.Transform, Tagline, TaglineSize, Palette.MutedText);
        var taglineRect = tagline.RectTransform;
        taglineRect.AnchorMin = new Vector2(0, 0.5f);
        taglineRect.AnchorMax = new Vector2(1, 0.5f);
        taglineRect.SizeDelta = new Vector2(-120, 80);
        taglineRect.AnchoredPosition = new Vector2(0, -320);

        canvas.GameObject.AddComponent<Starter>(s => s.splashScreenScene = true);
    }
}
