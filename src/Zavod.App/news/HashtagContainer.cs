using Zavod.App.Content;
using Zavod.Engine.Scenes;

namespace Zavod.App.News;

/// <summary>One row of hashtag chips on the article page.</summary>
public sealed class HashtagContainer : Component
{
    public Hashtag hashtagTemplate = null!;

    /// <summary>Adds a chip for the tag as the row's last child.</summary>
    public Hashtag AddTag(Tag tag, Action<Tag> onClick)
    {
        var chip = Instantiate(hashtagTemplate, Transform);
        chip.DisplayTag(tag);
        chip.OnClick = onClick;
        return chip;
    }
}
