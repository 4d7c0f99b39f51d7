using System.Buffers.Binary;

namespace Zavod.Engine.Tests.Media;

/// <summary>A PNG that is only its signature and an IHDR chunk declaring a size (8-bit RGBA): what a refusal by size is tried on.</summary>
internal static class HeaderOnlyPng
{
    public static byte[] Make(int width, int height)
    {
        var file = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(file, 0);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(20), height);
        (file[24], file[25]) = (8, 6);
        return file;
    }
}
