namespace Zavod.App.Shell;

/// <summary>One company of the group as the factories page shows it: name, a line about it and its contacts.</summary>
public sealed class FactorySettings
{
    public string Name { get; set; } = string.Empty;

    public string Description { get; set; } = string.Empty;

    /// <summary>As dialled; handed to the dialler unchanged after "tel://".</summary>
    public string PhoneNumber { get; set; } = string.Empty;

    public string Email { get; set; } = string.Empty;

    public string WebsiteUrl { get; set; } = string.Empty;

    public string DetailsUrl { get; set; } = string.Empty;

    /// <summary>Placeholder companies: numbers with the unused code 000 and addresses under .invalid, so nobody real is reached.</summary>
    public static List<FactorySettings> Defaults() =>
    [
        new()
        {
            Name = "Завод «Северный станок»",
            Description = "Головное предприятие: станки с числовым управлением и сборка линий.",
            PhoneNumber = "+7 (000) 000-00-01",
            Email = "info@stanok.zavod.invalid",
            WebsiteUrl = "https://stanok.zavod.invalid",
            DetailsUrl = "https://stanok.zavod.invalid/o-zavode",
        },
        new()
        {
            Name = "Литейный завод «Кварц»",
            Description = "Чугунное и алюминиевое литьё для станин и корпусов.",
            PhoneNumber = "+7 (000) 000-00-02",
            Email = "info@kvarc.zavod.invalid",
            WebsiteUrl = "https://kvarc.zavod.invalid",
            DetailsUrl = "https://kvarc.zavod.invalid/o-zavode",
        },
        new()
        {
            Name = "Инструментальный завод «Резец»",
            Description = "Режущий и мерительный инструмент, заточка и сервис.",
            PhoneNumber = "+7 (000) 000-00-03",
            Email = "info@rezec.zavod.invalid",
            WebsiteUrl = "https://rezec.zavod.invalid",
            DetailsUrl = "https://rezec.zavod.invalid/o-zavode",
        },
    ];
}
