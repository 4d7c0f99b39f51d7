using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Net.Http.Headers;

namespace Zavod.ContentService.Api;

/// <summary>
/// Pictures and videos under /media/: content types, ETag and Last-Modified, range
/// requests (the video player seeks with them). The physical provider refuses any
/// path that climbs out of the media folder, and hidden files. Only picture and video
/// types are served: a page or script that found its way into the folder stays unserved.
/// </summary>
public static class MediaFiles
{
    public const string RequestPath = "/media";

    public static IApplicationBuilder UseMediaFiles(this IApplicationBuilder app, string mediaFolder)
    {
        Directory.CreateDirectory(mediaFolder);
        return app.UseStaticFiles(new StaticFileOptions
        {
            RequestPath = RequestPath,
            FileProvider = new PhysicalFileProvider(Path.GetFullPath(mediaFolder)),
            ServeUnknownFileTypes = false,
            ContentTypeProvider = new FileExtensionContentTypeProvider(new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                [".jpg"] = "image/jpeg",
                [".jpeg"] = "image/jpeg",
                [".png"] = "image/png",
                [".webp"] = "image/webp",
                [".mp4"] = "video/mp4",
            }),
            OnPrepareResponse = context =>
                context.Context.Response.Headers[HeaderNames.CacheControl] = "public, max-age=86400",
        });
    }
}
