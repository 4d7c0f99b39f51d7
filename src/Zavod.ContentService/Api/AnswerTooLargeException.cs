namespace Zavod.ContentService.Api;

/// <summary>An answer grew past the size the cache keeps; it is written from the database on each request instead.</summary>
public sealed class AnswerTooLargeException(long limit) : Exception($"The answer is larger than {limit} bytes.")
{
}
