using System.Collections;
using System.Globalization;
using System.Numerics;
using Zavod.App.AR.Scanner;
using Zavod.Engine.Display;
using Zavod.Engine.Input;
using Zavod.Engine.Logging;
using Zavod.Engine.Routines;
using Zavod.Engine.Scenes;
using Zavod.Engine.Tweens;
using Zavod.Engine.UI;

namespace Zavod.App.AR.Tutorial;

/// <summary>
/// The AR scene's help overlay: three pages of pictures with captions and markers, turned with the buttons or
/// with sideways swipes. While it is open the camera feed is off and scanning is not allowed; closing it turns
/// the camera on, slides the overlay away and brings in the scan interface, and allows scanning a little later.
/// </summary>
public sealed class HelpMenu : Component
{
    public const int pages = 3;
    public const float swipeTime = 0.6f;

    /// <summary>Seconds after closing before scanning is allowed, and after opening before the camera goes off.</summary>
    public const float settleTime = 0.8f;

    /// <summary>Seconds the overlay and the scan interface take to slide.</summary>
    public const float slideTime = 1f;

    /// <summary>How far the overlay slides, in layout units.</summary>
    public const float overlayTravel = 1080;

    /// <summary>A swipe counts as sideways while its normalized vertical part is at most this.</summary>
    public const float swipeSlant = 0.3f;

    /// <summary>The page shown, 1 to 3; kept across visits of the scene, reset by <see cref="GoToHelp"/>.</summary>
    public static int currentPage = 1;

    /// <summary>Blocks the page swipes while set (the buttons still work). Lives for the process.</summary>
    public static bool controlBlock;

    public Label? skipButton;
    public Camera? mainCamera;
    public GameObject? helpMenu;
    public GameObject? arScan;
    public GameObject? abortButton;
    public List<SquareAnimator> squares = [];
    public List<Transform> helpPictures = [];
    public List<TextAnimator> texts = [];

    public int previousPage = 1;

    private Routine? opening;
    private Routine? closing;

    /// <summary>Raised when the overlay closes. Starts with one empty handler.</summary>
    public static event Action CloseHelp = static () => { };

    /// <summary>How many handlers <see cref="CloseHelp"/> holds, the empty one included; for tests of visits.</summary>
    internal static int CloseHelpHandlers => CloseHelp.GetInvocationList().Length;

    /// <summary>The help button: shows the overlay again from its first page.</summary>
    public void GoToHelp()
    {
        currentPage = 1;
        previousPage = 1;
        StartRoutine(TextRoutine(all: true));
        SetSquares();
        PlacePictures();
        GeneralSettings.allowForScan = false;
        Screen.Orientation = ScreenOrientation.Portrait;

        // A close still waiting to open the gate must not open it under the overlay.
        StopRoutine(closing);
        opening = StartRoutine(OpenRoutine());
        mainCamera?.PixelRectTo(new PixelRect(0.9f, 0, Screen.Width, Screen.Height), slideTime);
        helpMenu?.Transform.LocalMoveXBy(overlayTravel, slideTime);
        var travel = GeneralSettings.referenceResolution.X;
        arScan?.Transform.LocalMoveXBy(travel, slideTime);
        abortButton?.Transform.LocalMoveXBy(travel, slideTime);
    }

    /// <summary>The skip button, and the next button on the last page: closes the overlay.</summary>
    public void Skip()
    {
        controlBlock = true;
        SetCameraFeed(true);
        for (var i = 0; i < helpPictures.Count; i++)
        {
            if (i + 1 > currentPage)
            {
                helpPictures[i].GameObject.SetActive(false);
            }
        }

        // An open still waiting to switch the camera off must not switch it off under the scanner.
        StopRoutine(opening);
        closing = StartRoutine(CloseRoutine());
    }

    /// <summary>The next button: the next page, or closing on the last one.</summary>
    public void TurnRight()
    {
        if (currentPage == pages)
        {
            Skip();
            return;
        }

        previousPage = currentPage;
        currentPage++;
        UpdateAll(Direction.Right);
    }

    /// <summary>Back one page; nothing on the first.</summary>
    public void TurnLeft()
    {
        if (currentPage == 1)
        {
            return;
        }

        previousPage = currentPage;
        currentPage--;
        UpdateAll(Direction.Left);
    }

    /// <summary>A finished swipe: a sideways one turns the page, a steep one is ignored.</summary>
    public void Detecting(Swipe swipe)
    {
        if (controlBlock || swipe.ScreenDelta == Vector2.Zero)
        {
            return;
        }

        var d = Vector2.Normalize(swipe.ScreenDelta);
        Log.Info("normalized x = " + d.X.ToString(CultureInfo.InvariantCulture));
        Log.Info("normalized y = " + d.Y.ToString(CultureInfo.InvariantCulture));
        if (MathF.Abs(d.Y) > swipeSlant)
        {
            return;
        }

        if (d.X < 0)
        {
            TurnRight();
        }

        if (d.X > 0)
        {
            TurnLeft();
        }
    }

    /// <summary>Marks the current page's marker and only it.</summary>
    public void SetSquares()
    {
        for (var i = 0; i < squares.Count; i++)
        {
            squares[i].SetState(i + 1 == currentPage);
        }
    }

    protected override void OnEnable() => Gestures.FingerSwipe += Detecting;

    protected override void OnDisable() => Gestures.FingerSwipe -= Detecting;

    protected override void Start() => SetSquares();

    private void UpdateAll(Direction direction)
    {
        StartRoutine(TextRoutine(all: false));
        var m = direction == Direction.Right ? -1 : 1;
        foreach (var picture in helpPictures)
        {
            picture.MoveXBy(m * Screen.Width, swipeTime);
        }

        SetSquares();
    }

    private IEnumerator TextRoutine(bool all)
    {
        for (var i = 0; i < texts.Count; i++)
        {
            if (i + 1 == previousPage || all)
            {
                texts[i].SetState(false);
            }
        }

        for (var i = 0; i < texts.Count; i++)
        {
            if (i + 1 == currentPage)
            {
                texts[i].SetState(true);
            }
        }

        yield break;
    }

    private void PlacePictures()
    {
        var width = Screen.Width;
        for (var i = 0; i < helpPictures.Count; i++)
        {
            var picture = helpPictures[i];
            var position = picture.Position;
            picture.Position = position with { X = (i * width) - (width / 2) };
        }
    }

    private IEnumerator OpenRoutine()
    {
        yield return new WaitForSeconds(settleTime);
        SetCameraFeed(false);
        foreach (var picture in helpPictures)
        {
            picture.GameObject.SetActive(true);
        }

        controlBlock = false;
    }

    private IEnumerator CloseRoutine()
    {
        RaiseCloseHelp();
        helpMenu?.Transform.LocalMoveXBy(-overlayTravel, slideTime);
        mainCamera?.PixelRectTo(new PixelRect(0, 0, Screen.Width, Screen.Height), slideTime);
        var travel = GeneralSettings.referenceResolution.X;
        arScan?.Transform.LocalMoveXBy(-travel, slideTime);
        abortButton?.Transform.LocalMoveXBy(-travel, slideTime);
        yield return new WaitForSeconds(settleTime);
        if (skipButton is not null)
        {
            skipButton.Text = "НАЗАД";
        }

        // A download under way re-opens the gate itself when it ends; opening it now would let the
        // same photograph start a second download of the same file.
        if (FindObjectOfType<Loading>() is null)
        {
            GeneralSettings.allowForScan = true;
        }
    }

    private static void RaiseCloseHelp()
    {
        foreach (var handler in CloseHelp.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "A CloseHelp handler failed");
            }
        }
    }

    private static void SetCameraFeed(bool on)
    {
        if (GeneralSettings.cameraDevice is { } device)
        {
            device.GameObject.SetActive(on);
        }
    }

    /// <summary>Back to a fresh process: part of <see cref="Shell.AppState.Reset"/>.</summary>
    internal static void ResetStatics()
    {
        currentPage = 1;
        controlBlock = false;
        CloseHelp = static () => { };
    }
}
