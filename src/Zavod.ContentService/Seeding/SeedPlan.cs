/*
 * Works out the whole seed in memory, touching no files: Content receives the records, Pictures
 * and Videos the drawing jobs whose paths those records name. Create fills one plan in a fixed
 * order, because news looks up the tags and videos already added, and photo albums link to the
 * videos. Every random choice comes from a fixed seed, so a given size yields the same plan each
 * time. ContentSeeder relies on this when it builds the plan again to find videos missing from
 * disk.
 */
using System.Globalization;
using Zavod.ContentService.Hosting;
using Zavod.ContentService.Storage;

namespace Zavod.ContentService.Seeding;

/// <summary>What to make: the records and the media files behind them.</summary>
public sealed class SeedPlan
{
    private static readonly (int Width, int Height)[] PhotoShapes = [(1280, 854), (854, 1280), (1024, 1024)];
    private static readonly DateOnly FirstNewsDay = new(2024, 1, 12);
    private static readonly DateOnly FirstVideoDay = new(2024, 2, 1);

    /// <summary>
    /// Private, so that a plan is obtained through Create, already filled.
    /// </summary>
    private SeedPlan()
    {
    }

    public ContentSet Content { get; } = new();

    public List<PictureJob> Pictures { get; } = [];

    public List<VideoJob> Videos { get; } = [];

    public static SeedPlan Create(SeedSize size)
    {
        // The counts index straight into the SeedTexts arrays, so the small numbers must not
        // exceed those arrays' lengths.
        var small = size == SeedSize.Small;
        var plan = new SeedPlan();
        plan.AddTags(small ? 5 : SeedTexts.Tags.Length);
        plan.AddVideos(small ? 2 : SeedTexts.VideoNames.Length, small);
        plan.AddNews(small ? 12 : SeedTexts.News.Length);
        plan.AddPhotoAlbums(small ? 3 : SeedTexts.AlbumNames.Length, small);
        plan.AddHistory(small ? 2 : SeedTexts.History.Length);
        return plan;
    }

    /// <summary>
    /// The invariant culture keeps the machine's regional calendar out of the stored text.
    /// </summary>
    private static string Day(DateOnly date) => date.ToString("dd.MM.yyyy", CultureInfo.InvariantCulture);

    private void AddTags(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Content.Tags.Add(new TagEntry(i + 1, SeedTexts.Tags[i]));
        }
    }

    private void AddVideos(int count, bool small)
    {
        var random = new Random(1001);
        for (var i = 0; i < count; i++)
        {
            var id = i + 1;
            var name = SeedTexts.VideoNames[i];
            // Small gives 5 and 6 seconds. Otherwise the first three lengths are fixed and the
            // rest are 6 to 14; only those draw from the random sequence.
            var seconds = small ? 5 + i : i switch { 0 => 30, 1 => 5, 2 => 20, _ => 6 + random.Next(9) };
            var video = $"videos/video-{id:00}.mp4";
            var preview = $"previews/video-{id:00}.jpg";
            Videos.Add(new VideoJob(video, seconds, name, 5000 + id));
            Pictures.Add(new PictureJob(preview, 640, 360, 6000 + id, name, $"Видео · {seconds} с"));
            var published = FirstVideoDay.AddDays(i * 22);
            Content.Videos.Add(new VideoEntry(id, published, Day(published), name, preview, video));
        }

        var albums = small ? 1 : SeedTexts.VideoAlbumNames.Length;
        for (var a = 0; a < albums; a++)
        {
            // Deals videos out in turn: with three albums, the first gets ids 1, 4, 7 and so on.
            var members = Content.Videos.Where(v => (v.Id - 1) % albums == a).Select(v => v.Id).ToArray();
            Content.VideoAlbums.Add(new VideoAlbumEntry(a + 1, SeedTexts.VideoAlbumNames[a], members));
        }
    }

    private void AddNews(int count)
    {
        var random = new Random(2002);
        for (var i = 0; i < count; i++)
        {
            var id = i + 1;
            var (title, tagIndexes) = SeedTexts.News[i];
            var published = FirstNewsDay.AddDays(i * 11);
            // Text tables hold zero-based tag indexes while ids start at 1. With five tags,
            // indexes 2 and 7 become just id 3, since 7 is out of range; an item left with none
            // gets tag 1 below.
            var tags = tagIndexes.Where(t => t < Content.Tags.Count).Select(t => t + 1).ToList();
            if (tags.Count == 0)
            {
                tags.Add(1);
            }

            var paragraphs = new List<string> { string.Format(CultureInfo.InvariantCulture, SeedTexts.Paragraphs[0], SeedTexts.PlantNameLocative, title) };
            var extra = 1 + random.Next(3);
            for (var p = 0; p < extra; p++)
            {
                // Paragraph 0 is the opening template, so the draw starts at index 1; the same
                // paragraph may come up twice. SeedTexts.Paragraphs needs at least two entries.
                paragraphs.Add(SeedTexts.Paragraphs[1 + random.Next(SeedTexts.Paragraphs.Length - 1)]);
            }

            var text = string.Join("\n", paragraphs.Select(p => "<p>" + p + "</p>"));

            // Some items have no picture: they are stored without one and carry the bare base address.
            var mainPic = "";
            // Leaves out ids 5, 14, 23 and so on.
            if (i % 9 != 4)
            {
                mainPic = $"news/news-{id:000}.jpg";
                Pictures.Add(new PictureJob(mainPic, 1024, 576, 3000 + id, title, $"{SeedTexts.PlantShortName} · {Day(published)}"));
            }

            // Ids 3, 8, 13 and so on carry a video, and i / 5 steps to the next one each time,
            // wrapping at the end. The count check comes first because a remainder by zero would
            // throw.
            var video = i % 5 == 2 && Content.Videos.Count > 0 ? Content.Videos[i / 5 % Content.Videos.Count].Video : "";

            var otherPics = new List<string>();
            if (i % 6 == 1)
            {
                // Ids 2, 8, 14 and so on come here, where i % 3 is 1, so each gets three pictures.
                // The seed leaves ten numbers per item, which keeps neighbours' extra pictures
                // apart.
                for (var k = 1; k <= 2 + i % 3; k++)
                {
                    var path = $"news/news-{id:000}-{k}.jpg";
                    otherPics.Add(path);
                    Pictures.Add(new PictureJob(path, 800, 600, 3500 + id * 10 + k, title, $"Фото {k}"));
                }
            }

            Content.News.Add(new NewsEntry(id, published, Day(published), title, text, mainPic, video, tags, otherPics));
        }
    }

    private void AddPhotoAlbums(int count, bool small)
    {
        var random = new Random(3003);
        var photoNumber = 0;
        for (var a = 0; a < count; a++)
        {
            var id = a + 1;
            var name = SeedTexts.AlbumNames[a];
            // Small albums hold 1, 3 and 5 pictures; otherwise 24, then 1, then 1 to 16 drawn at
            // random, so both a long album and a single-picture one occur.
            var pictureCount = small ? 1 + a * 2 : a switch { 0 => 24, 1 => 1, _ => 1 + random.Next(16) };
            var description = string.Format(CultureInfo.InvariantCulture,
                SeedTexts.AlbumDescriptions[a % SeedTexts.AlbumDescriptions.Length], SeedTexts.PlantShortName, name);

            var pictures = new List<string>();
            for (var p = 0; p < pictureCount; p++)
            {
                // Adding the album index shifts the cycle, so the first album opens with a
                // landscape picture and the second with a portrait one.
                var (width, height) = PhotoShapes[(a + p) % PhotoShapes.Length];
                var path = $"{SeedPhotographs.Folder}/album-{id:00}-{p + 1:00}.jpg";
                pictures.Add(path);
                Pictures.Add(new PictureJob(path, width, height, 10000 + id * 100 + p, name, $"{SeedTexts.PlantName} · снимок {p + 1}"));
                if (Content.Videos.Count > 0)
                {
                    // photoNumber runs on across albums instead of restarting: with two videos,
                    // the first album's only photo links to video 1 and the second album's three
                    // to 2, 1, 2.
                    Content.PhotoVideoLinks.Add(new PhotoVideoLink(path, Content.Videos[photoNumber % Content.Videos.Count].Id));
                }

                photoNumber++;
            }

            var cover = $"thumbs/album-{id:00}.jpg";
            // Uses the seed of the album's first picture, so the cover's scene starts from the
            // same random sequence at thumbnail size.
            Pictures.Add(new PictureJob(cover, 480, 320, 10000 + id * 100, name, SeedTexts.PlantShortName));
            Content.PhotoAlbums.Add(new PhotoAlbumEntry(id, name, description, cover, pictures));
        }
    }

    private void AddHistory(int count)
    {
        // Counts across all groups, so article ids and picture paths do not repeat between eras.
        var articleId = 0;
        for (var g = 0; g < count; g++)
        {
            var (era, titles) = SeedTexts.History[g];
            var articles = new List<ArticleEntry>();
            foreach (var title in titles)
            {
                articleId++;
                var pic = $"history/article-{articleId:00}.jpg";
                Pictures.Add(new PictureJob(pic, 900, 600, 8000 + articleId, title, era));
                articles.Add(new ArticleEntry(articleId, title, SeedTexts.ArticleText(era, title), pic, ""));
            }
            Content.ArticleGroups.Add(new ArticleGroupEntry(g + 1, era, articles));
        }
    }
}
