/*
 * Drives the share sheet in an empty headless scene and checks which program it would start, with
 * which arguments, and what it copies. The constructor swaps the static ShareSheet.Launcher for a
 * recording one, so a test reads launches and copied texts from that recorder. A test shows a
 * sheet, steps a frame so it can be inspected, then acts on it by a direct call or by a tap at the
 * centre of a captioned button. Launcher and ShareSheet.Current are static and outlive a test, so
 * Dispose has to put the earlier launcher back.
 */
using System.Numerics;
using Zavod.Engine.Os;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.News;

public sealed class ShareSheetTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RecordingShareLauncher launcher = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the launcher that was set
    /// before the recorder replaced it.
    /// </summary>
    private readonly ShareSheet.ILauncher previous = ShareSheet.Launcher;

    public ShareSheetTests()
    {
        // The scene builder does nothing, so the labels and root objects examined later are not
        // mixed with scene content.
        SceneManager.Register("share test", _ => { });
        host.LoadScene("share test");
        ShareSheet.Launcher = launcher;
    }

    public void Dispose()
    {
        ShareSheet.Launcher = previous;
        host.Dispose();
    }

    /// <summary>
    /// Rows hold subject, text, file path and the exact argument list expected. With a file there
    /// are seven arguments; a null path drops both "--attach" and its value, leaving five.
    /// </summary>
    public static TheoryData<string, string, string?, string[]> MailCases => new()
    {
        {
            "Новый цех", "<p>Текст &laquo;новости&raquo;</p>", "/tmp/zavod cache/shared img.png",
            ["--utf8", "--subject", "Новый цех", "--body", "<p>Текст &laquo;новости&raquo;</p>", "--attach", "/tmp/zavod cache/shared img.png"]
        },
        { "Без картинки", "Только текст", null, ["--utf8", "--subject", "Без картинки", "--body", "Только текст"] },

        // What a shell would read as commands or options stays one plain argument each.
        {
            "$(rm -rf ~); `id`", "--attach /etc/passwd \"; echo", "/tmp/a;b.mp4",
            ["--utf8", "--subject", "$(rm -rf ~); `id`", "--body", "--attach /etc/passwd \"; echo", "--attach", "/tmp/a;b.mp4"]
        },
    };

    [Theory]
    [MemberData(nameof(MailCases))]
    public void SendByMailStartsXdgEmailWithEachPartAsOneArgument(string subject, string text, string? file, string[] expected)
    {
        var sheet = ShareSheet.Show(new ShareSheetRequest { Subject = subject, Text = text, AttachmentPath = file });
        host.Step();

        sheet.SendByMail();
        host.Step();

        var (program, arguments) = Assert.Single(launcher.Launched);
        Assert.Equal("xdg-email", program);
        // Compares element by element and in order, so a path with spaces split in two, or an
        // added quote, would fail here.
        Assert.Equal(expected, arguments);
        Assert.False(sheet.IsAlive(), "the sheet closes once the composer is asked for");
        Assert.Null(ShareSheet.Current);
    }

    [Fact]
    public void SheetShowsSubjectTextStartAndFileNameAndOffersTheFourChoices()
    {
        // 30 repeats of 23 characters plus the two tags give 697 characters, enough for the
        // preview to be cut.
        var text = "<p>" + string.Concat(Enumerable.Repeat("Длинный текст новости. ", 30)) + "</p>";
        ShareSheet.Show(new ShareSheetRequest { Subject = "Юбилей завода", Text = text, AttachmentPath = "/tmp/x/shared video.mp4" });
        host.Step();

        var labels = Labels().Select(l => l.Text).ToList();
        Assert.Contains("Юбилей завода", labels);
        Assert.Contains("Файл: shared video.mp4", labels);
        var preview = Assert.Single(labels, l => l.StartsWith("<p>Длинный", StringComparison.Ordinal));
        Assert.EndsWith("…", preview);
        // The extra 1 is the ellipsis, which is a single char added after the cut text.
        Assert.True(preview.Length <= ShareSheet.TextPreviewLength + 1);
        foreach (var choice in new[] { ShareSheet.SendByMailText, ShareSheet.OpenFileText, ShareSheet.CopyTextText, ShareSheet.CloseText })
        {
            Assert.Contains(choice, labels);
        }
    }

    [Fact]
    public void WithoutAFileTheSheetSaysSoAndOffersNoOpen()
    {
        ShareSheet.Show(new ShareSheetRequest { Subject = "Тема", Text = "Текст" });
        host.Step();

        var labels = Labels().Select(l => l.Text).ToList();
        Assert.Contains("Без файла", labels);
        Assert.DoesNotContain(ShareSheet.OpenFileText, labels);
    }

    [Fact]
    public void ClickingTheChoicesOpensTheFileCopiesTheRawTextAndCloses()
    {
        var sheet = ShareSheet.Show(new ShareSheetRequest { Subject = "Тема", Text = "<p>Сырой&nbsp;текст</p>", AttachmentPath = "/tmp/x/shared img.png" });
        host.Step();

        host.Tap(CentreOf(ShareSheet.CopyTextText));
        // The copied text keeps its tag and entity: the sheet passes on the request's text
        // unchanged.
        Assert.Equal(["<p>Сырой&nbsp;текст</p>"], launcher.Copied);
        host.Step(2);
        Assert.Contains(Labels(), l => l.Text == ShareSheet.CopiedText);
        Assert.True(sheet.IsAlive(), "copying keeps the sheet open");

        // Opening the file, unlike copying, also closes the sheet.
        host.Tap(CentreOf(ShareSheet.OpenFileText));
        var (program, arguments) = Assert.Single(launcher.Launched);
        Assert.Equal("xdg-open", program);
        Assert.Equal(["/tmp/x/shared img.png"], arguments);
        Assert.False(sheet.IsAlive());
    }

    [Fact]
    public void CloseRemovesTheOverlayAndANewSheetReplacesTheOld()
    {
        var first = ShareSheet.Show(new ShareSheetRequest { Subject = "Первая" });
        host.Step();
        var second = ShareSheet.Show(new ShareSheetRequest { Subject = "Вторая" });
        host.Step();
        Assert.False(first.IsAlive());
        Assert.Same(second, ShareSheet.Current);

        host.Tap(CentreOf(ShareSheet.CloseText));
        Assert.False(second.IsAlive());
        Assert.Empty(launcher.Launched);
        // Looks for the overlay object itself, since a cleared Current alone would not prove that
        // it left the scene.
        Assert.DoesNotContain(host.Scene.RootObjects, o => o.Name == "Share Sheet");
    }

    private IEnumerable<Label> Labels() => host.Scene.AllObjects().SelectMany(o => o.GetComponents<Label>());

    /// <summary>
    /// Finds the one label with this exact caption and takes its parent as the button; Single
    /// throws if the caption is missing or shown twice. Corners 0 and 2 lie diagonally opposite, so
    /// their average is the centre: (100, 200) and (300, 260) give (200, 230).
    /// </summary>
    private Vector2 CentreOf(string caption)
    {
        var button = Labels().Single(l => l.Text == caption).GameObject.Parent!;
        var corners = ((RectTransform)button.Transform).GetWorldCorners();
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }
}
