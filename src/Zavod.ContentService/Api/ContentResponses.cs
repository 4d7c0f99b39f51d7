using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Zavod.ContentService.Storage;

namespace Zavod.ContentService.Api;

/// <summary>What every handler needs: the stored content, the cache of answers and the public address.</summary>
public sealed class ContentResponses(ContentRepository repository, ResponseCache cache, PublicAddress address)
{
    public ContentRepository Repository => repository;

    public MediaAddresses Urls => address.Media;

    /// <summary>A cached JSON answer; a null record (unknown id) becomes <paramref name="missing"/>.</summary>
    public IResult Cached<T>(string key, Func<MediaAddresses, T?> read, JsonTypeInfo<T> type, Func<IResult>? missing = null)
        where T : class
    {
        var body = cache.GetOrAdd(key, () =>
        {
            var record = read(address.Media);
            return record is null ? [] : JsonSerializer.SerializeToUtf8Bytes(record, type);
        });
        if (body.Length == 0 && missing is not null)
            return missing();
        return new JsonBody(body);
    }

    public static IResult Json<T>(T record, JsonTypeInfo<T> type) =>
        new JsonBody(JsonSerializer.SerializeToUtf8Bytes(record, type));
}
