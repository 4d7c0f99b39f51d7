using Zavod.App.Content;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Photos;

/// <summary>
/// The older album panel: a grid of the album's photos, each tappable once the photo is also stored on the
/// device, and a big view with previous and next buttons over the grid.
/// </summary>
public class PhotosController : Component
{
    public PhotosAlbum? album;

    /// <summary>The images of the photo cells, in album order.</summary>
    public List<Image> photos = [];

    /// <summary>Index in <see cref="photos"/> of the photo in the big view; kept while the view is hidden.</summary>
    public int currentId;

    public GameObject? photoRef;
    public RectTransform? content;
    public GameObject? bigImage;
    public GameObject? background;
    public GameObject? backButton;
    public GameObject? prevButton;
    public GameObject? nextButton;

    /// <summary>Shows or hides the big view for a photo cell's image; the far buttons are left alone at the album's ends.</summary>
    public void SetActiveBigImage(bool state, Image? img)
    {
        Log.Error("image");
        if (img is not null)
        {
            currentId = img.GetComponent<Photo>()?.id ?? currentId;
            ShowInBigView(img);
        }

        bigImage?.SetActive(state);
        background?.SetActive(state);
        backButton?.SetActive(state);
        if (currentId != 0)
        {
            prevButton?.SetActive(state);
        }

        if (currentId + 1 != photos.Count)
        {
            nextButton?.SetActive(state);
        }
    }

    /// <summary>Shows or hides all five objects of the big view at once.</summary>
    public void SetActiveBigImage(bool state)
    {
        bigImage?.SetActive(state);
        background?.SetActive(state);
        backButton?.SetActive(state);
        prevButton?.SetActive(state);
        nextButton?.SetActive(state);
    }

    public void SetNextPicture()
    {
        // At the last photo there is nothing to move to.
        if (currentId + 1 >= photos.Count)
        {
            return;
        }

        currentId++;
        ShowInBigView(photos[currentId]);
        prevButton?.SetActive(true);
        if (currentId + 1 == photos.Count)
        {
            nextButton?.SetActive(false);
        }
    }

    public void SetPrevPicture()
    {
        // At the first photo there is nothing to move to.
        if (currentId <= 0 || currentId - 1 >= photos.Count)
        {
            return;
        }

        currentId--;
        ShowInBigView(photos[currentId]);
        nextButton?.SetActive(true);
        if (currentId == 0)
        {
            prevButton?.SetActive(false);
        }
    }

    protected override void Start()
    {
        var pictures = album?.pictures ?? [];
        for (var k = 0; k < pictures.Length; k++)
        {
            AddCell(k, pictures[k]);
        }
    }

    protected override void OnDisable()
    {
        foreach (var photo in photos)
        {
            Destroy(photo.GameObject);
        }

        photos.Clear();
    }

    private void AddCell(int k, string address)
    {
        var cell = Instantiate(photoRef ?? throw new InvalidOperationException("The album panel's photoRef is not set in the scene."), content);
        var button = cell.GetComponentInChildren<Button>(includeInactive: true);
        if (button is not null)
        {
            button.Enabled = false;
        }

        if (cell.GetComponent<Photo>() is { } photo)
        {
            photo.id = k;
        }

        if (cell.GetComponent<Image>() is { } image)
        {
            photos.Add(image);
            StartRoutine(LegacyPicture.IntoImage(address, image));
        }

        string path;
        try
        {
            path = LocalCopy.PathOf(address);
        }
        catch (ArgumentException exception)
        {
            // This photo cannot be stored, so its cell stays inert; the photos after it still get theirs.
            Log.Warning($"Photo {k + 1} of album {album?.id}: {exception.Message}");
            return;
        }

        if (File.Exists(path))
        {
            SwitchOn(button);
        }
        else
        {
            StartRoutine(LocalCopy.Download(address, path, () => SwitchOn(button)));
        }
    }

    private static void SwitchOn(Button? button)
    {
        if (button.IsAlive())
        {
            button.Enabled = true;
        }
    }

    private void ShowInBigView(Image img)
    {
        if (bigImage?.GetComponent<Image>() is { } view)
        {
            view.Sprite = img.Sprite;
            view.Color = img.Sprite is null ? img.Color : Engine.Rendering.Color.White;
        }
    }
}
