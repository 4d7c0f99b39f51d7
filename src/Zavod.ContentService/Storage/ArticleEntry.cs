/*
 * Holds one article to store; its list index becomes its position.
 */
namespace Zavod.ContentService.Storage;

public sealed record ArticleEntry(int Id, string Name, string Text, string Pic, string File);
