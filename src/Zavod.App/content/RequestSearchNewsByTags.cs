namespace Zavod.App.Content;

/// <summary>The body of a news search by tags.</summary>
public sealed class RequestSearchNewsByTags
{
    public int[] tags = [];
}
