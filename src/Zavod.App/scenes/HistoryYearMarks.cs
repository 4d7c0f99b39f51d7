using System.Collections;
using Zavod.App.Info;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

/// <summary>
/// Sets each year's threshold and jump position from where its card lies in the measured timeline,
/// the first time the history page runs: the cards' heights follow the fonts of this run, so the
/// values cannot be written down when the scene is built.
/// </summary>
public sealed class HistoryYearMarks : Component
{
    /// <summary>A year becomes current when its card's top passes this share of the page's height.</summary>
    public const float CurrentAt = 0.4f;

    /// <summary>A jump leaves this much of the timeline above the year's card.</summary>
    public const float JumpMargin = 40;

    public HistorySidebar? sidebar;
    public RectTransform[] cards = [];
    public Image[] pictures = [];

    /// <summary>The cards' pictures, painted on a worker while the scene starts.</summary>
    public Task<Texture2D[]>? paintings;

    protected override void Start()
    {
        if (paintings is not null)
        {
            StartRoutine(ShowPictures(paintings));
        }

        if (sidebar?.scrollView is not { Content: { } content } timeline)
        {
            return;
        }

        var root = GameObject;
        while (root.Parent is { } parent)
        {
            root = parent;
        }

        LayoutSystem.LayoutTree(root);
        var viewHeight = ((RectTransform)timeline.Transform).Rect.Height;
        var range = Math.Max(1, content.Rect.Height - viewHeight);
        for (var i = 0; i < cards.Length && i < sidebar.years.Length; i++)
        {
            // The cards' pivots are at their tops, so the anchored position is the distance from the content's top.
            var top = -cards[i].AnchoredPosition.Y;
            var year = sidebar.years[i];
            year.threshold = i == 0 ? 1 : Math.Clamp(1 - ((top - (viewHeight * CurrentAt)) / range), 0, 1);
            year.topOfScreen = Math.Clamp(1 - ((top - JumpMargin) / range), 0, 1);
        }

        sidebar.HighlightDate(timeline.VerticalNormalizedPosition);
    }

    private IEnumerator ShowPictures(Task<Texture2D[]> painted)
    {
        yield return painted;
        if (!painted.IsCompletedSuccessfully)
        {
            Log.Error($"The history pictures could not be painted: {painted.Exception?.GetBaseException().Message}");
            yield break;
        }

        // Finished by now: reading the result does not block.
#pragma warning disable RS0030
        var textures = painted.GetAwaiter().GetResult();
#pragma warning restore RS0030
        for (var i = 0; i < pictures.Length && i < textures.Length; i++)
        {
            pictures[i].Sprite = Sprite.Whole(textures[i]);
            pictures[i].Color = Color.White;
        }
    }
}
