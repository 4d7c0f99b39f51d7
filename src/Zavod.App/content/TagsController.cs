using System.Globalization;
using Zavod.Engine.Logging;

namespace Zavod.App.Content;

/// <summary>
/// The directory of all news tags: identifiers to hashtags for the article page, typed hashtags to
/// identifiers for the news search. Loaded (blocking) by the news feed each time it starts.
/// </summary>
public static class TagsController
{
    public const string allTags = "/api/news/all-tags/";

    /// <summary>All tags in the service's order; empty until the first successful load.</summary>
    public static readonly List<Tag> tagsList = [];

    /// <summary>The body of the last tag download.</summary>
    public static string response = string.Empty;

    /// <summary>Downloads the tag list and replaces <see cref="tagsList"/>; a failure raises and keeps the old list.</summary>
    public static void GetAllTags()
    {
        response = GetRequests.Fetch(GetRequests.Fixed(allTags));
        var tags = JsonHelper.getJsonArray<Tag>(response);
        tagsList.Clear();
        foreach (var tag in tags)
        {
            Log.Info("ID: " + tag.id.ToString(CultureInfo.InvariantCulture) + ", name: " + tag.name);
            tagsList.Add(tag);
        }
    }

    public static Tag? GetTagByID(int id)
    {
        foreach (var tag in tagsList)
        {
            if (tag.id == id)
            {
                return tag;
            }
        }

        return null;
    }

    /// <summary>The first tag of that name, letter case aside; no trimming.</summary>
    public static Tag? GetTagByName(string name)
    {
        foreach (var tag in tagsList)
        {
            if (string.Equals(tag.name, name, StringComparison.OrdinalIgnoreCase))
            {
                return tag;
            }
        }

        return null;
    }

    /// <summary>
    /// The identifiers of the tags named in the text, word by word (words split at each blank, one leading
    /// "#" dropped), in the order written; unknown words are dropped, repeats kept.
    /// </summary>
    public static int[] GetTagIDsFromString(string source)
    {
        var ids = new List<int>();
        foreach (var word in (source ?? string.Empty).Split(' '))
        {
            var name = word.StartsWith('#') ? word[1..] : word;
            if (GetTagByName(name) is { } tag)
            {
                ids.Add(tag.id);
            }
        }

        return [.. ids];
    }
}
