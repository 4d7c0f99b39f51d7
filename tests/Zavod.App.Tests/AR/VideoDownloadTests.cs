/*
 * Follows a video download from the moment a print is found to its end by success, failure, abort
 * or leaving the scene. The server sends part of the body and then holds, which gives the tests a
 * stable point at which to look at progress, the abort button and the scan lock before they
 * release or break the transfer. Progress and the scan lock live in static GeneralSettings, and
 * scanning is allowed again only when the download has been wound up. The stored file decides what
 * a later found does: play if it exists, download if not.
 */
using Zavod.App.AR.Scanner;
using Zavod.App.Shell;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.AR;

/// <summary>The video download on a found print: the real found handling, download manager and abort button against a loopback server.</summary>
public sealed class VideoDownloadTests : IDisposable
{
    // An address whose metadata has "+" and "/" from index 45 on, as a stored file name would carry them.
    private const string VideoPath = "/videos/print-of-the-foundry-1958~~~~>>>?.mp4";

    /// <summary>
    /// The hold comes after a quarter of the 400,000 bytes, so progress is above 0 but well short
    /// of 100. The byte values count up and wrap every 256, which lets the comparison of the stored
    /// file show missing or shifted data.
    /// </summary>
    private readonly VideoTestServer server = new(Enumerable.Range(0, 400_000).Select(i => (byte)i).ToArray()) { HoldAfter = 100_000 };

    public void Dispose() => server.Dispose();

    private string Meta => ScannerRig.Meta(server.BaseAddress + VideoPath);

    /// <summary>
    /// Spells out the naming rule: drop the first 45 characters of the metadata, turn "/" into "_",
    /// keep "+", and append the extension. A remainder of "a/b+c" becomes "a_b+c.mp4". Metadata
    /// shorter than 45 characters would throw here.
    /// </summary>
    private static string StoredPath(ScannerRig rig, string meta) => Path.Combine(rig.Data.Path, meta[45..].Replace('/', '_') + ".mp4");

    private static GameObject AbortButton => GeneralSettings.interfaceOperator!.abortButton!;

    /// <summary>
    /// Null while no download panel is in the scene. A new download brings a new panel, so keep a
    /// reference when the old one has to be checked later.
    /// </summary>
    private static Download? Panel => Component.FindObjectOfType<Download>();

    /// <summary>Recognises the print and steps until its download is held part-way by the server.</summary>
    private async Task<ImageTargetHooks> StartDownload(ScannerRig rig)
    {
        rig.CloseHelp();
        var target = await rig.Recognise(Meta);
        // Progress above zero shows that part of the body has arrived; the server then holds, so
        // the state cannot run on to completion before the test acts.
        await rig.StepUntil(() => GeneralSettings.percents > 0, "the download under way");
        Assert.False(GeneralSettings.allowForScan);
        Assert.True(AbortButton.ActiveSelf);
        return target;
    }

    [Fact]
    public async Task SuccessStoresTheVideoShowsAHundredForThreeSecondsThenPlaysItOnThePrint()
    {
        // Guards the test data: without these characters in the part used for the name, the
        // replacement rule would go untested.
        Assert.Contains('+', Meta[45..]);
        Assert.Contains('/', Meta[45..]);
        using var rig = new ScannerRig();
        var target = await StartDownload(rig);
        var stored = StoredPath(rig, Meta);
        Assert.False(File.Exists(stored), "nothing at the path while the body arrives");
        Assert.InRange(GeneralSettings.percents, 1, 99);

        server.Release();
        await rig.StepUntil(() => File.Exists(stored), "stored");
        Assert.Equal(100, GeneralSettings.percents);
        Assert.False(AbortButton.ActiveSelf);
        Assert.Equal(server.Body, File.ReadAllBytes(stored));
        Assert.False(target.GameObject.ActiveSelf, "the download's end hides the targets");
        Assert.False(GeneralSettings.interfaceOperator!.ARScan!.ActiveSelf);

        // At 60 steps a second, 170 steps are about 2.8 s and the 15 after them bring it to about
        // 3.1 s, so the two groups of checks sit on either side of the three seconds.
        rig.Host.Step(170);
        Assert.Equal(100, GeneralSettings.percents);
        Assert.False(GeneralSettings.allowForScan);
        rig.Host.Step(15);
        Assert.Equal(0, GeneralSettings.percents);
        Assert.True(GeneralSettings.allowForScan);
        // This line marks the forced loss of a print still in view. It makes the tracker report a
        // fresh found, which now meets the stored file and places the player.
        Assert.True(rig.Host.LogContains("TRACKING", LogLevel.Error));
        Assert.Null(Panel);

        await rig.StepUntil(() => Component.FindObjectOfType<VideoPlayer>() is not null, "the video placed on the fresh found");
        var player = Component.FindObjectOfType<VideoPlayer>()!;
        Assert.Same(target.GameObject, player.GameObject.Parent);
        Assert.Equal(server.BaseAddress + VideoPath, player.Url);
        Assert.True(rig.Host.LogContains("Video player URL set: " + player.Url));
        // The player streams from the same server, but its requests are not counted, so 1 means a
        // single download.
        Assert.Equal(1, server.Requests);
        Assert.Empty(Directory.GetFiles(rig.Data.Path, "*.part"));
    }

    [Fact]
    public async Task PrintOutOfViewAtTheEndIsNotForcedLost()
    {
        using var rig = new ScannerRig();
        var target = await StartDownload(rig);
        var lost = 0;
        target.TargetLost += () => lost++;
        rig.Desk.Pose = ScannerRig.OutOfView;
        await rig.StepUntil(() => !target.IsTracked, "lost");

        server.Release();
        await rig.StepUntil(() => File.Exists(StoredPath(rig, Meta)), "stored");
        rig.Host.Step(190);

        Assert.True(GeneralSettings.allowForScan);
        Assert.False(rig.Host.LogContains("TRACKING"));
        // The one loss is from moving the print away; a forced loss at the end would have made it
        // two.
        Assert.Equal(1, lost);
    }

    [Fact]
    public async Task AbortLeavesNoFileRearmsAtOnceAndTheNextSightingDownloadsAgain()
    {
        using var rig = new ScannerRig();
        await StartDownload(rig);

        // Kept because Panel will find the new download's panel after the fresh found.
        var panel = Panel!;
        // The press does all its work within the call: the checks that follow run before any
        // further step.
        AbortButton.GetComponent<Button>()!.Press();

        Assert.Empty(Directory.GetFiles(rig.Data.Path));
        Assert.True(GeneralSettings.allowForScan);
        Assert.Equal(0, GeneralSettings.percents);
        Assert.False(AbortButton.ActiveSelf);
        Assert.True(rig.Host.LogContains("TRACKING", LogLevel.Error));

        // The print is still in view: the fresh found finds no stored file and downloads again.
        await rig.StepUntil(() => server.Requests == 2, "a new download on the fresh found");
        Assert.True(panel.IsDestroyed);
        Assert.NotNull(Panel);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task FailedTransferLeavesNoFileSaysSoAndTheAbortButtonStillRearms(bool brokenPartWay)
    {
        using var rig = new ScannerRig();
        if (!brokenPartWay)
        {
            // With an error status no body arrives and progress stays at 0, so StartDownload,
            // which waits for progress, cannot be used for this case.
            server.Status = 404;
            rig.CloseHelp();
            await rig.Recognise(Meta);
            await rig.StepUntil(() => Panel?.GetComponent<Loading>()?.title?.Text == Loading.FailedTitle, "the failure shown");
        }
        else
        {
            await StartDownload(rig);
            // The connection closes after 100,000 of the 400,000 bytes promised in Content-Length,
            // which the client reports as a premature end.
            server.BreakHeld();
            await rig.StepUntil(() => Panel?.GetComponent<Loading>()?.title?.Text == Loading.FailedTitle, "the failure shown");
        }

        // Extra steps show that the failure stays on screen and does not re-enable scanning by
        // itself; that waits for the abort button.
        rig.Host.Step(5);
        Assert.Equal(Loading.FailedTitle, Panel!.GetComponent<Loading>()!.title!.Text);
        Assert.InRange(GeneralSettings.percents, 0, 99);
        Assert.Empty(Directory.GetFiles(rig.Data.Path));
        Assert.True(AbortButton.ActiveSelf);
        Assert.False(GeneralSettings.allowForScan);
        Assert.Null(rig.Driver.request);
        Assert.True(rig.Host.LogContains(brokenPartWay ? "ended prematurely" : "404", LogLevel.Error), rig.LogTail());

        var downloaded = 0;
        Action onDownloaded = () => downloaded++;
        // The event is static, so the handler is removed even if the press throws. It is raised
        // once although the transfer failed, because the button ends the download in either case.
        Download.isDownloaded += onDownloaded;
        var panel = Panel;
        try
        {
            AbortButton.GetComponent<Button>()!.Press();
        }
        finally
        {
            Download.isDownloaded -= onDownloaded;
        }

        Assert.Equal(1, downloaded);
        Assert.True(GeneralSettings.allowForScan);
        Assert.False(AbortButton.ActiveSelf);
        rig.Host.Step();
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public async Task StoredVideoIsReusedOnALaterVisitAndDownloadedAgainAfterARestart()
    {
        using var rig = new ScannerRig();
        await StartDownload(rig);
        server.Release();
        await rig.StepUntil(() => File.Exists(StoredPath(rig, Meta)), "stored");

        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Reopen();
        rig.CloseHelp();
        await rig.Recognise(Meta);
        // One step is enough, as the stored file lets the found place the player without a
        // transfer.
        rig.Host.Step();
        Assert.NotNull(Component.FindObjectOfType<VideoPlayer>());
        Assert.Equal(1, server.Requests);

        // A new run of the application clears the stored videos at launch.
        Starter.ranOnce = false;
        rig.Host.LoadScene(SceneNames.MainMenu);
        new GameObject("Launch").AddComponent<Starter>();
        rig.Host.Step();
        // Static state that outlives this test, so it is left saying that the launch work has been
        // done.
        Starter.ranOnce = true;
        Assert.False(File.Exists(StoredPath(rig, Meta)));
        rig.Reopen();
        rig.CloseHelp();
        await rig.Recognise(Meta);
        await rig.StepUntil(() => server.Requests == 2, "downloaded again");
    }

    [Fact]
    public async Task LeavingTheSceneDuringADownloadAbortsItAndLeavesNoFile()
    {
        using var rig = new ScannerRig();
        await StartDownload(rig);

        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.Step(3);
        // Released only after the scene is gone, so that a transfer which had not been aborted
        // would get the rest of its body and leave a file for the last check to find.
        server.Release();
        Zavod.Engine.Testing.HeadlessHost.WaitForTransfers(TimeSpan.FromSeconds(10));
        rig.Host.Step(3);

        Assert.Empty(Directory.GetFiles(rig.Data.Path));
    }
}
