/*
 * Checks the seed at three stages: the plan from SeedPlan.Create, the picture and video files made
 * from it, and the content the service then serves. Plan tests need no request and look at counts,
 * dates, wording and repeatability. Video tests start ffprobe and ffmpeg through RunAsync, so both
 * programs must be installed where they can be started by name. ReadFrameCodeAsync and
 * LoudnessAsync turn ffmpeg's results into numbers to compare.
 */
using System.Text.Json;
using Zavod.ContentService.Hosting;
using Zavod.ContentService.Model;
using Zavod.ContentService.Seeding;

namespace Zavod.ContentService.Tests;

public sealed class SeedTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public void FullSeedPlanHasTheContentTheScreensNeed()
    {
        var content = SeedPlan.Create(SeedSize.Full).Content;

        Assert.True(content.News.Count >= 60);
        var days = content.News.Select(n => n.Published).ToArray();
        // DayNumber counts whole days, so the difference is the span in days between the oldest
        // and newest item.
        Assert.True(days.Max().DayNumber - days.Min().DayNumber >= 600, "news should span about two years");
        Assert.True(content.Tags.Count >= 12);
        // News without a main picture, with a video and with further pictures must each occur, so
        // that these variants can be seen in the seeded content.
        Assert.Contains(content.News, n => n.MainPic.Length == 0);
        Assert.Contains(content.News, n => n.Video.Length > 0);
        Assert.Contains(content.News, n => n.OtherPics.Count > 0);
        string[] markup = ["<p>", "<br/>", "<em>", "&nbsp;", "&laquo;", "&raquo;", "&ndash;", "&mdash;"];
        // Each piece of markup has to appear in at least one text, not in all of them.
        Assert.All(markup, m => Assert.Contains(content.News, n => n.Text.Contains(m, StringComparison.Ordinal)));
        // Tag ids on news must refer to tags of the same plan; a dangling id fails.
        Assert.All(content.News, n => Assert.All(n.Tags, t => Assert.Contains(content.Tags, tag => tag.Id == t)));

        Assert.True(content.PhotoAlbums.Count >= 25);
        Assert.All(content.PhotoAlbums, a => Assert.InRange(a.Pictures.Count, 1, 24));
        // Both ends of the permitted range, 1 and 24 pictures, must really occur.
        Assert.Contains(content.PhotoAlbums, a => a.Pictures.Count == 1);
        Assert.Contains(content.PhotoAlbums, a => a.Pictures.Count == 24);
        Assert.True(content.Videos.Count >= 30);
        Assert.NotEmpty(content.VideoAlbums);
        Assert.True(content.ArticleGroups.Count >= 5);
        Assert.All(content.ArticleGroups, g => Assert.NotEmpty(g.Items));
    }

    /// <summary>
    /// Pairs a word with the months its news may be dated in. The adjectives are cut to their stems
    /// so that different endings match: "зимн" finds both «зимний» and «зимняя».
    /// </summary>
    public static TheoryData<string, int[]> Seasons => new()
    {
        { "зимн", [12, 1, 2] },
        { "лыжн", [12, 1, 2, 3] },
        { "хокке", [12, 1, 2, 3] },
        { "весенн", [3, 4, 5] },
        { "летн", [6, 7, 8] },
        { "осенн", [9, 10, 11] },
        { "новогодн", [12] },
        { "новым годом", [12, 1] },
        { "итоги года", [12, 1] },
        { "день победы", [5] },
        { "день машиностроителя", [9] },
    };

    [Theory]
    [MemberData(nameof(Seasons))]
    public void NewsOfASeasonOrAHolidayAreDatedInIt(string word, int[] months)
    {
        // Only the name is searched, not the text, so a season mentioned in passing does not bind
        // an item to its months.
        var news = SeedPlan.Create(SeedSize.Full).Content.News.Where(n => n.Name.Contains(word, StringComparison.OrdinalIgnoreCase)).ToList();

        // A word that matches nothing would let the month check pass without testing a thing.
        Assert.NotEmpty(news);
        Assert.All(news, n => Assert.True(months.Contains(n.Published.Month), $"«{n.Name}» is dated {n.Date}"));
    }

    [Fact]
    public void ThePlantHasOneNameInEverySeededText()
    {
        var content = SeedPlan.Create(SeedSize.Full).Content;
        string[] texts = [.. content.News.SelectMany(n => new[] { n.Name, n.Text }), .. content.PhotoAlbums.Select(a => a.Text)];

        // The first two checks keep other names for the plant out of the texts; the third makes
        // sure the chosen name is used at all. The second looks for a stem, so it catches the word
        // in its various endings.
        Assert.All(texts, t => Assert.DoesNotContain("КМЗ", t, StringComparison.Ordinal));
        Assert.All(texts, t => Assert.DoesNotContain("машиностроительн", t, StringComparison.OrdinalIgnoreCase));
        Assert.Contains(texts, t => t.Contains("«Северный станок»", StringComparison.Ordinal));
    }

    [Fact]
    public void SeedPlansAreDeterministic()
    {
        var first = SeedPlan.Create(SeedSize.Full);
        var second = SeedPlan.Create(SeedSize.Full);
        // Two separate calls must give equal jobs in the same order. News are compared by their
        // texts.
        Assert.Equal(first.Pictures, second.Pictures);
        Assert.Equal(first.Videos, second.Videos);
        Assert.Equal(first.Content.News.Select(n => n.Text), second.Content.News.Select(n => n.Text));
    }

    [Fact]
    public void PicturesAreDrawnTheSameEveryTime()
    {
        var job = SeedPlan.Create(SeedSize.Small).Pictures[0];
        // GetTempFileName creates the file, so Render has to overwrite an existing one.
        var first = Path.GetTempFileName();
        var second = Path.GetTempFileName();
        try
        {
            PictureRenderer.Render(first, job.Width, job.Height, job.Seed, job.Caption, job.Subtitle);
            PictureRenderer.Render(second, job.Width, job.Height, job.Seed, job.Caption, job.Subtitle);
            Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
            // The caption and size stay the same, so a difference in bytes can come only from the
            // seed. Without this check a renderer that ignored its seed would pass.
            PictureRenderer.Render(second, job.Width, job.Height, job.Seed + 1, job.Caption, job.Subtitle);
            Assert.NotEqual(File.ReadAllBytes(first), File.ReadAllBytes(second));
        }
        finally
        {
            File.Delete(first);
            File.Delete(second);
        }
    }

    [Fact]
    public void FullSeedVideosLastFiveToThirtySeconds()
    {
        // Checks the planned lengths only; no video is rendered here.
        Assert.All(SeedPlan.Create(SeedSize.Full).Videos, v => Assert.InRange(v.Seconds, 5, 30));
    }

    [Fact]
    public async Task SeedPicturesComeInPortraitLandscapeAndSquare()
    {
        var albums = JsonSerializer.Deserialize(await service.Client.GetStringAsync("/api/gallery/all-photos-albums/"),
            ContentJsonContext.Default.PhotosAlbumArray)!;
        // A set keeps one entry per shape, so the sorted comparison below passes only when all
        // three shapes occur.
        var shapes = new HashSet<string>();
        foreach (var picture in albums.SelectMany(a => a.Pictures))
        {
            // The size is taken from the decoded picture, not from the plan, so it covers what the
            // service really sends.
            using var bitmap = SkiaSharp.SKBitmap.Decode(await service.Client.GetByteArrayAsync(picture));
            shapes.Add(bitmap.Width > bitmap.Height ? "landscape" : bitmap.Width < bitmap.Height ? "portrait" : "square");
        }
        Assert.Equal(["landscape", "portrait", "square"], shapes.Order());
    }

    [Fact]
    public async Task SeedVideosAreH264WithTwoAudioTracksAndTheirFrameNumberBurntIn()
    {
        var file = Path.Combine(service.DataFolder, "media", "videos", "video-01.mp4");
        // RunAsync appends the error stream to the output, so -v error is needed to keep ffprobe's
        // banner out of the JSON parsed next.
        var probe = await RunAsync("ffprobe", "-v", "error", "-show_entries", "stream=codec_type,codec_name:format=duration", "-of", "json", file);
        using var json = JsonDocument.Parse(probe);
        var streams = json.RootElement.GetProperty("streams").EnumerateArray()
            .Select(s => (Type: s.GetProperty("codec_type").GetString(), Codec: s.GetProperty("codec_name").GetString())).ToArray();
        // The order matters as well: the video stream first, then the two audio tracks.
        Assert.Equal([("video", "h264"), ("audio", "aac"), ("audio", "aac")], streams);
        var seconds = double.Parse(json.RootElement.GetProperty("format").GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 5, 30);

        // Frame 0 expects no bright cell, while 37 and 100 set different bits, so a code that is
        // blank or stuck cannot pass.
        foreach (var frame in new[] { 0, 37, 100 })
        {
            Assert.Equal(frame, await ReadFrameCodeAsync(file, frame));
        }

        // Mean volumes are in decibels and usually negative: with track 0 at -30, track 1 must be
        // above -24.
        Assert.True(await LoudnessAsync(file, track: 1) > await LoudnessAsync(file, track: 0) + 6, "track 1 should carry the audible tone");
    }

    [Fact]
    public async Task SeedPhotographsAreListedWithAVideoOfTheService()
    {
        var photographs = service.Service.ListSeedPhotographs();
        // The video addresses are collected from the service's own list, so a photograph paired
        // with a video that is not listed fails below.
        var videos = JsonSerializer.Deserialize(await service.Client.GetStringAsync("/api/gallery/all-videos/"),
            ContentJsonContext.Default.VideoItemArray)!.Select(v => v.Video).ToHashSet();

        Assert.NotEmpty(photographs);
        Assert.All(photographs, p =>
        {
            Assert.True(File.Exists(p.FilePath));
            Assert.Equal(Path.Combine(service.DataFolder, "media", "photos"), Path.GetDirectoryName(p.FilePath));
            Assert.EndsWith(".jpg", p.FilePath, StringComparison.Ordinal);
            Assert.Contains(p.VideoUrl, videos);
            Assert.Equal(service.BaseAddress + "/media/photos/" + Path.GetFileName(p.FilePath), p.PictureUrl);
        });
        // No picture file may be listed twice.
        Assert.Equal(photographs.Count, photographs.Select(p => p.FilePath).Distinct().Count());
    }

    /// <summary>Reads the 12-bit frame code of one frame from its pixels.</summary>
    private static async Task<int> ReadFrameCodeAsync(string file, int frame)
    {
        var raw = Path.GetTempFileName();
        try
        {
            // Frames are numbered from 0 in select. The comma is escaped because an unescaped one
            // would end the filter, and -y lets ffmpeg overwrite the temporary file that already
            // exists.
            await RunAsync("ffmpeg", "-v", "error", "-y", "-i", file, "-vf", $"select=eq(n\\,{frame})", "-frames:v", "1",
                "-f", "rawvideo", "-pix_fmt", "gray", raw);
            // Raw gray output has one byte per pixel, row after row without a header, so pixel (x,
            // y) is at y * Width + x.
            var pixels = await File.ReadAllBytesAsync(raw);
            var code = 0;
            for (var bit = 0; bit < VideoRenderer.FrameCodeBits; bit++)
            {
                // The cells are 32 pixels apart starting at x = 8, and 12 more moves the sample
                // off the cell's edge, where compression blurs it. Bit 0 is read at x = 20, bit 1
                // at 52.
                var x = 8 + bit * 32 + 12;
                var y = VideoRenderer.Height - 32 + 12;
                if (pixels[y * VideoRenderer.Width + x] > 128)
                {
                    // The lowest bit is leftmost: frame 37 is 32 + 4 + 1, so bits 0, 2 and 5 are
                    // bright, at x = 20, 84 and 180.
                    code |= 1 << bit;
                }
            }
            return code;
        }
        finally
        {
            File.Delete(raw);
        }
    }

    /// <summary>
    /// Returns the mean volume in decibels of one audio track, counted from 0 among the audio
    /// streams.
    /// </summary>
    private static async Task<double> LoudnessAsync(string file, int track)
    {
        // volumedetect reports through ffmpeg's log at info level, so a quieter -v would leave no
        // line to find. The null output decodes the track without writing a file.
        var output = await RunAsync("ffmpeg", "-v", "info", "-nostats", "-i", file, "-map", $"0:a:{track}", "-af", "volumedetect", "-f", "null", "-");
        var line = output.Split('\n').First(l => l.Contains("mean_volume", StringComparison.Ordinal));
        // The colon is searched from the name onwards, as the log prefix could hold one too.
        // "mean_volume: -21.3 dB" gives -21.3.
        var value = line[(line.IndexOf(':', line.IndexOf("mean_volume", StringComparison.Ordinal)) + 1)..].Replace("dB", "").Trim();
        return double.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns both streams joined, since ffprobe answers on standard output and ffmpeg logs to
    /// standard error. A non-zero exit code fails the test and shows the program's own errors.
    /// </summary>
    private static async Task<string> RunAsync(string program, params string[] arguments)
    {
        var (exitCode, output, errors) = await ProgramRun.RunAsync(program, arguments);
        Assert.True(exitCode == 0, $"{program} failed: {errors}");
        return output + errors;
    }
}
