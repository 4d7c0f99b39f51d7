namespace Zavod.AR.Tests;

/// <summary>The recognition service with the searches of one key at least 0.2 s apart, for the test of that limit alone.</summary>
public sealed class RateLimitedRecognitionServiceFixture : RecognitionServiceFixture
{
    public RateLimitedRecognitionServiceFixture()
        : base(0.2)
    {
    }
}
