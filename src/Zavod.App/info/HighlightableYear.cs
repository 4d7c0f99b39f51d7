using Zavod.Engine.Rendering;
using Zavod.Engine.UI;

namespace Zavod.App.Info;

/// <summary>One year of the history sidebar: when it counts as current, where a tap on it scrolls, and its marks.</summary>
public sealed class HighlightableYear
{
    /// <summary>The year is current while the timeline's position (1 top, 0 bottom) is at most this and no later year qualifies.</summary>
    public float threshold;

    /// <summary>The timeline position a tap on the year scrolls to.</summary>
    public float topOfScreen;

    public Label? date;

    /// <summary>An optional mark beside the year, coloured with it.</summary>
    public Image? dash;

    public void SetColor(Color color)
    {
        if (date is not null)
        {
            date.Color = color;
        }

        if (dash is not null)
        {
            dash.Color = color;
        }
    }
}
