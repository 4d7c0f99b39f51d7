/*
 * Maps the routes under /api/gallery to handlers that pick a cache key, a repository read and the
 * JSON type for it, and leave the rest to ContentResponses. GET answers are looked up in the cache
 * first; the POST searches are not cached and are written as their rows are read. Page numbers and
 * search phrases are checked before any read, and a refusal is returned as a problem answer.
 */
using Zavod.ContentService.Model;

namespace Zavod.ContentService.Api;

/// <summary>The gallery endpoints: photo albums, video albums, videos and their searches.</summary>
public static class GalleryApi
{
    public static IEndpointRouteBuilder MapGalleryApi(this IEndpointRouteBuilder app)
    {
        // Taken once: a service given to each request as a parameter costs every request a scope of its own.
        var content = app.ServiceProvider.GetRequiredService<ContentResponses>();
        var gallery = app.MapGroup("/api/gallery");
        gallery.MapGetAndHead("/all/", (HttpContext context) => GetGallery(context, content));
        gallery.MapGetAndHead("/all-photos-albums/", (HttpContext context) => GetAllPhotoAlbums(context, content));
        gallery.MapGetAndHead("/all-photos-albums-limited/offset/{offset}/limit/{limit}/", (string offset, string limit, HttpContext context) => GetPhotoAlbumsLimited(offset, limit, context, content));
        gallery.MapGetAndHead("/one-photos-album/{id}/", (string id, HttpContext context) => GetPhotoAlbum(id, context, content));
        gallery.MapPost("/photos-search/", (RequestSearchPhotoAlbums body) => SearchPhotoAlbums(body, content));
        gallery.MapGetAndHead("/all-videos-albums/", (HttpContext context) => GetAllVideoAlbums(context, content));
        gallery.MapGetAndHead("/one-videos-album/{id}/", (string id, HttpContext context) => GetVideoAlbum(id, context, content));
        gallery.MapGetAndHead("/all-videos/", (HttpContext context) => GetAllVideos(context, content));
        gallery.MapGetAndHead("/all-videos-limited/offset/{offset}/limit/{limit}/", (string offset, string limit, HttpContext context) => GetVideosLimited(offset, limit, context, content));
        gallery.MapPost("/videos-search/", (RequestSearchVideos body) => SearchVideos(body, content));
        return app;
    }

    /// <summary>
    /// Both album lists go into one record, so this answer is serialized whole rather than row by
    /// row. Past the cache's entry size it is read and serialized again for each request.
    /// </summary>
    private static Task<IResult> GetGallery(HttpContext context, ContentResponses content) =>
        content.Cached(context, "gallery", urls => new Gallery
        {
            PhotoAlbums = content.Repository.GetPhotoAlbums(0, -1, urls),
            VideoAlbums = content.Repository.GetVideoAlbums(urls),
        }, ContentJsonContext.Wire.Gallery);

    /// <summary>
    /// Offset 0 with count -1 asks for the whole list. A client can't send -1 to the paged route,
    /// because Paging accepts digits only, with no sign.
    /// </summary>
    private static Task<IResult> GetAllPhotoAlbums(HttpContext context, ContentResponses content) =>
        content.CachedArray(context, "photo-albums", (urls, cancel) => content.Repository.PhotoAlbums(0, -1, urls, cancel),
            ContentJsonContext.Wire.PhotosAlbum);

    /// <summary>
    /// Offset and limit arrive as text so that a bad value gets the problem answer from Paging. For
    /// example, "20" and "10" give skip 20 and take 10, a limit of "0" passes, and "101" is
    /// refused.
    /// </summary>
    private static Task<IResult> GetPhotoAlbumsLimited(string offset, string limit, HttpContext context, ContentResponses content)
    {
        if (!Paging.TryParse(offset, limit, out var skip, out var take, out var problem))
        {
            return Task.FromResult(problem!);
        }

        // The key is built from the parsed numbers, so offsets "20" and "020" share
        // photo-albums:20:10. Both numbers must be in it, or one page would be served for another.
        return content.CachedPage(context, $"photo-albums:{skip}:{take}", skip, take, content.Repository.PhotoAlbums, ContentJsonContext.Wire.PhotosAlbum);
    }

    private static Task<IResult> GetPhotoAlbum(string id, HttpContext context, ContentResponses content) =>
        content.CachedById(context, id, "photo-album", "photo album", content.Repository.GetPhotoAlbum, ContentJsonContext.Wire.PhotosAlbum);

    /// <summary>
    /// The phrase comes from the request body and the answer goes through Streamed, which neither
    /// looks in the cache nor adds to it, so each search reads the database again.
    /// </summary>
    private static IResult SearchPhotoAlbums(RequestSearchPhotoAlbums body, ContentResponses content)
    {
        if (!SearchPhrase.IsValid(body.Phrase, out var problem))
        {
            return problem!;
        }

        // The phrase has passed IsValid by now, which is what the null-forgiving mark relies on;
        // keep the check ahead of this line.
        return content.Streamed((urls, cancel) => content.Repository.SearchPhotoAlbums(body.Phrase!, urls, cancel), ContentJsonContext.Wire.PhotosAlbum);
    }

    /// <summary>
    /// Unlike the photo albums, these are read as one array and serialized whole, so an answer too
    /// large to keep is still held in memory for each request.
    /// </summary>
    private static Task<IResult> GetAllVideoAlbums(HttpContext context, ContentResponses content) =>
        content.Cached(context, "video-albums", urls => content.Repository.GetVideoAlbums(urls), ContentJsonContext.Wire.VideosAlbumArray);

    private static Task<IResult> GetVideoAlbum(string id, HttpContext context, ContentResponses content) =>
        content.CachedById(context, id, "video-album", "video album", content.Repository.GetVideoAlbum, ContentJsonContext.Wire.VideosAlbum);

    private static Task<IResult> GetAllVideos(HttpContext context, ContentResponses content) =>
        content.CachedArray(context, "videos", (urls, cancel) => content.Repository.Videos(0, -1, urls, cancel), ContentJsonContext.Wire.VideoItem);

    private static Task<IResult> GetVideosLimited(string offset, string limit, HttpContext context, ContentResponses content)
    {
        if (!Paging.TryParse(offset, limit, out var skip, out var take, out var problem))
        {
            return Task.FromResult(problem!);
        }

        // The videos: prefix keeps these pages apart from the photo album pages, which use the
        // same numbers in the same cache.
        return content.CachedPage(context, $"videos:{skip}:{take}", skip, take, content.Repository.Videos, ContentJsonContext.Wire.VideoItem);
    }

    private static IResult SearchVideos(RequestSearchVideos body, ContentResponses content)
    {
        if (!SearchPhrase.IsValid(body.Phrase, out var problem))
        {
            return problem!;
        }

        return content.Streamed((urls, cancel) => content.Repository.SearchVideos(body.Phrase!, urls, cancel), ContentJsonContext.Wire.VideoItem);
    }
}
