using System.Buffers;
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

        return Cached(context, $"{keyPrefix}:{number}", urls => read(number, urls), type, () => Problems.NotFound(kind, number));
    }

    public async Task<IResult> Cached<T>(HttpContext context, string key, Func<MediaAddresses, T?> read, JsonTypeInfo<T> type,
        Func<IResult>? missing = null)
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
        body ??= read(address.Media) is { } large ? JsonSerializer.SerializeToUtf8Bytes(large, type) : [];
        if (body.Length == 0 && missing is not null)
        {
            return missing();
        }

        return new JsonBody(body);
    }

    /// <summary>
    /// A cached JSON array of <paramref name="rows"/>, read one at a time; an array too large to
    /// cache is written to the client as the rows are read, so no request holds all of it in memory.
    /// </summary>
    public async Task<IResult> CachedArray<T>(HttpContext context, string key,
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
