using System.Text;

namespace Zavod.Engine.Net;

/// <summary>Response bodies are read as UTF-8 whatever the server says; a leading byte-order mark is dropped.</summary>
internal static class Utf8
{
    private static readonly UTF8Encoding Encoding = new(encoderShouldEmitUTF8Identifier: false);

    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> mark = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(mark))
        {
            bytes = bytes[mark.Length..];
        }

        return Encoding.GetString(bytes);
    }

    public static byte[] Encode(string text) => Encoding.GetBytes(text);
}
