/*
 * Carries one video album, which refers to its videos by id.
 */
namespace Zavod.ContentService.Storage;

public sealed record VideoAlbumEntry(int Id, string Name, IReadOnlyList<int> VideoIds);
