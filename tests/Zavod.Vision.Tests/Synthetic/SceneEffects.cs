namespace Zavod.Vision.Tests.Synthetic;

/// <summary>What a real camera does to the picture: blur, sensor noise, uneven light and JPEG.</summary>
public sealed record SceneEffects(double BlurSigma, double NoiseSigma, double LightGradient, int JpegQuality)
{
    public static SceneEffects None { get; } = new(0, 0, 0, 0);

    /// <summary>Length in pixels of the streak a moving camera draws during the exposure; 0 for none.</summary>
    public double MotionBlurLength { get; init; }

    public double MotionBlurDegrees { get; init; }

    /// <summary>Brightness of the whole frame: below 1 a dim room, above 1 an overexposed one.</summary>
    public double Exposure { get; init; } = 1;

    /// <summary>How much light a hand's or a head's shadow takes away where it falls (0 for no shadow).</summary>
    public double ShadowDepth { get; init; }

    /// <summary>Brightness added at the centre of a lamp's reflection on the glossy print (0 for none).</summary>
    public double GlareStrength { get; init; }

    public static SceneEffects Random(Random random) => new(
        BlurSigma: random.NextDouble() * 1.4,
        NoiseSigma: 2 + random.NextDouble() * 6,
        LightGradient: random.NextDouble() * 0.5,
        JpegQuality: 55 + random.Next(40));

    /// <summary>
    /// A webcam in a real room: everything of <see cref="Random"/>, and now and then motion blur (up to
    /// 9 px), a shadow across the print, a lamp's glare on it and a dim or bright exposure.
    /// </summary>
    public static SceneEffects Camera(Random random)
    {
        var basic = new SceneEffects(
            BlurSigma: random.NextDouble() * 1.5,
            NoiseSigma: 2 + random.NextDouble() * 6,
            LightGradient: random.NextDouble() * 0.5,
            JpegQuality: 60 + random.Next(31));
        return basic with
        {
            MotionBlurLength = random.NextDouble() < 0.3 ? 3 + random.NextDouble() * 6 : 0,
            MotionBlurDegrees = random.NextDouble() * 180,
            Exposure = random.NextDouble() < 0.3 ? 0.45 + random.NextDouble() * 0.4 : 0.9 + random.NextDouble() * 0.25,
            ShadowDepth = random.NextDouble() < 0.3 ? 0.25 + random.NextDouble() * 0.35 : 0,
            GlareStrength = random.NextDouble() < 0.2 ? 60 + random.NextDouble() * 100 : 0,
        };
    }
}
