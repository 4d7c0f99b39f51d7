/*
 * Exercises picture sizing and refusal: Texture2D.ReadSize works from the header, Decode needs the
 * whole file, and DownloadHandlerTexture applies side and pixel limits. Real pictures come from
 * Encode, while HeaderOnlyPng supplies files that declare a size but hold no pixels. Comparing the
 * two shows whether a refusal came from the header or from the missing data.
 */
using Zavod.Engine.Media;
using Zavod.Engine.Net;

namespace Zavod.Engine.Tests.Media;

public sealed class PictureSizeTests
{
    [Theory]
    [InlineData("png", 3, 2)]
    [InlineData("png", 1, 700)]
    [InlineData("jpg", 33, 17)]
    [InlineData("jpg", 640, 1)]
    [InlineData("bmp", 5, 9)]
    public void TheHeaderGivesTheSizeWithoutDecoding(string format, int width, int height)
    {
        var file = Encode(format, width, height);

        // The header's answer is checked against the requested size, then against a full decode,
        // so a mistake in Encode would show up too.
        Assert.Equal((width, height), Texture2D.ReadSize(file));
        using var decoded = Texture2D.Decode(file);
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("cut png")]
    [InlineData("cut jpg")]
    [InlineData("empty")]
    public void BytesThatAreNoPictureHaveNoSize(string kind)
    {
        // The PNG is cut at 20 bytes: 8 of signature, 4 of chunk length, 4 of chunk type and 4 of
        // width, so the height is missing. The JPEG's 12 bytes end before its dimensions.
        var file = kind switch
        {
            "text" => "<html>not a picture</html>"u8.ToArray(),
            "cut png" => Encode("png", 8, 8)[..20],
            "cut jpg" => Encode("jpg", 8, 8)[..12],
            _ => [],
        };

        Assert.Null(Texture2D.ReadSize(file));
        Assert.Throws<InvalidDataException>(() => Texture2D.Decode(file));
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    public void AFileCutShortAfterItsHeaderIsRefusedBeforeDecoding(string format)
    {
        var whole = Encode(format, 40, 30);
        // Losing the last 40 bytes leaves the header whole, so the size is still readable although
        // the picture data is incomplete.
        var cut = whole[..(whole.Length - 40)];

        Assert.Equal((40, 30), Texture2D.ReadSize(cut));
        Assert.Contains("cut short", Assert.Throws<InvalidDataException>(() => Texture2D.Decode(cut)).Message, StringComparison.Ordinal);
        // This file ends right after its IHDR chunk, so there is no pixel data at all.
        Assert.Contains("cut short", Assert.Throws<InvalidDataException>(() => Texture2D.Decode(HeaderOnlyPng.Make(100, 50))).Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(100, 50, true)]
    [InlineData(101, 10, false)]
    [InlineData(10, 101, false)]
    [InlineData(80, 70, false)] // within the side limit, over the pixel limit
    public void ATextureHandlerTakesPicturesWithinItsLimits(int width, int height, bool taken)
    {
        // The limits are inclusive: 100 x 50 is exactly 5000 pixels and passes. 101 x 10 has few
        // pixels but too long a side, and 80 x 70 fits the sides but has 5600 pixels.
        var handler = new DownloadHandlerTexture { MaxSide = 100, MaxPixels = 5000 };

        var refused = Record.Exception(() => handler.Run(Encode("png", width, height)));

        Assert.Equal(taken, refused is null);
        Assert.Equal(taken, handler.Texture is { } texture && texture.Width == width && texture.Height == height);
        if (!taken)
        {
            Assert.Contains($"{width} x {height} pixels", Assert.IsType<InvalidDataException>(refused).Message, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(20000, 20000)]
    [InlineData(16000, 16000)] // a size the decoder itself would still take: 1 GB
    [InlineData(8193, 8)]
    public void AnOversizedPictureIsRefusedFromItsHeaderWithTheDefaultLimits(int width, int height)
    {
        var handler = new DownloadHandlerTexture();

        // The file has no pixel data, so a message naming the dimensions shows that the size check
        // came before the "cut short" check. The 8193 x 8 case has just 65,544 pixels, which puts
        // the weight on its long side.
        var refused = Assert.IsType<InvalidDataException>(Record.Exception(() => handler.Run(HeaderOnlyPng.Make(width, height))));

        Assert.Contains($"{width} x {height} pixels", refused.Message, StringComparison.Ordinal);
        Assert.Null(handler.Texture);
    }

    private static byte[] Encode(string format, int width, int height)
    {
        // Four bytes per pixel, matching the RGBA layout passed to the writers; every byte is 180,
        // so the picture is one flat colour.
        var pixels = new byte[width * height * 4];
        Array.Fill(pixels, (byte)180);
        using var stream = new MemoryStream();
        var writer = new StbImageWriteSharp.ImageWriter();
        var rgba = StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha;
        switch (format)
        {
            case "png":
                writer.WritePng(pixels, width, height, rgba, stream);
                break;
            case "jpg":
                writer.WriteJpg(pixels, width, height, rgba, stream, 90);
                break;
            // Any name other than "png" or "jpg" gives a BMP.
            default:
                writer.WriteBmp(pixels, width, height, rgba, stream);
                break;
        }

        return stream.ToArray();
    }
}
