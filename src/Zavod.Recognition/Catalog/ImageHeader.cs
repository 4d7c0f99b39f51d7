/*
 * Reads a picture's size from its leading bytes without decoding, choosing PNG or JPEG by
 * signature. PNG dimensions sit at fixed offsets, while ReadJpeg walks from segment to segment
 * until a frame header gives them. Null means that the kind is not recognised, the header is
 * malformed or cut short, or a side is zero.
 */
using System.Buffers.Binary;

namespace Zavod.Recognition.Catalog;

/// <summary>
/// The kind and size of a JPEG or PNG read from its header alone, so that an oversized or fake picture
/// is refused before any decoder allocates memory for it.
/// </summary>
public readonly record struct ImageHeader(string Kind, int Width, int Height)
{
    public static ImageHeader? Read(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 24 && data[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            if (!data.Slice(12, 4).SequenceEqual("IHDR"u8))
            {
                return null;
            }

            // PNG sides are read as unsigned 32-bit; the range test keeps the casts to int from
            // wrapping negative.
            long w = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16, 4));
            long h = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20, 4));
            return w is > 0 and <= int.MaxValue && h is > 0 and <= int.MaxValue ? new ImageHeader("png", (int)w, (int)h) : null;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            return ReadJpeg(data);
        }

        return null;
    }

    private static ImageHeader? ReadJpeg(ReadOnlySpan<byte> data)
    {
        int i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF)
            {
                return null;
            }

            byte marker = data[i + 1];
            // Fill bytes: in FF FF C0 one step makes the second FF the marker's prefix.
            if (marker == 0xFF)
            {
                i++;
                continue;
            }
            i += 2;
            // Markers without a length: restart markers, TEM.
            if (marker is >= 0xD0 and <= 0xD7 or 0x01)
            {
                continue;
            }

            if (marker is 0xD9 or 0xDA)
            {
                return null;
            }

            if (i + 2 > data.Length)
            {
                return null;
            }

            // The length counts its own two bytes, so less than 2 is malformed; with i at 4 and a
            // length of 16 the next marker is at 20.
            int length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i, 2));
            if (length < 2)
            {
                return null;
            }

            // C4, C8 and CC lie within the range but are not frame headers.
            bool startOfFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (startOfFrame)
            {
                if (i + 7 > data.Length || length < 8)
                {
                    return null;
                }

                // After the length comes one precision byte, then height before width.
                int height = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 3, 2));
                int width = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 5, 2));
                return width > 0 && height > 0 ? new ImageHeader("jpeg", width, height) : null;
            }
            i += length;
        }
        return null;
    }
}
