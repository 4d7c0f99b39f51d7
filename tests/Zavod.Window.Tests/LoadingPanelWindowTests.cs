using Zavod.App.Content;
using Zavod.App.Tests.AR;
using Zavod.ContentService.Hosting;
using Zavod.Recognition.Catalog;
using Zavod.Recognition.Hosting;

namespace Zavod.Window.Tests;

/// <summary>
/// A recognised print whose video download is held part-way: the loading panel in a real window, part-way and
/// then done. The recognition service runs in the test on the seed photographs, with every video on a test host.
/// </summary>
public sealed class LoadingPanelWindowTests
{
    private static readonly (byte R, byte G, byte B) Card = (255, 255, 255);
    private static readonly (byte R, byte G, byte B) Slot = (0xD9, 0xE1, 0xEC);
    private static readonly (byte R, byte G, byte B) Brand = (0x1F, 0x4E, 0x9A);
    private static readonly (byte R, byte G, byte B) Ink = (0x1B, 0x1F, 0x24);
    private static readonly (byte R, byte G, byte B) Muted = (0x5F, 0x6B, 0x7A);

    private static readonly string ContentFolder = KeptFolders.For("zavod-ar-window-content");

    [Fact]
    public async Task ARecognisedPrintShowsTheLoadingPanelPartWayThenDone()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        await EmbeddedContentService.StartAsync(ContentFolder, 0, SeedSize.Small, videosInBackground: true);
        await EmbeddedContentService.StopAsync();
        var photographs = SeedPhotographs.List(ContentFolder, "https://127.0.0.1/");
        Assert.NotEmpty(photographs);

        using var videos = new VideoTestServer(new byte[4 * 1024 * 1024]) { HoldAfter = 1536 * 1024 };
        var recognitionFolder = Path.Combine(Path.GetTempPath(), "zavod-ar-window-recognition-" + Guid.NewGuid().ToString("N"));
        var recognition = await RecognitionServiceHost.StartAsync(recognitionFolder, seed: new SeedSource(Path.GetDirectoryName(photographs[0].FilePath)!, videos.BaseAddress));
        try
        {
            var settings = $$"""
                { "ContentDataFolder": "{{ContentFolder}}", "RecognitionHost": "{{recognition.BaseAddress}}",
                  "RecognitionAppKey": "{{recognition.AppKey}}", "RecognitionAppSecret": "{{recognition.AppSecret}}" }
                """;
            // Into the scanner from the menu, as a visitor goes, once the content service (whose seed photographs
            // lie on the simulated desk) is up.
            using var run = AppProcess.WithSettings(settings, "--scene", "Main Menu", "--exit-after", "120");
            var window = run.WaitForWindow("Zavod", TimeSpan.FromSeconds(30));
            Assert.NotNull(run.WaitForLine("First frame drawn", TimeSpan.FromSeconds(30)));
            Assert.NotNull(run.WaitForLine("Embedded content service at", TimeSpan.FromSeconds(30)));
            XInput.ClickUntilLogged(window, run, 45, 45, "Side menu opened");
            ScreenWait.Until(window, run, "ar-side-menu.png", s => s.ShareNear(0.02, 0.02, 0.72, 0.14, Brand) > 0.7, "the side menu open");
            XInput.Click(window, run, 160, 198 + (66 * 7));
            Assert.NotNull(run.WaitForLine("Scene 'AR Scene' loaded", TimeSpan.FromSeconds(20)));

            // The skip button closes the help; the camera's print is recognised and its video starts downloading.
            ScreenWait.SkipHelp(window, run, 430, 50);
            // Held at three eighths: the bar filled to there.
            var shot = ScreenWait.Until(window, run, "ar-loading.png", s => PartWay(s) && s.ShareNear(0.25, 0.508, 0.27, 0.522, HelpOverlayWindowTests.Accent) > 0.8, "the loading panel part-way", seconds: 60);

            Assert.True(shot.ShareNear(0.12, 0.345, 0.88, 0.36, Card) > 0.9, "the panel is a white card in the middle");
            Assert.True(shot.ShareNear(0.44, 0.35, 0.56, 0.42, Brand, 40) > 0.03, "its spinning ring is at the top");
            Assert.True(shot.ShareNear(0.2, 0.435, 0.8, 0.47, Ink, 80) > 0.05, "its title is written");
            Assert.True(shot.ShareNear(0.44, 0.54, 0.56, 0.57, Muted, 60) > 0.03, "and its percentage under the bar");
            Assert.True(shot.ShareNear(0.27, 0.435, 0.30, 0.47, Ink, 80) < 0.01, "the title is the short one, «Загрузка видео»");
            Assert.Equal(1, videos.Requests);

            // Let the rest through: a full bar and the longer title, «Загрузка завершена».
            videos.Release();
            var done = ScreenWait.Until(window, run, "ar-loading-done.png", s => s.ShareNear(0.8, 0.508, 0.84, 0.522, HelpOverlayWindowTests.Accent) > 0.8, "the loading panel full", seconds: 30);
            Assert.True(done.ShareNear(0.27, 0.435, 0.30, 0.47, Ink, 80) > 0.02, "the title is the longer one, «Загрузка завершена»");
            Assert.True(done.ShareNear(0.12, 0.345, 0.88, 0.36, Card) > 0.9, "on the same white card");
        }
        finally
        {
            await recognition.DisposeAsync();
            Directory.Delete(recognitionFolder, recursive: true);
        }
    }

    /// <summary>The panel's bar is partly filled: amber at its left end, still pale at its right end.</summary>
    private static bool PartWay(Screenshot shot) =>
        shot.ShareNear(0.16, 0.508, 0.2, 0.522, HelpOverlayWindowTests.Accent) > 0.8 && shot.ShareNear(0.8, 0.508, 0.84, 0.522, Slot) > 0.8;
}
