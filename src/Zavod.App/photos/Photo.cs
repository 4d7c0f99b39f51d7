using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Photos;

/// <summary>One photo cell of the older album panel: its button opens the big view on the cell's own picture.</summary>
public class Photo : Component
{
    public int id;
    public PhotosController? photosController;
    public Button? button;

    protected override void Start()
    {
        photosController = GetComponentInParent<PhotosController>();
        button = GetComponentInChildren<Button>(includeInactive: true);
        var image = GetComponent<Image>();
        if (button is not null && photosController is not null)
        {
            var panel = photosController;
            button.OnClick.AddListener(() => panel.SetActiveBigImage(true, image));
        }
    }
}
