/*
 * Builds the two contact pages, factories and social media, from AppSettings. In both, a component
 * is first given the addresses from the settings, and the buttons are then bound to that
 * component's methods, so it has to exist before them. The factories page has one such component
 * per card, the social page a single one on the page itself. CellButton serves the factory cards,
 * whose buttons sit in pairs in rows.
 */
using Zavod.App.Info;
using Zavod.App.Shell;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

public static partial class MainMenuScene
{
    /// <summary>
    /// Pale fill of the website and details buttons, which sets them apart from the call and write
    /// buttons in the solid brand colour.
    /// </summary>
    private static readonly Color ButtonFill = Color.FromHex("#E8EEF8");

    /// <summary>The factories page: one card per company of the group with its four contact actions.</summary>
    private static GameObject BuildFactoriesPage(Transform pages, AppSettings settings)
    {
        var page = MenuWidgets.Page("Factories Page", pages, "Предприятия");
        MenuWidgets.ScrollColumn(page.Transform, out var column);
        MenuWidgets.Text("Introduction", column, "Предприятия группы: позвоните, напишите или откройте сайт.", MenuWidgets.BodySize, Palette.MutedText);

        // Cards follow the order of the settings list. An empty list leaves only the introduction
        // on the page.
        for (var i = 0; i < settings.Factories.Count; i++)
        {
            var factory = settings.Factories[i];
            var card = MenuWidgets.Card($"Factory {i + 1}", column, spacing: 18);
            // Each card carries its own contact data, so its four buttons act on this factory
            // alone. The values are read from the settings when the page is built; a later change
            // there needs the page built again.
            var contacts = card.GameObject.AddComponent<FactoryCard>(c =>
            {
                c.phoneNumber = factory.PhoneNumber;
                c.email = factory.Email;
                c.websiteUrl = factory.WebsiteUrl;
                c.detailsUrl = factory.DetailsUrl;
            });
            MenuWidgets.Text("Name", card, factory.Name, 48, Palette.Text, bold: true);
            MenuWidgets.Text("Description", card, factory.Description, MenuWidgets.BodySize, Palette.Text);
            // The number and the address are also shown as plain text, one per line, so they can
            // be read without pressing a button.
            MenuWidgets.Text("Contacts", card, $"{factory.PhoneNumber}\n{factory.Email}", MenuWidgets.SmallSize, Palette.MutedText);
            var first = MenuWidgets.Row("Call and Write", card, 2, 120, 24);
            // The capitalised contacts.PhoneNumber and contacts.Email are methods of FactoryCard
            // passed as actions. They are distinct from its lower-case fields and from the text
            // properties of the same names on the factory.
            CellButton(first[0], "Call", "Позвонить", Palette.Brand, Color.White, contacts.PhoneNumber);
            CellButton(first[1], "Write", "Написать", Palette.Brand, Color.White, contacts.Email);
            var second = MenuWidgets.Row("Website and Details", card, 2, 120, 24);
            CellButton(second[0], "Website", "Сайт", ButtonFill, Palette.Brand, contacts.GoToWebsite);
            CellButton(second[1], "Details", "Подробнее", ButtonFill, Palette.Brand, contacts.GoToDetails);
        }

        return page;
    }

    /// <summary>A button that fills a cell of a row.</summary>
    private static void CellButton(RectTransform cell, string name, string caption, Color fill, Color ink, Action action)
    {
        // The row made the cell under a general name; it is renamed after its action so that it
        // can be told apart in the object tree.
        cell.GameObject.Name = name;
        MenuWidgets.MakeButton(cell, caption, fill, ink, action);
    }

    /// <summary>The social page: the plant's three channels.</summary>
    private static GameObject BuildSocialPage(Transform pages, AppSettings settings)
    {
        var page = MenuWidgets.Page("Social Media Page", pages, "Мы в соцсетях");
        // The controller sits on the page object and holds the three addresses; the buttons below
        // pass only its methods and know no address themselves.
        var controller = page.AddComponent<SocialMediaController>(c =>
        {
            c.vkUrl = settings.VkUrl;
            c.telegramUrl = settings.TelegramUrl;
            c.youtubeUrl = settings.YoutubeUrl;
        });
        MenuWidgets.ScrollColumn(page.Transform, out var column);
        var card = MenuWidgets.Card("Introduction", column);
        MenuWidgets.Text("Heading", card, "Следите за заводом", MenuWidgets.HeadingSize, Palette.Text, bold: true);
        MenuWidgets.Text("Text", card, "Новости цехов, фотографии и видео с производства — в наших каналах.", MenuWidgets.BodySize, Palette.MutedText);
        // These buttons go straight into the scrolled column at a height of 160, without a card or
        // a row, so each takes a line of its own.
        MenuWidgets.Button("VK", column, "ВКонтакте", Color.FromHex("#2D6FD2"), Color.White, 160, controller.OpenVK);
        MenuWidgets.Button("Telegram", column, "Telegram", Color.FromHex("#2796D3"), Color.White, 160, controller.OpenTelegram);
        MenuWidgets.Button("YouTube", column, "YouTube", Color.FromHex("#C8302C"), Color.White, 160, controller.OpenYoutube);
        return page;
    }
}
