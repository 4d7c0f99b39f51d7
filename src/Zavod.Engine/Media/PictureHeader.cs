using System.Buffers.Binary;

namespace Zavod.Engine.Media;

/// <summary>
/// Reads the size a PNG or JPEG file declares from its header alone, and tells a file cut short. The decoder's
/// own header reading refuses a picture too large for it without saying its size, and never returns on some
/// cut files; this says the size, so a refusal can name it, and keeps cut files from the decoder.
/// </summary>
internal static class PictureHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True for PNG and JPEG signatures: their size is read here, never by the decoder.</summary>
    public static bool IsPngOrJpeg(ReadOnlySpan<byte> file) => file.StartsWith(PngSignature) || (file.Length >= 2 && file[0] == 0xFF && file[1] == 0xD8);

    /// <summary>
    /// Whether a PNG ends with its IEND chunk and a JPEG has its end marker near the end. The decoder spins for
    /// ever on some files that are cut short, so those are refused before it sees them. Other formats pass.
    /// </summary>
    public static bool IsComplete(ReadOnlySpan<byte> file)
    {
        if (file.StartsWith(PngSignature))
        {
            return file.Length >= 20 && file[^8..^4].SequenceEqual("IEND"u8);
        }

        if (file.Length >= 2 && file[0] == 0xFF && file[1] == 0xD8)
        {
            var tail = file[Math.Max(2, file.Length - 1024)..];
            for (var i = tail.Length - 2; i >= 0; i--)
            {
                if (tail[i] == 0xFF && tail[i + 1] == 0xD9)
                {
                    return true;
                }
            }

            return false;
        }

        return true;
    }

    public static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> file)
    {
        if (file.StartsWith(PngSignature))
        {
            // The first chunk is IHDR: length, "IHDR", width and height as big-endian 32-bit numbers.
            return file.Length >= 24 && file[12..16].SequenceEqual("IHDR"u8)
                ? Positive(BinaryPrimitives.ReadInt32BigEndian(file[16..]), BinaryPrimitives.ReadInt32BigEndian(file[20..]))
                : null;
        }

        return file.Length > 2 && file[0] == 0xFF && file[1] == 0xD8 ? ReadJpegSize(file) : null;
    }

    /// <summary>Walks the segments up to the first start of frame, which holds the height and then the width.</summary>
    private static (int Width, int Height)? ReadJpegSize(ReadOnlySpan<byte> file)
    {
        var at = 2;
        while (at + 4 <= file.Length)
        {
            if (file[at] != 0xFF)
            {
                return null;
            }

            var marker = file[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 2)..]);
            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                return at + 9 <= file.Length
                    ? Positive(BinaryPrimitives.ReadUInt16BigEndian(file[(at + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(file[(at + 5)..]))
                    : null;
            }

            if (marker is 0xD9 or 0xDA || length < 2)
            {
                return null;
            }

            at += 2 + length;
        }

        return null;
    }

    private static (int Width, int Height)? Positive(int width, int height) => width > 0 && height > 0 ? (width, height) : null;
}
