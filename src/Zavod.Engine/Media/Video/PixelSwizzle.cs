using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Zavod.Engine.Media.Video;

/// <summary>
/// Turns LibVLC's RV32 pictures (B, G, R, padding in memory) into the engine's opaque RGBA while
/// copying them into a texture: one pass, sixteen bytes at a time. The padding byte is not an alpha
/// value, so alpha is set to 255.
/// </summary>
internal static class PixelSwizzle
{
    private static readonly Vector128<byte> Order = Vector128.Create((byte)2, 1, 0, 3, 6, 5, 4, 7, 10, 9, 8, 11, 14, 13, 12, 15);
    private static readonly Vector128<byte> Opaque = Vector128.Create(0xFF000000u).AsByte();

    public static void BgraToRgba(ReadOnlySpan<byte> bgra, Span<byte> rgba)
    {
        if (rgba.Length < bgra.Length)
        {
            throw new ArgumentException($"The target holds {rgba.Length} bytes, the picture has {bgra.Length}.", nameof(rgba));
        }

        var vectors = bgra.Length / 16;
        var source = MemoryMarshal.Cast<byte, Vector128<byte>>(bgra[..(vectors * 16)]);
        var target = MemoryMarshal.Cast<byte, Vector128<byte>>(rgba[..(vectors * 16)]);
        for (var i = 0; i < source.Length; i++)
        {
            target[i] = Vector128.Shuffle(source[i], Order) | Opaque;
        }

        for (var i = vectors * 16; i + 3 < bgra.Length; i += 4)
        {
            var pixel = BinaryPrimitives.ReadUInt32LittleEndian(bgra[i..]);
            var swapped = ((pixel >> 16) & 0xFF) | (pixel & 0xFF00) | ((pixel & 0xFF) << 16) | 0xFF000000u;
            BinaryPrimitives.WriteUInt32LittleEndian(rgba[i..], swapped);
        }
    }
}
