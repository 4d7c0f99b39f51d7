using System.Numerics;
using Zavod.App.Scenes;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.AR;

/// <summary>
/// Tells the visitor that the scanner is being prepared while its recognition service cannot answer
/// yet (on a fresh machine the seed photographs are rated and stored for a few seconds after the
/// first launch): a card with «Сканер готовится…» and a progress bar, targets ready of all ("N из M").
/// It hides itself once the service is ready. The scanning logic asks <see cref="IsReady"/> before it
/// sends a frame, instead of sending frames that cannot be answered. Reads the readiness each frame on
/// the frame thread; the card is its child, so this component keeps running while the card is hidden.
/// </summary>
public sealed class ScannerPreparing : Component
{
    public const string Title = "Сканер готовится…";

    /// <summary>The card that is shown while not ready.</summary>
    public GameObject? panel;

    /// <summary>The bar's fill, 0 to 1 from the left.</summary>
    public Image? barFill;

    public Label? countLabel;

    /// <summary>Where the readiness comes from: the embedded recognition service unless set otherwise.</summary>
    public Func<RecognitionReadiness> readiness = () => EmbeddedRecognitionService.Readiness;

    private bool wasReady;

    /// <summary>Whether the scanner may send frames for recognition now.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Raised once, on the frame the service becomes ready.</summary>
    public event Action? BecameReady;

    /// <summary>
    /// Builds the preparing card centred in <paramref name="parent"/> (a canvas or a full-screen rectangle
    /// of the scene), hidden or shown at once according to the current readiness.
    /// </summary>
    public static ScannerPreparing Build(Transform parent, Func<RecognitionReadiness>? source = null)
    {
        var root = UiFactory.CreateRect("Scanner Preparing", parent);
        root.Stretch();
        var card = UiFactory.CreateImage("Panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 340), Palette.Card);
        var title = UiFactory.CreateLabel("Title", card.Transform, Title, MenuWidgets.HeadingSize, Palette.Text, bold: true);
        Place(title.RectTransform, 96, 120);
        var track = UiFactory.CreateImage("Bar", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(760, 28), MenuWidgets.PictureSlot);
        var fill = UiFactory.CreateFill("Fill", track.Transform, Palette.Brand);
        fill.FillAmount = 0;
        var count = UiFactory.CreateLabel("Count", card.Transform, string.Empty, MenuWidgets.BodySize, Palette.MutedText);
        Place(count.RectTransform, -104, 80);
        // The card only informs: taps go on to the scene's own buttons (back to the menu).
        foreach (var graphic in new Graphic[] { card, track, fill, title, count })
        {
            graphic.RaycastTarget = false;
        }

        var preparing = root.GameObject.AddComponent<ScannerPreparing>(p =>
        {
            p.panel = card.GameObject;
            p.barFill = fill;
            p.countLabel = count;
            if (source is not null)
            {
                p.readiness = source;
            }
        });
        preparing.Refresh();
        return preparing;
    }

    /// <summary>Shows or hides the card and moves the bar to the current readiness.</summary>
    public void Refresh()
    {
        var state = readiness();
        IsReady = state.IsReady;
        panel?.SetActive(!state.IsReady);
        if (barFill is not null)
        {
            barFill.FillAmount = state.Fraction;
        }

        if (countLabel is not null)
        {
            countLabel.Text = state.Total > 0 ? $"{state.Ready} из {state.Total}" : string.Empty;
        }

        if (state.IsReady && !wasReady)
        {
            wasReady = true;
            BecameReady?.Invoke();
        }
    }

    protected override void Update() => Refresh();

    /// <summary>A label across the card at <paramref name="y"/> from its middle, <paramref name="height"/> tall.</summary>
    private static void Place(RectTransform rect, float y, float height)
    {
        rect.AnchorMin = new Vector2(0, 0.5f);
        rect.AnchorMax = new Vector2(1, 0.5f);
        rect.AnchoredPosition = new Vector2(0, y);
        rect.SizeDelta = new Vector2(0, height);
    }
}
