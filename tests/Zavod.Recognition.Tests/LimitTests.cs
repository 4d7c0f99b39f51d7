/*
 * Checks over HTTP that the service refuses searches that come too soon or go past the day's
 * quota. The two test classes get separate services, because a nested fixture hands its own limits
 * to the ServiceFixture constructor, so searches made by one class do not use up the quota of the
 * other. Both tests send a scene without a photograph, expect TargetNotFound while searching is
 * allowed, and then read the 429 answers.
 */
using Zavod.Recognition.Protocol;

namespace Zavod.Recognition.Tests;

public sealed class IntervalLimitTests : IClassFixture<IntervalLimitTests.SlowService>
{
    private readonly SlowService service;

    public IntervalLimitTests(SlowService service) => this.service = service;

    public sealed class SlowService : ServiceFixture
    {
        public SlowService()
            : base(s => s.MinSearchIntervalSeconds = 60)
        {
        }
    }

    [Fact]
    public async Task SearchSoonerThanTheIntervalIsRefusedAndRefusalsDoNotCount()
    {
        var frame = TestPictures.FrameJpeg(null, 4);
        var (first, answer) = await service.SearchAsync(frame);
        Assert.Equal(200, first);
        Assert.Equal(RecognitionStatus.TargetNotFound, answer.Status);
        for (int i = 0; i < 3; i++)
        {
            var (code, refused) = await service.SearchAsync(frame);
            Assert.Equal(429, code);
            Assert.Equal(RecognitionStatus.RequestIntervalTooLow, refused.Status);
        }
        // This call reads the header instead of the body. A missing Retry-After arrives as null,
        // becomes 0 and so falls outside 1 to 60.
        var (again, retryAfter) = await service.SearchRetryAfterAsync(frame);
        Assert.Equal(429, again);
        Assert.InRange(retryAfter ?? 0, 1, 60);
    }
}

public sealed class DailyLimitTests : IClassFixture<DailyLimitTests.LimitedService>
{
    private readonly LimitedService service;

    public DailyLimitTests(LimitedService service) => this.service = service;

    public sealed class LimitedService : ServiceFixture
    {
        public LimitedService()
            : base(s =>
            {
                // With no minimum interval, only the daily limit can refuse the searches that
                // follow one another here.
                s.MinSearchIntervalSeconds = 0;
                s.DailySearchLimit = 2;
            })
        {
        }
    }

    [Fact]
    public async Task SearchesBeyondTheDailyLimitAreRefused()
    {
        var frame = TestPictures.FrameJpeg(null, 4);
        // Two searches use up the limit of 2 although neither finds a target, so the third is
        // refused.
        Assert.Equal(RecognitionStatus.TargetNotFound, (await service.SearchAsync(frame)).Body.Status);
        Assert.Equal(RecognitionStatus.TargetNotFound, (await service.SearchAsync(frame)).Body.Status);
        var (code, refused) = await service.SearchAsync(frame);
        Assert.Equal(429, code);
        Assert.Equal(RecognitionStatus.AccessLimitReached, refused.Status);
        var (again, retryAfter) = await service.SearchRetryAfterAsync(frame);
        Assert.Equal(429, again);
        // Until the next UTC day.
        Assert.InRange(retryAfter ?? 0, 1, 24 * 60 * 60);
    }
}
