/*
 * Tests the recognition driver on a ScannerRig whose recogniser is scripted. Answer supplies the
 * result of a request, Hold keeps a request open until the test releases it, and Requests and
 * Answered count the traffic. The tests step frames until a count or state is reached, then check
 * the driver's targetObjs, loadedCloudTargetUids and resolveInfo. The gate allowForScan and the
 * flag isTracking are static and decide whether results load and whether requests go out, so
 * several tests set or read them directly.
 */
using System.Text;
using Zavod.App.AR.Scanner;
using Zavod.AR.Camera;
using Zavod.AR.Tracking;
using Zavod.Engine.Display;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;

namespace Zavod.App.Tests.AR;

/// <summary>The recognition driver: which results load a target, what the found handling does with it, and when recognition pauses.</summary>
public sealed class RecognitionDriverTests
{
    private static readonly string Meta = ScannerRig.Meta("http://127.0.0.1:9/videos/the-rolling-mill-in-1961.mp4");

    /// <summary>
    /// Compares whole messages, so a longer line that merely contains the text is not counted.
    /// </summary>
    private static int Count(ScannerRig rig, string line) => rig.Host.LogEntries.Count(e => e.Message == line);

    /// <summary>Makes the file that the found handling takes as the stored video of a metadata text.</summary>
    private static void Store(ScannerRig rig, string meta) =>
        File.WriteAllText(TargetMetadata.StoredPath(rig.Data.Path, meta, GeneralSettings.videoFormat), "video");

    /// <summary>A target whose picture is another photograph, so the tracker never finds it on the desk.</summary>
    private static ImageTarget Elsewhere(string uid, string meta)
    {
        // The desk serves only to encode its picture and can be disposed of at once, since the
        // target is given the encoded bytes.
        using var other = new SimulatedDesk(SyntheticPictures.Photograph(11));
        return new ImageTarget(uid, "elsewhere", meta, other.EncodePhotograph());
    }

    [Fact]
    public async Task ASecondResultForALoadedUidLoadsNothing()
    {
        using var rig = new ScannerRig();
        rig.CloseHelp();
        rig.Recognizer.Answer = () => Elsewhere("far-1", Meta);
        rig.Desk.Pose = ScannerRig.InView;

        // The same uid is answered each time, so by the third result the driver has had two
        // repeats to turn down. resolveInfo still follows them, as the target name below shows.
        await rig.StepUntil(() => rig.Driver.resolveInfo!.Index >= 3, "three results");

        Assert.Equal(["far-1"], rig.Driver.loadedCloudTargetUids);
        Assert.Single(rig.Driver.targetObjs);
        Assert.Equal(1, Count(rig, "Tracked"));
        Assert.Equal("elsewhere", rig.Driver.resolveInfo!.TargetName);
    }

    [Fact]
    public async Task NoFrameGoesOutWhileRecognitionIsBeingPreparedAndScanningStartsOnceItIsReady()
    {
        using var rig = new ScannerRig();
        var ready = false;
        rig.Driver.recognitionReady = () => ready;
        rig.CloseHelp();
        rig.Recognizer.Answer = () => Elsewhere("far-1", Meta);
        // 180 frames of 1/60 s are three seconds with the gate open. No request in that time shows
        // that recognitionReady alone holds the frames back.
        rig.Host.Step(180, 1f / 60f);

        Assert.True(GeneralSettings.allowForScan);
        Assert.Equal(0, rig.Recognizer.Requests);

        ready = true;
        await rig.StepUntil(() => rig.Recognizer.Requests >= 1, "a request once ready");
        await rig.StepUntil(() => rig.Driver.targetObjs.Count == 1, "the target loaded");
    }

    [Fact]
    public async Task AResultWhileTheGateIsClosedIsOnlyLoggedAndMayLoadLater()
    {
        using var rig = new ScannerRig();
        rig.CloseHelp();
        // Holding the answer lets the gate be closed between the request and its result, so the
        // result is sure to meet a closed gate.
        rig.Recognizer.Hold = new TaskCompletionSource();
        rig.Recognizer.Answer = () => Elsewhere("far-1", Meta);
        await rig.StepUntil(() => rig.Recognizer.Requests == 1, "a request out");

        GeneralSettings.allowForScan = false;
        rig.Recognizer.Hold.SetResult();
        await rig.StepUntil(() => rig.Driver.resolveInfo!.Index == 1, "the result");

        Assert.True(rig.Host.LogContains("NOT ALLOW FOR SCAN", LogLevel.Warning));
        // The uid must not be recorded either. A recorded uid counts as loaded, and the later
        // result for the same print would then be turned down.
        Assert.Empty(rig.Driver.loadedCloudTargetUids);
        Assert.Empty(rig.Driver.targetObjs);

        rig.Recognizer.Hold = null;
        GeneralSettings.allowForScan = true;
        await rig.StepUntil(() => rig.Driver.targetObjs.Count == 1, "loaded by a later result");
    }

    [Fact]
    public async Task MetadataOfExactlyFortyFiveCharactersNamesTheFileDotMp4()
    {
        // 33 ASCII bytes are 44 Base64 characters; the line end that Base64 readers skip makes 45.
        var meta = ScannerRig.Meta("http://127.0.0.1:9/videos/v01.mp4") + "\n";
        Assert.Equal(45, meta.Length);
        using var rig = new ScannerRig();
        Assert.Equal(rig.Data.Path + "/.mp4", TargetMetadata.StoredPath(rig.Data.Path, meta, ".mp4"));
        // At 45 characters the metadata leaves nothing for the name before the extension. The file
        // has to exist before recognition, so that the stored video is taken.
        File.WriteAllText(rig.Data.Path + "/.mp4", "video");
        rig.CloseHelp();

        await rig.Recognise(meta);

        Assert.True(rig.Host.LogContains("Play", LogLevel.Error));
        Assert.NotNull(Component.FindObjectOfType<VideoPlayer>());
    }

    [Theory]
    [InlineData("aHR0cDovL2EuYi9j")]
    [InlineData("!!!! this is not Base64 text, but it is long enough to name a file")]
    [InlineData("ftp://127.0.0.1/videos/the-rolling-mill-in-1961.mp4")]
    [InlineData("file:///etc/passwd/../../../../the-rolling-mill-in-1961")]
    [InlineData("just words about the rolling mill, not an address at all")]
    public async Task MetadataThatNamesNoVideoLoadsNothingAndScanningGoesOn(string text)
    {
        // The first two cases are used as metadata just as they stand. The other three are encoded
        // first, so they decode properly and it is the decoded text that has to be refused.
        var meta = text.StartsWith("aHR0", StringComparison.Ordinal) || text.StartsWith("!!!!", StringComparison.Ordinal) ? text : ScannerRig.Meta(text);
        using var rig = new ScannerRig();
        rig.CloseHelp();
        rig.Recognizer.Answer = () => rig.Print(meta);
        rig.Desk.Pose = ScannerRig.InView;

        await rig.StepUntil(() => rig.Driver.resolveInfo!.Index >= 3, "three results");

        Assert.Contains(rig.Host.LogEntries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Target print-1 is not loaded", StringComparison.Ordinal));
        Assert.Empty(rig.Driver.targetObjs);
        // The uid stays recorded although no target was loaded, so further results for this print
        // are not tried again. This differs from a result at a closed gate, which leaves no uid
        // behind. Scanning stays allowed, and the empty data folder shows that nothing was
        // written.
        Assert.Equal(["print-1"], rig.Driver.loadedCloudTargetUids);
        Assert.True(GeneralSettings.allowForScan);
        Assert.True(GeneralSettings.interfaceOperator!.ARScan!.ActiveSelf);
        Assert.Null(Component.FindObjectOfType<Download>());
        Assert.Empty(Directory.GetFileSystemEntries(rig.Data.Path));
    }

    [Fact]
    public async Task TheOlderOfTwoTargetsFoundAgainIsHandledAsTheNewerAndGetsNoSecondVideo()
    {
        var folder = Directory.CreateTempSubdirectory("zavod-prints-").FullName;
        try
        {
            // The rig is declared inside the try, so it is disposed of before the finally block
            // deletes the folder with the pictures its desk was given.
            using var rig = new ScannerRig();
            var first = Path.Combine(folder, "first.jpg");
            var second = Path.Combine(folder, "second.jpg");
            // The desk's first photograph is saved before it is replaced, so that the same print
            // can be put back later and found again.
            File.WriteAllBytes(first, rig.Desk.EncodePhotograph());
            using (var other = new SimulatedDesk(SyntheticPictures.Photograph(7)))
            {
                File.WriteAllBytes(second, other.EncodePhotograph());
            }

            var newerMeta = ScannerRig.Meta("http://127.0.0.1:9/videos/the-blast-furnace-of-1970.mp4");
            // With both videos stored, neither print needs a download and the gate stays open for
            // the second one.
            Store(rig, Meta);
            Store(rig, newerMeta);
            rig.CloseHelp();
            var older = await rig.Recognise(Meta, "older");
            Assert.NotNull(Component.FindObjectOfType<VideoPlayer>());

            rig.Desk.ReplacePhotograph(second);
            rig.Recognizer.Answer = () => new ImageTarget("newer", "newer", newerMeta, File.ReadAllBytes(second));
            var close = Component.FindObjectOfType<ButtonChecker>()!.closeButton!;
            // This condition acts as well as tests: it may press the close button on any frame.
            // Without that the camera would stay off after the older print's loss, and the newer
            // print could not be seen.
            await rig.StepUntil(
                () =>
                {
                    // The older print's video goes full screen and stops the camera when the print has gone; back to scanning.
                    if (close.ActiveSelf && !GeneralSettings.cameraDevice!.GameObject.ActiveSelf)
                    {
                        close.GetComponent<Zavod.Engine.UI.Button>()!.Press();
                    }

                    // Being the current target is not enough; the tracker must also have found the
                    // print before the test goes on.
                    return GeneralSettings.targetController?.Target?.uid() == "newer" && GeneralSettings.targetController.IsTracked;
                },
                "the newer tracked");
            rig.Recognizer.Answer = () => null;
            // Portrait is set as a marker. The AutoRotation expected at the end can then only come
            // from what runs after this point, when the older print is found again.
            Screen.Orientation = ScreenOrientation.Portrait;
            var newer = GeneralSettings.targetController!;

            rig.Desk.ReplacePhotograph(first);
            await rig.StepUntil(() => older.IsTracked, "the older found again");

            // Finding the older print does not make it current: the controller and the last logged
            // metadata are still the newer one's, and no second video appears, not even an
            // inactive one.
            Assert.Same(newer, GeneralSettings.targetController);
            Assert.Equal("Target meta: " + newerMeta, rig.Host.LogEntries.Last(e => e.Message.StartsWith("Target meta: ", StringComparison.Ordinal)).Message);
            Assert.Single(SceneManager.ActiveScene.RootObjects.SelectMany(o => o.GetComponentsInChildren<VideoPlayer>(includeInactive: true)));
            Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task AStoppedLoopIgnoresALateResultAndCanStartAgain()
    {
        using var rig = new ScannerRig();
        rig.CloseHelp();
        rig.Recognizer.Hold = new TaskCompletionSource();
        rig.Recognizer.Answer = () => Elsewhere("far-1", Meta);
        await rig.StepUntil(() => rig.Recognizer.Requests == 1, "a request out");

        rig.Driver.StopResolve();
        rig.Recognizer.Hold.SetResult();
        rig.Recognizer.Hold = null;
        // Waiting for Answered proves that the late result really arrived and was ignored. The 120
        // further frames would then reveal a loop that was still sending requests.
        await rig.StepUntil(() => rig.Recognizer.Answered == 1, "the late answer given back");
        rig.Host.Step(120);

        Assert.Null(rig.Driver.resolveInfo);
        Assert.Empty(rig.Driver.targetObjs);
        Assert.Equal(1, rig.Recognizer.Requests);

        rig.Driver.StartAutoResolve(1);
        // The ignored result left no uid behind, so the same target can load once the loop runs
        // again.
        await rig.StepUntil(() => rig.Driver.targetObjs.Count == 1, "loaded after the restart");
    }

    [Fact]
    public async Task TheFirstLossOfTheProcessLeavesRecognitionPausedUntilTheNextLoss()
    {
        // The first loss differs from later ones only while the static state is that of a new
        // process, so the rig is asked to start from there.
        using var rig = new ScannerRig(freshProcess: true);
        Store(rig, Meta);
        rig.CloseHelp();
        var target = await rig.Recognise(Meta);
        Assert.True(GeneralSettings.allowForScan, "a stored video keeps the gate open");

        rig.Desk.Pose = ScannerRig.OutOfView;
        await rig.StepUntil(() => !target.IsTracked, "lost");
        // The count is taken at the loss and compared after 180 more frames. isTracking stays true
        // although the print is gone, and that keeps requests from going out.
        var requests = rig.Recognizer.Requests;
        rig.Host.Step(180);
        Assert.True(CloudRecognizerSample.isTracking);
        Assert.Equal(requests, rig.Recognizer.Requests);

        rig.Desk.Pose = ScannerRig.InView;
        await rig.StepUntil(() => target.IsTracked, "found again");
        rig.Desk.Pose = ScannerRig.OutOfView;
        await rig.StepUntil(() => !target.IsTracked, "lost again");
        // The second loss clears the flag, and the request count rising above the earlier value
        // confirms that recognition is running again.
        Assert.False(CloudRecognizerSample.isTracking);
        await rig.StepUntil(() => rig.Recognizer.Requests > requests, "recognition resumed");
    }
}
