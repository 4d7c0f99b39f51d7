using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Photos;

/// <summary>One group of picture slots in an album's grid, filled in order; a tap on a filled slot opens its picture.</summary>
public sealed class PhotoAlbumImageSet : Component
{
    /// <summary>The slot frames, hidden until their slot is filled; each carries the slot's button.</summary>
    public GameObject[] imageMasks = [];

    /// <summary>The slot pictures; their number is the set's capacity.</summary>
    public Image[] images = [];

    public int imagesUsed;

    public Action<Sprite> OnOpenImage = static _ => { };

    /// <summary>Fills the next free slot; a full set ignores the call.</summary>
    public void AddImage(Sprite sprite)
    {
        if (imagesUsed >= images.Length)
        {
            return;
        }

        imageMasks[imagesUsed].SetActive(true);
        var view = images[imagesUsed];
        view.Sprite = sprite;
        view.PreserveAspect = true;
        view.SetNativeSize();
        imagesUsed++;
    }

    /// <summary>Bound to slot number <paramref name="index"/>.</summary>
    public void OpenImage(int index)
    {
        if (images[index].Sprite is { } sprite)
        {
            OnOpenImage(sprite);
        }
    }

    // Bound here rather than on the template: a copy's buttons must call its own set.
    protected override void Awake()
    {
        for (var i = 0; i < imageMasks.Length; i++)
        {
            var index = i;
            imageMasks[i].GetComponent<Button>()?.OnClick.AddListener(() => OpenImage(index));
        }
    }
}
