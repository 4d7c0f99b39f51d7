using Zavod.App.Photos;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.News;

/// <summary>The older news screen: title, the service's text exactly as it came, and a strip of the item's other pictures.</summary>
public class NewsController : Component
{
    public Label? titleLabel;
    public Label? contentLabel;
    public Picturer? picturer;
    public Content.News? news;

    protected override void Start()
    {
        if (news is null)
        {
            return;
        }

        if (titleLabel is not null)
        {
            titleLabel.Text = news.name;
        }

        if (contentLabel is not null)
        {
            contentLabel.Text = news.text;
        }

        if (picturer is not null)
        {
            picturer.picturesAmount = news.otherPics.Length;
            picturer.pictures.AddRange(news.otherPics);

            // The strip waits switched off in the template and builds its pictures when it starts, so it is
            // switched on only now that its list is filled, whatever order the components were made in.
            picturer.Enabled = true;
        }
    }
}
