/*
 * Carries one photo album; equality uses the Pictures object's own Equals.
 */
namespace Zavod.ContentService.Storage;

public sealed record PhotoAlbumEntry(int Id, string Name, string Text, string MainPic, IReadOnlyList<string> Pictures);
