/*
 * Holds one article group; the order of its items is stored.
 */
namespace Zavod.ContentService.Storage;

public sealed record ArticleGroupEntry(int Id, string Name, IReadOnlyList<ArticleEntry> Items);
