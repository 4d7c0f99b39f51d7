using Zavod.Engine.Media;

namespace Zavod.Engine.Net;

/// <summary>
/// Collects a picture (PNG, JPEG...) and decodes it off the frame thread. A body that is not a picture
/// ends the request with <see cref="HttpRequestResult.DataProcessingError"/>. The receiver owns the texture.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandlerBuffer
{
    public Texture2D? Texture { get; private set; }

    private protected override void Process(byte[] body) => Texture = Texture2D.Decode(body);
}
