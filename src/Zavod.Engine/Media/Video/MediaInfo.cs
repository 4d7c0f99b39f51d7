namespace Zavod.Engine.Media.Video;

/// <summary>What parsing a video told: picture size, frame rate, length and the audio tracks in file order.</summary>
internal sealed record MediaInfo(int Width, int Height, double FrameRate, double LengthSeconds, int AudioTrackCount);
