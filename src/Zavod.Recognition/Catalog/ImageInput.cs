using OpenCvSharp;

namespace Zavod.Recognition.Catalog;

/// <summary>Checks and decodes pictures that come from outside: header first, decoder only when it is sound.</summary>
public static class ImageInput
{
    /// <summary>The picture's header, or an error when it is not a JPEG/PNG or is larger than allowed.</summary>
    public static ImageHeader Inspect(ReadOnlySpan<byte> data, int maxSide)
    {
        if (data.IsEmpty)
        {
            throw new TargetInputException("The body is empty: send one JPEG picture.");
        }

        var header = ImageHeader.Read(data) ?? throw new TargetInputException("The body is not a JPEG or PNG picture.");
        if (header.Width > maxSide || header.Height > maxSide)
        {
            throw new TargetInputException($"The picture is {header.Width} x {header.Height}; at most {maxSide} x {maxSide} is accepted.");
        }
        // The decoder would fill a cut-off JPEG with grey and call it a picture; encoders always end with EOI.
        if (header.Kind == "jpeg" && !EndsWithEndOfImage(data))
        {
            throw new TargetInputException("The JPEG picture is cut off (it has no end-of-image marker).");
        }

        return header;
    }

    private static bool EndsWithEndOfImage(ReadOnlySpan<byte> data)
    {
        // Some writers pad after EOI: look for it among the last bytes.
        int from = Math.Max(0, data.Length - 64);
        for (int i = data.Length - 2; i >= from; i--)
        {
            if (data[i] == 0xFF && data[i + 1] == 0xD9)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Decodes a picture already inspected; the caller disposes the Mat.</summary>
    public static Mat Decode(byte[] data, int maxSide, ImreadModes mode) => Decode(data.AsSpan(), maxSide, mode);

    public static Mat Decode(ReadOnlySpan<byte> data, int maxSide, ImreadModes mode)
    {
        Inspect(data, maxSide);
        Mat decoded;
        try
        {
            decoded = Cv2.ImDecode(data, mode);
        }
        catch (OpenCVException)
        {
            throw new TargetInputException("The picture is damaged and cannot be decoded.");
        }
        if (decoded.Empty())
        {
            decoded.Dispose();
            throw new TargetInputException("The picture is damaged and cannot be decoded.");
        }
        return decoded;
    }
}
