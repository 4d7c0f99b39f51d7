/*
 * Carries one video, with its date both typed and as text.
 */
namespace Zavod.ContentService.Storage;

public sealed record VideoEntry(int Id, DateOnly Published, string Date, string Name, string Preview, string Video);
