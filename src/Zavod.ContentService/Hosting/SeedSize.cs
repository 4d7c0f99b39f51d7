namespace Zavod.ContentService.Hosting;

/// <summary>How much seed content to make: the full plant, or a handful of items for tests.</summary>
public enum SeedSize
{
    Full,
    Small,
}
