using Zavod.App.Shell;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

/// <summary>
/// Binds the close button of an opened panel, screen or player to <see cref="UIHelper"/>: a player first ends
/// its video for the menu (<see cref="UIHelper.CanvasControl"/>), then the object is destroyed. Set on a
/// template, the copy binds its own button to its own object.
/// </summary>
public sealed class CloseButtonBinding : Component
{
    public UIHelper? helper;
    public GameObject? target;
    public bool endsVideo;

    protected override void Awake()
    {
        GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            if (endsVideo)
            {
                helper?.CanvasControl();
            }

            helper?.DestroySelf(target ?? GameObject);
        });
    }
}
