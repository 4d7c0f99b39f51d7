using Zavod.App.Content;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.News;

/// <summary>One hashtag chip of the article page: "#" and the tag's name; tapping it searches for the tag.</summary>
public sealed class Hashtag : Component
{
    public Label tagName = null!;
    public Tag? displayedTag;

    /// <summary>What a tap does with the chip's tag; nothing until the row sets it.</summary>
    public Action<Tag> OnClick = _ => { };

    public void DisplayTag(Tag tag)
    {
        tagName.Text = "#" + tag.name;
        displayedTag = tag;
    }

    /// <summary>Bound to the chip's button.</summary>
    public void Click()
    {
        if (displayedTag is { } tag)
        {
            OnClick(tag);
        }
    }

    protected override void Awake() => NewsWidgets.OnTap(GameObject, Click);
}
