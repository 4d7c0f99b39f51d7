/*
 * Turns a pointer position on the bar into a frame number, and the player's frame into a fill.
 * Press and drag share SeekTo, which writes only the player's frame; Update reads it back, so the
 * fill follows the player and not the pointer.
 */
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.DevScenes.VideoCheck;

/// <summary>The video check scene's progress bar: shows the position and seeks where it is pressed or dragged.</summary>
public sealed class VideoCheckSeekBar : Component, IPointerDownHandler, IDragHandler
{
    public VideoPlayer? Player { get; set; }

    public Image? Fill { get; set; }

    public void OnPointerDown(PointerEventData eventData) => SeekTo(eventData);

    public void OnDrag(PointerEventData eventData) => SeekTo(eventData);

    protected override void Update()
    {
        if (Player.IsAlive() && Fill is not null)
        {
            // Dividing by the last index makes the final frame fill the bar; the Max avoids
            // dividing by zero for a one-frame video.
            Fill.FillAmount = Player.FrameCount == 0 ? 0 : Player.Frame / (float)Math.Max(1, Player.FrameCount - 1);
        }
    }

    private void SeekTo(PointerEventData eventData)
    {
        if (!Player.IsAlive() || Player.FrameCount == 0 || Transform is not RectTransform rect ||
            !rect.ScreenPointToLocal(eventData.Position, out var local))
        {
            return;
        }

        var bounds = rect.Rect;
        // With bounds from -500 and 1000 wide, a local x of 250 gives 0.75, which is frame 75 of
        // 101. The clamp holds drags past the ends to the first or last frame.
        var fraction = Math.Clamp((local.X - bounds.X) / bounds.Width, 0, 1);
        Player.Frame = (long)(fraction * (Player.FrameCount - 1));
    }
}
