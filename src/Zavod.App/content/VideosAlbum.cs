/*
 * Carries one album's data; a new one has empty, non-null values.
 */
namespace Zavod.App.Content;

/// <summary>One video album.</summary>
public sealed class VideosAlbum
{
    public int id;
    public string name = string.Empty;
    public string[] videos = [];
}
