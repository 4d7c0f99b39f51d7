namespace Zavod.Vision;

/// <summary>
/// The One Euro filter (Casiez, Roussel, Vogel 2012): a low-pass filter whose cut-off rises with the
/// signal's speed, so a still value stops jittering while a fast move is followed without lag.
/// </summary>
public sealed class OneEuroFilter
{
    private readonly double minCutoff;
    private readonly double beta;
    private readonly double derivativeCutoff;
    private double value;
    private double derivative;
    private double lastTime;
    private bool started;

    /// <param name="minCutoff">Cut-off in hertz when the value is still: lower removes more jitter.</param>
    /// <param name="beta">How fast the cut-off rises with speed: higher lags less on fast moves.</param>
    /// <param name="derivativeCutoff">Cut-off of the speed estimate, in hertz.</param>
    public OneEuroFilter(double minCutoff, double beta, double derivativeCutoff = 1.0)
    {
        this.minCutoff = minCutoff;
        this.beta = beta;
        this.derivativeCutoff = derivativeCutoff;
    }

    public double Filter(double x, double timeSeconds)
    {
        if (!started || timeSeconds <= lastTime)
        {
            if (!started)
            {
                value = x;
                derivative = 0;
                started = true;
            }
            lastTime = Math.Max(lastTime, timeSeconds);
            return value;
        }
        double dt = timeSeconds - lastTime;
        lastTime = timeSeconds;
        double dx = (x - value) / dt;
        derivative += Alpha(dt, derivativeCutoff) * (dx - derivative);
        double cutoff = minCutoff + beta * Math.Abs(derivative);
        value += Alpha(dt, cutoff) * (x - value);
        return value;
    }

    public void Reset() => started = false;

    private static double Alpha(double dt, double cutoff)
    {
        double tau = 1.0 / (2 * Math.PI * cutoff);
        return 1.0 / (1.0 + tau / dt);
    }
}
