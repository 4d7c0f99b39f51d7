/*
 * Runs camera sources against real files and a missing device. The file tests write pictures or a
 * video of a simulated desk into a temporary folder, read them back unpaced through
 * FileCameraSource and tell frames apart by mean colour, reading past the end to see the replay
 * start over. The failure tests check that a path or webcam that cannot be opened is reported with
 * its name. Each temporary folder is deleted even when an assertion fails.
 */
using OpenCvSharp;
using Zavod.AR.Camera;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.AR.Tests;

public sealed class CameraSourceTests
{
    [Fact]
    public void PictureFolderIsReplayedInNameOrderAndLoops()
    {
        var folder = Directory.CreateTempSubdirectory("zavod-ar-folder-").FullName;
        try
        {
            using var desk = new SimulatedDesk(SyntheticPictures.Photograph(4));
            for (var i = 0; i < 3; i++)
            {
                using var picture = desk.Render(DeskPose.Default with { OffsetX = i * 0.05f });
                Cv2.ImWrite(Path.Combine(folder, $"frame-{i}.png"), picture);
            }

            // With three pictures the fourth read must be the first one again; if this text file
            // took a turn, means[3] would not fall on frame-0.
            File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a picture");
            using var source = new FileCameraSource(folder, paced: false);
            source.Open();
            var means = Enumerable.Range(0, 4).Select(_ => Mean(source.Read()!)).ToArray();

            Assert.NotEqual(means[0], means[1]);
            Assert.Equal(means[0], means[3]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void VideoFileIsPlayedAsACameraAndLoops()
    {
        var folder = Directory.CreateTempSubdirectory("zavod-ar-video-").FullName;
        try
        {
            var path = Path.Combine(folder, "scan.avi");
            using var desk = new SimulatedDesk(SyntheticPictures.Photograph(4));
            // The writer has its own block so that the video is closed and complete before the
            // source opens it.
            using (var writer = new VideoWriter(path, FourCC.MJPG, 30, new Size(640, 480)))
            {
                Assert.True(writer.IsOpened());
                for (var i = 0; i < 4; i++)
                {
                    using var picture = desk.Render(DeskPose.Default with { OffsetX = i * 0.04f });
                    writer.Write(picture);
                }
            }

            using var source = new FileCameraSource(path, paced: false);
            source.Open();
            // ToArray performs the six reads once; left lazy, each assertion below would read
            // further frames from the source.
            var frames = Enumerable.Range(0, 6).Select(_ => source.Read()!).ToArray();

            Assert.All(frames, f => Assert.Equal((640, 480), (f.Width, f.Height)));
            Assert.NotEqual(Mean(frames[0]), Mean(frames[2]));
            // Four frames were written, so read 4 is frame 0 again, compared within 0.5 on the
            // summed means. The index does not restart with the video: it runs on from 0 to 5.
            Assert.Equal(Mean(frames[0]), Mean(frames[4]), 0.5);
            Assert.Equal(Enumerable.Range(0, 6).Select(i => (long)i), frames.Select(f => f.Index));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty-folder")]
    public void FileSourceThatCannotBeOpenedSaysWhy(string what)
    {
        var folder = Directory.CreateTempSubdirectory("zavod-ar-bad-").FullName;
        try
        {
            // One case names a file that does not exist, the other a folder that exists but holds
            // no pictures.
            var path = what == "missing" ? Path.Combine(folder, "nothing.mp4") : folder;
            using var source = new FileCameraSource(path, paced: false);
            var error = Assert.ThrowsAny<IOException>(source.Open);
            Assert.Contains(path, error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task WebcamThatIsNotThereIsReportedAndTheFeedCanBeSwitchedOff()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Camera Device").AddComponent<CameraDevice>(c =>
        {
            c.SourceKind = CameraSourceKind.Webcam;
            // The test relies on the machine having no video device with this number.
            c.DeviceIndex = 63;
        });

        await host.StepUntilAsync(() => camera.LastError is not null, TimeSpan.FromSeconds(10));

        Assert.Contains("/dev/video63 could not be opened", camera.LastError, StringComparison.Ordinal);
        Assert.Null(camera.LatestFrame);
        Assert.True(host.LogContains("/dev/video63 could not be opened"));
        camera.GameObject.SetActive(false);
        Assert.False(camera.IsCapturing);
    }

    /// <summary>
    /// Adds the means of the three colour channels into one number, so a plain (10, 20, 30) picture
    /// gives 60. Equal numbers do not prove equal pictures, only different ones prove a difference.
    /// </summary>
    private static double Mean(CameraFrame frame)
    {
        using var mat = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC3, frame.Bgr);
        return mat.Mean().Val0 + mat.Mean().Val1 + mat.Mean().Val2;
    }
}
