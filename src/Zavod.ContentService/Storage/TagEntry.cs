/*
 * Pairs a tag's id with its name, compared by value.
 */
namespace Zavod.ContentService.Storage;

public sealed record TagEntry(int Id, string Name);
