/*
 * Carries one news item; equality uses the lists' own Equals, not their contents.
 */
namespace Zavod.ContentService.Storage;

public sealed record NewsEntry(
    int Id, DateOnly Published, string Date, string Name, string Text,
    string MainPic, string Video, IReadOnlyList<int> Tags, IReadOnlyList<string> OtherPics);
