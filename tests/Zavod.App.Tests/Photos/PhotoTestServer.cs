using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Zavod.App.Tests.Testing;

namespace Zavod.App.Tests.Photos;

/// <summary>
/// A real HTTPS server on loopback for the photo screens' cases the real service never produces: album pages
/// of a chosen size, failing pages and searches, pictures of chosen shapes, missing pictures, bodies that are
/// no picture and a picture whose header declares 20000 x 20000 pixels. Records every request it received.
/// </summary>
public sealed class PhotoTestServer() : LoopbackTestServer<PhotoTestServer.Received>("Photo test server")
{
    public const string Pages = "/api/gallery/all-photos-albums-limited/";
    public const string Search = "/api/gallery/photos-search/";

    /// <summary>Serves a small generated picture of one colour at the path and gives its address.</summary>
    public string Picture(string path, int width = 64, int height = 40, byte red = 200, byte green = 90, byte blue = 40)
    {
        AnswerBytes(path, SolidPng(width, height, red, green, blue), "image/png");
        return BaseAddress + path;
    }

    /// <summary>A PNG whose header says 20000 x 20000 pixels (1.6 GB decoded), with a few bytes of image data after it.</summary>
    public string Oversized(string path)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, 20000);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), 20000);
        (header[8], header[9]) = (8, 6); // 8 bits per channel, RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", [0x78, 0x9C, 0x63, 0x00, 0x00, 0x00, 0x01, 0x00, 0x01]);
        Chunk(png, "IEND", []);
        AnswerBytes(path, png.ToArray(), "image/png");
        return BaseAddress + path;
    }

    public string Missing(string path)
    {
        Answer(path, "no such picture", 404);
        return BaseAddress + path;
    }

    public string NotAPicture(string path)
    {
        AnswerBytes(path, Encoding.UTF8.GetBytes("<html>not a picture</html>"), "image/jpeg");
        return BaseAddress + path;
    }

    public string[] PathsOf(string prefix) => [.. Requests.Select(r => r.Path).Where(p => p.StartsWith(prefix, StringComparison.Ordinal))];

    /// <summary>A JSON array of albums numbered from <paramref name="firstId"/>, each with the given text and no pictures.</summary>
    public static string AlbumsPage(int firstId, int count, string text = "<p>Описание</p>") =>
        "[" + string.Join(',', Enumerable.Range(firstId, count).Select(id =>
            "{" + $"\"id\":{id.ToString(CultureInfo.InvariantCulture)},\"name\":\"Альбом {id}\",\"text\":\"{text}\",\"mainPic\":\"\",\"pictures\":[]" + "}")) + "]";

    protected override Received Record(string method, string path, string? contentType, byte[] body) =>
        new(method, path, Encoding.UTF8.GetString(body));

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        png.Write(number);
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }

    public sealed record Received(string Method, string Path, string Body);
}
