using Zavod.Engine.Media;

namespace Zavod.Engine.Net;

/// <summary>
/// Collects a picture (PNG, JPEG...) and decodes it off the frame thread. A body that is not a picture, or
/// whose header declares more pixels than <see cref="MaxSide"/> and <see cref="MaxPixels"/> allow, ends the
/// request with <see cref="HttpRequestResult.DataProcessingError"/>: the size is read from the header as soon
/// as it has arrived (in the first 64 KiB), before the rest of the body and before anything is decoded, so an oversized picture
/// never fills the memory nor reaches the GPU. The receiver owns the texture.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandlerBuffer
{
    /// <summary>The longest side most GPUs take as one texture.</summary>
    public const int DefaultMaxSide = 8192;

    /// <summary>About a 36-megapixel camera's picture: 144 MB once decoded.</summary>
    public const long DefaultMaxPixels = 36_000_000;

    private bool sizeChecked;

    public DownloadHandlerTexture()
        : base(HttpLimits.Current.MaxPictureBytes)
    {
    }

    public int MaxSide { get; init; } = DefaultMaxSide;

    public long MaxPixels { get; init; } = DefaultMaxPixels;

    public Texture2D? Texture { get; private set; }

    internal override TimeSpan DefaultTimeout(HttpLimits limits) => limits.PictureTimeout;

    // The size is looked for in the body's first piece as it fills; a JPEG whose metadata puts its size further
    // on is checked when whole, before decoding.
    private protected override void Received(ReadOnlySpan<byte> start)
    {
        if (!sizeChecked && PictureHeader.ReadSize(start) is { } size)
        {
            sizeChecked = true;
            CheckSize(size);
        }
    }

    private protected override void Process(byte[] body) => Run(body);

    /// <summary>Checks the declared size, then decodes; throws <see cref="InvalidDataException"/> for what it refuses.</summary>
    internal void Run(byte[] body)
    {
        var size = Texture2D.ReadSize(body)
            ?? throw new InvalidDataException($"The {body.Length} bytes are not a picture this engine can decode.");
        CheckSize(size);
        Texture = Texture2D.Decode(body);
    }

    private void CheckSize((int Width, int Height) size)
    {
        if (size.Width > MaxSide || size.Height > MaxSide || (long)size.Width * size.Height > MaxPixels)
        {
            throw new InvalidDataException(
                $"The picture is {size.Width} x {size.Height} pixels; at most {MaxSide} a side and {MaxPixels} pixels in all are taken.");
        }
    }
}
