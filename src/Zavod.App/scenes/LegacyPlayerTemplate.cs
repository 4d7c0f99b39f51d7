using System.Numerics;
using Zavod.App.Shell;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

/// <summary>
/// The full-screen player the older video album opens: the video on the camera's near plane, behind every
/// canvas (the menu's canvases are hidden while it plays), and a close button that ends the video for the
/// menu and destroys the player.
/// </summary>
public static class LegacyPlayerTemplate
{
    public const int SortingOrder = 30;
    public const float CloseSize = 150;

    public static GameObject Build()
    {
        var root = GameObject.CreateTemplate("Legacy Player");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>(c => c.SortingOrder = SortingOrder);
        var helper = root.AddComponent<UIHelper>(h => h.arVideo = false);
        root.AddComponent<VideoPlayer>(p => p.RenderMode = VideoRenderMode.CameraNearPlane);

        var close = UiFactory.CreateRect("Close Button", root.Transform);
        close.AnchorMin = close.AnchorMax = new Vector2(1, 1);
        close.Pivot = new Vector2(1, 1);
        close.SizeDelta = new Vector2(CloseSize, CloseSize);
        close.AnchoredPosition = new Vector2(-30, -30);
        var button = MenuWidgets.MakeButton(close, "×", new Color(0, 0, 0, 0.55f), Color.White);
        close.GameObject.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 96;
        close.GameObject.AddComponent<CloseButtonBinding>(b =>
        {
            b.helper = helper;
            b.target = root;
            b.endsVideo = true;
        });
        root.AddComponent<ArchiveOverlay>(o => o.closeButton = button);
        return root;
    }
}
