namespace Zavod.App.Content;

/// <summary>One video of the video list.</summary>
public sealed class VideoItem
{
    public int id;
    public string name = string.Empty;
    public string date = string.Empty;
    public string preview = string.Empty;
    public string video = string.Empty;
}
