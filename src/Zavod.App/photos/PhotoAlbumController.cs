using System.Collections;
using System.Numerics;
using Zavod.App.Content;
using Zavod.App.News;
using Zavod.App.Shell;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Routines;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Photos;

/// <summary>
/// One photo album: its pictures downloaded strictly one after another, in the album's order, each added to
/// the grid as it arrives, a new set of slots every four pictures by their index in the album. A tap on a
/// picture opens the big photo (portrait or landscape frame, previous and next, swipes, close); the back key
/// closes the big photo first, then returns to the album list.
/// The page owns the pictures of the album it shows: they are released (GPU and memory) when another album
/// replaces it or the page is left, and the download chain of the album before ends first, so that no
/// picture of one album reaches another and browsing album after album does not grow the memory.
/// </summary>
public sealed class PhotoAlbumController : Component, IPhotoAlbumPage
{
    /// <summary>The chain starts a new set at every multiple of this index, whatever a set's capacity.</summary>
    public const int SetSize = 4;

    public ScrollRect grid = null!;
    public PhotoAlbumImageSet imageSetTemplate = null!;
    public GameObject bigPhoto = null!;
    public Image bigPhotoImagePortrait = null!;
    public Image bigPhotoImageLandscape = null!;
    public GameObject prevPhotoButton = null!;
    public GameObject nextPhotoButton = null!;

    /// <summary>Index in the album's pictures of the picture being downloaded.</summary>
    public int curImageID;

    public PhotoAlbumImageSet? currentImageSet;

    /// <summary>The pictures that arrived, in arrival order.</summary>
    public List<Sprite> photos = [];

    /// <summary>Index in <see cref="photos"/> of the big photo; -1 until one is opened.</summary>
    public int displayedPhotoID = -1;

    /// <summary>A swipe may move to the previous or next picture; the first move consumes it.</summary>
    public bool swipeStarted;

    private Routine? chain;

    /// <summary>The album's pictures are still being downloaded.</summary>
    public bool IsDownloading => chain is { IsFinished: false };

    /// <summary>Called by the navigator after it showed the page.</summary>
    public void DisplayAlbumImages(PhotosAlbum album)
    {
        ForgetAlbum();
        if (album.pictures is { Length: > 0 })
        {
            chain = StartRoutine(DownloadChain(album));
        }
    }

    /// <summary>The callback of every image set: shows the picture in the frame that fits its shape.</summary>
    public void OpenBigPhoto(Sprite sprite)
    {
        displayedPhotoID = photos.FindIndex(p => ReferenceEquals(p, sprite));
        bigPhoto.SetActive(true);
        prevPhotoButton.SetActive(displayedPhotoID > 0);
        nextPhotoButton.SetActive(displayedPhotoID < photos.Count - 1);
        var landscape = sprite.Width > sprite.Height;
        var shown = landscape ? bigPhotoImageLandscape : bigPhotoImagePortrait;
        var hidden = landscape ? bigPhotoImagePortrait : bigPhotoImageLandscape;
        hidden.GameObject.SetActive(false);
        shown.GameObject.SetActive(true);
        shown.Sprite = sprite;

        // Both frames zoom, so both start every picture unzoomed and centred.
        foreach (var frame in new[] { bigPhotoImageLandscape, bigPhotoImagePortrait })
        {
            frame.Transform.LocalScale = Vector3.One;
            frame.Transform.LocalPosition = Vector3.Zero;
        }
    }

    public void PrevPhoto()
    {
        if (displayedPhotoID > 0)
        {
            OpenBigPhoto(photos[displayedPhotoID - 1]);
        }
    }

    public void NextPhoto()
    {
        if (displayedPhotoID < photos.Count - 1)
        {
            OpenBigPhoto(photos[displayedPhotoID + 1]);
        }
    }

    public void SwipeStart() => swipeStarted = true;

    public void SwipePrev()
    {
        if (swipeStarted)
        {
            swipeStarted = false;
            PrevPhoto();
        }
    }

    public void SwipeNext()
    {
        if (swipeStarted)
        {
            swipeStarted = false;
            NextPhoto();
        }
    }

    public void CloseBigPhoto() => bigPhoto.SetActive(false);

    /// <summary>The back key while the album page is shown.</summary>
    public void GoBack()
    {
        if (bigPhoto.ActiveInHierarchy)
        {
            bigPhoto.SetActive(false);
        }
        else
        {
            MenuNavigator.Instance?.GoToPhotoAlbumsList();
        }
    }

    // The page is only ever shown again through another DisplayAlbumImages: what it holds can go now.
    protected override void OnDisable() => ForgetAlbum();

    /// <summary>
    /// The download chain: one picture at a time, in the album's order, each step waiting for its answer; a
    /// failure is logged and skipped. One routine runs the whole chain, so that ending it ends the chain.
    /// </summary>
    private IEnumerator DownloadChain(PhotosAlbum album)
    {
        while (true)
        {
            yield return PictureDownload.Fetch(album.pictures[curImageID], AddPicture);
            if (curImageID >= album.pictures.Length - 1)
            {
                yield break;
            }

            curImageID++;
        }
    }

    private void AddPicture(Texture2D texture)
    {
        var sprite = Sprite.Create(texture, 0, 0, texture.Width, texture.Height, Vector2.Zero);
        if (currentImageSet is null || curImageID % SetSize == 0)
        {
            currentImageSet = Instantiate(imageSetTemplate, NewsWidgets.ContentOf(grid));
            currentImageSet.OnOpenImage = OpenBigPhoto;
        }

        Log.Info("Adding image");
        currentImageSet.AddImage(sprite);
        photos.Add(sprite);
    }

    /// <summary>
    /// Ends the running chain, closes a big photo of these pictures and releases them, empties the grid and
    /// resets the chain state. A disposed texture is drawn by nobody, so the sets that wait for their
    /// destruction at the end of the frame show nothing meanwhile.
    /// </summary>
    private void ForgetAlbum()
    {
        StopRoutine(chain);
        chain = null;
        if (photos.Count > 0)
        {
            bigPhoto.SetActive(false);
            bigPhotoImagePortrait.Sprite = null;
            bigPhotoImageLandscape.Sprite = null;
            foreach (var photo in photos)
            {
                photo.Texture.Dispose();
            }
        }

        NewsWidgets.RemoveChildren(NewsWidgets.ContentOf(grid));
        photos.Clear();
        curImageID = 0;
        currentImageSet = null;
    }
}
