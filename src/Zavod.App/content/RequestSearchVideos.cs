namespace Zavod.App.Content;

/// <summary>The body of a video search.</summary>
public sealed class RequestSearchVideos
{
    public string phrase = string.Empty;
}
