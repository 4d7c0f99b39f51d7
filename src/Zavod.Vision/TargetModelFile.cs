using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Zavod.Vision;

/// <summary>
/// A built target model as a compact file, so that a service restarts without rebuilding thousands of
/// models from their pictures. Little-endian:
/// <code>
///  0  "ZVTM"             magic
///  4  int32              format version
///  8  int64              length of the body that follows the header
/// 16  32 bytes           SHA-256 of the body
/// 48  body:  32 bytes picture SHA-256 | int32 + UTF-8 settings | int32 + UTF-8 id
///            int32 x 7 (image w, h, model w, h, feature w, h, count n)
///            float[n] x | float[n] y | uint64[4n] descriptors | int32 thumbnail w, h | bytes[w*h]
/// </code>
/// A model is trusted only when every part checks out: its length and checksum (a cut-off or damaged
/// file), its version, the settings that built it and the hash of the picture it was built from.
/// </summary>
public static class TargetModelFile
{
    public const int FormatVersion = 1;

    /// <summary>Bumped whenever the code that turns a picture into a model changes what it gives.</summary>
    public const int BuildVersion = 2;

    public const int PictureHashLength = 32;

    private const int HeaderLength = 48;
    private static readonly byte[] Magic = "ZVTM"u8.ToArray();

    /// <summary>
    /// The settings a model is built with, as text: the model options, the feature code's build and
    /// the OpenCV version (whose ORB a new release may change). Models of other settings are rebuilt.
    /// </summary>
    public static string Settings(TargetModelOptions options)
    {
        static string Features(FeatureOptions f) => string.Create(CultureInfo.InvariantCulture,
            $"{f.MaxFeatures},{f.FastThreshold},{f.Levels},{f.ScaleFactor:R},{f.GridColumns}x{f.GridRows}");
        string views = string.Join(' ', options.TiltedViews.Select(v => string.Create(CultureInfo.InvariantCulture, $"{v.TiltX:R}:{v.TiltY:R}")));
        return $"build {BuildVersion}; opencv {OpenCvSharp.Cv2.GetVersionString()}; long side {options.ModelLongSide}; contrast {options.ContrastClip.ToString("R", CultureInfo.InvariantCulture)}; " +
            $"frontal {Features(options.FrontalFeatures)}; tilted {Features(options.TiltedFeatures)}; views {views}; " +
            $"thumbnail {TargetModel.ThumbnailLongSide}";
    }

    /// <summary>The whole file for <paramref name="model"/>, built with <paramref name="settings"/> from a picture with the given hash.</summary>
    public static byte[] Write(TargetModel model, string settings, ReadOnlySpan<byte> pictureHash)
    {
        if (pictureHash.Length != PictureHashLength)
        {
            throw new ArgumentException($"A picture hash is {PictureHashLength} bytes.", nameof(pictureHash));
        }

        var f = model.Features;
        byte[] settingsBytes = Encoding.UTF8.GetBytes(settings);
        byte[] idBytes = Encoding.UTF8.GetBytes(model.Id);
        int n = f.Count;
        long bodyLength = PictureHashLength + 4 + settingsBytes.Length + 4 + idBytes.Length + 7 * 4
            + n * 8L + n * 32L + 8 + model.Thumbnail.Length;
        var file = new byte[HeaderLength + bodyLength];
        var writer = new SpanWriter(file.AsSpan(HeaderLength));
        writer.Bytes(pictureHash);
        writer.Text(settingsBytes);
        writer.Text(idBytes);
        foreach (int v in (ReadOnlySpan<int>)[model.ImageWidth, model.ImageHeight, model.ModelWidth, model.ModelHeight, f.Width, f.Height, n])
        {
            writer.Int(v);
        }

        writer.Bytes(MemoryMarshal.AsBytes(f.X.AsSpan(0, n)));
        writer.Bytes(MemoryMarshal.AsBytes(f.Y.AsSpan(0, n)));
        writer.Bytes(MemoryMarshal.AsBytes(f.Descriptors.AsSpan(0, n * ImageFeatures.WordsPerDescriptor)));
        writer.Int(model.ThumbnailWidth);
        writer.Int(model.ThumbnailHeight);
        writer.Bytes(model.Thumbnail);

        Magic.CopyTo(file, 0);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(8), bodyLength);
        SHA256.HashData(file.AsSpan(HeaderLength), file.AsSpan(16, 32));
        return file;
    }

    /// <summary>
    /// Reads a model file of target <paramref name="id"/>; the model is given only when the file is
    /// whole, of this format, built with <paramref name="settings"/> and from the picture whose hash is
    /// <paramref name="pictureHash"/>.
    /// </summary>
    public static StoredModel Read(ReadOnlySpan<byte> file, string id, string settings, ReadOnlySpan<byte> pictureHash)
    {
        var state = Check(file, settings, pictureHash);
        if (state != StoredModelState.Valid)
        {
            return new StoredModel(state, null);
        }

        try
        {
            var model = Parse(file[HeaderLength..], id);
            return model is null ? new StoredModel(StoredModelState.Damaged, null) : new StoredModel(StoredModelState.Valid, model);
        }
        catch (ArgumentOutOfRangeException)
        {
            // The checksum held, so only a writer of ours that went wrong gets here; still never trusted.
            return new StoredModel(StoredModelState.Damaged, null);
        }
    }

    /// <summary>The state of a model file without building the model.</summary>
    public static StoredModelState Check(ReadOnlySpan<byte> file, string settings, ReadOnlySpan<byte> pictureHash)
    {
        if (file.Length < 8)
        {
            int start = Math.Min(file.Length, 4);
            return file[..start].SequenceEqual(Magic.AsSpan(0, start)) ? StoredModelState.Truncated : StoredModelState.Damaged;
        }
        if (!file[..4].SequenceEqual(Magic))
        {
            return StoredModelState.Damaged;
        }

        if (BinaryPrimitives.ReadInt32LittleEndian(file[4..]) != FormatVersion)
        {
            return StoredModelState.OtherVersion;
        }

        if (file.Length < HeaderLength)
        {
            return StoredModelState.Truncated;
        }

        long declared = BinaryPrimitives.ReadInt64LittleEndian(file[8..]);
        long actual = file.Length - HeaderLength;
        if (declared < 0 || actual > declared)
        {
            return StoredModelState.Damaged;
        }

        if (actual < declared)
        {
            return StoredModelState.Truncated;
        }

        Span<byte> checksum = stackalloc byte[32];
        SHA256.HashData(file[HeaderLength..], checksum);
        if (!checksum.SequenceEqual(file.Slice(16, 32)))
        {
            return StoredModelState.Damaged;
        }

        var body = file[HeaderLength..];
        if (body.Length < PictureHashLength + 4)
        {
            return StoredModelState.Damaged;
        }

        int settingsLength = BinaryPrimitives.ReadInt32LittleEndian(body[PictureHashLength..]);
        if (settingsLength < 0 || settingsLength > body.Length - PictureHashLength - 4)
        {
            return StoredModelState.Damaged;
        }

        if (!body.Slice(PictureHashLength + 4, settingsLength).SequenceEqual(Encoding.UTF8.GetBytes(settings)))
        {
            return StoredModelState.OtherSettings;
        }

        if (!body[..PictureHashLength].SequenceEqual(pictureHash))
        {
            return StoredModelState.OtherPicture;
        }

        return StoredModelState.Valid;
    }

    private static TargetModel? Parse(ReadOnlySpan<byte> body, string id)
    {
        var reader = new SpanReader(body);
        reader.Skip(PictureHashLength);
        reader.Skip(reader.Int());
        if (reader.Text() != id)
        {
            return null;
        }

        int imageWidth = reader.Int(), imageHeight = reader.Int(), modelWidth = reader.Int(), modelHeight = reader.Int();
        int featureWidth = reader.Int(), featureHeight = reader.Int(), n = reader.Int();
        if (n < 0 || n > body.Length / 40)
        {
            return null;
        }

        var x = MemoryMarshal.Cast<byte, float>(reader.Take(n * 4)).ToArray();
        var y = MemoryMarshal.Cast<byte, float>(reader.Take(n * 4)).ToArray();
        var words = MemoryMarshal.Cast<byte, ulong>(reader.Take(n * 32)).ToArray();
        int thumbWidth = reader.Int(), thumbHeight = reader.Int();
        if (thumbWidth <= 0 || thumbHeight <= 0 || (long)thumbWidth * thumbHeight != reader.Remaining)
        {
            return null;
        }

        var thumbnail = reader.Take(thumbWidth * thumbHeight).ToArray();
        return TargetModel.Restore(id, new ImageFeatures(x, y, words, featureWidth, featureHeight), modelWidth, modelHeight,
            imageWidth, imageHeight, thumbnail, thumbWidth, thumbHeight);
    }

    private ref struct SpanWriter(Span<byte> span)
    {
        private readonly Span<byte> span = span;
        private int at;

        public void Int(int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], value);
            at += 4;
        }

        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            bytes.CopyTo(span[at..]);
            at += bytes.Length;
        }

        public void Text(byte[] utf8)
        {
            Int(utf8.Length);
            Bytes(utf8);
        }
    }

    private ref struct SpanReader(ReadOnlySpan<byte> span)
    {
        private readonly ReadOnlySpan<byte> span = span;
        private int at;

        public readonly int Remaining => span.Length - at;

        public int Int()
        {
            int value = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
            at += 4;
            return value;
        }

        public ReadOnlySpan<byte> Take(int length)
        {
            var part = span.Slice(at, length);
            at += length;
            return part;
        }

        public void Skip(int length) => Take(length);

        public string Text() => Encoding.UTF8.GetString(Take(Int()));
    }
}
