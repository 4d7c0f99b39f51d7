/*
 * Steps a ScannerPreparing card on a headless host, feeding it readiness values through the
 * delegate it reads, and compares its visibility, ready flag, bar and count after each change.
 */
using Zavod.App.AR;
using Zavod.App.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.App.Tests.AR;

/// <summary>
/// The scanner's preparing card: shown with its progress while recognition cannot answer, gone once
/// it can (with the real embedded service: <see cref="EmbeddedRecognitionServiceTests"/>).
/// </summary>
public sealed class ScannerPreparingTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheCardFollowsTheProgressAndHidesOnceReady()
    {
        // The lambda captures this variable, so each reassignment below is what the card reads on
        // its next frame.
        var state = new RecognitionReadiness(0, 0, false);
        var preparing = ScannerPreparing.Build(UiFactory.CreateCanvas("Canvas").Transform, () => state);
        int readyEvents = 0;
        preparing.BecameReady += () => readyEvents++;

        // Shown from the first frame, before the total is known.
        host.Step();
        // A total of zero gives an empty bar and no count text, not a division by zero.
        Assert.Equal((true, false, 0f, ""), Seen(preparing));

        state = new RecognitionReadiness(40, 253, false);
        host.Step();
        Assert.Equal((true, false, 40f / 253, "40 из 253"), Seen(preparing));

        state = new RecognitionReadiness(253, 253, false);
        host.Step();
        // A full count is not enough to finish; the card waits for the ready flag.
        Assert.Equal((true, false, 1f, "253 из 253"), Seen(preparing));

        state = new RecognitionReadiness(253, 253, true);
        // Several frames, so that an event raised on each ready frame would be counted more than
        // once.
        host.Step(3);
        Assert.Equal((false, true, 1f, "253 из 253"), Seen(preparing));
        Assert.Equal(1, readyEvents);
        Assert.Contains(ScannerPreparing.Title, preparing.panel!.GetComponentsInChildren<Zavod.Engine.UI.Label>(includeInactive: true).Select(l => l.Text));
    }

    [Fact]
    public void AServiceThatCannotStartDoesNotHoldTheScannerBack()
    {
        // Ready and failed together with nothing loaded: the card must still hide and report
        // ready.
        var preparing = ScannerPreparing.Build(UiFactory.CreateCanvas("Canvas").Transform, () => new RecognitionReadiness(0, 0, true, Failed: true));
        host.Step();
        Assert.False(preparing.panel!.ActiveSelf);
        Assert.True(preparing.IsReady);
    }

    private static (bool Shown, bool Ready, float Fill, string Count) Seen(ScannerPreparing preparing) =>
        (preparing.panel!.ActiveSelf, preparing.IsReady, preparing.barFill!.FillAmount, preparing.countLabel!.Text);
}
