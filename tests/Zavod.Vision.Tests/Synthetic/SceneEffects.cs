namespace Zavod.Vision.Tests.Synthetic;

/// <summary>What a real camera does to the picture: blur, sensor noise, uneven light and JPEG.</summary>
public sealed record SceneEffects(double BlurSigma, double NoiseSigma, double LightGradient, int JpegQuality)
{
    public static SceneEffects None { get; } = new(0, 0, 0, 0);

    public static SceneEffects Random(Random random) => new(
        BlurSigma: random.NextDouble() * 1.4,
        NoiseSigma: 2 + random.NextDouble() * 6,
        LightGradient: random.NextDouble() * 0.5,
        JpegQuality: 55 + random.Next(40));
}
