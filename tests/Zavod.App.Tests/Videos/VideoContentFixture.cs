using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Zavod.App.Content;
using Zavod.ContentService.Hosting;
using Zavod.ContentService.Importing;
using Zavod.Engine.Media;
using Zavod.Engine.Net;
using Zavod.Engine.Tests.Media;

namespace Zavod.App.Tests.Videos;

/// <summary>
/// The real content service on loopback with a video list of its own, imported the way an operator imports
/// content: 23 videos, newest first by id (23 first), all playing one clip of <see cref="VideoClips"/> whose
/// pictures carry their frame numbers. Video <see cref="FailingPreviewId"/> names a preview nobody serves,
/// video <see cref="NotAVideoId"/> a file that is no video. A second clip of 1000 frames serves the seek table.
/// </summary>
public sealed class VideoContentFixture : IAsyncLifetime
{
    public const int VideoCount = 23;
    public const int FailingPreviewId = 20;
    public const int NotAVideoId = 22;

    /// <summary>25 frames per second for 40 s.</summary>
    public const int LongClipFrames = 1000;

    /// <summary>Nothing listens on port 9 of the loopback: the request fails at once.</summary>
    public const string UnservedPreview = "https://127.0.0.1:9/previews/missing.png";

    private readonly string importFolder = Directory.CreateTempSubdirectory("zavod-videos-import-").FullName;
    private readonly string dataFolder = Directory.CreateTempSubdirectory("zavod-videos-service-").FullName;

    public VideoClips Clips { get; } = new();

    public string LongClip { get; private set; } = string.Empty;

    public RunningContentService Service { get; private set; } = null!;

    /// <summary>The names by id; the ones without a blank tell a blank phrase from the full list.</summary>
    public static string NameOf(int id) => id switch
    {
        3 => "Прокатка",
        7 => "Литьё",
        11 => "Сварка",
        16 => "Экскурсия",
        _ when id % 3 == 0 => $"Литейный цех, выпуск {id}",
        _ => $"День завода {id}",
    };

    public static string DateOf(int id) => $"{id:00}.01.2025";

    public async Task InitializeAsync()
    {
        LongClip = Path.Combine(Clips.Folder, "long.mp4");
        VideoClips.MakeClip(LongClip, LongClipFrames / 25, 25);
        File.Copy(Clips.TwoTracks, Path.Combine(importFolder, "clip.mp4"));
        // The import takes only files that begin as an MP4; the notes take the stub's place once imported.
        await File.WriteAllBytesAsync(Path.Combine(importFolder, "notes.mp4"), "\0\0\0\u0008ftyp"u8.ToArray());
        var pixels = new byte[64 * 36 * 4];
        Array.Fill(pixels, (byte)200);
        using (var picture = Texture2D.FromPixels(64, 36, pixels))
        {
            await File.WriteAllBytesAsync(Path.Combine(importFolder, "preview.png"), picture.EncodeToPng());
        }

        var videos = Enumerable.Range(1, VideoCount).Select(id => new Dictionary<string, object>
        {
            ["id"] = id,
            ["published"] = $"2025-01-{id:00}",
            ["date"] = DateOf(id),
            ["name"] = NameOf(id),
            ["preview"] = id == FailingPreviewId ? UnservedPreview : "preview.png",
            ["video"] = id == NotAVideoId ? "notes.mp4" : "clip.mp4",
        });
        await File.WriteAllTextAsync(Path.Combine(importFolder, ContentImporter.DescriptionFileName), JsonSerializer.Serialize(new { videos }));
        ContentImporter.Import(importFolder, dataFolder, NullLogger.Instance);
        foreach (var imported in Directory.EnumerateFiles(DataFolders.Media(dataFolder), "notes.mp4", SearchOption.AllDirectories))
        {
            File.Copy(Clips.NotAVideo, imported, overwrite: true);
        }

        Service = await ContentServiceHost.StartAsync(dataFolder, 0, SeedSize.Small);
    }

    /// <summary>Points the client at this service, after another test class pointed it elsewhere.</summary>
    public void Use()
    {
        BackendConstants.SetEndpoint(new ContentEndpoint(Service.BaseAddress, Service.CertificateSha256));
    }

    public async Task DisposeAsync()
    {
        BackendConstants.SetEndpoint(null);
        await Service.DisposeAsync();
        Clips.Dispose();
        Directory.Delete(importFolder, recursive: true);
        Directory.Delete(dataFolder, recursive: true);
    }
}
