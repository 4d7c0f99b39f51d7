using OpenCvSharp;

namespace Zavod.Recognition.Catalog;

/// <summary>Checks and decodes pictures that come from outside: header first, decoder only when it is sound.</summary>
public static class ImageInput
{
    /// <summary>The picture's header, or an error when it is not a JPEG/PNG or is larger than allowed.</summary>
    public static ImageHeader Inspect(ReadOnlySpan<byte> data, int maxSide)
    {
        if (data.IsEmpty)
            throw new TargetInputException("The body is empty: send one JPEG picture.");
        var header = ImageHeader.Read(data) ?? throw new TargetInputException("The body is not a JPEG or PNG picture.");
        if (header.Width > maxSide || header.Height > maxSide)
            throw new TargetInputException($"The picture is {header.Width} x {header.Height}; at most {maxSide} x {maxSide} is accepted.");
        return header;
    }

    /// <summary>Decodes a picture already inspected; the caller disposes the Mat.</summary>
    public static Mat Decode(byte[] data, int maxSide, ImreadModes mode)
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
