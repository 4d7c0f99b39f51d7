using System.Collections;

namespace Zavod.Soak.Bench;

/// <summary>Frame-routine steps of the scripted visitor.</summary>
internal static class Wait
{
    /// <summary>Frames until the condition holds or the seconds are over; the result says which.</summary>
    public static IEnumerator Until(Func<bool> condition, double seconds, WaitResult? result = null)
    {
        var deadline = SoakRun.Now + seconds;
        while (!condition())
        {
            if (SoakRun.Now > deadline)
            {
                if (result is not null)
                {
                    result.Met = false;
                }

                yield break;
            }

            yield return null;
        }

        if (result is not null)
        {
            result.Met = true;
        }
    }

    /// <summary>Multiplies every wait of the visitor: 1 is about one action a second, less is quicker.</summary>
    public static double Pace { get; set; } = 1;

    /// <summary>The visitor's pace: about one action a second.</summary>
    public static IEnumerator Seconds(double seconds)
    {
        var until = SoakRun.Now + (seconds * Pace);
        while (SoakRun.Now < until)
        {
            yield return null;
        }
    }
}
