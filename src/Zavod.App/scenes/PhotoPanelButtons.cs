using Zavod.App.Photos;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

/// <summary>Binds the big view's back, previous and next buttons of an older album panel to its controller.</summary>
public sealed class PhotoPanelButtons : Component
{
    public PhotosController? controller;
    public Button? back;
    public Button? previous;
    public Button? next;

    protected override void Awake()
    {
        if (controller is not { } panel)
        {
            return;
        }

        back?.OnClick.AddListener(() => panel.SetActiveBigImage(false));
        previous?.OnClick.AddListener(panel.SetPrevPicture);
        next?.OnClick.AddListener(panel.SetNextPicture);
    }
}
