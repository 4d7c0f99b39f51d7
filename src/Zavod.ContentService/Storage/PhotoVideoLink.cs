/*
 * Pairs a picture's path with a video's id, compared by value.
 */
namespace Zavod.ContentService.Storage;

public sealed record PhotoVideoLink(string PicturePath, int VideoId);
