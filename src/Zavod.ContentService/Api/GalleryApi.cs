using Zavod.ContentService.Model;

namespace Zavod.ContentService.Api;

/// <summary>The gallery endpoints: photo albums, video albums, videos and their searches.</summary>
public static class GalleryApi
{
    public static IEndpointRouteBuilder MapGalleryApi(this IEndpointRouteBuilder app)
    {
        var gallery = app.MapGroup("/api/gallery");
        gallery.MapGet("/all/", GetGallery);
        gallery.MapGet("/all-photos-albums/", GetAllPhotoAlbums);
        gallery.MapGet("/all-photos-albums-limited/offset/{offset}/limit/{limit}/", GetPhotoAlbumsLimited);
        gallery.MapGet("/one-photos-album/{id:int}/", GetPhotoAlbum);
        gallery.MapPost("/photos-search/", SearchPhotoAlbums);
        gallery.MapGet("/all-videos-albums/", GetAllVideoAlbums);
        gallery.MapGet("/one-videos-album/{id:int}/", GetVideoAlbum);
        gallery.MapGet("/all-videos/", GetAllVideos);
        gallery.MapGet("/all-videos-limited/offset/{offset}/limit/{limit}/", GetVideosLimited);
        gallery.MapPost("/videos-search/", SearchVideos);
        return app;
    }

    private static IResult GetGallery(ContentResponses content) =>
        content.Cached("gallery", urls => new Gallery
        {
            PhotoAlbums = content.Repository.GetPhotoAlbums(0, -1, urls),
            VideoAlbums = content.Repository.GetVideoAlbums(urls),
        }, ContentJsonContext.Wire.Gallery);

    private static IResult GetAllPhotoAlbums(ContentResponses content) =>
        content.Cached("photo-albums", urls => content.Repository.GetPhotoAlbums(0, -1, urls), ContentJsonContext.Wire.PhotosAlbumArray);

    private static IResult GetPhotoAlbumsLimited(string offset, string limit, ContentResponses content)
    {
        if (!Paging.TryParse(offset, limit, out var skip, out var take, out var problem))
            return problem!;
        return content.Cached($"photo-albums:{skip}:{take}",
            urls => content.Repository.GetPhotoAlbums(skip, take, urls), ContentJsonContext.Wire.PhotosAlbumArray);
    }

    private static IResult GetPhotoAlbum(int id, ContentResponses content) =>
        content.Cached($"photo-album:{id}", urls => content.Repository.GetPhotoAlbum(id, urls),
            ContentJsonContext.Wire.PhotosAlbum, () => Problems.NotFound("photo album", id));

    private static IResult SearchPhotoAlbums(RequestSearchPhotoAlbums body, ContentResponses content)
    {
        if (!SearchPhrase.IsValid(body.Phrase, out var problem))
            return problem!;
        return ContentResponses.Json(content.Repository.SearchPhotoAlbums(body.Phrase!, content.Urls), ContentJsonContext.Wire.PhotosAlbumArray);
    }

    private static IResult GetAllVideoAlbums(ContentResponses content) =>
        content.Cached("video-albums", urls => content.Repository.GetVideoAlbums(urls), ContentJsonContext.Wire.VideosAlbumArray);

    private static IResult GetVideoAlbum(int id, ContentResponses content) =>
        content.Cached($"video-album:{id}", urls => content.Repository.GetVideoAlbum(id, urls),
            ContentJsonContext.Wire.VideosAlbum, () => Problems.NotFound("video album", id));

    private static IResult GetAllVideos(ContentResponses content) =>
        content.Cached("videos", urls => content.Repository.GetVideos(0, -1, urls), ContentJsonContext.Wire.VideoItemArray);

    private static IResult GetVideosLimited(string offset, string limit, ContentResponses content)
    {
        if (!Paging.TryParse(offset, limit, out var skip, out var take, out var problem))
            return problem!;
        return content.Cached($"videos:{skip}:{take}",
            urls => content.Repository.GetVideos(skip, take, urls), ContentJsonContext.Wire.VideoItemArray);
    }

    private static IResult SearchVideos(RequestSearchVideos body, ContentResponses content)
    {
        if (!SearchPhrase.IsValid(body.Phrase, out var problem))
            return problem!;
        return ContentResponses.Json(content.Repository.SearchVideos(body.Phrase!, content.Urls), ContentJsonContext.Wire.VideoItemArray);
    }
}
