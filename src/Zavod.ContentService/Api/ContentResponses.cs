using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Zavod.ContentService.Model;
using Zavod.ContentService.Storage;

namespace Zavod.ContentService.Api;

/// <summary>What every handler needs: the stored content, the cache of answers and the public address.</summary>
public sealed class ContentResponses(ContentRepository repository, ResponseCache cache, PublicAddress address)
{
    public ContentRepository Repository => repository;

    public MediaAddresses Urls => address.Media;

    /// <summary>A cached JSON record; a null record (unknown id) becomes <paramref name="missing"/>.</summary>
    /// <summary>
    /// One record by the id in its path: a malformed id is refused as a malformed page is, an unknown one
    /// is a 404 naming the <paramref name="kind"/>.
    /// </summary>
    public Task<IResult> CachedById<T>(HttpContext context, string id, string keyPrefix, string kind, Func<int, MediaAddresses, T?> read, JsonTypeInfo<T> type)
        where T : class
    {
        if (!Paging.TryParseId(id, out var number, out var problem))
        {
            return Task.FromResult(problem!);
        }

        var key = $"{keyPrefix}:{number}";
        return TryKept(key, out var kept) && kept.Body.Length > 0
            ? Task.FromResult<IResult>(kept)
            : CachedRecordAsync(context, key, number, kind, read, type);
    }

    /// <summary>A page of an array, its rows read by <paramref name="rows"/> from the offset and the count of the page.</summary>
    public Task<IResult> CachedPage<T>(HttpContext context, string key, int skip, int take,
        Func<int, int, MediaAddresses, CancellationToken, IEnumerable<T>> rows, JsonTypeInfo<T> item) =>
        TryKept(key, out var kept)
            ? Task.FromResult<IResult>(kept)
            : CachedArrayAsync(context, key, (urls, cancel) => rows(skip, take, urls, cancel), item);

    // Apart from the method above, so that what a miss needs is made only on a miss.
    private Task<IResult> CachedRecordAsync<T>(HttpContext context, string key, int number, string kind, Func<int, MediaAddresses, T?> read,
        JsonTypeInfo<T> type)
        where T : class =>
        CachedAsync(context, key, urls => read(number, urls), type, () => Problems.NotFound(kind, number));

    public Task<IResult> Cached<T>(HttpContext context, string key, Func<MediaAddresses, T?> read, JsonTypeInfo<T> type,
        Func<IResult>? missing = null)
        where T : class =>
        TryKept(key, out var kept) && (missing is null || kept.Body.Length > 0)
            ? Task.FromResult<IResult>(kept)
            : CachedAsync(context, key, read, type, missing);

    /// <summary>
    /// A cached JSON array of <paramref name="rows"/>, read one at a time; an array too large to
    /// cache is written to the client as the rows are read, so no request holds all of it in memory.
    /// </summary>
    public Task<IResult> CachedArray<T>(HttpContext context, string key,
        Func<MediaAddresses, CancellationToken, IEnumerable<T>> rows, JsonTypeInfo<T> item) =>
        TryKept(key, out var kept) ? Task.FromResult<IResult>(kept) : CachedArrayAsync(context, key, rows, item);

    /// <summary>
    /// The kept answer for <paramref name="key"/>, if there is one small enough to keep: what nearly every request
    /// of a cached endpoint gets. Reading nothing and building nothing else, it is the part of a request the
    /// service spends most of its time in, so handlers ask it before they make what a miss needs.
    /// </summary>
    public bool TryKept(string key, [NotNullWhen(true)] out JsonBody? answer)
    {
        answer = cache.TryGet(key, out var body) && body is not null ? new JsonBody(body) : null;
        return answer is not null;
    }

    private async Task<IResult> CachedAsync<T>(HttpContext context, string key, Func<MediaAddresses, T?> read, JsonTypeInfo<T> type,
        Func<IResult>? missing)
        where T : class
    {
        if (!cache.TryGet(key, out var body))
        {
            body = await cache.GetAsync(key, (limit, _) =>
            {
                var record = read(address.Media);
                if (record is null)
                {
                    return [];
                }

                var bytes = JsonSerializer.SerializeToUtf8Bytes(record, type);
                return bytes.Length > limit ? throw new AnswerTooLargeException(limit) : bytes;
            }, context.RequestAborted);
        }
        // A single record past the cache's size is rare (a gallery of very many albums): build it each time.
        if (body is null)
        {
            await PoolThread.EnterAsync();
            body = read(address.Media) is { } large ? JsonSerializer.SerializeToUtf8Bytes(large, type) : [];
        }

        if (body.Length == 0 && missing is not null)
        {
            return missing();
        }

        return new JsonBody(body);
    }

    private async Task<IResult> CachedArrayAsync<T>(HttpContext context, string key,
        Func<MediaAddresses, CancellationToken, IEnumerable<T>> rows, JsonTypeInfo<T> item)
    {
        if (!cache.TryGet(key, out var body))
        {
            body = await cache.GetAsync(key, (limit, cancel) => Serialize(rows(address.Media, cancel), item, limit), context.RequestAborted);
        }

        return body is null
            ? new StreamedJsonArray<T>(cancel => rows(address.Media, cancel), item)
            : new JsonBody(body);
    }

    /// <summary>An uncached array (searches), written to the client as its rows are read.</summary>
    public IResult Streamed<T>(Func<MediaAddresses, CancellationToken, IEnumerable<T>> rows, JsonTypeInfo<T> item) =>
        new StreamedJsonArray<T>(cancel => rows(address.Media, cancel), item);

    public static IResult Json<T>(T record, JsonTypeInfo<T> type) =>
        new JsonBody(JsonSerializer.SerializeToUtf8Bytes(record, type));

    private static byte[] Serialize<T>(IEnumerable<T> rows, JsonTypeInfo<T> item, long limit)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, ContentJsonContext.WireWriter))
        {
            writer.WriteStartArray();
            foreach (var row in rows)
            {
                JsonSerializer.Serialize(writer, row, item);
                if (writer.BytesCommitted + writer.BytesPending > limit)
                {
                    throw new AnswerTooLargeException(limit);
                }
            }
            writer.WriteEndArray();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
