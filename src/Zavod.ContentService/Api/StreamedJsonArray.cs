using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Zavod.ContentService.Model;

namespace Zavod.ContentService.Api;

/// <summary>
/// A JSON array written to the client as its rows are read from the database, in chunks, at the
/// client's pace: memory stays at one chunk however long the array is.
/// </summary>
public sealed class StreamedJsonArray<T>(Func<CancellationToken, IEnumerable<T>> rows, JsonTypeInfo<T> item) : IResult
{
    private const int ChunkBytes = 32 * 1024;

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        var aborted = httpContext.RequestAborted;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = JsonBody.ContentType;
        if (HttpMethods.IsHead(httpContext.Request.Method))
        {
            return;
        }

        await PoolThread.EnterAsync();
        var pipe = response.BodyWriter;
        await using var writer = new Utf8JsonWriter(pipe, ContentJsonContext.WireWriter);
        writer.WriteStartArray();
        long flushed = 0;
        foreach (var row in rows(aborted))
        {
            // The serializer hands each row to the pipe as it ends; only a flush waits for the client.
            JsonSerializer.Serialize(writer, row, item);
            writer.Flush();
            if (writer.BytesCommitted - flushed >= ChunkBytes)
            {
                flushed = writer.BytesCommitted;
                await pipe.FlushAsync(aborted);

                // A flush that waited for the client may go on on the thread that saw the client read.
                await PoolThread.EnterAsync();
            }
        }
        writer.WriteEndArray();
        writer.Flush();
        await pipe.FlushAsync(aborted);
    }
}
